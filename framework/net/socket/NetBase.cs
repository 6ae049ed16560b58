using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Zarvo;

namespace Kelvarine.Net;

public enum TcpState
{
    None = 0,
    Connected = 1,
    Connecting = 2,
    Closed = 3,
    Closing = 4,
    Disposed = 5,
}

public enum MessageType
{
    Created = 1,
    Connected = 2,
    ConectError = 3,
    ReceiveError = 4,
    SendError = 5,
    DisConnected = 6,
    Destoryed = 7,
}

/// <summary>How client host names are turned into addresses.</summary>
internal static class NetResolver
{
    internal static readonly Func<string, IPAddress[]> System = Dns.GetHostAddresses;

    /// <summary>Swapped by tests that need a name with a planned set of addresses.</summary>
    internal static Func<string, IPAddress[]> Resolve = System;
}

/// <summary>
/// The socket client shared by the transports: one per concrete class, on a hidden node kept across scenes. Network
/// threads hand packets and status messages to the main thread through concurrent queues; each frame delivers one
/// status message and then, while connected, every queued packet.
/// </summary>
public abstract class NetBase<T> : Behaviour where T : NetBase<T>, new()
{
    public enum IPTYPE
    {
        IPVNONE = 0,
        IPV4ONLY = 1,
        IPV6ONLY = 2,
        IPVALL = 3,
    }

    public delegate void OutputEvent(byte[] bytes, int count);

    public const int mReadMaxLen = 40_960;
    private const int SendRecordCount = 60;
    private const int FramingSize = 409_600;

    private Socket? socket;
    public string mHostName = "";
    public int mPort;
    public int mRecTimeOut;
    public int mSendTimeout;
    public int mReceiveBufferSize = 8_192;
    public int mSendBufferSize = 8_192;
    public bool socketNoDelay = true;
    public string mNetTag = "";
    protected readonly ConcurrentQueue<SocketAsyncEventArgs> cacheAsyncEvent = new();
    protected readonly SocketAsyncEventArgs receiveAsyncEvent = new();
    protected readonly byte[] mRecbuffer = new byte[mReadMaxLen];
    protected readonly BufferBase mBufferData = new(FramingSize);
    protected readonly ConcurrentQueue<ReceiveData> mResultDataList = new();
    protected readonly SafeMap<int, SafeList<Action<object>>> mMsgHandlerList = new();
    protected readonly ConcurrentQueue<NetMessage> mToMainThreadMsgList = new();
    protected OutputEvent? receiveOutput;
    public bool IsShowDebugLog;
    public Action<NetMessage>? MessageDelgate;
    private volatile TcpState state = TcpState.None;
    private volatile bool startThread;
    private volatile bool disposed;

    /// <summary>Held while a connection is being finished or closed, so that a close racing a connect is seen once.</summary>
    protected readonly object closeGate = new();

    /// <summary>Held while the framing buffer is used, so that a close empties it between receives.</summary>
    protected readonly object framingGate = new();

    private static T? sInstance;

    static NetBase()
    {
        // A reset engine forgets its objects without destroying them: the client's socket must not outlive it.
        Runtime.Resetting += static () =>
        {
            var old = sInstance;
            sInstance = null;
            if (old is null) return;
            old.disposed = true;
            old.startThread = false;
            old.KillSocket();
        };
    }

    protected NetBase()
    {
        receiveAsyncEvent.Completed += (s, e) => ReceiveAsyncCallback(s, e);
        for (int i = 0; i < SendRecordCount; i++) cacheAsyncEvent.Enqueue(NewSendRecord());
    }

    protected Socket? mSocket
    {
        get => Volatile.Read(ref socket);
        set => Volatile.Write(ref socket, value);
    }

    public TcpState mState
    {
        get => state;
        protected set => state = value;
    }

    /// <summary>The receive loop runs.</summary>
    protected bool mStartThread
    {
        get => startThread;
        set => startThread = value;
    }

    public bool mDisposed => disposed;

    /// <summary>While true, received packets stay queued.</summary>
    public bool StopUpdateRecMsg { get; set; }

    // ---- the static facade

    /// <summary>The one client of this class; made on first use and after the previous one was destroyed.</summary>
    public static T Instance
    {
        get
        {
            var current = sInstance;
            if (EngineObject.IsAlive(current)) return current!;
            var node = new Node("Net") { HideFlags = HideFlags.HideInHierarchy | HideFlags.HideInInspector };
            EngineObject.KeepAcrossScenes(node);
            current = node.AddComponent<T>();
            sInstance = current;
            current.Oninit();
            node.Name = current.mNetTag + "-Object";
            return current;
        }
    }

