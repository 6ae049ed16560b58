using System.Net;
using System.Net.Sockets;

namespace Kelvarine.Net;

/// <summary>
/// What the datagram transports share: a socket bound to the first free local port from <see cref="mLocalPort"/>
/// up, datagrams sent to the target endpoint, and a receive loop that keeps only datagrams from the server's address.
/// </summary>
public abstract class DatagramManager<T> : NetBase<T> where T : DatagramManager<T>, new()
{
    public IPEndPoint? mTargetPoint;
    public EndPoint? mRecPoint;
    public IPAddress? mServerIP;
    public int mLocalPort;

    protected DatagramManager(int firstLocalPort)
    {
        mNetTag = typeof(T).Name;
        mLocalPort = firstLocalPort;
    }

    /// <summary>Datagrams go to the endpoint from now on; the receive filter keeps the server's address.</summary>
    public void ChangetTargetPoint(IPEndPoint point) => mTargetPoint = point;

    /// <summary>Resolves the server, opens the socket and binds it; throws on any failure.</summary>
    protected void OpenDatagramSocket()
    {
        var addresses = GetServerIpAddress(mHostName);
        if (addresses.Count == 0) throw new SocketException((int)SocketError.HostNotFound);
        var server = addresses[0];
        mServerIP = server;
        var s = new Socket(server.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        mSocket = s;
        mTargetPoint = new IPEndPoint(server, mPort);
        mRecPoint = new IPEndPoint(server, mPort);
        var any = server.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any;
        int first = mLocalPort;
        for (int port = first; ; port++)
        {
            if (port > IPEndPoint.MaxPort) throw new InvalidOperationException("no free local port from " + first + " to 65535");
            try
            {
                s.Bind(new IPEndPoint(any, port));
                mLocalPort = port;
                break;
            }
            catch (SocketException)
            {
                // Taken: the next one up.
            }
        }
        mStartThread = true;
    }

    /// <summary>Starts the first receive and logs the link as made.</summary>
    protected void CreatSendAndRecThread()
    {
        CreatRec();
        DLog.Log(mNetTag + "建立连接完成");
    }

    protected void CreatRec() => StartReceiveAsync(true);

    protected void StartReceiveAsync(bool deferImmediate)
    {
        var e = receiveAsyncEvent;
        while (true)
        {
            var s = mSocket;
            if (s is null || !mStartThread) return;
            e.RemoteEndPoint = mRecPoint;
            e.SetBuffer(mRecbuffer, 0, mReadMaxLen);
            bool pending;
            try
            {
                pending = s.ReceiveFromAsync(e);
            }
            catch (Exception ex) when (!deferImmediate && ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // The socket was closed under the loop.
                return;
            }
            if (pending) return;
            if (deferImmediate)
            {
                ThreadPool.UnsafeQueueUserWorkItem(_ => ReceiveAsyncCallback(s, e), null);
                return;
            }
            if (!ReceiveDone(e)) return;
        }
    }

    protected override void ReceiveAsyncCallback(object? sender, SocketAsyncEventArgs e)
    {
        if (ReceiveDone(e)) StartReceiveAsync(false);
    }

    /// <summary>True while the loop goes on: receive errors are logged, only a closed socket ends it.</summary>
    private bool ReceiveDone(SocketAsyncEventArgs e)
    {
        if (e.SocketError != SocketError.Success)
        {
            if (mSocket is null || !mStartThread || e.SocketError == SocketError.OperationAborted) return false;
            DLog.Log(mNetTag + ":ReceiveMessage->" + e.SocketError);
            return true;
        }
        int n = e.BytesTransferred;
        if (n > 0 && e.RemoteEndPoint is IPEndPoint from && from.Address.Equals(mServerIP))
            Processingdata(n, mRecbuffer);
        return true;
    }

    /// <summary>One datagram, one packet: the packet at its start, which must lie wholly inside it.</summary>
    protected static ReceiveData ReadDatagram(byte[] bytes, int count, string what = "datagram")
    {
        var head = BufferBase.headInfo;
        if (count < head.packageHeadLen)
            throw new InvalidDataException("a " + what + " of " + count + " bytes is shorter than the " + head.packageHeadLen + "-byte head");
        int full = BufferBase.CheckedFullLength(head, head.ReadHeadLen(bytes, 0));
        if (full > count)
            throw new InvalidDataException("a " + what + " of " + count + " bytes is shorter than its packet of " + full + " bytes");
        return new ReceiveData(bytes, 0);
    }
}

/// <summary>The datagram transport: each packet one datagram to the server, each datagram from the server's address one packet.</summary>
public class UDPManager<T> : DatagramManager<T> where T : UDPManager<T>, new()
{
    public UDPManager() : base(30_379) { }

    protected override void ConnectToServer()
    {
        if (!BeginConnect()) return;
        Task.Run(UDPConnect);
    }

    /// <summary>The connect routine, on a pool task.</summary>
    protected void UDPConnect()
    {
        try
        {
            OpenDatagramSocket();
            if (AbandonedByDispose()) return;
            CreatSendAndRecThread();
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            DLog.LogError(mNetTag + ":" + ex.Message);
            CloseSRThread();
            if (AbandonedByDispose()) return;
            QueueStatus(MessageType.ConectError, mNetTag + "建立连接失败. " + ex.Message);
            return;
        }
        if (AbandonedByDispose()) return;
        mState = TcpState.Connected;
        QueueStatus(MessageType.Connected, mNetTag + "建立连接完成.");
    }

    protected override void PushRecData(byte[] bytes, int count)
    {
        try
        {
            var packet = ReadDatagram(bytes, count);
            mResultDataList.Enqueue(packet);
            DebugMsg(packet.Cmd, packet.Data, 0, packet.Len, "接收-ReceiveData", true);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or InvalidDataException)
        {
            DLog.LogError(mNetTag + "-" + ex.Message);
        }
    }

    public override bool Send(SendData data)
    {
        if (data is null || mSocket is null) return false;
        var bytes = data.Data;
        bool sent = Send(bytes, data.SendLen);
        DebugMsg(data.Cmd, bytes, 0, data.SendLen, "UDPSend", true);
        return sent;
    }

    public override bool Send(byte[] bytes, int count)
    {
        var s = mSocket;
        if (bytes is null || s is null || mTargetPoint is null) return false;
        return StartSend(s, bytes, count, mTargetPoint);
    }

    protected override void MainThreadUpdate() => UpdateRecMsg();
}

/// <summary>The process's one UDP client.</summary>
public sealed class UDPNet : UDPManager<UDPNet>
{
}
