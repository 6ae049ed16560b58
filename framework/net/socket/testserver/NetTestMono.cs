/*
 * Drives one of three static network clients, chosen by the type field. Wake fills the packet,
 * Begin runs Init, head layout, then Connect on the chosen client, and Tick sends that same packet
 * object whenever the client reports a connection. Begin and Tick both switch on type, so a change
 * made after Begin points Tick at a client that was not set up here.
 */
using Kelvarine.Net;
using Zarvo;

/// <summary>Connects one socket client to a loopback test server and sends command 10 with the int32 4 every frame.</summary>
public class NetTestMono : Behaviour
{
    public enum TestType
    {
        none = 0,
        TCPTest = 1,
        UDPTest = 2,
        KCPTest = 3,
    }

    public TestType type = TestType.TCPTest;
    public string host = "127.0.0.1";
    public int tcpPort = 20_240;
    public int udpPort = 20_236;
    public int kcpPort = 20_250;
    public readonly SendData testData = new(10, 128);

    protected override void Wake() => testData.AddInt(4);

    protected override void Begin()
    {
        switch (type)
        {
            case TestType.TCPTest:
                TCPNet.Init(host, tcpPort, null);
                Prepare();
                TCPNet.ShowMsgLog(true);
                TCPNet.Connect();
                break;
            case TestType.UDPTest:
                UDPNet.Init(host, udpPort, null);
                Prepare();
                UDPNet.ShowMsgLog(true);
                UDPNet.Connect();
                break;
            case TestType.KCPTest:
                KCPNet.Init(host, kcpPort, null);
                Prepare();
                KCPNet.ShowMsgLog(true);
                KCPNet.Connect();
                break;
        }
    }

    /// <summary>
    /// Called between Init and Connect for each transport, and through TCPNet even when the UDP or
    /// KCP client is the one in use.
    /// </summary>
    private static void Prepare() => TCPNet.SetHeadInfo(new SocketDataHead<int, int>(DataHead.CmdPosType.lenFirst, DataHead.ByteLenType.allbytes));

    protected override void Tick()
    {
        // Connecting can outlast Begin, as the UDP client does it on a pool task, so frames before
        // the link is up send nothing.
        switch (type)
        {
            case TestType.TCPTest:
                if (TCPNet.IsConnect()) TCPNet.SendObject(testData);
                break;
            case TestType.UDPTest:
                if (UDPNet.IsConnect()) UDPNet.SendObject(testData);
                break;
            case TestType.KCPTest:
                if (KCPNet.IsConnect()) KCPNet.SendObject(testData);
                break;
        }
    }
}