    /// <summary>A live client exists (asking <see cref="Instance"/> would not make one).</summary>
    internal static bool HasInstance => EngineObject.IsAlive(sInstance);

    public static void Init(string host, int port, Action<NetMessage>? callback)
    {
        var net = Instance;
        net.InitSocket(host, port);
        net.MessageDelgate = callback;
    }

    public static void Connect() => Instance.ConnectToServer();

    public static bool IsConnect() => Instance.isConnected;

    public static void SetSocketTime(int recTimeOut, int sendTimeOut, int recBufferSize, int sendBufferSize, bool noDelay)
        => Instance.SetTimerOutAndBuffSize(recTimeOut, sendTimeOut, recBufferSize, sendBufferSize, noDelay);

    public static void SetOutputDelgate(OutputEvent? output) => Instance.receiveOutput = output;

    public static void SetHeadInfo(DataHead? head)
    {
        if (head is not null) BufferBase.headInfo = head;
    }

    public static void ShowMsgLog(bool show) => Instance.IsShowDebugLog = show;

    public static bool SendObject(SendData data)
    {
        var net = Instance;
        return net.isConnected && net.Send(data);
    }

    /// <summary>Sends the bytes as they are: no head is added.</summary>
    public static bool SendBytes(byte[] bytes, int count)
    {
        var net = Instance;
        return net.isConnected && net.Send(bytes, count);
    }

    public static void Reg(int cmd, Action<object> handler) => Instance._Reg(cmd, handler);

    public static void UnReg(int cmd, Action<object> handler) => Instance._UnReg(cmd, handler);

    public static void ClearMsgHandler() => Instance.mMsgHandlerList.Clear();

    public static void DisConnect() => Instance._DisConnect();

    public static void ClearNetBuffer() => Instance.ClearBuffer();

    public static void DisposeNet() => Instance.Dispose();

    public static Action<NetMessage>? NetMessageDelage
    {
        get => Instance.MessageDelgate;
        set => Instance.MessageDelgate = value;
    }

    // ---- overridable steps

    public virtual bool isConnected => mState == TcpState.Connected && mSocket is not null;

