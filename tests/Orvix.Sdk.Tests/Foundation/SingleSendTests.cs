using Fixtures.Http;
using Orvix.Tool.Http;

namespace Orvix.Sdk.Tests.Foundation;

/// <summary>Each attempt of a transport is one request on the wire, whatever the platform client would resend.</summary>
public sealed class SingleSendTests : HttpTestBase
{
    private const string Ok = "{\"v\":1}";

    /// <summary>
    /// A server that reads every request and closes without replying; with <paramref name="answerFirst"/> the first
    /// request on the first connection is answered and that connection kept, so the next request reuses it.
    /// </summary>
    private static RawHttpServer Silent(bool answerFirst) =>
        new(r => answerFirst && r.Connection == 1 && r.Path == "/warm" ? new RawReply(200, Ok) : null);

    private HttpObject Start(string kind, string url, HTTPMethodType method, bool retry, Outcome<Payload> outcome)
    {
        HttpObject request;
        if (kind == "worker")
        {
            var worker = new WorkerHttpObject<Payload>(url, new Payload { v = 3 }, method, 10, false) { httpManager = TestHttp.Instance };
            worker.onFinish += (r, _) => outcome.Callback(r, null, 0);
            worker.onError += (code, error, _, _) => outcome.Callback(null, error, code);
            request = worker;
        }
        else
        {
            var transport = new TransportHttpObject<Payload>(url, new Payload { v = 3 }, method, 10, false) { httpManager = TestHttp.Instance };
            transport.onFinish += (r, _) => outcome.Callback(r, null, 0);
            transport.onError += (code, error, _, _) => outcome.Callback(null, error, code);
            request = transport;
        }
        request.IsReTry = retry;
        request.StartSend();
        return request;
    }

    [Theory]
    [InlineData("worker", "GET", true, false, 3)]
    [InlineData("worker", "GET", false, false, 1)]
    [InlineData("worker", "POST", true, false, 3)]
    [InlineData("worker", "GET", true, true, 3)]
    [InlineData("worker", "GET", false, true, 1)]
    [InlineData("transport", "GET", true, false, 1 + TransportHttpObject<Payload>.MaxReTry)]
    [InlineData("transport", "GET", false, false, 1)]
    [InlineData("transport", "GET", false, true, 1)]
    public void AServerThatClosesWithoutReplyGetsOneRequestPerAttempt(string kind, string verb, bool retry, bool reused, int requests)
    {
        ExpectError("[TestHttp]: SendRequest Error = Get Response error = ");
        using var server = Silent(answerFirst: reused);
        var method = Enum.Parse<HTTPMethodType>(verb);
        if (reused)
        {
            var warm = new Outcome<Payload>();
            Start(kind, server.Url("/warm"), HTTPMethodType.GET, retry, warm);
            RunUntil(() => warm.Called);
            Assert.Equal(0, warm.Code);
        }

        var outcome = new Outcome<Payload>();
        Start(kind, server.Url("/drop"), method, retry, outcome);
        RunUntil(() => outcome.Called);

        Assert.NotEqual(0, outcome.Code);
        Assert.Equal(1, outcome.Calls);
        var dropped = server.Requests.Where(r => r.Path == "/drop").ToList();
        Assert.Equal(requests, dropped.Count);
        // The reused case really went out on the kept connection first.
        if (reused) Assert.Equal(1, dropped[0].Connection);
    }

    [Fact]
    public void AReplyEndedByClosingTheConnectionIsStillRead()
    {
        // No length and no chunking: the body runs to the close, which must read as the end and not as a failure.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var seen = "";
            while (!seen.Contains("\r\n\r\n")) seen += System.Text.Encoding.ASCII.GetString(buffer, 0, await stream.ReadAsync(buffer));
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n" + Ok));
        });

        var outcome = new Outcome<Payload>();
        Start("worker", "http://127.0.0.1:" + port + "/close", HTTPMethodType.GET, retry: false, outcome);
        RunUntil(() => outcome.Called);
        Assert.Equal((0, 1), (outcome.Code, outcome.Response!.v));
    }
}
