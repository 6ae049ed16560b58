/*
 * Tests the framework's HTTP client, HttpNet, with its retries, error codes, body transforms and
 * on-disk cache, and what it shares with the kit's client. Send is the usual path: it creates a
 * request, lets the test adjust it, starts it and runs frames until the Outcome has been called.
 * The test then checks that outcome and what the RawHttpServer received. Tests that must hold a
 * reply back or clear the client create their requests directly, because Send returns only after
 * the callback.
 */
using System.Net.Sockets;
using Fixtures.Http;
using Kelvarine.Net.Http;
using Zarvo;
using KitCache = Orvix.Tool.Http.Cache;

namespace Kelvarine.Framework.Tests.Net;

/// <summary>A client of the kit, to show what it shares with the framework's.</summary>
public sealed class KitNet : Orvix.Tool.Http.HttpManager<KitNet>
{
}

public sealed class WorkerHttpTests : NetTestBase
{
    private const string Body = "{\"v\":7,\"name\":\"x\"}";
    private const string Stamp = "Wed, 21 Oct 2026 07:28:00 GMT";

    /// <summary>
    /// The request of the latest Send, kept for its status code and response headers, which the
    /// outcome checks do not cover.
    /// </summary>
    private HttpObject last = null!;

    private Outcome<R> Send<R>(HTTPMethodType method, string url, object? data = null, Action<HttpObject>? adjust = null)
    {
        var outcome = new Outcome<R>();
        last = HttpNet.Instance.CreatRequest(url, method, data, outcome.Callback, 10, false);
        // Runs after creation and before sending, the last point at which a test can change
        // headers or the retry setting.
        adjust?.Invoke(last);
        last.StartSend();
        RunUntil(() => outcome.Called);
        return outcome;
    }

    /// <summary>200 with the ETag (and Last-Modified), or 304 when the request already holds that ETag.</summary>
    private static RawHttpServer Tagged(string? etag, string? lastModified = Stamp, string body = Body) => new(r =>
    {
        // The 304 carries no body, so a test that still gets data after it must have got it from
        // the cache. With a null etag the server never answers 304.
        if (etag is not null && r.Header("If-None-Match") == etag) return new RawReply(304, "", ("ETag", etag));
        var headers = new List<(string, string)>();
        if (etag is not null) headers.Add(("ETag", etag));
        if (lastModified is not null) headers.Add(("Last-Modified", lastModified));
        return new RawReply(200, body, headers.ToArray());
    });

    private static string[] FileLines(string url) => File.ReadAllText(HttpCacheManager.Instance.GetFIlePathByKey(url)).Split('\n');

