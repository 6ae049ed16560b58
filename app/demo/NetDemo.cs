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
        }
        var client = new Node("NetTestMono");
        client.AddComponent<NetTestMono>().type = type;
    }
}
