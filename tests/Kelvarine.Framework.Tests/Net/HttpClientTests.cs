/*
 * Exercises the HttpManager clients through HttpNet and a second type, OtherNet, mostly against a
 * raw loopback server that records what it receives. A start method makes a request and puts it
 * among the client's live ones; the client works them off frame by frame while its node is active,
 * and the callback fills an Outcome. Results show only after frames have run, so tests wait with
 * RunUntil or step Host.RunFrame. Cases that need no network pass true as the last start argument,
 * which ends the request with code 4 and sends nothing.
 */
using Fixtures.Http;
using Kelvarine.Net.Http;
using Newtonsoft.Json.Linq;
using Zarvo;

namespace Kelvarine.Framework.Tests.Net;

/// <summary>
/// Request body and reply body alike. A null name is left out when sent: new Reply { v = 1 } goes
/// as {"v":1}.
/// </summary>
public sealed class Reply
{
    public int v;
    public string? name;
}

/// <summary>A second client type, for what the clients share.</summary>
public sealed class OtherNet : HttpManager<OtherNet>
{
}

/// <summary>The outcome of one request, as its callback received it.</summary>
public sealed class Outcome<R>
{
    /// <summary>
    /// Counted rather than flagged, so a request that reports twice is caught; the other fields
    /// keep just the last report.
    /// </summary>
    public int Calls;
    public R? Response;
    public string? Error;
    /// <summary>
    /// -99 is neither 0, the code of a good reply, nor 4, so an outcome that was never called
    /// cannot pass a check of the code.
    /// </summary>
    public int Code = -99;

    public bool Called => Calls > 0;

    public HttpResponseEvent<R> Callback => (r, e, c) =>
    {
        Calls++;
        Response = r;
        Error = e;
        Code = c;
    };

    public HttpErrorObject? Record => Kelvarine.Tool.DataConvert.FromJson<HttpErrorObject>(Error);
}

public sealed class HttpClientTests : NetTestBase
{
    private const string Body = "{\"v\":7,\"name\":\"x\"}";