    [Fact]
    public void A_cached_get_sends_its_validators_and_a_304_is_answered_from_the_stored_body()
    {
        using var server = Tagged("\"E\"");
        var url = server.Url("/config");
        var first = Send<Reply>(HTTPMethodType.GET, url);
        Assert.Equal((0, 7), (first.Code, first.Response!.v));
        // The callback can come before the cache file is on disk, so the file is waited for
        // separately.
        RunUntil(() => File.Exists(HttpCacheManager.Instance.GetFIlePathByKey(url)));
        // The stored layout is one value a line: URL, ETag, Last-Modified, body. The closing line
        // break accounts for the empty last element.
        Assert.Equal([url, "\"E\"", Stamp, Body, ""], FileLines(url));

        var second = Send<Reply>(HTTPMethodType.GET, url);
        Assert.Equal((0, 7, "x"), (second.Code, second.Response!.v, second.Response.name));
        // The caller sees code 0 and the full reply as if it were new; only the request itself
        // shows that the server answered 304.
        Assert.Equal(304, last.statusCode);
        var revalidate = server.Requests.Last();
        Assert.Equal(("\"E\"", Stamp), (revalidate.Header("If-None-Match"), revalidate.Header("If-Modified-Since")));
        Assert.Equal("\"E\"", last.GetResponseHeader("ETag"));
        Assert.Null(last.GetResponseHeader("X-None"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_reply_without_etag_is_not_stored_and_the_next_get_sends_no_validators()
    {
        // Last-Modified is still sent here, so it is the missing ETag alone that keeps the reply
        // out of the cache.
        using var server = Tagged(null);
        var url = server.Url("/plain");
        Send<Reply>(HTTPMethodType.GET, url);
        Send<Reply>(HTTPMethodType.GET, url);

        Assert.Null(HttpCacheManager.Instance.GetCache(url));
        Assert.False(File.Exists(HttpCacheManager.Instance.GetFIlePathByKey(url)));
        Assert.All(server.Requests, r => Assert.Equal((null, null), (r.Header("If-None-Match"), r.Header("If-Modified-Since"))));
    }

    [Fact]
    public void A_get_carries_its_json_in_data_json_and_other_verbs_in_the_body()
    {
        using var server = new RawHttpServer(_ => new RawReply(200, Body));
        // The Content-Type set here must not reach the server, as a GET carries its JSON in a
        // header and has no body to describe.
        Send<Reply>(HTTPMethodType.GET, server.Url("/g"), new Reply { v = 1 }, r => r.SetHeader("Content-Type", "text/plain"));
        Send<Reply>(HTTPMethodType.PUT, server.Url("/p"), new Reply { v = 2 });

        var (get, put) = (server.Requests.First(), server.Requests.Last());
        Assert.Equal(("GET", "{\"v\":1}", 0), (get.Method, get.Header("DataJson"), get.Body.Length));
        Assert.Null(get.Header("Content-Type"));
        Assert.Equal(("PUT", "{\"v\":2}", null), (put.Method, put.BodyText, put.Header("DataJson")));
        Assert.StartsWith("application/json", put.Header("Content-Type"));
        Assert.Contains(Messages, m => m.Contains("[HttpNet]: [HTTPRequest]: URL = " + server.Url("/p") + ", Method = PUT, body = {\"v\":2}"));
        Assert.Contains(Messages, m => m.Contains("[HttpNet]: [HTTPResponse]:Url = " + server.Url("/p") + ",delayTime = "));
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void A_server_that_closes_without_reply_is_tried_three_times_200_ms_apart(bool retry, int attempts)
    {
        ExpectError("[HttpNet]: SendRequest Error = Get Response error = ");
        using var server = new RawHttpServer(_ => null);
        var outcome = Send<Reply>(HTTPMethodType.POST, server.Url("/drop"), new Reply { v = 1 }, r => r.IsReTry = retry);

        // However many attempts are made, the caller hears of the failure once, after the last of
        // them, and it is logged once.
        Assert.Equal(1, outcome.Calls);
        Assert.Equal(4, outcome.Code);
        var record = outcome.Record!;
        Assert.Equal((4, 4, 4, 0), (record.errorStatus, record.requestCode, record.statusCode, record.responseCode));
        Assert.StartsWith("Get Response error = ", record.errorMessage);
        var times = server.Requests.Select(r => r.At).ToArray();
        Assert.Equal(attempts, times.Length);
        // Allows 10 ms less than the nominal 200, so that timer inaccuracy does not fail the test.
        for (int i = 1; i < times.Length; i++) Assert.True((times[i] - times[i - 1]).TotalMilliseconds >= 190, "attempts closer than 200 ms");
        Assert.Single(Errors, m => m.Contains("[HttpNet]: SendRequest Error = Get Response error = "));
    }

    [Fact]
    public void A_dead_port_fails_once_with_code_4_and_a_connect_status()
    {
        ExpectError("[HttpNet]: SendRequest Error = Get Response error = ");
        // Bound but not listening: connections are refused, and no other program can take the port meanwhile.
        using var holder = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        holder.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)holder.LocalEndPoint!).Port;
        var outcome = Send<Reply>(HTTPMethodType.GET, "http://127.0.0.1:" + port + "/x");

        Assert.Equal((1, 4), (outcome.Calls, outcome.Code));
        // The first two codes match those of a dropped connection; exceptionStatus is what tells
        // that no connection was made.
        Assert.Equal((4, 4, (int)System.Net.WebExceptionStatus.ConnectFailure), (outcome.Record!.requestCode, outcome.Record.statusCode, outcome.Record.exceptionStatus));
        Assert.Single(Errors);
    }

    [Theory]
    [InlineData(500, "{\"code\":12}", 500)]
    [InlineData(404, "", 404)]
    public void AnErrorStatusIsTheErrorCode(int status, string body, int code)
    {
        using var server = new RawHttpServer(_ => new RawReply(status, body));
        var outcome = Send<Reply>(HTTPMethodType.GET, server.Url("/e"));

        // The HTTP status wins over the body: for status 500 with {"code":12} the outcome is 500,
        // and the 12 does not reach responseCode, which stays 0.
        Assert.Equal(code, outcome.Code);
        Assert.Equal((status, 3, 0), (outcome.Record!.statusCode, outcome.Record.requestCode, outcome.Record.responseCode));
        Assert.Equal(body, outcome.Record.responseJson ?? "");
        // An error status is an answer, so it is not retried the way a dropped connection is.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_text_reply_type_fails_with_code_2()
    {
        using var server = new RawHttpServer(_ => new RawReply(200, "hello"));
        // A string reply type gets no raw text: the body is still deserialized as JSON, and as
        // hello is not JSON the result is null.
        var outcome = Send<string>(HTTPMethodType.GET, server.Url("/t"));

        Assert.Equal(2, outcome.Code);
        Assert.Null(outcome.Response);
        Assert.Equal("DeserializeObject fail.response is null.Type=String, Data=hello", outcome.Record!.errorMessage);
    }

    [Fact]
    public void A_timed_out_attempt_leaves_the_time_out_codes()
    {
        ExpectError("[HttpNet]: SendRequest Error = Get Response error = ");
        using var release = new ManualResetEventSlim();
        using var server = new RawHttpServer(_ =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return new RawReply(200, Body);
        });
        var outcome = new Outcome<Reply>();
        // Created directly so that it gets a limit of 1 instead of the 10 that Send passes.
        var request = HttpNet.Instance.CreatRequest(server.Url("/slow"), HTTPMethodType.GET, null, outcome.Callback, 1, false);
        // With retries off, a single attempt decides the outcome.
        request.IsReTry = false;
        request.StartSend();
        RunUntil(() => outcome.Called);
        release.Set();

        Assert.Equal(4, outcome.Code);
        // The outcome code is 4, as for other transport failures. The time-out shows only in the
        // record: request code 7, and 14, which is WebExceptionStatus.Timeout.
        Assert.Equal((7, 14), (outcome.Record!.requestCode, outcome.Record.exceptionStatus));
    }

    [Fact]
    public void The_cache_file_is_named_by_the_urls_md_5()
    {
        // The key is the whole URL and the name its MD5 as 32 lower-case hex digits. The kit's
        // files are found by the same rule, so changing the hash or the folder on one side would
        // end the sharing.
        Assert.Equal(App.PersistentDataPath + "/OrvixHttpCache/3e96a2e53cf3080cfc89e2d39f1be545.cache",
            HttpCacheManager.Instance.GetFIlePathByKey("http://127.0.0.1:8080/api/config"));
        Assert.Equal(App.PersistentDataPath + "/OrvixHttpCache", HttpCacheManager.Instance.CachePath);
    }

    [Fact]
    public void The_kits_and_the_frameworks_workers_share_one_client_and_its_connections()
    {
        using var server = new RawHttpServer(_ => new RawReply(200, Body));
        var kit = new Orvix.Tool.Http.WorkerHttpObject<Reply>(server.Url("/kit"), null, Orvix.Tool.Http.HTTPMethodType.GET, 10, false)
        {
            httpManager = KitNet.Instance,
        };
        bool kitDone = false;
        kit.onFinish += (_, _) => kitDone = true;
        kit.StartSend();
        RunUntil(() => kitDone);
        Send<Reply>(HTTPMethodType.GET, server.Url("/framework"));

        // The second request went out on the connection the first one left open.
        Assert.Equal([1, 1], server.Requests.Select(r => r.Connection));
        // The kit sends a SendTime header and the framework does not, which confirms that the two
        // requests came from different clients.
        Assert.NotNull(server.Requests.First().Header("SendTime"));
        Assert.Null(server.Requests.Last().Header("SendTime"));
    }

    [Fact]
    public void A_file_written_by_the_kit_is_read_by_the_framework()
    {
        // The server would answer with v = 1 while the stored file holds 5, so getting 5 below
        // proves that the reply came from the cache.
        using var server = Tagged("\"K\"", lastModified: null, body: "{\"v\":1}");
        var url = server.Url("/shared");
        // The kit writes the file on its own: nothing of it is in the shared map.
        var kit = new KitCache.HttpCacheObject(url, true) { ETag = "\"K\"", responseData = "{\"v\":5}" };
        kit.SaveCache();
        // The save runs in the background, so both the pending flag and the file itself are
        // checked before anything reads it.
        RunUntil(() => !kit.waitSave && File.Exists(kit.filePath));

        var entry = HttpCacheManager.Instance.GetCache(url);
        Assert.NotNull(entry);
        Assert.Equal(("\"K\"", "{\"v\":5}"), (entry!.ETag, entry.responseData));
        // A second lookup returns the same object, so the file is not turned into a new entry each
        // time.
        Assert.Same(entry, HttpCacheManager.Instance.GetCache(url));
        // Both managers hand out entries over one data list, so a change to the list made through
        // one client is seen by the other.
        Assert.Same(KitCache.HttpCacheManager.Instance.GetCache(url)!.dataList, entry.dataList);
        var outcome = Send<Reply>(HTTPMethodType.GET, url);
        Assert.Equal((0, 5), (outcome.Code, outcome.Response!.v));
        Assert.Equal("\"K\"", server.Requests.Single().Header("If-None-Match"));
    }

    [Fact]
    public void A_reply_holding_a_line_break_is_not_cached()
    {
        // The cache file keeps the body on one line, so a body with a line break of its own would
        // not fit that layout and is left out, although it has an ETag.
        using var server = Tagged("\"L\"", body: "{\"v\":1,\n\"name\":\"a\"}");
        var url = server.Url("/lines");
        Send<Reply>(HTTPMethodType.GET, url);
        Send<Reply>(HTTPMethodType.GET, url);

        Assert.False(File.Exists(HttpCacheManager.Instance.GetFIlePathByKey(url)));
        Assert.Null(server.Requests.Last().Header("If-None-Match"));
    }

    [Fact]
    public void With_crypto_both_bodies_pass_through_the_clients_transforms()
    {
        byte[]? sent = null;
        using var server = new RawHttpServer(r =>
        {
            sent = r.Body;
            return new RawReply(200, "ignored");
        });
        HttpNet.Instance.UseCrypto = true;
        // Reversing stands for encryption because the result is easy to check: {"v":1} must arrive
        // as }1:"v"{.
        HttpNet.Instance.EncryptContentDelgate = b => b.Reverse().ToArray();
        // Pays no heed to its input, so v = 9 can only come from this output; the server's own
        // text, "ignored", would not parse.
        HttpNet.Instance.DecryptContentDelgate = _ => "{\"v\":9}"u8.ToArray();
        var outcome = Send<Reply>(HTTPMethodType.POST, server.Url("/c"), new Reply { v = 1 });

        Assert.Equal("}1:\"v\"{", System.Text.Encoding.UTF8.GetString(sent!));
        Assert.StartsWith("application/octet-stream", server.Requests.Single().Header("Content-Type"));
        Assert.Equal((0, 9), (outcome.Code, outcome.Response!.v));
    }

    [Fact]
    public void Clearing_the_client_releases_a_running_request_which_never_reports()
    {
        using var release = new ManualResetEventSlim();
        using var server = new RawHttpServer(_ =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return new RawReply(200, Body);
        });
        var outcome = new Outcome<Reply>();
        var request = HttpNet.Instance.StartGetResponse(server.Url("/c"), null, outcome.Callback);
        // Waits until the server holds the request, so that the clearing below meets one that is
        // really under way.
        RunUntil(() => server.Count == 1);
        HttpNet.Instance.ClearAllHttpRequest();
        // Lets the held reply go only after the clearing, so the request finishes when it has
        // already been released.
        release.Set();
        RunUntil(() => request.state == HttpState.finish);
        // Gives a late callback three frames to show itself before its absence is checked.
        for (int i = 0; i < 3; i++) Host.RunFrame();

        Assert.False(outcome.Called);
        Assert.True(request.disposed);
        Assert.Empty(Errors);
    }
}
