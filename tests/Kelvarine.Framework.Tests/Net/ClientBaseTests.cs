/*
 * Exercises the client base that the TCP and UDP clients build on: its node and defaults, handler
 * dispatch, the packet and status queues, disposal and the order in which a host's addresses are
 * tried. ProbeNet lets tests put packets and statuses straight into the queues without a socket;
 * nothing is delivered until Host.RunFrame runs the main-thread update. The address test instead
 * makes TCPNet really connect to local addresses. The clients are reached through static facades,
 * so state carries over from one call to the next until DisposeNet.
 */
using System.Net;
using Kelvarine.Net;
using Zarvo;

namespace Kelvarine.Framework.Tests.Net;

/// <summary>A client of the base alone: packets and statuses are handed to it as a transport would.</summary>
public sealed class ProbeNet : NetBase<ProbeNet>
{
    public ProbeNet() => mNetTag = "ProbeNet";

    /// <summary>
    /// Gates packet delivery: while it is false, queued packets are not drained.
    /// </summary>
    public bool Online;

    public override bool isConnected => Online;

    public void Arrive(ReceiveData packet) => mResultDataList.Enqueue(packet);

    public void Status(MessageType type, string text) => QueueStatus(type, text);

    /// <summary>
    /// Packets reach their handlers from here, so a subclass that left out this call would queue
    /// them without ever dispatching.
    /// </summary>
    protected override void MainThreadUpdate() => UpdateRecMsg();
}

public class ClientBaseTests : NetTestBase
{
    private static ReceiveData Received(int cmd, int value) => new(Packet(cmd, value), 0);

    protected override void DisposeMore()
    {
        // Instance creates a client on demand, so HasInstance is asked first and tests that never
        // used ProbeNet have nothing to dispose.
        if (NetBase<ProbeNet>.HasInstance) ProbeNet.DisposeNet();
    }

