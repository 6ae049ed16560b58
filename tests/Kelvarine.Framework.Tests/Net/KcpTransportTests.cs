/*
 * Drives the KCP client against a loopback peer under a hand-moved clock, so the pacing of sends,
 * acknowledgements and updates can be checked to the millisecond. A test creates KcpPeer, connects
 * the client through Connect, then gives the peer the client's port, which is known only after
 * connecting. From there Pump moves the peer and Host.RunFrame moves the client, while WaitFor
 * waits for datagrams without running frames itself. Received packets of command 11 collect in
 * packets, and log lines in Messages and Errors. The client and its clock are static, so
 * DisposeMore resets both after each test.
 */
using System.Net;
using System.Net.Sockets;
using Kelvarine.Net;
using Kelvarine.Net.TestServer;
using Zarvo;
using Zarvo.Net;

namespace Kelvarine.Framework.Tests.Net;

/// <summary>A KCP peer of ours on a loopback datagram socket, driven by the test's thread and clock.</summary>
public sealed class KcpPeer : IDisposable
{
    private readonly DatagramPeer socket = new();
    /// <summary>
    /// Reused for each datagram. Pump passes the received count along with it, because bytes of a
    /// longer earlier datagram may still lie behind the current one.
    /// </summary>
    private readonly byte[] buffer = new byte[4096];

    public KcpPeer(uint conv = 1)
    {
        Conversation = Make(conv);
    }

    public int Port => socket.Port;

    /// <summary>
    /// Must be set before the conversation first flushes. The output callback reads it at send
    /// time, so a value assigned after construction still takes effect.
    /// </summary>
    public int ClientPort { get; set; }

    public KcpConversation Conversation { get; }

    public readonly List<byte[]> Messages = new();

    /// <summary>Datagrams taken from the socket so far.</summary>
    public int Datagrams { get; private set; }

    /// <summary>When set, every message taken is answered with it before the update.</summary>
    public byte[]? Reply { get; set; }

    /// <summary>
    /// Builds a conversation that shares this peer's socket and ClientPort. A test can therefore
    /// send from a second conversation id that reaches the client from the same address. Only
    /// Conversation is fed by Pump; one made here must be updated by its caller.
    /// </summary>
    public KcpConversation Make(uint conv)
    {
        var k = new KcpConversation(conv, (bytes, count) => socket.SendTo(bytes[..count], ClientPort));
        // No-delay mode with a 10 ms interval, fast resend after 2 skipping acknowledgements and
        // no congestion window, so only the 128-segment windows limit what may be in flight.
        k.NoDelay(1, 10, 2, 1);
        k.WndSize(128, 128);
        return k;
    }

    public void SendRaw(byte[] bytes) => socket.SendTo(bytes, ClientPort);

    /// <summary>Feeds what has arrived, keeps whole messages, and updates the protocol.</summary>
    public void Pump(uint now)
    {
        while (socket.Socket.Available > 0)
        {
            int n = socket.Socket.Receive(buffer);
            Datagrams++;
            Conversation.Input(buffer, n);
        }
        int size;
        // Zero is a valid size, that of an empty message; only a negative result means that no
        // whole message is ready. Stopping at zero would leave an empty message at the head of the
        // queue.
        while ((size = Conversation.PeekSize()) >= 0)
        {
            var m = new byte[size];
            Conversation.Recv(m, size);
            Messages.Add(m);
            if (Reply is { } reply) Conversation.Send(reply, reply.Length);
        }
        // Runs last, so the acknowledgements from Input and the replies queued above are both
        // pending when the protocol flushes and can share a datagram.
        Conversation.Update(now);
    }

    public void Dispose() => socket.Dispose();
}

public class KcpTransportTests : NetTestBase
{
    /// <summary>
    /// Milliseconds as the transport sees them. Time stands still unless a test changes this field,
    /// which is what makes exact comparisons with nextKcpUpdateTime possible.
    /// </summary>
    private uint clock = 1_000_000;
    private readonly List<ReceiveData> packets = new();

    public KcpTransportTests()
    {
        // The delegate captures the field and not its value, so later changes by the test reach
        // the client.
        KCPManager<KCPNet>.Clock = () => Volatile.Read(ref clock);
    }

    /// <summary>
    /// Called from NetTestBase.Dispose. The client goes first, so it is gone before the time source
    /// jumps from the test's value to the system's.
    /// </summary>
    protected override void DisposeMore()
    {
        if (NetBase<KCPNet>.HasInstance) KCPNet.DisposeNet();
        KCPManager<KCPNet>.Clock = KCPManager<KCPNet>.SystemClock;
    }

