using System.Net;
using System.Net.Sockets;
using Zarvo;
using EngineLog = Zarvo.Log;

namespace Kelvarine.Net.TestServer;

/// <summary>A loopback datagram server that answers every datagram with command 11 and the int32 3.</summary>
public class ServerTest : Behaviour
{
    public Socket? testServer;

    /// <summary>0 takes a free port; the port bound is stored back.</summary>
    public int mLocalPort = 20_236;
    public readonly byte[] recbuffer = new byte[20_480];
    public EndPoint? mRecPoint;
    public Task? recTask;
    public volatile bool taskStart;
    public readonly SendData tetstdata = new(11, 128);

    protected override void Begin()
    {
        testServer = LoopbackDatagram.Bind(ref mLocalPort, "UDP");
        if (testServer is null) return;
        Node.Name = "UDP-" + mLocalPort;
        taskStart = true;
        recTask = Task.Factory.StartNew(ReceiveLoop, TaskCreationOptions.LongRunning);
        App.RunInBackground = true;
        tetstdata.AddInt(3);
        EngineLog.Info("测试UDP服务器启动");
    }

    private void ReceiveLoop()
    {
        LoopbackDatagram.Run(() => taskStart, testServer!, recbuffer, (from, n) =>
        {
            mRecPoint = from;
            // Logged before it is answered: a client that has the answer can find the line.
            EngineLog.Info(string.Format("{0}{1}", ((IPEndPoint)from).Address, BufferBase.ShowBytes(recbuffer, 0, n)));
            testServer!.SendTo(tetstdata.Data, tetstdata.SendLen, SocketFlags.None, from);
        });
    }

    protected override void OnDestroyed()
    {
        taskStart = false;
        testServer?.Close();
    }
}

/// <summary>The socket and the polling loop the datagram test servers share.</summary>
internal static class LoopbackDatagram
{
    public static Socket? Bind(ref int port, string kind)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            s.Bind(new IPEndPoint(IPAddress.Loopback, port));
            port = ((IPEndPoint)s.LocalEndPoint!).Port;
            return s;
        }
        catch (SocketException ex)
        {
            s.Close();
            EngineLog.Error(kind + " test server: port " + port + " cannot be bound: " + ex.Message);
            return null;
        }
    }

    /// <summary>Polls the socket, pausing 1 ms a pass, and hands each datagram of at least one byte to the handler.</summary>
    public static void Run(Func<bool> running, Socket socket, byte[] buffer, Action<EndPoint, int> handle)
    {
        while (running())
        {
            try
            {
                if (socket.Available > 0)
                {
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    int n = socket.ReceiveFrom(buffer, ref from);
                    if (n >= 1) handle(from, n);
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // The destroyed server's closed socket ends the loop without an error line.
                if (!running()) return;
                EngineLog.Error("UDP接收线程异常:" + ex.Message);
            }
            Thread.Sleep(1);
        }
    }
}
