/*
 * Runs the framework's HTTP request objects against a local RawHttpServer, or against a port that
 * refuses connections. Their Get and Post routines are started on a RoutineHost and advance as
 * frames are run. Run is the usual path: it counts completions, starts the routine, waits for the
 * first completion and then runs three more frames, so that a repeated one would show in the
 * count. The tests of a throwing callback, of the error object and of the engine's own request
 * drive their frames themselves.
 */
using System.Collections;
using Fixtures.Http;
using Kelvarine.Net;
using Zarvo;

namespace Kelvarine.Framework.Tests.Net;

/// <summary>
/// Adds nothing to Behaviour; the tests need a concrete component on a node to start routines on.
/// </summary>
public sealed class RoutineHost : Behaviour
{
}

public sealed class WebRequestTests : NetTestBase
{
    private readonly RoutineHost host = new Node("web").AddComponent<RoutineHost>();

    /// <summary>
    /// Starts at zero for each test case, since xUnit creates a new instance of the class for each
    /// one.
    /// </summary>
    private int completions;

    private IHttpRequest Run(IHttpRequest request, Func<IHttpRequest, IEnumerator> routine)
    {
        // Subscribed before the routine starts, so that an early completion is counted too.
        request.OnComplete += _ => completions++;
        host.StartRoutine(routine(request));
        RunUntil(() => completions > 0);
        for (int i = 0; i < 3; i++) Host.RunFrame();
        return request;
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void An_error_status_sets_error_leaves_the_body_empty_and_completes_once(int status, string error)
    {
        // The server does send a body with the error status, so the null text and bytes below show
        // that it is dropped, not that it was missing.
        using var server = new RawHttpServer(_ => new RawReply(status, "{\"code\":1}"));
        var request = Run(new HttpRequestObject(server.Url("/e"), "GET", null), r => r.Get());

        Assert.Equal((true, error), (request.IsDone, request.Error));
        Assert.Null(request.text);
        Assert.Null(request.bytes);
        Assert.Equal(1, completions);
        Assert.Contains(Messages, m => m.Contains("HttpRequestObject failed: url = " + server.Url("/e")) && m.Contains(error));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_get_keeps_the_body_and_sends_its_headers_in_order()
    {
        using var server = new RawHttpServer(_ => new RawReply(200, "héllo"));
        // The GET is given two bytes on purpose: the server must see a body of length 0, as Get
        // does not send them.
        var request = new HttpRequestObject(server.Url("/g"), "GET", [1, 2]);
        request.SetHeaders(new List<KeyValuePair<string, string>> { new("X-B", "2"), new("X-A", "1") });
        Run(request, r => r.Get());

        Assert.Equal(("héllo", null), (request.text, request.Error));
        // The é takes two bytes in UTF-8, so this compares six bytes with the five characters
        // checked above.
        Assert.Equal("héllo"u8.ToArray(), request.bytes);
        var seen = server.Requests.Single();
        Assert.Equal(("GET", 0), (seen.Method, seen.Body.Length));
        var names = seen.Headers.Select(h => h.Key).ToList();
        // X-B was set first, so sorting the headers by name would fail here.
        Assert.True(names.IndexOf("X-B") < names.IndexOf("X-A"));
    }

    [Theory]
    [InlineData("POST", new byte[] { 7, 8, 9 })]
    [InlineData("PUT", new byte[] { 1 })]
    [InlineData("POST", null)]
    public void PostUploadsTheRawBytesWithTheGivenVerb(string verb, byte[]? body)
    {
        using var server = new RawHttpServer(_ => new RawReply(200, "ok"));
        Run(new HttpRequestObject(server.Url("/p"), verb, body), r => r.Post());

        var seen = server.Requests.Single();
        Assert.Equal(verb, seen.Method);
        // A null body is sent as an empty one, and the request still completes normally.
        Assert.Equal(body ?? [], seen.Body);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_network_error_completes_with_its_text()
    {
        // Bound but not listening: the port refuses connections, and no server that another test starts meanwhile can
        // take it, as it could once a probe had let it go.
        using var refusing = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is then read back from the socket.
        refusing.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)refusing.LocalEndPoint!).Port;
        var request = Run(new HttpRequestObject("http://127.0.0.1:" + port + "/x", "GET", null), r => r.Get());

        Assert.Equal("Cannot connect to destination host", request.Error);
        Assert.Null(request.text);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_throwing_completion_is_logged_and_the_request_still_ends()
    {
        ExpectError("[DLog]: System.InvalidOperationException: caller bug");
        using var server = new RawHttpServer(_ => new RawReply(200, "ok"));
        var request = new HttpRequestObject(server.Url("/t"), "GET", null);
        request.OnComplete += _ => throw new InvalidOperationException("caller bug");
        host.StartRoutine(request.Get());
        // The handler throws instead of counting, so the wait is for the request's own state and
        // the logged error rather than for a completion.
        RunUntil(() => request.IsDone && Errors.Count > 0);

        Assert.Equal("ok", request.text);
        Assert.Single(Errors, m => m.Contains("caller bug"));
    }

    [Theory]
    [InlineData("Post")]
    [InlineData("Get")]
    public void An_error_object_is_done_at_once_and_calls_back_the_frame_after_its_routine_starts(string routine)
    {
        var request = new HttpErroObject("http://127.0.0.1:1/none", "no network");
        request.OnComplete += _ => completions++;
        Assert.True(request.IsDone);
        // IsDone is already true here, yet the callback waits for the next frame: the count is
        // still 0 right after the start and 1 after one frame.
        host.StartRoutine(routine == "Post" ? request.Post() : request.Get());
        int atStart = completions;
        Host.RunFrame();

        Assert.Equal((0, 1), (atStart, completions));
        Assert.Equal(("no network", null, null), (request.Error, request.text, request.bytes));
        for (int i = 0; i < 3; i++) Host.RunFrame();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void The_engine_request_ends_as_a_time_out_when_no_reply_comes_in_time()
    {
        using var release = new ManualResetEventSlim();
        using var server = new RawHttpServer(_ =>
        {
            // Holds the reply back until the request has timed out; the ten seconds only keep a
            // failed test from hanging.
            release.Wait(TimeSpan.FromSeconds(10));
            return new RawReply(200, "late");
        });
        using var request = new WebRequest(server.Url("/slow"), "GET") { timeout = 1 };
        request.SendWebRequest();
        RunUntil(() => request.isDone);
        release.Set();

        // No reply arrived, so the response code stays 0 and the time-out counts as a connection
        // error.
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout", 0L), (request.result, request.error, request.responseCode));
    }
}
