/*
 * Runs WorkerHttpObject requests against the Files test server and checks what goes over the wire,
 * what the caller gets back and what the response cache leaves on disk. A typical test registers a
 * handler with Files.Handle, calls Send, which waits until a callback has run, and then inspects
 * the Outcome, LastRequest and the hits the server recorded. Cache tests also read or pre-write
 * the cache file belonging to the request's URL. A cache file can be written after its reply has
 * been delivered, so tests wait with RunUntil before they read one.
 */
using System.IO.Compression;
using System.Text;
using Microsoft.AspNetCore.Http;
using Orvix.Sdk.Tests.Foundation;
using Orvix.Tool.Http;
using Orvix.Tool.Http.Cache;
using Zarvo;

namespace Orvix.Sdk.Tests.Download;

public sealed class WorkerHttpTests : DownloadTestBase
{
    /// <summary>
    /// The 7 tells a body that came from this server apart from the hand-written cache files below,
    /// which hold 1 or 3.
    /// </summary>
    private const string Body = "{\"v\":7,\"name\":\"x\"}";
    private const string Stamp = "Wed, 21 Oct 2026 07:28:00 GMT";
    /// <summary>
    /// Combined with &amp;= so that one callback on another thread keeps it false for the rest of
    /// the test. xUnit builds a new instance per test, which sets it back to true.
    /// </summary>
    private bool onMainThread = true;

    /// <summary>
    /// Sends one request and returns once either callback has run. Success is recorded as code 0
    /// with the response, failure as a null response with the error's own code, so one Outcome
    /// serves both. The adjust hook runs after the callbacks are attached and before StartSend,
    /// which lets a test set headers, switch off retries or fail the request before it starts.
    /// </summary>
    private Outcome<Payload> Send(HTTPMethodType method, string path, object? data = null, int timeOut = 60, Action<HttpObject>? adjust = null)
    {
        var outcome = new Outcome<Payload>();
        var request = new WorkerHttpObject<Payload>(Files.Url(path), data, method, timeOut, false) { httpManager = TestHttp.Instance };
        request.onFinish += (r, _) => { onMainThread &= Runtime.Current.IsMainThread; outcome.Callback(r, null, 0); };
        request.onError += (code, error, _, _) => { onMainThread &= Runtime.Current.IsMainThread; outcome.Callback(null, error, code); };
        adjust?.Invoke(request);
        request.StartSend();
        RunUntil(() => outcome.Called);
        Assert.True(onMainThread);
        // Kept so that a test can read the raw status and the reply headers after Send has
        // returned.
        LastRequest = request;
        return outcome;
    }

    /// <summary>Answers 200 with an ETag, or 304 when the client already holds that ETag.</summary>
    private void ServeTagged(string path, string? etag = "\"v1\"", string? lastModified = Stamp) => Files.Handle(path, (ctx, _) =>
    {
        // The ETag alone decides; If-Modified-Since is not looked at. A first request has no
        // If-None-Match, which reads as an empty string and so falls through to the full 200
        // reply. The 304 repeats the ETag but leaves out Last-Modified.
        if (etag is not null && ctx.Request.Headers.IfNoneMatch.ToString() == etag)
        {
            ctx.Response.StatusCode = 304;
            ctx.Response.Headers.ETag = etag;
            return Task.CompletedTask;
        }
        if (etag is not null) ctx.Response.Headers.ETag = etag;
        if (lastModified is not null) ctx.Response.Headers.LastModified = lastModified;
        return ctx.Response.WriteAsync(Body);
    });

    /// <summary>
    /// Asks the cache manager for the path, using the full URL as the key, so the tests need not
    /// repeat the naming scheme.
    /// </summary>
    private string CacheFile(string path) => HttpCacheManager.Instance.GetFIlePathByKey(Files.Url(path));

    /// <summary>
    /// Split keeps the empty piece after the final newline, so a complete file of four lines (URL,
    /// ETag, Last-Modified, body) gives five elements, the last one empty.
    /// </summary>
    private static string[] ReadLines(string file) => File.ReadAllText(file).Split('\n');

    // ---- the response cache

