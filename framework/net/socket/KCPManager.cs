using System.Collections.Concurrent;
using System.Net.Sockets;
using Zarvo.Net;

namespace Kelvarine.Net;

/// <summary>
/// The reliable-datagram transport: packets travel as KCP messages over a UDP socket. Receive threads only copy
/// datagrams into pooled buffers; feeding the protocol, reassembly, handlers and the protocol's timers run in the
/// per-frame step on the main thread.
/// </summary>
public class KCPManager<T> : DatagramManager<T> where T : KCPManager<T>, new()
{
    /// <summary>One received datagram, copied off the receive thread.</summary>
    public class CacheByteObject
    {
        public byte[] bytes;
        public int length;

        public CacheByteObject(int size) => bytes = new byte[size];

        public void Initialize() => length = 0;

        public override string ToString() => "length = " + length + ",bytes = " + BufferBase.ShowBytes(bytes, 0, length);
    }

    private const int DatagramBuffers = 60;
    private const int TooLong = 1_048_576;

    public KcpConversation? kcpObject;
    public readonly ConcurrentQueue<CacheByteObject> recvQueue = new();
    public byte[] kcpRecvBuffer = new byte[4_096];
    public readonly int cacheByteLen = 2_048;
    public readonly ConcurrentQueue<CacheByteObject> cacheBytesQue = new();
    public static readonly DateTime UTCTimeBegin = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public bool needKcpUpdateFlag;
    public uint nextKcpUpdateTime;

    /// <summary>False until the first protocol update: a fresh client is due at once, wherever its clock stands.</summary>
    private bool everUpdated;

    /// <summary>Where the protocol clock comes from; tests hand in their own.</summary>
    internal static Func<uint> Clock = ReadClock;

    internal static readonly Func<uint> SystemClock = ReadClock;

    public KCPManager() : base(10_824)
    {
        kcpObject = new KcpConversation(1, HandleKcpSend);
        kcpObject.NoDelay(1, 10, 2, 1);
        kcpObject.WndSize(128, 128);
        for (int i = 0; i < DatagramBuffers; i++) cacheBytesQue.Enqueue(new CacheByteObject(cacheByteLen));
    }

    public static void NoDelay(int nodelay, int interval, int resend, int nc) => Instance.kcpObject?.NoDelay(nodelay, interval, resend, nc);

    public static void WndSize(int sndwnd, int rcvwnd) => Instance.kcpObject?.WndSize(sndwnd, rcvwnd);

    public static T typeInstance => Instance;

    /// <summary>Milliseconds since 1970 (UTC), cut to 32 bits.</summary>
    public static uint GetClockMS() => Clock();

    private static uint ReadClock() => (uint)(long)(DateTime.UtcNow - UTCTimeBegin).TotalMilliseconds;

    /// <summary>A 32-bit clock value is reached when the signed difference is not negative, so the wrap every 49.7 days does not stall updates.</summary>
    public static bool IsDue(uint now, uint next) => (int)(now - next) >= 0;

    public override void Dispose()
    {
        kcpObject?.Dispose();
        kcpObject = null;
        base.Dispose();
    }

    /// <summary>Connects at once on the calling thread.</summary>
    protected override void ConnectToServer()
    {
        // A second socket would leak the first: one link per client until it is disconnected.
        if (isConnected)
        {
            DLog.LogErrorFormat(mNetTag + "[{0}] Connected now.", mNetTag);
            return;
        }
        try
        {
            OpenDatagramSocket();
            CreatSendAndRecThread();
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            DLog.LogError(mNetTag + ":" + ex.Message);
            CloseSRThread();
            QueueStatus(MessageType.ConectError, mNetTag + "建立连接失败. " + ex.Message);
            return;
        }
        mState = TcpState.Connected;
        QueueStatus(MessageType.Connected, mNetTag + "建立连接完成.");
    }

    /// <summary>On the receive thread: copies the datagram into a pooled buffer and queues it for the main thread.</summary>
    protected override void Processingdata(int count, byte[] bytes)
    {
        if (count > cacheByteLen)
        {
            DLog.LogError(mNetTag + "-" + "a datagram of " + count + " bytes does not fit the " + cacheByteLen + "-byte buffer");
            return;
        }
        if (cacheBytesQue.TryDequeue(out var cache)) cache.Initialize();
        else cache = new CacheByteObject(cacheByteLen);
        Buffer.BlockCopy(bytes, 0, cache.bytes, 0, count);
        cache.length = count;
        recvQueue.Enqueue(cache);
    }