    /// <summary>
    /// Connects and runs one frame, which delivers the Connected status and makes the first KCP
    /// update. On return the next update is therefore due at clock + 10. The local port has to be
    /// set between Init and Connect, since Connect is what binds it.
    /// </summary>
    private KCPNet Connect(int port, int? localPort = null)
    {
        KCPNet.Init("127.0.0.1", port, OnStatus);
        if (localPort is { } p) KCPNet.Instance.mLocalPort = p;
        KCPNet.Reg(11, p => packets.Add((ReceiveData)p));
        KCPNet.ShowMsgLog(true);
        KCPNet.Connect();
        Assert.True(KCPNet.IsConnect());
        Host.RunFrame();
        Assert.Equal([MessageType.Connected], StatusKinds());
        Assert.Equal("KCPNet建立连接完成.", Statuses[0].mMsg);
        return KCPNet.Instance;
    }

    private static SendData TestPacket()
    {
        var p = new SendData(10, 128);
        p.AddInt(4);
        return p;
    }

    [Fact]
    public void A_sent_packet_leaves_at_once_between_updates()
    {
        using var peer = new KcpPeer();
        var net = Connect(peer.Port);
        peer.ClientPort = net.mLocalPort;
        // The first update ran at 1,000,000, so the next is due at 1,000,010. The send below
        // happens at 1,000,004, which leaves the 6 ms checked at the end.
        Assert.Equal(clock + 10, net.nextKcpUpdateTime);

        clock += 4;
        Assert.True(KCPNet.SendObject(TestPacket()));
        // Sent but not yet acknowledged: a packet merely queued until the next update would count
        // in WaitSnd but not in InFlight.
        Assert.Equal((1, 1), (net.kcpObject!.InFlight, net.kcpObject.WaitSnd));
        WaitFor(() =>
        {
            peer.Pump(clock);
            return peer.Messages.Count == 1;
        }, "the packet at the peer");
        Assert.Equal(Packet(10, 4), peer.Messages[0]);
        // The interval still paces the rest: no update ran and none is due before the check time.
        Assert.Equal(clock + 6, net.nextKcpUpdateTime);
        Assert.Contains("[DLog]: KCPNet-cmd:10 title:KCPSend  长度:12  内容:{12,0,0,0,10,0,0,0,4,0,0,0} ", Messages);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_reply_and_the_next_packet_take_one_datagram_each_way_between_updates()
    {
        using var peer = new KcpPeer { Reply = Packet(11, 3) };
        var net = Connect(peer.Port);
        peer.ClientPort = net.mLocalPort;
        for (int round = 1; round <= 3; round++)
        {
            // Within one interval: nothing waits for a timer.
            clock += 1;
            Assert.True(KCPNet.SendObject(TestPacket()));
            WaitFor(() =>
            {
                peer.Pump(clock);
                return peer.Messages.Count == round;
            }, "packet " + round + " at the peer");
            // The packet carried the acknowledgement of the last reply (no datagram of its own went before it): only
            // the reply just sent is in flight.
            Assert.Equal((round, 1), (peer.Datagrams, peer.Conversation.InFlight));
            WaitFor(() => !net.recvQueue.IsEmpty, "reply " + round);
            Host.RunFrame();
            Assert.Equal(round, packets.Count);
            // The reply's datagram also acknowledged the packet.
            Assert.Equal(0, net.kcpObject!.InFlight);
        }
        // With nothing to carry it, the last acknowledgement leaves alone at the next step, still before the interval.
        Assert.Equal(clock, net.nextKcpUpdateTime);
        Host.RunFrame();
        WaitFor(() =>
        {
            peer.Pump(clock);
            return peer.Conversation.InFlight == 0;
        }, "the last reply's acknowledgement");
        // Three packets, of which the second and third also carried acknowledgements, plus the
        // lone acknowledgement of the third reply.
        Assert.Equal(4, peer.Datagrams);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_reply_is_handled_in_the_frame_that_takes_its_datagram()
    {
        var server = new Node("server").AddComponent<ServerTestKCP>();
        // Port 0 lets the system choose. The frame has to run before mLocalPort is read for
        // Connect, because it then holds the port actually bound.
        server.mLocalPort = 0;
        Host.RunFrame();
        var net = Connect(server.mLocalPort);
        KCPNet.SendObject(TestPacket());
        clock += 10;
        Host.RunFrame();
        Assert.Equal(1, net.kcpObject!.InFlight);

        WaitFor(() => !net.recvQueue.IsEmpty, "the reply datagram");
        // The datagram is already queued, but the wait ran no frames, and handlers run only inside
        // a frame.
        Assert.Empty(packets);
        Host.RunFrame();
        var reply = Assert.Single(packets);
        Assert.Equal((11, 3), (reply.Cmd, reply.ReadInt()));
        Assert.Equal(0, net.kcpObject.InFlight);
        Assert.Contains("size =12", Messages);
        Assert.Contains("[DLog]: KCPNet-cmd:11 title:接收-ReceiveData  长度:4  内容:{3,0,0,0} ", Messages);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_long_packet_arrives_whole_and_the_message_buffer_grows_by_its_size()
    {
        using var peer = new KcpPeer();
        var net = Connect(peer.Port);
        peer.ClientPort = net.mLocalPort;
        var big = new SendData(11, 16);
        big.AddInt(77);
        // The 8-byte head and the 4-byte integer leave 9,988 bytes to reach 10,000. The values
        // count up modulo 256, so fragments joined in the wrong order would show in the
        // comparison.
        big.AddBytes(Enumerable.Range(0, 10_000 - 12).Select(i => (byte)i).ToArray());
        Assert.Equal(0, peer.Conversation.Send(big.Data, big.SendLen));
        peer.Pump(clock);

        // All fragments must be queued before the single frame below, which is expected to join
        // them. KCP's usual 1,400-byte datagram less its 24-byte header carries 1,376 bytes; seven
        // hold 9,632, so an eighth is needed.
        WaitFor(() => net.recvQueue.Count == 8, "the eight datagrams");
        Host.RunFrame();
        var got = Assert.Single(packets);
        Assert.Equal((11, 9_992, 77), (got.Cmd, got.Len, got.ReadInt()));
        // The sent data starts with 8 bytes of head and the integer, while the received data has
        // no head, hence offsets 12 and 4.
        Assert.Equal(big.Data[12..10_000], got.Data[4..]);
        // The 10,000-byte message added to a buffer of 4,096.
        Assert.Equal(14_096, net.kcpRecvBuffer.Length);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_datagram_too_long_for_its_buffer_and_a_short_message_are_dropped_with_error_lines()
    {
        ExpectError("[DLog]: KCPNet-a");
        using var peer = new KcpPeer();
        var net = Connect(peer.Port);
        peer.ClientPort = net.mLocalPort;
        peer.SendRaw(new byte[3_000]);
        WaitFor(() => Errors.Count > 0, "the error line of the long datagram");
        Assert.Equal(["[DLog]: KCPNet-a datagram of 3000 bytes does not fit the 2048-byte buffer "], Errors);

        // Ten bytes whose head still declares 12.
        var shortMessage = Packet(11, 1)[..10];
        peer.Conversation.Send(shortMessage, 10);
        peer.Conversation.Send(Packet(11, 2), 12);
        peer.Pump(clock);
        // Both messages fit in one datagram. A count of one also shows that the 3,000-byte
        // datagram never entered the queue.
        WaitFor(() => net.recvQueue.Count == 1, "the messages");
        Host.RunFrame();
        Assert.Equal([2], packets.Select(p => p.ReadInt()));
        Assert.Empty(UnexpectedErrors("KCPNet-a datagram of 3000 bytes", "KCPNet-a message of 10 bytes is shorter than its packet of 12 bytes"));
    }

    [Fact]
    public void Another_conversations_datagram_is_refused_and_the_ones_after_it_wait_a_frame()
    {
        using var peer = new KcpPeer();
        var net = Connect(peer.Port);
        peer.ClientPort = net.mLocalPort;
        var stranger = peer.Make(2);
        stranger.Send(Packet(11, 1), 12);
        stranger.Update(clock);
        // Waiting here fixes the arrival order; otherwise the good datagram might be queued first
        // and the refusal would not be seen to hold it back.
        WaitFor(() => net.recvQueue.Count == 1, "the stranger's datagram");
        peer.Conversation.Send(Packet(11, 2), 12);
        peer.Pump(clock);
        WaitFor(() => net.recvQueue.Count == 2, "the good datagram");

        Host.RunFrame();
        Assert.Empty(packets);
        Assert.Single(net.recvQueue);
        Assert.Equal(1, CountLogged("Error kcp package."));
        Host.RunFrame();
        Assert.Equal([2], packets.Select(p => p.ReadInt()));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_taken_local_port_moves_the_client_up_and_a_second_connect_is_refused()
    {
        ExpectError("[DLog]: KCPNet[KCPNet] Connected now.");
        Assert.Equal(10_824, KCPNet.Instance.mLocalPort);
        using var peer = new KcpPeer();
        using var holder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        int port = 0;
        for (int tries = 0; tries < 50 && port == 0; tries++)
        {
            int candidate = FreeUdpPort();
            try
            {
                holder.Bind(new IPEndPoint(IPAddress.Any, candidate));
                // Released on leaving the try block, so the client can bind candidate + 1, while
                // holder keeps candidate taken until the test ends.
                using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                probe.Bind(new IPEndPoint(IPAddress.Any, candidate + 1));
                port = candidate;
            }
            catch (SocketException)
            {
                // Try another pair.
            }
        }
        Assert.NotEqual(0, port);
        var net = Connect(peer.Port, port);
        Assert.Equal(port + 1, net.mLocalPort);

        KCPNet.Connect();
        Assert.Equal(port + 1, net.mLocalPort);
        Assert.Equal(["[DLog]: KCPNet[KCPNet] Connected now. "], Errors);
    }

    [Theory]
    [InlineData(0x9000_0000u)]
    [InlineData(uint.MaxValue - 15)]
    public void The_clock_above_half_its_range_or_wrapping_does_not_hold_the_updates(uint start)
    {
        clock = start;
        using var peer = new KcpPeer();
        var net = Connect(peer.Port);
        peer.ClientPort = net.mLocalPort;
        // The first step updated at once, although the signed distance from the initial 0 is negative.
        Assert.Equal(unchecked(start + 10), net.nextKcpUpdateTime);
        for (int i = 0; i < 6; i++)
        {
            Assert.True(KCPNet.SendObject(TestPacket()));
            // The first step at or after the check time sends it, whichever side of the wrap (a late step too).
            clock = net.nextKcpUpdateTime + (uint)((i + 1) % 2 * 15);
            Host.RunFrame();
            Assert.True(net.kcpObject!.WaitSnd == net.kcpObject.InFlight, $"step {i} at {clock}: next {net.nextKcpUpdateTime}, waiting {net.kcpObject.WaitSnd}");
            // The peer takes it and acknowledges it at its next flush; with nothing left in flight, the client's
            // next check time is its next flush.
            int arrived = i + 1;
            WaitFor(() =>
            {
                peer.Pump(clock);
                Host.RunFrame();
                if (peer.Messages.Count == arrived && net.kcpObject.InFlight == 0) return true;
                clock++;
                return false;
            }, "message " + arrived + " and its ack");
        }
        // Unsigned subtraction gives the elapsed time across the wrap too. The bound catches
        // updates that resume only after a long hold.
        Assert.True(unchecked(clock - start) < 1_000);
        Assert.Empty(Errors);
    }

    /// <summary>One hand-made segment of conversation 1: (cmd, frg, sn, declared length, payload bytes sent).</summary>
    private static byte[] Segment(byte cmd, byte frg, uint sn, uint len, int payload)
    {
        var d = new byte[24 + payload];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(d, 1);
        d[4] = cmd;
        d[5] = frg;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(6), 128);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(12), sn);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(20), len);
        return d;
    }

    /// <summary>
    /// The raw segments use number 0, as does the peer's own first message, so a client that
    /// accepted one would discard that message as a duplicate. A head with fragment count 200 would
    /// wait for 201 segments. The 139 messages exceed the peer's window of 128, so the last ones
    /// can leave only after earlier ones are acknowledged.
    /// </summary>
    public static TheoryData<string, byte[]?, int, bool> Hostile => new()
    {
        // kind, raw datagram sent first (none: an empty message sent by the peer), messages after it, refused
        { "an empty message", null, 3, false },
        { "fragment count 200 at the head", Segment(81, 200, 0, 4, 4), 139, true },
        { "a length past the datagram", Segment(81, 0, 0, 100, 10), 3, true },
        { "an unknown command", Segment(90, 0, 0, 0, 0), 3, true },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_or_empty_first_datagram_holds_back_no_message_after_it(string kind, byte[]? first, int count, bool refused)
    {
        using var peer = new KcpPeer();
        var net = Connect(peer.Port);
        peer.ClientPort = net.mLocalPort;
        if (first is null) Assert.Equal(0, peer.Conversation.Send([], 0));
        else peer.SendRaw(first);
        peer.Pump(clock);
        WaitFor(() => !net.recvQueue.IsEmpty, "the first datagram of " + kind);
        for (int i = 0; i < count; i++) Assert.Equal(0, peer.Conversation.Send(Packet(11, i), 12));

        WaitFor(() =>
        {
            // One full interval per poll, so updates and resends come due on both sides.
            clock += 10;
            peer.Pump(clock);
            Host.RunFrame();
            return packets.Count >= count;
        }, "the " + count + " packets after " + kind);
        // The wait accepts more than count packets, so this comparison is what rules out
        // duplicates, gaps and reordering.
        Assert.Equal(Enumerable.Range(0, count), packets.Select(p => p.ReadInt()));
        Assert.Equal(refused ? 1 : 0, CountLogged("KCP: dropped a datagram of conversation 1"));
        Assert.Empty(Errors);
    }
}