    [Fact]
    public void AnETagReplyIsCachedAndA304IsAnsweredFromTheCache()
    {
        ServeTagged("/etag");
        var first = Send(HTTPMethodType.GET, "/etag");
        Assert.Equal((0, 7), (first.Code, first.Response!.v));
        var file = CacheFile("/etag");
        // Spelled out in full because a change of folder, hash or extension would make files
        // stored by earlier runs unreachable.
        Assert.Equal(App.PersistentDataPath + "/OrvixHttpCache/" + Orvix.Tool.DataUtile.GetMD5(Files.Url("/etag")) + ".cache", file);
        RunUntil(() => File.Exists(file));
        Assert.Equal([Files.Url("/etag"), "\"v1\"", Stamp, Body, ""], ReadLines(file));

        var second = Send(HTTPMethodType.GET, "/etag");
        // The 304 has no body, so the 7 and "x" must come from the stored reply. The caller sees a
        // normal success, while the request object still shows the real status 304.
        Assert.Equal((0, 7, "x"), (second.Code, second.Response!.v, second.Response.name));
        var revalidate = Files.HitsOf("/etag").Last();
        Assert.Equal(("\"v1\"", Stamp), (revalidate.Headers["If-None-Match"], revalidate.Headers["If-Modified-Since"]));
        Assert.Equal(304, LastRequest.statusCode);
        Assert.Equal("\"v1\"", LastRequest.GetResponseHeader("ETag"));
        Assert.Null(LastRequest.GetResponseHeader("X-None"));
        // The 304 carried no Last-Modified: the stored one is cleared.
        RunUntil(() => ReadLines(file)[2] == "");
        Assert.Equal([Files.Url("/etag"), "\"v1\"", "", Body, ""], ReadLines(file));
    }

    /// <summary>
    /// The file is written by hand before the first request, with v 3 where the server would send
    /// 7, so getting 3 proves the answer was read from disk. Its empty third line means no
    /// Last-Modified is known, and no If-Modified-Since may then be sent.
    /// </summary>
    [Fact]
    public void AFileStoredByAnEarlierRunIsRevalidated()
    {
        ServeTagged("/kept");
        var file = CacheFile("/kept");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, Files.Url("/kept") + "\n\"v1\"\n\n{\"v\":3}\n");