    /// <summary>One whole message is one packet; its handlers run at once.</summary>
    protected override void PushRecData(byte[] bytes, int count)
    {
        try
        {
            var packet = ReadDatagram(bytes, count, "message");
            Call(packet.Cmd, packet);
            DebugMsg(packet.Cmd, packet.Data, 0, packet.Len, "接收-ReceiveData", true);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or InvalidDataException)
        {
            DLog.LogError(mNetTag + "-" + ex.Message);
        }
    }

    public override bool Send(SendData data)
    {
        if (mSocket is null) return false;
        if (data is null)
        {
            DLog.LogError("试图添加一个空对象到发送队列!AddSend");
            return false;
        }
        var bytes = data.Data;
        DebugMsg(data.Cmd, bytes, 0, data.SendLen, "KCPSend", true);
        return Send(bytes, data.SendLen);
    }

    /// <summary>Hands the message to the protocol, which in no-delay mode sends it at once.</summary>
    public override bool Send(byte[] bytes, int count)
    {
        var kcp = kcpObject;
        return kcp is not null && bytes is not null && kcp.SendNow(bytes.AsSpan(0, count), GetClockMS()) >= 0;
    }

    protected override void SendAsyncCallback(object? sender, SocketAsyncEventArgs e)
    {
        if (e.UserToken is CacheByteObject copy)
        {
            e.UserToken = null;
            cacheBytesQue.Enqueue(copy);
        }
        base.SendAsyncCallback(sender, e);
    }

    /// <summary>The protocol's output: the bytes are copied, since the protocol reuses its buffer before the send ends.</summary>
    protected void HandleKcpSend(byte[] bytes, int count)
    {
        var s = mSocket;
        if (s is null || mTargetPoint is null) return;
        if (!cacheBytesQue.TryDequeue(out var copy) || copy.bytes.Length < count) copy = new CacheByteObject(Math.Max(cacheByteLen, count));
        Buffer.BlockCopy(bytes, 0, copy.bytes, 0, count);
        copy.length = count;
        var e = GetSocketAsyncEvent();
        e.UserToken = copy;
        e.SetBuffer(copy.bytes, 0, count);
        e.RemoteEndPoint = mTargetPoint;
        try
        {
            if (!s.SendToAsync(e)) SendAsyncCallback(s, e);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            DLog.Log(string.Format("KCP Send Error.{0}", ex.Message));
            SendAsyncCallback(s, e);
        }
    }

    /// <summary>Feeds queued datagrams in order; a refused one ends the input for this frame.</summary>
    protected void HandleRecvQueue()
    {
        var kcp = kcpObject;
        if (kcp is null) return;
        while (recvQueue.TryDequeue(out var cache))
        {
            int result = kcp.Input(cache.bytes, cache.length);
            cacheBytesQue.Enqueue(cache);
            if (result < 0)
            {
                if (IsShowDebugLog) DLog.Log("Error kcp package.");
                return;
            }
            needKcpUpdateFlag = true;
            // An empty message is taken and skipped, so the messages behind it still come out.
            int size;
            while ((size = kcp.PeekSize()) >= 0)
            {
                if (size > TooLong) DLog.LogErrorFormat("The size is too long.size = {0}", size);
                if (size > kcpRecvBuffer.Length) kcpRecvBuffer = new byte[size + kcpRecvBuffer.Length];
                int n = kcp.Recv(kcpRecvBuffer, size);
                if (n < 0) break;
                if (n > 0) PopRecData(kcpRecvBuffer, n);
            }
        }
    }

    protected void PopRecData(byte[] bytes, int count)
    {
        DebugMsg(-1, bytes, 0, count, "接收-bytes", true);
        if (receiveOutput is not null) OutputToDelgate(bytes, count);
        else PushRecData(bytes, count);
    }

    protected override void MainThreadUpdate()
    {
        var kcp = kcpObject;
        if (kcp is null) return;
        uint now = GetClockMS();
        HandleRecvQueue();
        if (needKcpUpdateFlag || !everUpdated || IsDue(now, nextKcpUpdateTime))
        {
            kcp.Update(now);
            nextKcpUpdateTime = kcp.Check(now);
            needKcpUpdateFlag = false;
            everUpdated = true;
        }
    }
}

/// <summary>The process's one KCP client.</summary>
public sealed class KCPNet : KCPManager<KCPNet>
{
}
