using System.Net.Sockets;

namespace Kelvarine.Net;

/// <summary>
/// The stream transport: connects on a pool task walking the host's addresses, receives continuously into the
/// receive buffer, frames packets on the completion thread and sends with pooled records.
/// </summary>
public class TcpManager<T> : NetBase<T> where T : TcpManager<T>, new()
{
    public TcpManager()
    {
        mNetTag = typeof(T).Name;
    }

    public override bool isConnected => base.isConnected && mSocket is { Connected: true };

    protected override void ConnectToServer()
    {
        if (!BeginConnect()) return;
        Task.Run(ThreatConnect);
    }

    protected override void PushRecData(byte[] bytes, int count)
    {
        lock (framingGate)
        {
            mBufferData.Push(bytes, count);
            while (mBufferData.IsFullData())
            {
                var packet = mBufferData.GetReceiveData();
                mResultDataList.Enqueue(packet);
                DebugMsg(packet.Cmd, packet.Data, 0, packet.Len, "接收-ReceiveData", true);
            }
        }
    }

    public override bool Send(SendData data)
    {
        if (data is null || mSocket is null) return false;
        var bytes = data.Data;
        bool sent = Send(bytes, data.SendLen);
        DebugMsg(data.Cmd, bytes, 0, data.SendLen, "TCPSend", true);
        return sent;
    }

    public override bool Send(byte[] bytes, int count)
    {
        var s = mSocket;
        if (bytes is null || s is null) return false;
        return StartSend(s, bytes, count, null);
    }

    protected override void SendAsyncCallback(object? sender, SocketAsyncEventArgs e)
    {
        if (e.SocketError != SocketError.Success)
        {
            DLog.Log(mNetTag + ":SendMessageThread->" + e.SocketError);
            lock (closeGate)
            {
                if (mStartThread)
                {
                    CloseSRThread();
                    QueueStatus(MessageType.SendError, mNetTag + "-" + "sending " + e.Count + " bytes failed: " + e.SocketError);
                }
            }
        }
        base.SendAsyncCallback(sender, e);
    }

    protected override void ReceiveAsyncCallback(object? sender, SocketAsyncEventArgs e)
    {
        if (ReceiveDone(e)) StartReceiveAsync(false);
    }

    protected override void MainThreadUpdate() => UpdateRecMsg();

    /// <summary>The connect routine, on a pool task.</summary>
    protected void ThreatConnect()
    {
        bool connected;
        try
        {
            connected = TCPConnect();
        }
        catch (Exception ex)
        {
            DLog.LogError(mNetTag + ":" + ex.Message);
            connected = false;
        }
        if (AbandonedByDispose()) return;
        if (!connected)
        {
            CloseSRThread();
            QueueStatus(MessageType.ConectError, mNetTag + "Connect fail. ");
            return;
        }
        // A peer that closes at once must find the client connected: its close waits for this block.
        lock (closeGate)
        {
            try
            {
                lock (framingGate) mBufferData.Clear();
                mResultDataList.Clear();
                mStartThread = true;
                CreatRec();
                DLog.Log("收发线程启动!");
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                CloseSRThread();
                QueueStatus(MessageType.ConectError, mNetTag + "Connect fail. " + ex.Message);
                return;
            }
            mState = TcpState.Connected;
            QueueStatus(MessageType.Connected, mNetTag + " Connected.");
        }
    }

    /// <summary>Tries each address in turn; true once one connects.</summary>
    protected bool TCPConnect()
    {
        var addresses = GetServerIpAddress(mHostName);
        if (addresses.Count == 0)
        {
            DLog.LogError("IPAddress List.Count = 0!");
            return false;
        }
        foreach (var address in addresses)
        {
            DLog.LogFormat("[Start Connect] HostName:{0} IpAddress:{1} AddressFamily:{2}", mHostName, address, address.AddressFamily);
            try
            {
                mSocket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                RestSocketInfo();
                mSocket!.Connect(address, mPort);
                DLog.Log("Connected!");
                return true;
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or NullReferenceException)
            {
                DLog.LogErrorFormat("[Connect Error] HostName:{0} IpAddress:{1} AddressFamily:{2} ErrorMessage:{3}", mHostName, address, address.AddressFamily, ex.Message);
                KillSocket();
            }
        }
        return false;
    }

    /// <summary>The first receive of a connection; one the platform finishes at once is handled on the pool, after the connect is done.</summary>
    protected void CreatRec() => StartReceiveAsync(true);

    /// <summary>Receives until a receive is pending; completions the platform finishes at once are handled in this loop, not by nesting.</summary>
    protected void StartReceiveAsync(bool deferImmediate)
    {
        var e = receiveAsyncEvent;
        while (true)
        {
            var s = mSocket;
            if (s is null) return;
            e.SetBuffer(mRecbuffer, 0, mReadMaxLen);
            bool pending;
            try
            {
                pending = s.ReceiveAsync(e);
            }
            catch (Exception ex) when (!deferImmediate && ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                ReceiveFailed(ex.Message);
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

    /// <summary>Handles one finished receive; true when the next one should start.</summary>
    private bool ReceiveDone(SocketAsyncEventArgs e)
    {
        if (e.SocketError != SocketError.Success)
        {
            ReceiveFailed(e.SocketError.ToString());
            return false;
        }
        int n = e.BytesTransferred;
        if (n == 0)
        {
            // The peer closed the connection.
            lock (closeGate)
            {
                if (mStartThread) CloseSocketStart();
            }
            return false;
        }
        try
        {
            Processingdata(n, mRecbuffer);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            // A length the framing refuses leaves the stream without a packet boundary: the connection cannot go on.
            DLog.LogError(mNetTag + "-" + ex.Message);
            ReceiveFailed(ex.Message);
            return false;
        }
        return mStartThread;
    }

    private void ReceiveFailed(string reason)
    {
        DLog.Log(mNetTag + ":ReceiveMessage->" + reason);
        lock (closeGate)
        {
            if (!mStartThread) return;
            CloseSRThread();
            QueueStatus(MessageType.ReceiveError, mNetTag + "-" + reason);
        }
    }
}

/// <summary>The process's one TCP client.</summary>
public sealed class TCPNet : TcpManager<TCPNet>
{
}
