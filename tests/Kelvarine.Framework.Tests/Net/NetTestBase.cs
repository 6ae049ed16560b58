using System.Net;
using System.Net.Sockets;
using Kelvarine.Framework.Tests.Core;
using Kelvarine.Net;
using Kelvarine.Net.TestServer;
using Zarvo;

namespace Kelvarine.Framework.Tests.Net;

/// <summary>
/// The engine on a fixed step with the socket clients torn down after each case, the packet settings put back, and
/// a wait that runs frames until a signal shows (generous wall-clock cap, the last log lines on failure).
/// </summary>
public abstract class NetTestBase : CoreTestBase
{
    protected const double Deadline = TestLog.WaitSeconds;

    protected readonly List<NetMessage> Statuses = new();

    protected void OnStatus(NetMessage m)
    {
        lock (Statuses) Statuses.Add(m);
    }

    protected IReadOnlyList<MessageType> StatusKinds()
    {
        lock (Statuses) return Statuses.Select(s => (MessageType)s.mCmd).ToList();
    }

    protected IEnumerable<string> Messages => Lines.Select(l => l.Message);

    protected bool Logged(string text) => Messages.Any(m => m.Contains(text, StringComparison.Ordinal));

    protected int CountLogged(string text) => Messages.Count(m => m.Contains(text, StringComparison.Ordinal));

    /// <summary>Runs frames until the condition holds; fails after the seconds of real time.</summary>
    protected void RunUntil(Func<bool> done, double seconds = Deadline, string what = "the awaited network state") =>
        Captured.WaitUntil(done, what, seconds);

    /// <summary>Runs frames until the condition holds; on time-out names what was awaited and shows the last log lines.</summary>
    protected void RunUntil(Func<bool> done, string what) => Captured.WaitUntil(done, what);

    /// <summary>Waits, without frames, for something another thread does.</summary>
    protected void WaitFor(Func<bool> done, string what) => Captured.WaitUntil(done, what, step: () => { });

    protected void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>The error lines, without the ones the case expects (each given text must show at least once).</summary>
    protected IReadOnlyList<string> UnexpectedErrors(params string[] expected)
    {
        foreach (var e in expected) Assert.Contains(Errors, line => line.Contains(e, StringComparison.Ordinal));
        return Errors.Where(line => !expected.Any(e => line.Contains(e, StringComparison.Ordinal))).ToList();
    }

    protected static byte[] Packet(int cmd, params int[] values)
    {
        var p = new SendData(cmd, 64);
        foreach (var v in values) p.AddInt(v);
        var bytes = p.Data;
        return bytes[..p.SendLen];
    }

    protected static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    protected static int FreeTcpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    public override void Dispose()
    {
        if (NetBase<TCPNet>.HasInstance)
        {
            var tcp = TCPNet.Instance;
            TCPNet.DisposeNet();
            // A close or connect running on a pool thread outlives the dispose; its lines must land in this test,
            // not in the next one's log.
            WaitFor(() => tcp.mState is not (TcpState.Closing or TcpState.Connecting), "the TCP client's close or connect to end");
        }
        if (NetBase<UDPNet>.HasInstance) UDPNet.DisposeNet();
        DisposeMore();
        // The test servers close their sockets when destroyed; a reset engine would leave them open.
        var servers = Node.FindObjectsOfType<ServerTestTCP>(true).Select(b => b.Node)
            .Concat(Node.FindObjectsOfType<ServerTest>(true).Select(b => b.Node))
            .Concat(Node.FindObjectsOfType<ServerTestKCP>(true).Select(b => b.Node))
            .Concat(Node.FindObjectsOfType<NetTestMono>(true).Select(b => b.Node));
        foreach (var node in servers.Distinct().ToList()) EngineObject.DestroyImmediate(node);
        BufferBase.headInfo = new SocketDataHead<int, int>(DataHead.CmdPosType.lenFirst, DataHead.ByteLenType.allbytes);
        BufferBase.IsHDate = false;
        NetResolver.Resolve = NetResolver.System;
        base.Dispose();
    }

    protected virtual void DisposeMore() { }
}

/// <summary>A stream peer of ours on loopback: accepts one connection and sends what the case says.</summary>
public sealed class StreamPeer : IDisposable
{
    private readonly Socket listener;
    private readonly Task<Socket> accepted;

    public StreamPeer(IPAddress? address = null, int port = 0, bool closeOnAccept = false)
    {
        var at = address ?? IPAddress.Loopback;
        listener = new Socket(at.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(at, port));
        listener.Listen(8);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        accepted = Task.Run(() =>
        {
            var s = listener.Accept();
            if (closeOnAccept) s.Close();
            return s;
        });
    }

    public int Port { get; }

    public Socket Connection => accepted.Wait(TimeSpan.FromSeconds(30)) ? accepted.Result : throw new TimeoutException("no connection came");

    public bool HasConnection => accepted.IsCompletedSuccessfully;

    public void Send(byte[] bytes) => Connection.Send(bytes);

    /// <summary>Blocks until the client's side of the connection is gone.</summary>
    public bool WaitForClose()
    {
        var s = Connection;
        s.ReceiveTimeout = 30_000;
        var buffer = new byte[4096];
        try
        {
            while (s.Receive(buffer) > 0) { }
            return true;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        listener.Close();
        if (accepted.IsCompletedSuccessfully) accepted.Result.Close();
    }
}

/// <summary>A datagram socket of ours bound to a loopback address.</summary>
public sealed class DatagramPeer : IDisposable
{
    public DatagramPeer(string address = "127.0.0.1", int port = 0)
    {
        Socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        Socket.Bind(new IPEndPoint(IPAddress.Parse(address), port));
        Port = ((IPEndPoint)Socket.LocalEndPoint!).Port;
    }

    public Socket Socket { get; }

    public int Port { get; }

    public void SendTo(byte[] bytes, int port) => Socket.SendTo(bytes, new IPEndPoint(IPAddress.Loopback, port));

    public void Dispose() => Socket.Close();
}