        var outcome = Send(HTTPMethodType.GET, "/kept");
        Assert.Equal((0, 3), (outcome.Code, outcome.Response!.v));
        var hit = Files.HitsOf("/kept").Single();
        Assert.Equal("\"v1\"", hit.Headers["If-None-Match"]);
        Assert.False(hit.Headers.ContainsKey("If-Modified-Since"));
    }

    /// <summary>
    /// An unusable file must cost no more than a full download: the request goes out without
    /// validators, the caller gets the server's 7 instead of the stored 1, and a good file takes
    /// the bad one's place. A wrong line count or URL is logged as an error, an unusable validator
    /// as a warning.
    /// </summary>
    [Theory]
    [InlineData("three lines", LogLevel.Error)]
    [InlineData("another url", LogLevel.Error)]
    [InlineData("a non-ASCII ETag", LogLevel.Warning)]
    [InlineData("a control character in Last-Modified", LogLevel.Warning)]
    [InlineData("an empty ETag", LogLevel.Warning)]
    public void AnUnfitCacheFileIsIgnoredAndReplacedByTheNextGoodReply(string kind, LogLevel level)
    {
        ExpectError("[OrvixLog][CacheLoad]: load cache failed.");
        ServeTagged("/bad");
        var file = CacheFile("/bad");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var url = Files.Url("/bad");
        // Each variant breaks one rule. "three lines" lacks the Last-Modified line, so it splits
        // into four elements instead of five; "another url" has the right shape but belongs to a
        // different key; the last arm is the empty ETag.
        File.WriteAllText(file, kind switch
        {
            "three lines" => url + "\n\"v1\"\n" + Body + "\n",
            "another url" => "http://elsewhere/x\n\"v1\"\n" + Stamp + "\n{\"v\":1}\n",
            "a non-ASCII ETag" => url + "\n\"v\u00e9\"\n" + Stamp + "\n{\"v\":1}\n",
            "a control character in Last-Modified" => url + "\n\"v1\"\nWed,\u0001 21 Oct\n{\"v\":1}\n",
            _ => url + "\n\n" + Stamp + "\n{\"v\":1}\n",
        });

        var outcome = Send(HTTPMethodType.GET, "/bad");
        Assert.Equal((0, 7), (outcome.Code, outcome.Response!.v));
        var hit = Files.HitsOf("/bad").Single();
        Assert.False(hit.Headers.ContainsKey("If-None-Match"));
        Assert.False(hit.Headers.ContainsKey("If-Modified-Since"));
        Assert.Single(Lines(level), m => m.Contains("[CacheLoad]"));
        RunUntil(() => File.Exists(file) && ReadLines(file).Length == 5);
        Assert.Equal([url, "\"v1\"", Stamp, Body, ""], ReadLines(file));
    }

    /// <summary>
    /// The caller may still read the raw header, but such a value must not go back out in a
    /// request. In the first row the ETag is unusable, so the second request carries no validator
    /// at all. In the second row just Last-Modified is dropped, so the ETag still goes out and the
    /// 304 is answered from the cache.
    /// </summary>
    [Theory]
    [InlineData("\"v\u00e9\"", Stamp)]
    [InlineData("\"v1\"", "Wed, 21 Oct 2026 07:28:00 GMT \u00e9")]
    public void AValidatorThatIsNotAsciiIsNeverStoredOrSentBack(string etag, string lastModified)
    {
        ServeTagged("/latin", etag, lastModified);
        Assert.Equal(0, Send(HTTPMethodType.GET, "/latin").Code);
        Assert.Equal(etag, LastRequest.GetResponseHeader("ETag"));

        var again = Send(HTTPMethodType.GET, "/latin");
        Assert.Equal((0, 7), (again.Code, again.Response!.v));
        var hit = Files.HitsOf("/latin").Last();
        Assert.DoesNotContain(hit.Headers.Values, v => v.Contains('\u00e9'));
        bool tagged = etag.All(char.IsAscii);
        Assert.Equal(tagged, hit.Headers.ContainsKey("If-None-Match"));
        Assert.False(hit.Headers.ContainsKey("If-Modified-Since"));
    }

    /// <summary>
    /// The reply does carry a Last-Modified, which shows that this header alone is not enough for a
    /// reply to be stored.
    /// </summary>
    [Fact]
    public void AReplyWithoutETagIsNotCached()
    {
        ServeTagged("/plain", etag: null);
        var outcome = Send(HTTPMethodType.GET, "/plain");
        Assert.Equal(0, outcome.Code);
        // A tagged reply fetched afterwards reaching its file shows the cache's writes have run.
        ServeTagged("/tagged");
        Assert.Equal(0, Send(HTTPMethodType.GET, "/tagged").Code);
        RunUntil(() => File.Exists(CacheFile("/tagged")));
        Assert.False(File.Exists(CacheFile("/plain")));
        // Listing the folder also rules out a file stored under some other name. GetFiles may
        // return backslashes while the cache path uses forward slashes, hence the replacement.
        Assert.Equal([CacheFile("/tagged")], Directory.GetFiles(HttpCacheManager.Instance.CachePath).Select(f => f.Replace('\\', '/')));
    }

    /// <summary>
    /// The request had no validator and there is no stored body to put in place of the missing one,
    /// so parsing gets empty data. That is why the message ends right after "Data=".
    /// </summary>
    [Fact]
    public void A304WithNothingCachedFailsWithCode2()
    {
        Files.Handle("/nm", (ctx, _) =>
        {
            ctx.Response.StatusCode = 304;
            return Task.CompletedTask;
        });
        var outcome = Send(HTTPMethodType.GET, "/nm");
        Assert.Equal(2, outcome.Code);
        Assert.Equal("DeserializeObject fail.response is null.Type=Payload, Data=", outcome.Record!.errorMessage);
    }

    /// <summary>
    /// The entry changes between two saves made without waiting, so the second can arrive while the
    /// first is still writing. The file must end up with the second pair of values; its empty third
    /// line is the Last-Modified that was never set.
    /// </summary>
    [Fact]
    public void ASaveDuringAWriteIsFoldedIntoOneMoreWriteWithTheLatestValues()
    {
        var url = Files.Url("/saved");
        var entry = new HttpCacheObject(url, true) { ETag = "\"a\"", responseData = "{\"v\":1}" };
        entry.SaveCache();
        entry.ETag = "\"b\"";
        entry.responseData = "{\"v\":2}";
        entry.SaveCache();
        // The order of the conditions matters: the file is not opened while a save is still
        // waiting, nor before it exists, since reading a missing file would throw.
        RunUntil(() => !entry.waitSave && File.Exists(entry.filePath) && ReadLines(entry.filePath)[1] == "\"b\"");
        Assert.Equal([url, "\"b\"", "", "{\"v\":2}", ""], ReadLines(entry.filePath));
    }

    // ---- attempts

    [Fact]
    public void AThrownParameterErrorIsReportedWithCode4AndNeverSent()
    {
        // ThrowError runs inside adjust, so the request has already failed when StartSend is
        // called. Starting it must neither reach the server nor leave a live request behind.
        var outcome = Send(HTTPMethodType.GET, "/never", adjust: r => r.ThrowError("missing uid"));
        Assert.Equal(4, outcome.Code);
        Assert.Equal(("missing uid", 4, 4), (outcome.Record!.errorMessage, outcome.Record.requestCode, outcome.Record.responseCode));
        Assert.Empty(Files.Hits);
        Assert.Equal(0, TestHttp.Instance.LiveRequestCount);
    }

    /// <summary>
    /// Aborting the connection gives the client no HTTP status, which is what makes this a
    /// transport failure. It is retried even for a POST, unless IsReTry is false, and the caller
    /// gets the same error codes after three attempts as after one.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void ATransportFailureIsTriedThreeTimes200MsApart(bool retry, int attempts)
    {
        ExpectError("[TestHttp]: SendRequest Error = Get Response error = ");
        Files.Handle("/drop", (ctx, _) =>
        {
            ctx.Abort();
            return Task.CompletedTask;
        });
        var outcome = Send(HTTPMethodType.POST, "/drop", new Payload { v = 1 }, adjust: r => r.IsReTry = retry);

        Assert.Equal(4, outcome.Code);
        var record = outcome.Record!;
        Assert.Equal((4, 4, 4), (record.errorStatus, record.requestCode, record.statusCode));
        Assert.StartsWith("Get Response error = ", record.errorMessage);
        var times = Files.HitsOf("/drop").Select(h => h.At).ToArray();
        Assert.Equal(attempts, times.Length);
        // Measured from the arrival times at the server, with 10 ms of slack for timer precision.
        // Three attempts give two gaps to check; a single attempt gives none.
        for (int i = 1; i < times.Length; i++) Assert.True((times[i] - times[i - 1]).TotalMilliseconds >= 190, "attempts closer than 200 ms");
        // One line for the whole request, not one per attempt.
        Assert.Single(Lines(LogLevel.Error), m => m.Contains("SendRequest Error = Get Response error = "));
    }

    /// <summary>
    /// A non-zero "code" in the body takes the place of the HTTP status, so the second row reports
    /// 12. Text that is not JSON, or a code of 0, falls back to 500. The server did answer, so
    /// there is one hit and no further attempt.
    /// </summary>
    [Theory]
    [InlineData("oops", 500)]
    [InlineData("{\"code\":12}", 12)]
    [InlineData("{\"code\":0}", 500)]
    public void AnErrorStatusIsReportedAtOnce(string body, int code)
    {
        Files.Handle("/500", (ctx, _) =>
        {
            ctx.Response.StatusCode = 500;
            return ctx.Response.WriteAsync(body);
        });
        var outcome = Send(HTTPMethodType.GET, "/500");
        Assert.Equal(code, outcome.Code);
        Assert.Equal((500, 3, body), (outcome.Record!.statusCode, outcome.Record.requestCode, outcome.Record.responseJson));
        Assert.Single(Files.HitsOf("/500"));
    }

    /// <summary>
    /// With retries off the first attempt is also the last. The outcome's code is 4, as for a
    /// dropped connection, so requestCode and exceptionStatus are what tell a timeout apart.
    /// </summary>
    [Fact]
    public void ATimedOutLastAttemptLeavesTheTimeOutCodes()
    {
        ExpectError("[TestHttp]: SendRequest Error = Get Response error = ");
        Files.Handle("/slow", async (ctx, _) =>
        {
            // When the client gives up, RequestAborted ends the delay early, and the catch lets
            // the handler finish normally instead of failing inside the server.
            try { await Task.Delay(3000, ctx.RequestAborted); }
            catch (OperationCanceledException) { }
        });
        var outcome = Send(HTTPMethodType.GET, "/slow", timeOut: 1, adjust: r => r.IsReTry = false);
        Assert.Equal(4, outcome.Code);
        Assert.Equal((7, 14), (outcome.Record!.requestCode, outcome.Record.exceptionStatus));
    }

    // ---- what goes out

    [Fact]
    public void AGetCarriesItsJsonInAHeaderAndOtherMethodsInTheBody()
    {
        string? postBody = null, postType = null;
        Files.Handle("/h", async (ctx, _) =>
        {
            if (ctx.Request.Method == "POST")
            {
                postBody = await new StreamReader(ctx.Request.Body).ReadToEndAsync();
                postType = ctx.Request.ContentType;
            }
            // Answered compressed: the client unpacks it.
            ctx.Response.Headers.ContentEncoding = "gzip";
            var packed = new MemoryStream();
            // The GZipStream writes its last block and trailer when it is disposed, so the using
            // must end before ToArray; otherwise the client would receive a truncated stream.
            using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(Encoding.UTF8.GetBytes(Body));
            await ctx.Response.Body.WriteAsync(packed.ToArray());
        });
        // Applied to both requests: a custom header that must arrive, a Content-Type that must not
        // override the sender's own choice, and an empty value that must be left out.
        void Headers(HttpObject r)
        {
            r.SetHeader("X-Module", "m");
            r.SetHeader("Content-Type", "text/plain");
            r.SetHeader("X-Empty", "");
        }

        var get = Send(HTTPMethodType.GET, "/h", new Payload { v = 1, name = "é" }, adjust: Headers);
        var post = Send(HTTPMethodType.POST, "/h", new Payload { v = 2 }, adjust: Headers);

        Assert.Equal((7, 7), (get.Response!.v, post.Response!.v));
        var seen = Files.HitsOf("/h").ToArray();
        // Send waits for each reply, so the GET is the first hit. The é is escaped because the
        // JSON travels in a header here and has to stay ASCII.
        Assert.Equal("{\"v\":1,\"name\":\"\\u00e9\"}", seen[0].Headers["DataJson"]);
        Assert.False(seen[0].Headers.ContainsKey("Content-Type"));
        Assert.False(seen[1].Headers.ContainsKey("DataJson"));
        Assert.Equal("{\"v\":2}", postBody);
        Assert.StartsWith("application/json", postType);
        foreach (var hit in seen)
        {
            Assert.True(long.TryParse(hit.Headers["SendTime"], out _));
            Assert.Equal("m", hit.Headers["X-Module"]);
            Assert.False(hit.Headers.ContainsKey("X-Empty"));
            Assert.Contains("gzip", hit.Headers["Accept-Encoding"]);
            Assert.Equal("keep-alive", hit.Headers["Connection"], ignoreCase: true);
        }
        Assert.Contains(Cap.Messages, m => m.Contains("[HTTPRequest]: URL = " + Files.Url("/h") + ", Method = POST, body = {\"v\":2}"));
        Assert.Contains(Cap.Messages, m => m.Contains("[HTTPResponse]:Url = " + Files.Url("/h") + ",delayTime = "));
    }

    /// <summary>
    /// The delegates are simple enough to trace. The payload {"v":1} goes out reversed, and the
    /// seven-byte reply {"v":9} is replaced by its own length, so a result of 7 instead of 9 proves
    /// that the decrypt delegate ran.
    /// </summary>
    [Fact]
    public void WithCryptoTheBodyAndTheReplyPassThroughTheManagersDelegates()
    {
        byte[]? sent = null;
        string? type = null;
        Files.Handle("/crypt", async (ctx, _) =>
        {
            var raw = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(raw);
            sent = raw.ToArray();
            type = ctx.Request.ContentType;
            await ctx.Response.WriteAsync("{\"v\":9}");
        });
        TestHttp.Instance.EncryptContentDelgate = b => b.Reverse().ToArray();
        TestHttp.Instance.DecryptContentDelgate = b => Encoding.UTF8.GetBytes("{\"v\":" + (Encoding.UTF8.GetString(b).Length) + "}");
        var steps = new List<HttpTrackActionType>();
        TestHttp.Instance.OnHttpTrackEvent += (_, step, _) => steps.Add(step);

        var outcome = new Outcome<Payload>();
        // Built by hand because Send passes false as the last argument, which is what turns the
        // delegates on.
        var request = new WorkerHttpObject<Payload>(Files.Url("/crypt"), new Payload { v = 1 }, HTTPMethodType.PUT, 60, true) { httpManager = TestHttp.Instance };
        request.onFinish += (r, _) => outcome.Callback(r, null, 0);
        request.StartSend();
        RunUntil(() => outcome.Called);

        Assert.Equal("}1:\"v\"{", Encoding.UTF8.GetString(sent!));
        Assert.StartsWith("application/octet-stream", type);
        Assert.Equal(7, outcome.Response!.v);
        // The request keeps its plain text for later reading; just the bytes sent are transformed.
        Assert.Equal("{\"v\":1}", request.requestString);
        Assert.Equal([HttpTrackActionType.sendRequest, HttpTrackActionType.getResponse], steps);
    }
}
