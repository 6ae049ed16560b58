/*
 * Runs a KCP echo-style responder over one loopback UDP socket and a single conversation. Each
 * datagram goes through HandleRecvQueue into the protocol, whole messages come out to PushRecData,
 * and AddSend queues the fixed answer. ServerUpdate then lets the protocol work, and its output
 * leaves through HandleKcpSend to tarpoint, the latest sender. Begin must create the conversation
 * before the receive task starts, because the task uses it unchecked.
 */
using System.Net;
using System.Net.Sockets;
using Zarvo;
using Zarvo.Net;
using EngineLog = Zarvo.Log;

namespace Kelvarine.Net.TestServer;

/// <summary>
/// A loopback KCP server that answers every whole message with command 11 and the int32 3. Its protocol runs on its
/// receive task only, so it updates (and retransmits) only after a datagram came in.
/// </summary>
public class ServerTestKCP : Behaviour
{
    public Socket? testServer;

    /// <summary>0 takes a free port; the port bound is stored back.</summary>
    public int mLocalPort = 20_250;
    public readonly byte[] recbuffer = new byte[20_480];
    public EndPoint? mRecPoint;
    public Task? recTask;
    public volatile bool taskStart;
    public readonly SendData tetstdata = new(11, 128);
    public KcpConversation? kcpObject;
    public IPEndPoint? serverPoint;
    public EndPoint? tarpoint;
    public readonly SwitchQueue<byte[]> recvQueue = new(128);
    public static readonly DateTime UTCTimeBegin = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Set by each accepted datagram and cleared by ServerUpdate; it forces an update before the
    /// scheduled time.
    /// </summary>
    public bool needKcpUpdateFlag;
    public uint nextKcpUpdateTime;
    /// <summary>
    /// Makes the first ServerUpdate run even after a rejected datagram, when nextKcpUpdateTime
    /// holds no schedule yet.
    /// </summary>
    private bool everUpdated;

    protected override void Begin()
    {
        kcpObject = new KcpConversation(1, HandleKcpSend);
        kcpObject.NoDelay(1, 10, 2, 1);
        kcpObject.WndSize(128, 128);
        testServer = LoopbackDatagram.Bind(ref mLocalPort, "KCP");
        // Bind has already logged the failure; taskStart stays false and no task exists.
        if (testServer is null) return;
        serverPoint = (IPEndPoint)testServer.LocalEndPoint!;
        Node.Name = "KCP-" + mLocalPort;
        // Raised before the task starts, since the loop tests it first and would otherwise end at
        // once.
        taskStart = true;
        recTask = Task.Factory.StartNew(ReceiveLoop, TaskCreationOptions.LongRunning);
        App.RunInBackground = true;
        tetstdata.AddInt(3);
        EngineLog.Info("测试KCP服务器启动");
    }

    private void ReceiveLoop()
    {
        LoopbackDatagram.Run(() => taskStart, testServer!, recbuffer, (from, n) =>
        {
            mRecPoint = from;
            EngineLog.Info(from.ToString());
            // Must precede the protocol calls below: HandleKcpSend drops output while tarpoint is
            // null.
            tarpoint = from;
            HandleRecvQueue(recbuffer, n);
            ServerUpdate();
        });
    }

    public void HandleRecvQueue(byte[] bytes, int count)
    {
        var kcp = kcpObject!;
        // A negative result means the datagram was refused, so it is logged and forces no update.
        if (kcp.Input(bytes, count) < 0)
        {
            EngineLog.Info(string.Format("收到了错误的kcp包: {0}", ShowBuffer(bytes, count)));
            return;
        }
        needKcpUpdateFlag = true;
        int size;
        // One datagram can complete several messages or none, so this drains until PeekSize goes
        // negative.
        while ((size = kcp.PeekSize()) >= 0)
        {
            EngineLog.Info("size =" + size);
            var message = new byte[size];
            int n = kcp.Recv(message, size);
            if (n < 0) break;
            if (n >= 1) PushRecData(message, n);
        }
    }

    public void PushRecData(byte[] bytes, int count)
    {
        EngineLog.Info(ShowBuffer(bytes, count));
        AddSend(tetstdata.Data, tetstdata.SendLen);
    }

    /// <summary>
    /// Uses the same clock as ServerUpdate, so the protocol sees one time base; false means no
    /// conversation or a refused send.
    /// </summary>
    public bool AddSend(byte[] bytes, int count) => kcpObject is { } kcp && kcp.SendNow(bytes.AsSpan(0, count), KCPNet.GetClockMS()) >= 0;

    public void ServerUpdate()
    {
        var kcp = kcpObject!;
        uint now = KCPNet.GetClockMS();
        // If Check gave 1010, a rejected datagram at 1005 causes no update, while an accepted one
        // updates at once through the flag.
        if (needKcpUpdateFlag || !everUpdated || KCPNet.IsDue(now, nextKcpUpdateTime))
        {
            kcp.Update(now);
            nextKcpUpdateTime = kcp.Check(now);
            needKcpUpdateFlag = false;
            everUpdated = true;
        }
    }

    /// <summary>The protocol's output: sent as the bytes were at the call.</summary>
    public void HandleKcpSend(byte[] bytes, int count)
    {
        var s = testServer;
        var target = tarpoint;
        if (s is null || target is null) return;
        // The range allocates a new array, because the asynchronous send may still read it after
        // this method has returned the buffer to the protocol.
        var copy = bytes[..count];
        try
        {
            // The socket travels as the state, so OnSent ends the send on the socket that began
            // it.
            s.BeginSendTo(copy, 0, count, SocketFlags.None, target, OnSent, s);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            EngineLog.Info(string.Format("KCP Send Error.{0}", ex.Message));
        }
    }

    private static void OnSent(IAsyncResult result)
    {
        try
        {
            ((Socket)result.AsyncState!).EndSendTo(result);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
    }

    public static string ShowBuffer(byte[] bytes, int count) => BufferBase.ShowBytes(bytes, 0, count);

    protected override void OnDestroyed()
    {
        // Lowered before the close, so the exception from the closed socket finds the loop already
        // told to stop and ends it quietly.
        taskStart = false;
        testServer?.Close();
    }
}
