/*
 * Exercises the TCP and UDP clients, and the test component with its servers, over real loopback
 * sockets. The clients are reached through static calls that share one instance, and status
 * changes and received packets are handed out while frames run, so the tests alternate socket work
 * with RunUntil or RunFrames. A packet starts with a four-byte little-endian total length and a
 * four-byte command; Packet(11, 42) is 12 bytes long, 8 of head and 4 of payload. Expected results
 * are read from the collected statuses, packets and log lines.
 */
using System.Net;
using System.Net.Sockets;
using Kelvarine.Net;
using Kelvarine.Net.TestServer;
using Zarvo;

namespace Kelvarine.Framework.Tests.Net;

/// <summary>A fact that is skipped, with the reason, where the machine has no IPv6 loopback.</summary>
public sealed class IPv6FactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip is what makes xUnit skip the fact. Creating the socket fails where the address
    /// family is missing and Bind fails where ::1 is not configured, so both are inside the try.
    /// Port 0 asks the system for any free port.
    /// </summary>
    public IPv6FactAttribute()
    {
        try
        {
            using var s = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
        }
        catch (SocketException)
        {
            Skip = "this machine has no IPv6 loopback (::1)";
        }
    }
}

public class TcpTransportTests : NetTestBase
{
    private readonly List<int> packets = new();

    /// <summary>
    /// Brings the client up to its first status and registers command 11, whose integers land in
    /// packets. Statuses must be empty on entry: an old entry would end the wait at once and be
    /// checked in place of the new one.
    /// </summary>
    private void Connect(int port, string host = "127.0.0.1")
    {
        TCPNet.Init(host, port, OnStatus);
        TCPNet.Reg(11, p => packets.Add(((ReceiveData)p).ReadInt()));
        TCPNet.ShowMsgLog(true);
        TCPNet.Connect();
        RunUntil(() => Statuses.Count > 0, "the connect's result");
        Assert.Equal(MessageType.Connected, (MessageType)Statuses[0].mCmd);
        Assert.Equal("TCPNet Connected.", Statuses[0].mMsg);
    }

