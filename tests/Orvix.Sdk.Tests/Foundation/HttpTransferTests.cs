/*
 * Runs whole transfers against the loopback server and checks resends, time-outs, the send gate,
 * disposal, headers, log masking, the clock, slow-request events and the proxy. The constructor
 * subscribes to the manager's track event and collects the steps, which tests count to tell a
 * first send from a resend. Endings are told apart by code: 4 for a failed transfer, 6 for a
 * connect time-out, 7 for a whole-transfer time-out. Some settings are process-wide: the base
 * class restores the proxy and the connect time-out, while a test that sets SendGate must clear it
 * itself.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Newtonsoft.Json.Linq;
using Orvix.Tool;
using Orvix.Tool.Http;
using Orvix.Tool.Http.Client;
using Zarvo;

namespace Orvix.Sdk.Tests.Foundation;

public sealed class HttpTransferTests : HttpTestBase
{
    /// <summary>
    /// Steps in the order they were raised. xUnit builds a new instance of the class for each test,
    /// so the list starts empty.
    /// </summary>
    private readonly List<HttpTrackActionType> steps = new();

    public HttpTransferTests()
    {
        TestHttp.Instance.OnHttpTrackEvent += (type, step, record) =>
        {
            Assert.Equal("TestHttp", type);
            steps.Add(step);
        };
    }

    private int Count(HttpTrackActionType step) => steps.Count(s => s == step);

    // ---- resends

    [Fact]
    public void ADroppedConnectionIsSentFiveTimesThenEndsWithCode4()
    {
        // The single scripted reply answers every attempt, so all five connections are dropped.
        Server.Script("/d", new Reply(Drop: true));
        var outcome = Send<Payload>(HTTPMethodType.POST, "/d", new Payload());
        Assert.Equal(5, Server.Hits("/d"));
        Assert.Equal(4, outcome.Code);
        var record = outcome.Record!;
        Assert.Equal((4, 4, 4), (record.errorStatus, record.requestCode, record.statusCode));
        Assert.StartsWith("Request Finished with Error! ", record.errorMessage);
        // tryCount counts resends, not sends: five hits are one first send and four resends.
        Assert.Equal(4, LastRequest.tryCount);
        // A resend raises reTry rather than a second sendRequest, and getResponse comes once at
        // the end even though no reply arrived.
        Assert.Equal((1, 4, 1), (Count(HttpTrackActionType.sendRequest), Count(HttpTrackActionType.reTry), Count(HttpTrackActionType.getResponse)));
        Assert.Single(Cap.Messages, m => m.Contains("[HttpRequest]"));
        var response = Assert.Single(Cap.Messages, m => m.Contains("[HTTPResponse]"));
        Assert.Contains("tryCount = 4 ,RequestState = 4", response);
    }

    [Fact]
    public void AResendThatGetsAReplySucceedsAndTheTotalTimeCoversBothTransfers()
    {
        // Scripted replies are used in order: the first attempt is dropped, the second is answered
        // after 50 ms.
        Server.Script("/d", new Reply(Drop: true), new Reply(200, "{\"v\":3}", DelayMs: 50));
        var outcome = Send<Payload>(HTTPMethodType.GET, "/d");
        Assert.Equal((0, 3), (outcome.Code, outcome.Response!.v));
        Assert.Equal(1, LastRequest.tryCount);
        // The 50 ms belong to the second attempt, so the total has to include more than the first
        // transfer.
        Assert.True(LastRequest.tickTotalDurationTime >= 50);
        var sendTimes = Server.Requests.Select(r => long.Parse(r.Headers["SendTime"], CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(2, sendTimes.Length);
        // Both attempts may fall into the same millisecond, so equal times are accepted.
        Assert.True(sendTimes[1] >= sendTimes[0]);
    }

    [Fact]
    public void WithRetryOffAFailedTransferIsSentOnce()
    {
        Server.Script("/d", new Reply(Drop: true));
        // The adjustment runs after StartRequest but before a frame is pumped. The request is
        // still waiting to be sent then, so IsReTry is switched off in time.
        var outcome = Send<Payload>(HTTPMethodType.PATCH, "/d", "{}", adjust: r => r.IsReTry = false);
        Assert.Equal((4, 1, 0), (outcome.Code, Server.Hits("/d"), Count(HttpTrackActionType.reTry)));
    }

    [Fact]
    public void RepliesOfAnyStatusAreNeverSentAgain()
    {
        // A 500 is a complete reply, not a failed transfer, so it does not start a resend.
        Server.Script("/e", new Reply(500, "x"));
        var outcome = Send<Payload>(HTTPMethodType.POST, "/e", "{}");
        Assert.Equal((500, 1), (outcome.Code, Server.Hits("/e")));
    }

    // ---- time-outs

    [Fact]
    public void AWholeTransferTimeOutEndsWithCode7AndIsNotSentAgain()
    {
        // The reply takes 3000 ms and the time-out is 1 second, so the request reaches the server
        // but its answer comes too late.
        Server.Script("/slow", new Reply(200, "{}", DelayMs: 3000));
        var outcome = Send<Payload>(HTTPMethodType.GET, "/slow", timeOut: 1);
        Assert.Equal(7, outcome.Code);
        Assert.Equal((7, 7, "The request didn't finished in the given time."), (outcome.Record!.errorStatus, outcome.Record.requestCode, outcome.Record.errorMessage));
        Assert.Equal((1, 0), (Server.Hits("/slow"), Count(HttpTrackActionType.reTry)));
    }

    /// <summary>
    /// The reTry count is one below the attempts: 0 with retry off, 4 with retry on.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 5)]
    public void AConnectTimeOutEndsWithCode6AfterItsResends(bool retry, int attempts)
    {
        // Five attempts at 150 ms spend about 750 ms on connecting, far below the request's 30
        // seconds, so the connect time-out ends it and not the whole-transfer one. DisposeAsync in
        // the base class sets the value back to 60 seconds.
        HttpClientRequest.DefaultConnectTimeout = TimeSpan.FromMilliseconds(150);
        // A listener whose accept queue is full: further connection attempts are left hanging.
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which is read back below.
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        int port = ((IPEndPoint)full.LocalEndPoint!).Port;
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // This connection is never accepted and takes the place in the queue. It has to stay open
        // until the test ends, or a later attempt could get through.
        filler.Connect(IPAddress.Loopback, port);

        var outcome = new Outcome<Payload>();
        // Built step by step instead of through Send, so that IsReTry is set before the start. The
        // headers, too, are then filled in by hand before StartSend.
        var request = TestHttp.Instance.CreatRequest($"http://127.0.0.1:{port}/c", HTTPMethodType.GET, null, outcome.Callback, 30, false);
        request.IsReTry = retry;
        TestHttp.Instance.InitHeaderData(request);
        request.StartSend();
        RunUntil(() => outcome.Called);
        Assert.Equal(6, outcome.Code);
        Assert.Equal((6, 6, "Connecting to the server is timed out"), (outcome.Record!.errorStatus, outcome.Record.statusCode, outcome.Record.errorMessage));
        Assert.Equal(attempts - 1, Count(HttpTrackActionType.reTry));
    }

    // ---- the send gate

    [Fact]
    public void ARequestWaitsForTheSendGateBeforeItConnects()
    {
        Server.Script("/g", new Reply(200, "{\"v\":1}"));
        var gate = new TaskCompletionSource();
        // The gate is process-wide and the base class does not reset it. Without the finally block
        // a failed assertion would leave later requests waiting behind it.
        HttpClientRequest.SendGate = gate.Task;
        try
        {
            var outcome = new Outcome<Payload>();
            TestHttp.Instance.StartRequest(Server.Url("/g"), HTTPMethodType.GET, null, outcome.Callback, 60, false);
            // Frames run while the gate is shut: nothing reaches the server and nothing is answered.
            RunFor(0.2);
            Assert.Equal((0, false), (Server.Hits("/g"), outcome.Called));

            gate.SetResult();
            RunUntil(() => outcome.Called, what: "the reply after the gate opened");
            Assert.Equal((0, 1, 1), (outcome.Code, outcome.Response!.v, Server.Hits("/g")));
        }
        finally
        {
            HttpClientRequest.SendGate = null;
        }
    }

    [Fact]
    public void AGateThatStaysShutEndsTheTransferAtItsTimeOut()
    {
        Server.Script("/g", new Reply(200, "{}"));
        // Nobody keeps the completion source, so this task never completes.
        HttpClientRequest.SendGate = new TaskCompletionSource().Task;
        try
        {
            // Time spent waiting at the gate counts towards the time-out: after 1 second the
            // transfer ends with code 7 and no hit on the server.
            var outcome = Send<Payload>(HTTPMethodType.GET, "/g", timeOut: 1);
            Assert.Equal((7, 0), (outcome.Code, Server.Hits("/g")));
        }
        finally
        {
            HttpClientRequest.SendGate = null;
        }
    }

    // ---- abort and disposal

    [Fact]
    public void ARequestDisposedDuringItsTransferNeverCallsBack()
    {
        Server.Script("/slow", new Reply(200, "{}", DelayMs: 2000));
        var outcome = new Outcome<Payload>();
        var request = TestHttp.Instance.StartGetResponse(Server.Url("/slow"), null, outcome.Callback, 60);
        // Disposing only after the server has the request makes sure that this happens in the
        // middle of a transfer.
        RunUntil(() => Server.Hits("/slow") == 1);
        request.Dispose();
        Assert.Equal(0, TestHttp.Instance.LiveRequestCount);
        // The request leaves the live list at once, but its state reaches done only as further
        // frames run.
        RunUntil(() => request.state == HttpState.done);
        Assert.False(outcome.Called);
        Assert.Equal(1, Count(HttpTrackActionType.disposed));
        // A disposed transfer has its own requestCode, apart from 4 for an error and 7 for a
        // time-out.
        Assert.Equal(5, request.requestCode);
    }

    [Fact]
    public void ClearAllHttpRequestDisposesEveryLiveRequest()
    {
        Server.Script("/slow", new Reply(200, "{}", DelayMs: 2000));
        var outcomes = new[] { new Outcome<Payload>(), new Outcome<Payload>() };
        // ToArray starts both requests here and once. A lazy Select would start new ones each time
        // the sequence is read.
        var requests = outcomes.Select(o => TestHttp.Instance.StartGetResponse(Server.Url("/slow"), null, o.Callback, 60)).ToArray();
        Host.RunFrame();
        TestHttp.Instance.ClearAllHttpRequest();
        RunUntil(() => requests.All(r => r.state == HttpState.done));
        Assert.All(requests, r => Assert.True(r.disposed));
        Assert.All(outcomes, o => Assert.False(o.Called));
    }

    // ---- headers

    [Fact]
    public void TheServerSeesTheServiceHeaders()
    {
        Server.Script("/h", new Reply(200, "{}"));
        var m = TestHttp.Instance;
        m.SetPublicHeader("Authorization", "Bearer abc");
        // An empty value does not remove or replace a header: the server still gets Bearer abc.
        m.SetPublicHeader("Authorization", "");
        m.SetPublicHeader("X-Name", "Zoë");
        // The object is sent as JSON: the null member b is dropped and the character in c is
        // escaped.
        m.AddCustomHeader("X-Json", new { a = 1, b = (string?)null, c = "语" });
        m.SetClientField("deviceModel", "Pixel 手机");
        // Bracketing the send with two readings allows SendTime to be checked without knowing the
        // exact moment.
        long before = DataUtile.GetTimestamp(DateTime.UtcNow);
        Send<Payload>(HTTPMethodType.POST, "/h", new Payload { v = 1 });
        long after = DataUtile.GetTimestamp(DateTime.UtcNow);
        var h = Assert.Single(Server.Requests).Headers;

        Assert.Equal("application/json", h["Content-Type"]);
        Assert.InRange(long.Parse(h["SendTime"], CultureInfo.InvariantCulture), before, after);
        Assert.Equal("9.9.9", h["SDKVersion"]);
        Assert.Equal("Bearer abc", h["Authorization"]);
        Assert.Equal("Zo\\u00eb", h["X-Name"]);
        Assert.Equal("{\"a\":1,\"c\":\"\\u8bed\"}", h["X-Json"]);

        var clientData = JObject.Parse(h["ClientData"]);
        // The order is part of the check: the deviceModel set above stands between appBundle and
        // systemMemorySize and is not appended at the end.
        Assert.Equal(new[] { "deviceId", "appVersion", "buildCode", "osVersion", "systemLanguage", "appBundle", "deviceModel", "systemMemorySize" },
            clientData.Properties().Select(p => p.Name));
        Assert.Equal(Device.UniqueIdentifier, (string?)clientData["deviceId"]);
        Assert.Equal(App.Identifier, (string?)clientData["appBundle"]);
        Assert.Equal(HttpManagerBase.buildCode, (string?)clientData["buildCode"]);
        Assert.Equal("Pixel 手机", (string?)clientData["deviceModel"]);
        Assert.Equal(JTokenType.Integer, clientData["systemMemorySize"]!.Type);
        // 0x7E is the last printable ASCII character. The raw header holds only escapes, and
        // parsing it above turned them back into the original text.
        Assert.DoesNotContain(h["ClientData"], c => c > 0x7E);
    }

    [Fact]
    public void ARequestWithoutBodySendsNoContentType()
    {
        Server.Script("/g", new Reply(200, "{}"));
        Send<Payload>(HTTPMethodType.GET, "/g");
        Assert.False(Assert.Single(Server.Requests).Headers.ContainsKey("Content-Type"));
    }

    [Fact]
    public void SecretsNeverReachTheLogInTheClear()
    {
        // Each confidential value in this test contains the word "secret", so one search over all
        // messages covers body, reply, query and header.
        Server.Script("/login", new Reply(200, "{\"code\":0,\"data\":{\"accessToken\":\"secret-access\",\"refreshToken\":\"secret-refresh\"}}"));
        TestHttp.Instance.SetPublicHeader("Authorization", "Bearer secret-bearer");
        var body = new { authCode = "secret-code", refreshToken = "secret-r2", deviceId = "d1" };
        var outcome = Send<JObject>(HTTPMethodType.POST, "/login?access_token=secret-query&x=1", body);
        Assert.Equal(0, outcome.Code);
        // Masking applies to the log only; the server must receive the real value.
        Assert.Equal("Bearer secret-bearer", Server.Requests.Single().Headers["Authorization"]);
        Assert.DoesNotContain(Cap.Messages, m => m.Contains("secret"));
        var request = Assert.Single(Cap.Messages, m => m.Contains("[HttpRequest]"));
        // Masking goes by field name: access_token and deviceId are hidden, while x=1 stays
        // readable.
        Assert.Equal("[OrvixLog][TestHttp]: [HttpRequest]: URL = " + Server.Url("/login?access_token=***&x=1")
                     + ", Method = POST, body = {\"authCode\":\"***\",\"refreshToken\":\"***\",\"deviceId\":\"***\"} ", request);
        Assert.Contains(Cap.Messages, m => m.Contains("[HTTPResponse]") && m.Contains("\"accessToken\":\"***\""));
    }

    [Fact]
    public void SecretsInsideTheErrorTextAreMaskedWhenItIsLogged()
    {
        ExpectError(",\\\"refreshToken\\\":\\\"***\\\",\\\"signature\\\":\\\"***\\\"}\"}, error = System.InvalidOperationException: cb err");
        // The error text is a record whose reply body is a JSON string inside JSON, so its quotes arrive escaped.
        Server.Script("/refresh", new Reply(401, "{\"code\":9,\"refreshToken\":\"secret-echo\",\"signature\":\"secret-sig\"}"));
        var m = TestHttp.Instance;
        var done = false;
        m.StartPost<Payload>(Server.Url("/refresh?signature=secret-q"), null, (_, _, _) =>
        {
            // Set before the throw, since nothing after it would run and the wait below would
            // never end.
            done = true;
            throw new InvalidOperationException("cb err");
        }, 60);
        RunUntil(() => done && m.LiveRequestCount == 0);
        var line = Assert.Single(Lines(LogLevel.Error), l => l.Contains("[CallError]"));
        Assert.DoesNotContain("secret", line);
        // The quotes carry a backslash at this depth, so a mask that looked only for plain quotes
        // would miss these fields.
        Assert.Contains("\\\"refreshToken\\\":\\\"***\\\"", line);
        Assert.DoesNotContain(Cap.Messages, m => m.Contains("secret"));
    }

    // ---- clock

    [Fact]
    public void TheClockIsSetOnceFromTheFirstDateHeader()
    {
        var m = TestHttp.Instance;
        long device = DataUtile.GetTimestamp(DateTime.UtcNow);
        // Until a Date header has been taken over, UTCTime follows the device clock; a second
        // either way is allowed.
        Assert.InRange(m.UTCTime, device - 1000, device + 1000);

        Server.Script("/none", new Reply(200, "{}"));
        Server.Script("/t1", new Reply(200, "{}", Date: "Sun, 27 Dec 2026 12:00:00 GMT"));
        Server.Script("/t2", new Reply(200, "{}", Date: "Mon, 28 Dec 2026 12:00:00 GMT"));
        Send<Payload>(HTTPMethodType.GET, "/t1");
        // Kept in its own variable because the /t2 request below replaces LastRequest.
        var first = LastRequest;
        long d = DataUtile.GetTimestamp(new DateTime(2026, 12, 27, 12, 0, 0));
        // The Date is taken to stem from the middle of the round trip, so half of it, in seconds,
        // is added as milliseconds to the server time and as seconds to the start time.
        float half = (first.endSendTime - first.startSendTime) * 0.5f;
        Assert.Equal(d + (long)(half * 1000f), m.serverTime);
        Assert.Equal(first.startSendTime + half, m.startRunTime);
        // From then on the clock is the stored server time plus the time that has run since
        // startRunTime.
        long expected = m.serverTime + (long)((Time.RealtimeSinceStartup - m.startRunTime) * 1000f);
        Assert.Equal(expected, m.UTCTime);

        Send<Payload>(HTTPMethodType.GET, "/t2");
        // The second header is a day later, so taking it over would show clearly; the stored time
        // stays as it was.
        Assert.Equal(d + (long)(half * 1000f), m.serverTime);
    }

    /// <summary>
    /// Supplies the date and both send times directly, so the clock arithmetic can be checked with
    /// exact numbers and without a transfer.
    /// </summary>
    private sealed class DatedRequest : HttpObject
    {
        public string? Date;
        public override string? GetServerDataTime() => Date;
    }

    [Fact]
    public void HalfTheRoundTripIsAddedToTheDateAndABadDateLeavesTheClockUnset()
    {
        ExpectError("[OrvixLog]: [TestHttp] error = The string 'yesterday-ish' was not recognized as a valid DateTime. There is an unknown word starting at index '");
        var m = TestHttp.Instance;
        m.SetServerTime(new DatedRequest { Date = "yesterday-ish", startSendTime = 10f, endSendTime = 10.4f });
        // A date that cannot be read is logged and does not use up the one chance to set the
        // clock: the valid date further down is still accepted.
        Assert.False(m.isInitServerTime);
        Assert.Contains("[OrvixLog]: [TestHttp] error = ", Lines(LogLevel.Error).Single());
        m.SetServerTime(new DatedRequest { Date = null });
        Assert.False(m.isInitServerTime);

        // The round trip is 0.5 seconds and half of it 0.25, so 250 ms are added to the date and
        // startRunTime becomes 10.25.
        m.SetServerTime(new DatedRequest { Date = "Sun, 27 Dec 2026 12:00:00 GMT", startSendTime = 10f, endSendTime = 10.5f });
        Assert.Equal(DataUtile.GetTimestamp(new DateTime(2026, 12, 27, 12, 0, 0)) + 250, m.serverTime);
        Assert.Equal(10.25f, m.startRunTime);
        // Had this later date been accepted, startRunTime would now be 20.
        m.SetServerTime(new DatedRequest { Date = "Mon, 28 Dec 2026 12:00:00 GMT", startSendTime = 20f, endSendTime = 20f });
        Assert.Equal(10.25f, m.startRunTime);
    }

    // ---- slow requests, events, proxy

    [Fact]
    public void ASlowRequestIsCountedWhileItRunsAndUncountedWhenItEnds()
    {
        Server.Script("/slow", new Reply(200, "{}", DelayMs: 300));
        var m = TestHttp.Instance;
        // The reply takes 300 ms against a bound of 50 ms, so the request turns slow while it is
        // still running.
        m.slowTimeBoundaries = 50;
        var counts = new List<int>();
        var started = new List<HttpObject>();
        var finished = new List<HttpObject>();
        m.OnHttpTimeTooLong += counts.Add;
        m.OnHttpStartEvent += started.Add;
        m.OnHttpFinishedEvent += finished.Add;
        var outcome = Send<Payload>(HTTPMethodType.GET, "/slow");
        Assert.Equal(0, outcome.Code);
        // The event carries the current number of slow requests: 1 when this one passes the bound,
        // 0 when it ends.
        Assert.Equal(new[] { 1, 0 }, counts);
        Assert.Single(started);
        Assert.Single(finished);
    }

    [Fact]
    public void SettingTheSlowBoundAfterTheFirstPumpHasNoEffect()
    {
        Server.Script("/x", new Reply(200, "{}", DelayMs: 100));
        var request = TestHttp.Instance.StartGetResponse<Payload>(Server.Url("/x"), null, null, 60);
        // The first frame fixes the request's settings. The assignments below are ignored without
        // an error, and the old values -1 and false remain.
        Host.RunFrame();
        request.slowTimeBoundaries = 0;
        request.isMask = true;
        Assert.Equal((-1L, false), (request.slowTimeBoundaries, request.isMask));
    }

    [Fact]
    public void TheProcessWideProxyCarriesTheRequests()
    {
        Server.Script("/via-proxy", new Reply(200, "{\"v\":8}"));
        HttpClientRequest.Proxy = new WebProxy(Server.BaseUrl);
        var outcome = new Outcome<Payload>();
        // Names under .invalid are reserved and do not resolve, so a reply can only have come
        // through the proxy. The scripted server plays that proxy and sees the requested host
        // name.
        TestHttp.Instance.StartGetResponse("http://service.invalid/via-proxy", null, outcome.Callback, 60);
        RunUntil(() => outcome.Called);
        Assert.Equal((0, 8), (outcome.Code, outcome.Response!.v));
        Assert.Equal("service.invalid", Server.Requests.Single().Host);
    }
}