    /// <summary>
    /// Find comes before any use of HttpNet.Instance, because that first use creates the node.
    /// JObject keeps properties in the order of the text, so comparing the names checks the order
    /// sent as well.
    /// </summary>
    [Fact]
    public void The_first_request_creates_the_client_and_sends_the_seven_device_fields_in_order()
    {
        using var server = new RawHttpServer(_ => new RawReply(200, Body));
        Assert.Null(Node.Find("HttpNet"));
        var outcome = new Outcome<Reply>();
        HttpNet.Instance.SetPublicHeader("X-Game", "mine");
        HttpNet.Instance.StartPost(server.Url("/p"), new Reply { v = 1 }, outcome.Callback);
        RunUntil(() => outcome.Called);

        Assert.Equal((0, 7, "x"), (outcome.Code, outcome.Response!.v, outcome.Response.name));
        var node = Node.Find("HttpNet");
        Assert.NotNull(node);
        Assert.True(node!.HideFlags.HasFlag(HideFlags.HideInHierarchy));
        var seen = server.Requests.Single();
        var client = JObject.Parse(seen.Header("ClientData")!);
        Assert.Equal(["deviceId", "appVersion", "osVersion", "systemLanguage", "appBundle", "deviceModel", "systemMemorySize"],
            client.Properties().Select(p => p.Name));
        Assert.Equal(Device.UniqueIdentifier, (string?)client["deviceId"]);
        Assert.Equal(JTokenType.Integer, client["systemMemorySize"]!.Type);
        Assert.Equal("mine", seen.Header("X-Game"));
        Assert.Null(seen.Header("SendTime"));
        Assert.Equal("{\"v\":1}", seen.BodyText);
        Assert.Contains(Messages, m => m.Contains("[HttpNet]: Type = HttpNet Inited."));
        Assert.Equal(0, HttpNet.Instance.LiveRequestCount);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The client data is built for each request: channel is missing from the first and present in
    /// the second. Waiting for the first callback fixes their order in server.Requests.
    /// </summary>
    [Fact]
    public void A_field_set_later_shows_in_the_next_requests_client_data()
    {
        using var server = new RawHttpServer(_ => new RawReply(200, Body));
        var first = new Outcome<Reply>();
        HttpNet.Instance.StartGetResponse(server.Url("/a"), null, first.Callback);
        RunUntil(() => first.Called);
        HttpNet.Instance.SetClientField("channel", "steam");
        var second = new Outcome<Reply>();
        HttpNet.Instance.StartGetResponse(server.Url("/b"), null, second.Callback);
        RunUntil(() => second.Called);

        var seen = server.Requests.ToArray();
        Assert.Null(JObject.Parse(seen[0].Header("ClientData")!)["channel"]);
        Assert.Equal("steam", (string?)JObject.Parse(seen[1].Header("ClientData")!)["channel"]);
    }

    /// <summary>
    /// True for isPamarsVaild marks the parameters as unusable. The start still returns a request
    /// object, and the callback waits for the next frame instead of running inside the call. Code 4
    /// goes to the callback while the statuses in the JSON stay 0.
    /// </summary>
    [Fact]
    public void Unusable_parameters_send_nothing_and_report_on_the_next_frame()
    {
        using var server = new RawHttpServer(_ => new RawReply(200, Body));
        var outcome = new Outcome<Reply>();
        var request = HttpNet.Instance.StartPost(server.Url("/never"), new Reply(), outcome.Callback, 60, isPamarsVaild: true);
        Assert.False(outcome.Called);
        Host.RunFrame();

        Assert.Equal(1, outcome.Calls);
        Assert.Null(outcome.Response);
        Assert.Equal(4, outcome.Code);
        Assert.Equal("{\"errorStatus\":0,\"requestCode\":0,\"statusCode\":0,\"responseCode\":0,\"exceptionStatus\":0,\"errorMessage\":\"Params is invaild\"}",
            outcome.Error);
        Assert.Equal(HttpState.done, request.state);
        Assert.IsType<HttpPamarsInvalid<Reply>>(request);
        Assert.Contains(Messages, m => m.Contains("[StartRequest+PamarsInvalid]: Params is invaild. URL:" + server.Url("/never")));
        Assert.Equal(0, server.Count);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The first ThrowError settles the request, so the later StartSend and ThrowError change
    /// nothing. The JSON statuses are 4 here, apart from exceptionStatus, unlike the 0s for
    /// unusable parameters. The second frame would bring out a double report.
    /// </summary>
    [Fact]
    public void ThrowErrorFailsAnUnstartedRequestWithEveryCode4AndLaterStartsDoNothing()
    {
        using var server = new RawHttpServer(_ => new RawReply(200, Body));
        var outcome = new Outcome<Reply>();
        var request = HttpNet.Instance.CreatRequest(server.Url("/x"), HTTPMethodType.POST, null, outcome.Callback, 60, false);
        request.ThrowError("broken");
        request.StartSend();
        request.ThrowError("second");
        Host.RunFrame();
        Host.RunFrame();

        Assert.Equal(1, outcome.Calls);
        Assert.Equal(4, outcome.Code);
        Assert.Equal("{\"errorStatus\":4,\"requestCode\":4,\"statusCode\":4,\"responseCode\":4,\"exceptionStatus\":0,\"errorMessage\":\"broken\"}", outcome.Error);
        Assert.Equal(HttpState.done, request.state);
        Assert.Contains(Messages, m => m.StartsWith("[DLog][HttpNet]: [HTTPResponse]:URL = " + server.Url("/x") + ", error = {\"errorStatus\":4", StringComparison.Ordinal));
        Assert.Equal(0, server.Count);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// True means that an element is null or empty, which is also the sense of the isPamarsVaild
    /// argument. An empty array and a null array hold no such element and give false.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "a", "" }, true)]
    [InlineData(new[] { "a", null }, true)]
    [InlineData(new[] { "a", "b" }, false)]
    [InlineData(null, false)]
    public void IsParamsValidIsTrueWhenAParameterIsMissing(string?[]? parameters, bool missing) =>
        Assert.Equal(missing, HttpManagerBase.IsParamsValid(parameters));

    /// <summary>
    /// A space becomes +, and other escapes are lowercase hex of the UTF-8 bytes: é is C3 A9 and so
    /// %c3%a9.
    /// </summary>
    [Theory]
    [InlineData("a b", "a+b")]
    [InlineData("é/?&=", "%c3%a9%2f%3f%26%3d")]
    [InlineData("Az09-_.~", "Az09-_.~")]
    public void Escape_URL_percent_encodes_utf_8_and_un_escape_URL_reads_it_back(string plain, string escaped)
    {
        Assert.Equal(escaped, HttpManagerBase.EscapeURL(plain));
        Assert.Equal(plain, HttpManagerBase.UnEscapeURL(escaped));
    }

    /// <summary>
    /// The unusable-parameter path needs no server and would report after one frame, so three
    /// silent frames show that the pump stands still. The report is held, not lost, and comes with
    /// the first active frame.
    /// </summary>
    [Fact]
    public void The_client_pumps_only_while_its_node_is_active()
    {
        var outcome = new Outcome<Reply>();
        HttpNet.Instance.Node.SetActive(false);
        HttpNet.Instance.StartPost("http://127.0.0.1:1/p", null, outcome.Callback, 60, true);
        for (int i = 0; i < 3; i++) Host.RunFrame();
        Assert.False(outcome.Called);

        HttpNet.Instance.Node.SetActive(true);
        Host.RunFrame();
        Assert.Equal(1, outcome.Calls);
    }

    /// <summary>
    /// CreatRequest only builds the request; StartSend puts it among the live ones, and a repeat is
    /// ignored. The five extra frames leave time for a second or an idle report to show.
    /// </summary>
    [Fact]
    public void Start_send_twice_adds_once_and_a_request_never_started_never_reports()
    {
        using var server = new RawHttpServer(_ => new RawReply(200, Body));
        var started = new Outcome<Reply>();
        var idle = new Outcome<Reply>();
        var request = HttpNet.Instance.CreatRequest(server.Url("/once"), HTTPMethodType.GET, null, started.Callback, 60, false);
        HttpNet.Instance.CreatRequest(server.Url("/idle"), HTTPMethodType.GET, null, idle.Callback, 60, false);
        request.StartSend();
        request.StartSend();
        Assert.Equal(1, HttpNet.Instance.LiveRequestCount);
        RunUntil(() => started.Called);
        for (int i = 0; i < 5; i++) Host.RunFrame();

        Assert.Equal(1, started.Calls);
        Assert.False(idle.Called);
        Assert.Single(server.Requests);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_slow_request_raises_the_slow_count_and_lowers_it_when_it_leaves()
    {
        // Declared before the server and so disposed after it, because the server's handler waits
        // on this event.
        using var release = new ManualResetEventSlim();
        using var server = new RawHttpServer(_ =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return new RawReply(200, Body);
        });
        var counts = new List<int>();
        var starts = 0;
        var finishes = 0;
        // With a limit of 0 the request counts as slow almost at once, so the test needs no long
        // wait.
        HttpNet.Instance.slowTimeBoundaries = 0;
        HttpNet.Instance.OnHttpTimeTooLong += counts.Add;
        HttpNet.Instance.OnHttpStartEvent += _ => starts++;
        HttpNet.Instance.OnHttpFinishedEvent += _ => finishes++;
        var outcome = new Outcome<Reply>();
        var request = HttpNet.Instance.StartGetResponse(server.Url("/slow"), null, outcome.Callback);

        RunUntil(() => counts.Count == 1);
        Assert.Equal(HttpState.timeTooLong, request.state);
        release.Set();
        RunUntil(() => outcome.Called);

        Assert.Equal(0, outcome.Code);
        // The event passes the number of slow requests: 1 when the mark is set, 0 when the
        // finished request leaves.
        Assert.Equal([1, 0], counts);
        Assert.Equal((1, 1), (starts, finishes));
        Assert.Equal(HttpState.done, request.state);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Many_requests_watched_for_slowness_all_report_once()
    {
        // The slow mark and the end of a transfer race on every one of them; the end must always win.
        using var server = new RawHttpServer(_ => new RawReply(200, Body));
        HttpNet.Instance.slowTimeBoundaries = 0;
        var outcomes = Enumerable.Range(0, 40).Select(_ => new Outcome<Reply>()).ToList();
        foreach (var o in outcomes) HttpNet.Instance.StartGetResponse(server.Url("/many"), null, o.Callback);
        RunUntil(() => outcomes.All(o => o.Called));
        for (int i = 0; i < 3; i++) Host.RunFrame();

        Assert.All(outcomes, o => Assert.Equal((1, 0), (o.Calls, o.Code)));
        Assert.Equal(0, HttpNet.Instance.LiveRequestCount);
    }

    /// <summary>
    /// The throwing request is started first, so the second is still waiting when the exception
    /// comes. The exception has to be caught for that one request, or the second would not get its
    /// code 4 in the same frame.
    /// </summary>
    [Fact]
    public void A_throwing_callback_does_not_stop_the_frames_other_requests()
    {
        ExpectError(",\"errorMessage\":\"Params is invaild\"}, error = System.InvalidOperationException: caller bug");
        var second = new Outcome<Reply>();
        HttpNet.Instance.StartPost<Reply>("http://127.0.0.1:1/a", null, (_, _, _) => throw new InvalidOperationException("caller bug"), 60, true);
        HttpNet.Instance.StartPost("http://127.0.0.1:1/b", null, second.Callback, 60, true);
        Host.RunFrame();

        Assert.Equal((1, 4), (second.Calls, second.Code));
        var error = Assert.Single(Errors);
        Assert.Contains("[CallError]:Fun = StartRequestSend+POST Url = http://127.0.0.1:1/a,Code = 4", error);
        Assert.Contains("caller bug", error);
    }

    /// <summary>
    /// One counter serves both client types, giving 1 and then 2. OtherNet declares no tag of its
    /// own and shows the inherited Http.
    /// </summary>
    [Fact]
    public void Keys_count_from_one_across_the_frameworks_clients()
    {
        var a = HttpNet.Instance.StartPost<Reply>("http://127.0.0.1:1/a", null, null, 60, true);
        var b = OtherNet.Instance.StartPost<Reply>("http://127.0.0.1:1/b", null, null, 60, true);
        Assert.Equal((1, 2), (a.Key, b.Key));
        Assert.Equal(("HttpNet", "Http"), (HttpNet.Instance.Tag, OtherNet.Instance.Tag));
        Host.RunFrame();
    }

    [Fact]
    public void Custom_headers_go_as_json_and_replace_public_ones()
    {
        using var server = new RawHttpServer(_ => new RawReply(200, Body));
        HttpNet.Instance.SetPublicHeader("X-Same", "public");
        HttpNet.Instance.AddCustomHeader("X-Same", "custom");
        HttpNet.Instance.AddCustomHeader("X-Obj", new Reply { v = 2, name = "é" });
        HttpNet.Instance.SetPublicHeader("X-Empty", "");
        var outcome = new Outcome<Reply>();
        HttpNet.Instance.StartGetResponse(server.Url("/h"), null, outcome.Callback);
        RunUntil(() => outcome.Called);

        var seen = server.Requests.Single();
        Assert.Equal("custom", seen.Header("X-Same"));
        Assert.Equal("{\"v\":2,\"name\":\"\\u00e9\"}", seen.Header("X-Obj"));
        Assert.Null(seen.Header("X-Empty"));
    }
}
