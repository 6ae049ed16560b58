/*
 * Accepts loopback TCP clients on a long-running task and answers each of them from asynchronous
 * callbacks. Begin binds the listener and starts AcceptLoop, which wraps every accepted socket in
 * a UserObject, records it in userMap and starts its first receive. From there the connection
 * keeps itself going: OnReceived sends a reply and begins the next receive, until a read fails or
 * returns nothing. The accept task takes no part in that traffic.
 */
using System.Net;
using System.Net.Sockets;
using Zarvo;
using EngineLog = Zarvo.Log;

namespace Kelvarine.Net.TestServer;

/// <summary>A loopback stream server that answers every completed receive with command 11 and the int32 3.</summary>
public class ServerTestTCP : Behaviour
{
    /// <summary>0 takes a free port; the port bound is stored back.</summary>
    public int mPort = 20_240;
    public Socket? testServer;
    public Task? recTask;
    /// <summary>
    /// Volatile because the accept task reads it while Begin and OnDestroyed write it.
    /// </summary>
    public volatile bool taskStart;
    public readonly SafeMap<int, UserObject> userMap = new();

    protected override void Begin()
    {
        try
        {
            var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            server.Bind(new IPEndPoint(IPAddress.Loopback, mPort));
            // Up to 100 is asked for as the backlog of connections waiting to be accepted.
            server.Listen(100);
            mPort = ((IPEndPoint)server.LocalEndPoint!).Port;
            // Stored only once bind and listen have succeeded, so a failed start leaves the field
            // null for OnDestroyed.
            testServer = server;
        }
        catch (SocketException ex)
        {
            EngineLog.Error("TCP test server: port " + mPort + " cannot be bound: " + ex.Message);
            return;
        }
        Node.Name = "TCP-" + mPort;
        // Set ahead of the task, whose loop would otherwise see false and finish immediately.
        taskStart = true;
        recTask = Task.Factory.StartNew(AcceptLoop, TaskCreationOptions.LongRunning);
        App.RunInBackground = true;
        EngineLog.Info("测试TCP服务器启动");
    }

    private void AcceptLoop()
    {
        while (taskStart)
        {
            EngineLog.Info("等待一个新玩家");
            Socket client;
            try
            {
                // Blocks until a client arrives; closing the listener in OnDestroyed is what makes
                // it throw and release the task.
                client = testServer!.Accept();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // A cleared flag means the exception came with shutdown; otherwise the error is
                // logged and accepting goes on.
                if (!taskStart) return;
                EngineLog.Error("TCP test server: accept failed: " + ex.Message);
                continue;
            }
            var user = new UserObject(client);
            // Added before the first receive, so a connection is in the map before any of its data
            // is handled.
            userMap.Add(user.Key, user);
            EngineLog.Info("新玩家." + user.Key);
            user.BeginReceive();
        }
    }

    protected override void OnDestroyed()
    {
        taskStart = false;
        testServer?.Close();
    }

    /// <summary>One accepted connection.</summary>
    public class UserObject
    {
        /// <summary>
        /// The next key; static, so numbering runs on across every server in the process.
        /// </summary>
        private static int countIndex = 1;

        public readonly int Key;
        public readonly Socket socket;
        public readonly AsyncCallback recCallback;
        public readonly AsyncCallback sendCallback;
        /// <summary>
        /// Reused by each receive of this connection, which works because only one is outstanding
        /// at a time; one read yields at most 102,400 bytes.
        /// </summary>
        public readonly byte[] recBuffer = new byte[102_400];

        public UserObject(Socket socket)
        {
            // Increment returns the new value, so subtracting 1 gives the old one: the first user
            // gets 2 - 1 = 1, the second 3 - 1 = 2.
            Key = Interlocked.Increment(ref countIndex) - 1;
            this.socket = socket;
            recCallback = OnReceived;
            sendCallback = OnSent;
        }

        public void BeginReceive()
        {
            try
            {
                socket.BeginReceive(recBuffer, 0, recBuffer.Length, SocketFlags.None, recCallback, null);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                EngineLog.Info(string.Format("TCP Rec Error.{0}", ex.Message));
            }
        }

        public void BeginSend(byte[] bytes, int offset, int count)
        {
            try
            {
                socket.BeginSend(bytes, offset, count, SocketFlags.None, out var error, sendCallback, null);
                // This overload reports socket errors through the out value; IOPending only means
                // the send is still under way.
                if (error != SocketError.Success && error != SocketError.IOPending) EngineLog.Error(string.Format("TCP Send Error.{0}", error));
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                EngineLog.Info(string.Format("TCP Send Error.{0}", ex.Message));
            }
        }

        private void OnReceived(IAsyncResult result)
        {
            int n;
            try
            {
                n = socket.EndReceive(result);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // Folds a failed read into the same path as 0, which is the peer's orderly end of
                // stream.
                n = -1;
            }
            if (n <= 0)
            {
                // The peer has gone.
                socket.Close();
                return;
            }
            // The read is logged before it is answered: a client that has the answer can find the line.
            EngineLog.Info(string.Format("{0}{1}", socket.LocalEndPoint, BufferBase.ShowBytes(recBuffer, 0, n)));
            // Replies count reads, not packets: two client packets arriving in one read get one
            // reply, one packet split over two reads gets two. A fresh SendData keeps each pending
            // send's bytes its own.
            var reply = new SendData(11, 128);
            reply.AddInt(3);
            BeginSend(reply.Data, 0, reply.SendLen);
            // Comes after the log line, since the next receive overwrites recBuffer.
            BeginReceive();
        }

        private void OnSent(IAsyncResult result)
        {
            try
            {
                // Completes the send begun in BeginSend; a failure here is dropped without a log
                // line.
                socket.EndSend(result);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
            }
        }
    }
}