    protected virtual void Oninit() { }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(sInstance, this)) sInstance = null;
        Dispose(true);
        // Still set only when the client was busy: it hears of its end at once, not through the queue.
        var callback = MessageDelgate;
        if (callback is null) return;
        try
        {
            callback(GetMsgReCallData(MessageType.Destoryed, mNetTag + "- 删除Net对象完成."));
        }
        catch (Exception ex)
        {
            DLog.LogError(ex.ToString());
        }
    }

    /// <summary>Destroys the client's node at once, which disposes the client.</summary>
    public virtual void Dispose()
    {
        if (EngineObject.IsAlive(Node)) EngineObject.DestroyImmediate(Node);
        else Dispose(true);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed) return;
        disposed = true;
        if (mState is TcpState.Connecting or TcpState.Closing) return;
        MessageDelgate = null;
        mMsgHandlerList.Clear();
        _DisConnect();
        mState = TcpState.Disposed;
    }

    protected virtual void InitSocket(string host, int port)
    {
        mHostName = host;
        mPort = port;
        if (EngineObject.IsAlive(Node)) Node.Name = mNetTag + "-Server:" + host;
    }

    protected virtual void ConnectToServer() { }

    protected virtual void SetTimerOutAndBuffSize(int recTimeOut, int sendTimeOut, int recBufferSize, int sendBufferSize, bool noDelay)
    {
        mRecTimeOut = recTimeOut;
        mSendTimeout = sendTimeOut;
        mReceiveBufferSize = recBufferSize;
        mSendBufferSize = sendBufferSize;
        socketNoDelay = noDelay;
        RestSocketInfo();
    }

    /// <summary>Applies the settings to the current stream socket; datagram sockets keep their own.</summary>
    protected virtual void RestSocketInfo()
    {
        var s = mSocket;
        if (s is null || s.SocketType != SocketType.Stream) return;
        try
        {
            s.NoDelay = socketNoDelay;
            s.ReceiveTimeout = mRecTimeOut;
            s.SendTimeout = mSendTimeout;
            s.ReceiveBufferSize = mReceiveBufferSize;
            s.SendBufferSize = mSendBufferSize;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or ArgumentException)
        {
            DLog.LogError(mNetTag + ":SetSocketOption - " + ex.Message);
        }
    }

    /// <summary>Busy: connecting or closing, or disposed (an error).</summary>
    protected virtual bool IsCOrD()
    {
        switch (mState)
        {
            case TcpState.Connecting:
            case TcpState.Closing:
                return true;
            case TcpState.Disposed:
                DLog.LogErrorFormat(mNetTag + "[{0}]Disposed状态下对象已经被释放,请重新建立对象.", mNetTag);
                return true;
            default:
                return false;
        }
    }

    protected virtual bool IsCanConnect() => !IsCOrD() && !isConnected;

    /// <summary>Closes after an error.</summary>
    protected virtual void CloseSRThread()
    {
        mStartThread = false;
        mState = TcpState.Closed;
        KillSocket();
    }

    protected virtual void ClearQueue()
    {
        lock (framingGate) mBufferData.Clear();
        mResultDataList.Clear();
    }

    protected virtual void ClearBuffer() => ClearQueue();

    protected virtual void WaitThreadJoin(Thread? thread) => thread?.Join();

    /// <summary>Closes on request.</summary>
    protected virtual void CloseSocket()
    {
        mStartThread = false;
        KillSocket();
        ClearQueue();
    }

    protected virtual void CloseSocketStart()
    {
        lock (closeGate)
        {
            mState = TcpState.Closing;
            try
            {
                CloseSocket();
                DLog.Log(mNetTag + ":socket is closed!");
            }
            catch (Exception ex)
            {
                DLog.LogError(mNetTag + ":Disconnect - " + ex.Message);
            }
            mState = TcpState.Closed;
            if (!disposed) AddMainThreadMsgReCall(GetMsgReCallData(MessageType.DisConnected, mNetTag + "- 断开连接完成."));
        }
    }

    protected virtual void _DisConnect()
    {
        if (IsCOrD()) return;
        CloseSocketStart();
    }

    protected virtual NetMessage GetMsgReCallData(MessageType type, string text) => new((int)type, text, null);

    /// <summary>Queues a status message; without a status callback it is dropped.</summary>
    protected virtual void AddMainThreadMsgReCall(NetMessage message)
    {
        if (MessageDelgate is not null) mToMainThreadMsgList.Enqueue(message);
    }

    protected virtual void _Reg(int cmd, Action<object> handler)
    {
        lock (mMsgHandlerList)
        {
            if (!mMsgHandlerList.ContainsKey(cmd)) mMsgHandlerList.Add(cmd, new SafeList<Action<object>>());
            var list = mMsgHandlerList[cmd];
            if (!list.Contains(handler)) list.Add(handler);
        }
    }

    protected virtual void _UnReg(int cmd, Action<object> handler)
    {
        lock (mMsgHandlerList)
        {
            if (!mMsgHandlerList.ContainsKey(cmd)) return;
            var list = mMsgHandlerList[cmd];
            list.Remove(handler);
            if (list.Count == 0) mMsgHandlerList.Remove(cmd);
        }
    }

    /// <summary>Calls the command's handlers, the last registered first; a throwing handler ends the calls for this packet.</summary>
    protected virtual void Call(int cmd, object packet)
    {
        Action<object>[] handlers;
        lock (mMsgHandlerList)
        {
            if (!mMsgHandlerList.ContainsKey(cmd)) return;
            handlers = [.. mMsgHandlerList[cmd]];
        }
        try
        {
            for (int i = handlers.Length - 1; i >= 0; i--) handlers[i](packet);
        }
        catch (Exception ex)
        {
            DLog.LogError(ex.ToString());
        }
    }

    /// <summary>Delivers one status message.</summary>
    protected virtual void UpdateReCalledMsg()
    {
        var callback = MessageDelgate;
        if (callback is null || !mToMainThreadMsgList.TryDequeue(out var message)) return;
        try
        {
            callback(message);
        }
        catch (Exception ex)
        {
            DLog.LogError(ex.ToString());
        }
    }

    /// <summary>Delivers every queued packet.</summary>
    protected virtual void UpdateRecMsg()
    {
        if (StopUpdateRecMsg || receiveOutput is not null) return;
        while (mResultDataList.TryDequeue(out var packet))
        {
            try
            {
                Call(packet.Cmd, packet);
            }
            catch (Exception ex)
            {
                DLog.LogError(ex.ToString());
            }
        }
    }

    protected virtual void Processingdata(int count, byte[] bytes)
    {
        DebugMsg(-1, bytes, 0, count, "接收-bytes", true);
        if (receiveOutput is not null) OutputToDelgate(bytes, count);
        else PushRecData(bytes, count);
    }

    protected virtual void PushRecData(byte[] bytes, int count) { }

    protected virtual void OutputToDelgate(byte[] bytes, int count)
    {
        try
        {
            receiveOutput?.Invoke(bytes, count);
        }
        catch (Exception ex)
        {
            DLog.LogError(ex.ToString());
        }
    }

    protected virtual void DebugMsg(int cmd, byte[] bytes, int offset, int count, string title, bool complete)
    {
        if (!IsShowDebugLog) return;
        DLog.LogFormat("{0}-cmd:{1} title:{2}  长度:{3}  内容:{4}", mNetTag, cmd, title, count, BufferBase.ShowBytes(bytes, offset, count));
    }

    public virtual bool Send(SendData data) => false;

    public virtual bool Send(byte[] bytes, int count) => false;

    protected virtual void SendAsyncCallback(object? sender, SocketAsyncEventArgs e)
    {
        e.SetBuffer(null, 0, 0);
        e.RemoteEndPoint = null;
        cacheAsyncEvent.Enqueue(e);
    }

    protected virtual void ReceiveAsyncCallback(object? sender, SocketAsyncEventArgs e) { }

    protected virtual void MainThreadUpdate() { }

    protected override void Tick()
    {
        UpdateReCalledMsg();
        if (isConnected) MainThreadUpdate();
    }

    // ---- shared steps

    /// <summary>
    /// The host's addresses, IPv4 first (in the reverse of the resolver's order), then the others in its order.
    /// </summary>
    protected List<IPAddress> GetServerIpAddress(string host)
    {
        var result = new List<IPAddress>();
        try
        {
            var found = NetResolver.Resolve(host);
            DLog.Log("HostName: " + host + " Length:" + found.Length);
            foreach (var address in found)
            {
                if (address.AddressFamily == AddressFamily.InterNetwork) result.Insert(0, address);
                else result.Add(address);
            }
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            DLog.LogErrorFormat("[Get IPAddress error] HostName:{0} IP:{1} ErrorMessage:{2}", host, result.Count, ex.Message);
        }
        return result;
    }

    protected SocketAsyncEventArgs GetSocketAsyncEvent() => cacheAsyncEvent.TryDequeue(out var e) ? e : NewSendRecord();

    private SocketAsyncEventArgs NewSendRecord()
    {
        var e = new SocketAsyncEventArgs();
        e.Completed += (s, args) => SendAsyncCallback(s, args);
        return e;
    }

    /// <summary>Starts an asynchronous send with a pooled record; a send the platform finishes at once is finished here.</summary>
    protected bool StartSend(Socket s, byte[] bytes, int count, EndPoint? target)
    {
        var e = GetSocketAsyncEvent();
        e.SetBuffer(bytes, 0, count);
        e.RemoteEndPoint = target;
        try
        {
            bool pending = target is null ? s.SendAsync(e) : s.SendToAsync(e);
            if (!pending) SendAsyncCallback(s, e);
            return true;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            DLog.Log(mNetTag + ":SendMessageThread->" + ex.Message);
            e.SetBuffer(null, 0, 0);
            e.RemoteEndPoint = null;
            cacheAsyncEvent.Enqueue(e);
            return false;
        }
    }

    /// <summary>The checks before a connection on a pool task; true when it may start (the state is then Connecting).</summary>
    protected bool BeginConnect()
    {
        if (IsCOrD())
        {
            DLog.LogErrorFormat(mNetTag + "[{0}]Closing or Connecting.", mNetTag);
            return false;
        }
        if (isConnected)
        {
            DLog.LogErrorFormat(mNetTag + "[{0}] Connected now.", mNetTag);
            return false;
        }
        mState = TcpState.Connecting;
        return true;
    }

    /// <summary>
    /// A connect routine that ends after its client was disposed closes what it opened and reports nothing: nobody
    /// is left to hear it.
    /// </summary>
    protected bool AbandonedByDispose()
    {
        if (!disposed) return false;
        mStartThread = false;
        KillSocket();
        mState = TcpState.Disposed;
        return true;
    }

    protected void QueueStatus(MessageType type, string text) => AddMainThreadMsgReCall(GetMsgReCallData(type, text));

    /// <summary>Shuts a connected stream socket down, closes the socket and drops it, ignoring errors of both steps.</summary>
    protected void KillSocket()
    {
        var s = Interlocked.Exchange(ref socket, null);
        if (s is null) return;
        try
        {
            if (s.SocketType == SocketType.Stream && s.Connected) s.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
        try
        {
            s.Close();
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
    }
}
