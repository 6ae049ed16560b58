using Kelvarine.Net.TestServer;
using Zarvo;

namespace App;

/// <summary>A loopback test server and the test component that talks to it; the send and reply lines go to the log.</summary>
public static class NetDemo
{
    public static void Build(NetTestMono.TestType type)
    {
        // The server comes first so that it listens before the client starts.
        var server = new Node("NetDemoServer");
        switch (type)
        {
            case NetTestMono.TestType.TCPTest: server.AddComponent<ServerTestTCP>(); break;
            case NetTestMono.TestType.UDPTest: server.AddComponent<ServerTest>(); break;
            case NetTestMono.TestType.KCPTest: server.AddComponent<ServerTestKCP>(); break;
        }
        var client = new Node("NetTestMono");
        client.AddComponent<NetTestMono>().type = type;
        // The send and reply lines show in the log window as well as on the console.
        Kelvarine.Log.LogToFile.ShowLogView();
        if (Node.FindObjectOfType<Kelvarine.Log.LogWindow>() is { } view) view.IsOpen = true;
    }
}