    [Fact]
    public void The_client_lives_on_a_hidden_kept_node_named_by_its_tag_with_the_defaults()
    {
        var net = TCPNet.Instance;
        Assert.Same(net, TCPNet.Instance);
        Assert.Equal("TCPNet-Object", net.Node.Name);
        // Only the one bit is tested, so other hide flags may be set beside it.
        Assert.True((net.Node.HideFlags & HideFlags.HideInHierarchy) != 0);
        Assert.Equal((0, 0, 8_192, 8_192, true), (net.mRecTimeOut, net.mSendTimeout, net.mReceiveBufferSize, net.mSendBufferSize, net.socketNoDelay));
        Assert.Equal(TcpState.None, net.mState);
        Assert.Equal(30_379, UDPNet.Instance.mLocalPort);
        Assert.Equal("UDPNet-Object", UDPNet.Instance.Node.Name);

        TCPNet.Init("127.0.0.1", 1, null);
        // Init renames the node from the tag plus "-Object" to the tag plus the server address, so
        // code can't look it up by a fixed name. A null callback is accepted.
        Assert.Equal("TCPNet-Server:127.0.0.1", net.Node.Name);
        Scenes.Register("other", _ => { });
        Scenes.Load("other");
        Host.RunFrame();
        // The client's node outlives the scene change, which takes effect over the frame.
        Assert.True(EngineObject.IsAlive(net));
        // Init does not connect, so sending is refused by a false return, without an error in the
        // log.
        Assert.False(TCPNet.SendObject(new SendData(1, 8)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Handlers_run_last_registered_first_once_each_and_a_throwing_one_stops_the_rest_for_that_packet_only()
    {
        ExpectError("[DLog]: System.InvalidOperationException: handler broke");
        var net = ProbeNet.Instance;
        net.Online = true;
        var calls = new List<string>();
        // Both read the same packet object: each reads its value at the start, not with the shared cursor.
        Action<object> a = p => calls.Add("A" + ((ReceiveData)p).Data[0]);
        Action<object> b = p => calls.Add("B" + ((ReceiveData)p).Data[0]);
        bool throwNow = true;
        Action<object> thrower = _ =>
        {
            calls.Add("T");
            if (throwNow) throw new InvalidOperationException("handler broke");
        };
        ProbeNet.Reg(11, a);
        ProbeNet.Reg(11, b);
        // Registering the same handler again changes nothing: it is not called twice, and it keeps
        // its place. Had it moved to the end, A1 would come before B1.
        ProbeNet.Reg(11, a);
        net.Arrive(Received(11, 1));
        // No handler is registered for 12, so this packet is dropped silently.
        net.Arrive(Received(12, 2));
        Host.RunFrame();
        Assert.Equal(["B1", "A1"], calls);

        calls.Clear();
        ProbeNet.Reg(11, thrower);
        net.Arrive(Received(11, 3));
        throwNow = true;
        Host.RunFrame();
        // The thrower was registered last and so runs first; its exception keeps B and A from
        // seeing packet 3. The next packet reaches all three, which shows that the exception
        // removed no registration.
        Assert.Equal(["T"], calls);
        Assert.Single(Errors, e => e.Contains("handler broke", StringComparison.Ordinal));

        calls.Clear();
        throwNow = false;
        net.Arrive(Received(11, 4));
        Host.RunFrame();
        Assert.Equal(["T", "B4", "A4"], calls);

        ProbeNet.UnReg(11, thrower);
        ProbeNet.UnReg(11, a);
        ProbeNet.UnReg(11, b);
        calls.Clear();
        net.Arrive(Received(11, 5));
        Host.RunFrame();
        Assert.Empty(calls);
        Assert.Single(Errors);
    }

    [Fact]
    public void Held_packets_wait_and_then_all_arrive_in_order_and_a_disconnected_client_drains_none()
    {
        var net = ProbeNet.Instance;
        net.Online = true;
        var got = new List<int>();
        ProbeNet.Reg(11, p => got.Add(((ReceiveData)p).ReadInt()));
        net.StopUpdateRecMsg = true;
        for (int i = 1; i <= 5; i++)
        {
            net.Arrive(Received(11, i));
            // A frame passes after each packet, so all five are held across several updates, not
            // just one.
            Host.RunFrame();
        }
        Assert.Empty(got);
        net.StopUpdateRecMsg = false;
        Host.RunFrame();
        // One frame empties the whole packet queue, whereas statuses come one a frame.
        Assert.Equal([1, 2, 3, 4, 5], got);

        net.Online = false;
        net.Arrive(Received(11, 6));
        Host.RunFrame();
        Assert.Equal(5, got.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Statuses_arrive_one_a_frame_in_order_and_none_is_kept_without_a_callback()
    {
        var net = ProbeNet.Instance;
        // No callback is set yet, so this status is discarded instead of waiting for the one
        // assigned on the next line.
        net.Status(MessageType.Connected, "lost");
        ProbeNet.NetMessageDelage = OnStatus;
        Host.RunFrame();
        Assert.Empty(Statuses);

        net.Status(MessageType.Connected, "one");
        net.Status(MessageType.SendError, "two");
        net.Status(MessageType.DisConnected, "three");
        var perFrame = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            Host.RunFrame();
            perFrame.Add(Statuses.Count);
        }
        // Three queued statuses take three frames, and the fourth frame adds none. Online was
        // never set here, so statuses, unlike packets, do not wait for a connection.
        Assert.Equal([1, 2, 3, 3], perFrame);
        Assert.Equal(["one", "two", "three"], Statuses.Select(s => s.mMsg));
        Assert.All(Statuses, s => Assert.Null(s.data));
        Assert.Empty(Errors);
    }

    [Fact]
    public void After_DisposeNet_the_facade_works_on_a_fresh_client_and_the_head_stays()
    {
        var head = new SocketDataHead<short, int>(DataHead.CmdPosType.cmdFirst, DataHead.ByteLenType.onlyContent);
        TCPNet.SetHeadInfo(head);
        // Null is ignored: the head set just before must still be in place after the disposal.
        TCPNet.SetHeadInfo(null);
        TCPNet.Init("127.0.0.1", 1, OnStatus);
        TCPNet.Reg(11, _ => { });
        var first = TCPNet.Instance;

        TCPNet.DisposeNet();

        Assert.False(EngineObject.IsAlive(first));
        Assert.Equal(TcpState.Disposed, first.mState);
        var fresh = TCPNet.Instance;
        Assert.NotSame(first, fresh);
        Assert.Equal(TcpState.None, fresh.mState);
        // Disposal clears the callback, so whoever reuses the facade has to pass it to Init again.
        Assert.Null(TCPNet.NetMessageDelage);
        Assert.Same(head, BufferBase.headInfo);
        Assert.Empty(Statuses);

        // The disposed one stays unusable.
        TCPNet.Instance.Dispose();
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_name_is_tried_ipv4_addresses_first_in_reverse_then_the_others_in_order()
    {
        ExpectError("[DLog]: [Connect Error] HostName:planned IpAddress:");
        int port = FreeTcpPort();
        // The resolver is replaced by a fixed list, and the free port has no listener, so each
        // address is refused and the next one gets its turn.
        NetResolver.Resolve = _ => [IPAddress.IPv6Loopback, IPAddress.Parse("127.0.0.2"), IPAddress.Parse("127.0.0.3")];
        TCPNet.Init("planned", port, OnStatus);
        TCPNet.Connect();
        RunUntil(() => Statuses.Count > 0, "the connect's result");

        Assert.Equal(MessageType.ConectError, (MessageType)Statuses[0].mCmd);
        Assert.Equal("TCPNetConnect fail. ", Statuses[0].mMsg);
        var tried = Messages.Where(m => m.Contains("[Start Connect]", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, tried.Count);
        // From the list ::1, .2, .3 the order becomes .3, .2, ::1.
        Assert.Contains("IpAddress:127.0.0.3 AddressFamily:InterNetwork ", tried[0]);
        Assert.Contains("IpAddress:127.0.0.2 AddressFamily:InterNetwork ", tried[1]);
        Assert.Contains("IpAddress:::1 AddressFamily:InterNetworkV6 ", tried[2]);
        Assert.Contains("[DLog]: HostName: planned Length:3 ", Messages);
        Assert.Empty(UnexpectedErrors("[Connect Error] HostName:planned"));
        // Each failed address logs its own error, but the failure status comes only after the last
        // one.
        Assert.Equal(3, CountLogged("[Connect Error]"));
        Assert.Equal(TcpState.Closed, TCPNet.Instance.mState);
    }
}