    [Fact]
    public void A_packet_sent_in_three_pieces_arrives_as_one_and_sends_go_out_whole()
    {
        using var peer = new StreamPeer();
        Connect(peer.Port);
        Assert.True(TCPNet.IsConnect());
        var packet = Packet(11, 42);
        for (int i = 0; i < 3; i++)
        {
            // The slices are the length, the command and the value, so neither of the first two
            // pieces holds a whole packet.
            peer.Send(packet[(i * 4)..(i * 4 + 4)]);
            int pieces = i + 1;
            // Waiting until each piece has been logged keeps TCP from joining it with the next
            // one, which would make the three-piece case disappear.
            RunUntil(() => CountLogged("title:接收-bytes  长度:4") == pieces, "piece " + pieces);
        }
        RunUntil(() => packets.Count == 1, "the packet");
        Assert.Equal([42], packets);
        Assert.Contains("[DLog]: 收发线程启动! ", Messages);

        var sent = new SendData(10, 12);
        sent.AddInt(4);
        Assert.True(TCPNet.SendObject(sent));
        Assert.True(TCPNet.SendBytes(Packet(12, 5), 12));
        var got = new byte[24];
        int n = 0;
        // A stream read may return less than was asked for, so the loop collects exactly the 24
        // bytes of the two packets. The timeout turns a missing send into a failure instead of a
        // hang.
        peer.Connection.ReceiveTimeout = 30_000;
        while (n < 24) n += peer.Connection.Receive(got, n, 24 - n, SocketFlags.None);
        Assert.Equal(Packet(10, 4).Concat(Packet(12, 5)), got);
        Assert.Contains("[DLog]: TCPNet-cmd:10 title:TCPSend  长度:12  内容:{12,0,0,0,10,0,0,0,4,0,0,0} ", Messages);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_raw_output_callback_gets_the_bytes_unframed_and_no_packet_is_handed_out()
    {
        using var peer = new StreamPeer();
        var raw = new System.Collections.Concurrent.ConcurrentQueue<byte[]>();
        // The range on the array makes a copy limited to count, so the stored bytes do not depend
        // on what later happens to the array passed in.
        TCPNet.SetOutputDelgate((bytes, count) => raw.Enqueue(bytes[..count]));
        Connect(peer.Port);
        peer.Send([1, 2, 3]);
        RunUntil(() => raw.Count == 1, "the raw bytes");
        // This is a complete packet for the registered command 11, so the empty packets list below
        // proves that the callback replaces the framing. The few extra frames give a wrong
        // hand-out time to show up.
        peer.Send(Packet(11, 5));
        RunUntil(() => raw.Count == 2, "more raw bytes");
        RunFrames(3);
        Assert.Equal([1, 2, 3], raw.First());
        Assert.Empty(packets);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_server_that_closes_at_once_is_reported_disconnected_once_and_the_client_stops_receiving()
    {
        using var peer = new StreamPeer(closeOnAccept: true);
        Connect(peer.Port);
        RunUntil(() => Statuses.Count >= 2, "the disconnect");
        Assert.Equal([MessageType.Connected, MessageType.DisConnected], StatusKinds());
        Assert.Equal("TCPNet- 断开连接完成.", Statuses[1].mMsg);
        // The further frames would bring out a second disconnect status, or a receive error that
        // follows the close.
        RunFrames(30);
        Assert.Equal(2, Statuses.Count);
        Assert.Equal(1, CountLogged("TCPNet:socket is closed!"));
        Assert.Equal(TcpState.Closed, TCPNet.Instance.mState);
        Assert.False(TCPNet.IsConnect());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Connect_while_connecting_or_connected_is_refused_with_an_error_line()
    {
        ExpectError("[DLog]: TCPNet[TCPNet]");
        using var peer = new StreamPeer();
        TCPNet.Init("127.0.0.1", peer.Port, OnStatus);
        TCPNet.Connect();
        // No frame runs between these two calls, so the second finds the first attempt in
        // progress. The third call, after the status has arrived, is refused with the other
        // message. The running connection is unaffected, as the single Connected status shows.
        TCPNet.Connect();
        RunUntil(() => Statuses.Count > 0, "the connect");
        TCPNet.Connect();
        RunFrames(3);
        Assert.Equal([MessageType.Connected], StatusKinds());
        Assert.Equal(
            ["[DLog]: TCPNet[TCPNet]Closing or Connecting. ", "[DLog]: TCPNet[TCPNet] Connected now. "],
            Errors);
    }

    [Fact]
    public void DisConnect_reports_disconnected_and_no_receive_error_and_a_reconnect_works()
    {
        using var peer = new StreamPeer();
        Connect(peer.Port);
        TCPNet.DisConnect();
        Assert.True(peer.WaitForClose());
        RunUntil(() => Statuses.Count >= 2, "the disconnect status");
        // Closing the socket ends the pending receive as well; these frames would reveal it being
        // reported as an error of its own.
        RunFrames(20);
        Assert.Equal([MessageType.Connected, MessageType.DisConnected], StatusKinds());

        // Disconnecting a closed client runs the close again.
        TCPNet.DisConnect();
        RunUntil(() => Statuses.Count >= 3, "the second disconnect status");
        Assert.Equal(MessageType.DisConnected, StatusKinds()[2]);

        using var second = new StreamPeer();
        // The helper checks Statuses[0], so the entries of the first connection have to go before
        // it is used again.
        Statuses.Clear();
        Connect(second.Port);
        second.Send(Packet(11, 7));
        RunUntil(() => packets.Count == 1, "a packet on the new connection");
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_length_the_framing_refuses_closes_the_connection_with_a_receive_error()
    {
        ExpectError("[DLog]: TCPNet-数据长度超出了限制 len =");
        using var peer = new StreamPeer();
        Connect(peer.Port);
        // The length field says 3, which is less than the 8 bytes of the head that it must
        // include. The stream cannot be followed past such a length, so the client closes and
        // reports ReceiveError in place of DisConnected.
        peer.Send([3, 0, 0, 0, 11, 0, 0, 0]);
        RunUntil(() => Statuses.Count >= 2, "the receive error");
        Assert.Equal([MessageType.Connected, MessageType.ReceiveError], StatusKinds());
        Assert.Equal("TCPNet-数据长度超出了限制 len = 3", Statuses[1].mMsg);
        Assert.True(peer.WaitForClose());
        Assert.Empty(UnexpectedErrors("TCPNet-数据长度超出了限制 len = 3"));
    }

    [IPv6Fact]
    public void An_unreachable_ipv4_address_is_passed_over_for_a_reachable_ipv6_one()
    {
        ExpectError("AddressFamily:InterNetwork ErrorMessage:Connection refused");
        // The same port number on 127.0.0.1 is held bound but not listening, so the IPv4 try is surely refused
        // (another program could otherwise be listening there).
        var (peer, holder) = PeerWithRefusingIPv4Twin();
        using var _ = peer;
        using var __ = holder;
        NetResolver.Resolve = _ => [IPAddress.IPv6Loopback, IPAddress.Loopback];
        Connect(peer.Port, "both");
        Assert.Equal(1, CountLogged("[Connect Error]"));
        Assert.Empty(UnexpectedErrors("[Connect Error] HostName:both IpAddress:127.0.0.1 AddressFamily:InterNetwork"));
        peer.Send(Packet(11, 6));
        RunUntil(() => packets.Count == 1, "a packet over IPv6");
    }

    private static (StreamPeer Peer, Socket Holder) PeerWithRefusingIPv4Twin()
    {
        for (int attempt = 0; ; attempt++)
        {
            var peer = new StreamPeer(IPAddress.IPv6Loopback);
            var holder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                holder.Bind(new IPEndPoint(IPAddress.Loopback, peer.Port));
                return (peer, holder);
            }
            catch (SocketException) when (attempt < 20)
            {
                // The port number was already in use on IPv4, so both sockets are released and a
                // new port is drawn. The filter covers attempts 0 to 19; on the next one the
                // exception reaches the test.
                holder.Dispose();
                peer.Dispose();
            }
        }
    }

    [Fact]
    public void A_client_disposed_while_connecting_closes_its_socket_and_reports_nothing_but_its_end()
    {
        using var peer = new StreamPeer();
        var gate = new ManualResetEventSlim();
        // The resolver blocks on the gate, which keeps the client in Connecting for as long as the
        // test needs. The 30-second limit releases the waiting thread even if the test fails
        // before it sets the gate.
        NetResolver.Resolve = _ =>
        {
            gate.Wait(TimeSpan.FromSeconds(30));
            return [IPAddress.Loopback];
        };
        TCPNet.Init("held", peer.Port, OnStatus);
        TCPNet.Connect();
        // The reference is kept so that this client can still be watched after DisposeNet.
        var first = TCPNet.Instance;
        // Disconnecting a client that is still connecting does nothing.
        TCPNet.DisConnect();
        Host.RunFrame();
        Assert.Equal(TcpState.Connecting, first.mState);
        Assert.Empty(Statuses);
        TCPNet.DisposeNet();
        // The end is reported during DisposeNet itself, with no frame run in between.
        Assert.Equal([MessageType.Destoryed], StatusKinds());
        // Only now does the connect routine get its address. It has to notice that the client was
        // disposed meanwhile: the peer sees its connection closed, the state becomes Disposed and
        // no Connected status follows.
        gate.Set();
        WaitFor(() => first.mState == TcpState.Disposed, "the connect routine to end");
        Assert.True(peer.WaitForClose());
        RunFrames(5);
        Assert.Single(Statuses);
        Assert.Empty(Errors);
    }
}

public class UdpTransportTests : NetTestBase
{
    private readonly List<int> packets = new();

    /// <summary>
    /// Works like the TCP helper, with an optional local port. That port is set between Init and
    /// Connect, because the socket is bound while connecting.
    /// </summary>
    private void Connect(int serverPort, int? localPort = null)
    {
        UDPNet.Init("127.0.0.1", serverPort, OnStatus);
        if (localPort is { } p) UDPNet.Instance.mLocalPort = p;
        UDPNet.Reg(11, p => packets.Add(((ReceiveData)p).ReadInt()));
        UDPNet.Connect();
        RunUntil(() => Statuses.Count > 0, "the connect's result");
        Assert.Equal(MessageType.Connected, (MessageType)Statuses[0].mCmd);
        Assert.Equal("UDPNet建立连接完成.", Statuses[0].mMsg);
    }

    /// <summary>Two adjacent free ports, the first held by another socket.</summary>
    private static (Socket holder, int port) HoldPortWithFreeNext()
    {
        // The system picks the first port, and the probe tests whether the one above it can be
        // bound. The probe closes on return, which leaves that port free for the client, while the
        // holder stays open and belongs to the caller. If the probe fails, the holder is closed
        // and another pair is tried, up to 50 times.
        for (int tries = 0; tries < 50; tries++)
        {
            var holder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            holder.Bind(new IPEndPoint(IPAddress.Any, 0));
            int port = ((IPEndPoint)holder.LocalEndPoint!).Port;
            try
            {
                using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                probe.Bind(new IPEndPoint(IPAddress.Any, port + 1));
                return (holder, port);
            }
            catch (SocketException)
            {
                holder.Close();
            }
        }
        throw new InvalidOperationException("no two adjacent free ports");
    }

    [Fact]
    public void A_taken_local_port_moves_the_client_to_the_next_one_up()
    {
        using var server = new DatagramPeer();
        var (holder, port) = HoldPortWithFreeNext();
        // The holder has to stay open until the client has connected, otherwise the requested port
        // would be free and the client would not move.
        using (holder)
        {
            Connect(server.Port, port);
            Assert.Equal(port + 1, UDPNet.Instance.mLocalPort);
            Assert.Contains("[DLog]: UDPNet建立连接完成 ", Messages);
        }
        Assert.True(UDPNet.SendObject(new SendData(11, 8)));
        var buffer = new byte[64];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        server.Socket.ReceiveTimeout = 30_000;
        // The datagram is a bare head without payload, hence 8 bytes. Its source port confirms
        // that the client really sends from the port it reports.
        Assert.Equal(8, server.Socket.ReceiveFrom(buffer, ref from));
        Assert.Equal(port + 1, ((IPEndPoint)from).Port);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Only_datagrams_from_the_servers_address_count_and_each_gives_its_first_packet()
    {
        using var server = new DatagramPeer();
        using var otherPort = new DatagramPeer();
        using var otherAddress = new DatagramPeer("127.0.0.2");
        Connect(server.Port);
        int client = UDPNet.Instance.mLocalPort;

        otherAddress.SendTo(Packet(11, 1), client);
        otherPort.SendTo(Packet(11, 2), client);
        server.SendTo(Packet(11, 3).Concat(Packet(11, 4)).ToArray(), client);
        server.SendTo(Packet(11, 5), client);
        RunUntil(() => packets.Contains(5), "the last datagram");
        Assert.Equal([2, 3, 5], packets);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Lengths are little-endian, so "01 00 40 06" is 0x06400001 = 104,857,601, and the refusal
    /// shows that it lies above the limit. The other rows declare 12 bytes but bring 10, declare
    /// less than a head, and end inside the head.
    /// </summary>
    [Theory]
    [InlineData("0C 00 00 00 0B 00 00 00 01 00", "UDPNet-a datagram of 10 bytes is shorter than its packet of 12 bytes")]
    [InlineData("01 00 40 06 0B 00 00 00 01 00 00 00", "UDPNet-数据长度超出了限制 len = 104857601")]
    [InlineData("03 00 00 00 0B 00 00 00 01 00 00 00", "UDPNet-数据长度超出了限制 len = 3")]
    [InlineData("0C 00 00", "UDPNet-a datagram of 3 bytes is shorter than the 8-byte head")]
    public void A_malformed_datagram_is_dropped_with_an_error_line_and_the_next_one_is_read(string datagram, string error)
    {
        ExpectError(error);
        using var server = new DatagramPeer();
        Connect(server.Port);
        int client = UDPNet.Instance.mLocalPort;
        // Earlier bytes sit in the receive buffer: a short datagram must not turn them into payload.
        server.SendTo(Packet(11, 9, 9, 9, 9), client);
        RunUntil(() => packets.Count == 1, "the first datagram");
        server.SendTo(Convert.FromHexString(datagram.Replace(" ", "")), client);
        server.SendTo(Packet(11, 8), client);
        RunUntil(() => packets.Count == 2, "the datagram after the bad one");
        Assert.Equal([9, 8], packets);
        Assert.Empty(UnexpectedErrors(error));
        // One bad datagram gives one line, and the client stays connected, since the next packet
        // was delivered without a new Connect.
        Assert.Single(Errors);
    }

    [Fact]
    public void A_changed_target_gets_the_datagrams_while_replies_are_still_taken_from_the_server()
    {
        using var server = new DatagramPeer();
        using var other = new DatagramPeer();
        Connect(server.Port);
        // The change applies to sending only; the address that incoming datagrams are compared
        // with remains the one given to Init.
        UDPNet.Instance.ChangetTargetPoint(new IPEndPoint(IPAddress.Loopback, other.Port));
        Assert.True(UDPNet.SendObject(new SendData(11, 8)));
        other.Socket.ReceiveTimeout = 30_000;
        Assert.Equal(8, other.Socket.Receive(new byte[64]));
        server.SendTo(Packet(11, 1), UDPNet.Instance.mLocalPort);
        RunUntil(() => packets.Count == 1, "the server's datagram");
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_host_that_resolves_to_nothing_reports_a_connect_error()
    {
        ExpectError(":Name or service not known");
        // The lookup fails before any socket work, so the test needs no server and the port number
        // plays no part. The failure must come back as a status and leave the client in Closed,
        // not escape as an exception.
        NetResolver.Resolve = _ => throw new SocketException((int)SocketError.HostNotFound);
        UDPNet.Init("nowhere", 20_236, OnStatus);
        UDPNet.Connect();
        RunUntil(() => Statuses.Count > 0, "the connect's result");
        Assert.Equal(MessageType.ConectError, (MessageType)Statuses[0].mCmd);
        Assert.StartsWith("UDPNet建立连接失败. ", Statuses[0].mMsg);
        Assert.Equal(TcpState.Closed, UDPNet.Instance.mState);
        Assert.Empty(UnexpectedErrors("[Get IPAddress error] HostName:nowhere IP:0", "UDPNet:"));
    }
}

public class TestServerTests : NetTestBase
{
    public static TheoryData<NetTestMono.TestType> Kinds => new() { NetTestMono.TestType.TCPTest, NetTestMono.TestType.UDPTest, NetTestMono.TestType.KCPTest };

    protected override void DisposeMore()
    {
        // Only the KCP row creates this client, so it is disposed only where an instance exists.
        if (NetBase<KCPNet>.HasInstance) KCPNet.DisposeNet();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_test_component_sends_command_10_and_the_server_answers_command_11(NetTestMono.TestType type)
    {
        var serverNode = new Node("server");
        int port;
        string prefix;
        if (type == NetTestMono.TestType.TCPTest)
        {
            var server = serverNode.AddComponent<ServerTestTCP>();
            // Port 0 must be set before the first frame, because the server starts in that frame.
            // It then writes the port the system gave it back to the field and into the node's
            // name. The other two branches rely on the same order.
            server.mPort = 0;
            Host.RunFrame();
            port = server.mPort;
            prefix = "TCP";
            Assert.Equal("TCP-" + port, serverNode.Name);
        }
        else if (type == NetTestMono.TestType.KCPTest)
        {
            var server = serverNode.AddComponent<ServerTestKCP>();
            server.mLocalPort = 0;
            Host.RunFrame();
            port = server.mLocalPort;
            prefix = "KCP";
            Assert.Equal("KCP-" + port, serverNode.Name);
        }
        else
        {
            var server = serverNode.AddComponent<ServerTest>();
            server.mLocalPort = 0;
            Host.RunFrame();
            port = server.mLocalPort;
            prefix = "UDP";
            Assert.Equal("UDP-" + port, serverNode.Name);
        }
        var test = new Node("test").AddComponent<NetTestMono>();
        test.type = type;
        // The three ports get the same value, so the component reaches the one running server
        // whichever type it is set to.
        test.tcpPort = test.udpPort = test.kcpPort = port;
        string tag = prefix + "Net";

        RunUntil(() => Logged(tag + "-cmd:11 title:接收-ReceiveData"), "a reply");
        // Three replies show that the component keeps sending and does not stop after its first
        // exchange.
        RunUntil(() => CountLogged(tag + "-cmd:11 title:接收-ReceiveData") >= 3, "more replies");
        Assert.Contains("[DLog]: " + tag + "-cmd:10 title:" + prefix + "Send  长度:12  内容:{12,0,0,0,10,0,0,0,4,0,0,0} ", Messages);
        // The received length is 4 because this line counts the payload alone, while the send line
        // above counts all 12 bytes, head included.
        Assert.Contains("[DLog]: " + tag + "-cmd:11 title:接收-ReceiveData  长度:4  内容:{3,0,0,0} ", Messages);
        Assert.Contains("测试" + prefix + "服务器启动", Messages);
        // The server writes its line on its own thread; a read may carry more than one packet, each of 12 bytes.
        RunUntil(() => Messages.Any(m => m.EndsWith("{12,0,0,0,10,0,0,0,4,0,0,0}", StringComparison.Ordinal)), "the server's line of a read ending in command 10");
        if (type == NetTestMono.TestType.TCPTest) Assert.Contains(Messages, m => m.StartsWith("新玩家.", StringComparison.Ordinal));
        if (type == NetTestMono.TestType.KCPTest) Assert.Contains("size =12", Messages);
        Assert.True(App.RunInBackground);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_tcp_server_answers_once_per_receive_and_closes_a_connection_its_client_left()
    {
        var server = new Node("server").AddComponent<ServerTestTCP>();
        server.mPort = 0;
        Host.RunFrame();
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        client.Connect(IPAddress.Loopback, server.mPort);
        client.ReceiveTimeout = 30_000;
        // Both packets go out in a single send of 24 bytes, so that the server can take them in
        // one receive, which it answers with one reply.
        client.Send(Packet(10, 4).Concat(Packet(10, 4)).ToArray());
        var reply = new byte[12];
        int n = 0;
        while (n < 12) n += client.Receive(reply, n, 12 - n, SocketFlags.None);
        Assert.Equal(Packet(11, 3), reply);
        // The connection must be known to the server before the client leaves, so that the close
        // below applies to a registered one.
        WaitFor(() => server.userMap.Count == 1, "the connection in the map");
        // Shutting down only the sending half tells the server that the client is done, yet still
        // lets the client read what the server does next.
        client.Shutdown(SocketShutdown.Send);
        // The server's side closes: the client then reads the end of the stream, not a second reply.
        Assert.Equal(0, client.Receive(new byte[12]));
        Assert.Empty(Errors);
    }
}
