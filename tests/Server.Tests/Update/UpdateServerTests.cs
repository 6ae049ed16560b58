/*
 * Runs the update server against a temporary folder and checks its replies over HTTP: whole files,
 * ranges, paths and links that lead out of the served folder, replies that stop early, and the
 * control route. xUnit makes a new instance for each test, so InitializeAsync gives it a folder, a
 * server and a request log of its own. Requests are built with Url and mostly sent by Get; log
 * checks go through LogOf, because the server may record a hit after the client has its body.
 * DisposeAsync stops the server and then deletes the folder.
 */
using System.Net;
using System.Net.Http.Headers;
using Server.Update;

namespace Server.Tests.Update;

/// <summary>The hot-update file server over a folder of its own, with the test control on.</summary>
public sealed class UpdateServerTests : IAsyncLifetime
{
    /// <summary>
    /// The Guid keeps instances apart, so files left behind by one run cannot turn up in the next.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "update-server-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The numbers in the tests hang on this length: with 5000 bytes the last valid range start is
    /// 4999.
    /// </summary>
    private readonly byte[] data = new byte[5000];
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test body starts.
    /// </summary>
    private ServerHarness harness = null!;

    public async Task InitializeAsync()
    {
        // The fixed seed gives the same bytes in each run, and random content makes a slice taken
        // at a wrong offset show up as a mismatch.
        new Random(3).NextBytes(data);
        Directory.CreateDirectory(Path.Combine(folder, "files", "LinuxPlayer", "2", "assets"));
        File.WriteAllBytes(Path.Combine(folder, "files", "LinuxPlayer", "2", "assets", "a.bytes"), data);
        // This lies beside the served "files" folder, not in it. The tests below look for its text
        // in replies that must not hold it.
        File.WriteAllText(Path.Combine(folder, "secret.txt"), "outside");
        harness = await ServerHarness.StartAsync(o =>
        {
            o.UpdatesFolder = Path.Combine(folder, "files");
            o.EnableTestControl = true;
        });
    }

    public async Task DisposeAsync()
    {
        // The server stops first so that it no longer uses the files being deleted. An IOException
        // from the delete is swallowed, so a leftover folder does not fail a test that passed.
        await harness.DisposeAsync();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Keeps just the scheme, host and port of BaseUrl, so a path in it is dropped. The given path
    /// is not escaped here; callers pass it as it should be sent.
    /// </summary>
    private string Url(string path) => harness.Server.BaseUrl.GetLeftPart(UriPartial.Authority) + "/update/" + path;

    private async Task<HttpResponseMessage> Get(string path, long? from = null, HttpMethod? method = null)
    {
        var request = new HttpRequestMessage(method ?? HttpMethod.Get, Url(path));
        // A start of 300 becomes "bytes=300-", open at the end. With null there is no Range
        // header, and the log then shows a null start.
        if (from is { } f) request.Headers.Range = new RangeHeaderValue(f, null);
        return await harness.Http.SendAsync(request);
    }

    [Fact]
    public async Task A_file_is_answered_whole_with_its_length_and_a_tag_and_HEAD_sends_no_body()
    {
        using var get = await Get("LinuxPlayer/2/assets/a.bytes");
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(data.Length, get.Content.Headers.ContentLength);
        Assert.NotNull(get.Headers.ETag);
        Assert.Equal(data, await get.Content.ReadAsByteArrayAsync());

        using var head = await Get("LinuxPlayer/2/assets/a.bytes", method: HttpMethod.Head);
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(data.Length, head.Content.Headers.ContentLength);
        // The tag must agree between GET and HEAD, so a client can learn from HEAD whether its
        // copy is current.
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The cases sit on both sides of the edge: 4999 still yields one byte, while 5000, equal to
    /// the length, is already past the end.
    /// </summary>
    [Theory]
    [InlineData(0L, 206)]
    [InlineData(300L, 206)]
    [InlineData(4999L, 206)]
    [InlineData(5000L, 416)]
    [InlineData(9000L, 416)]
    public async Task A_range_from_N_answers_the_rest_or_416_past_the_end(long from, int status)
    {
        using var reply = await Get("LinuxPlayer/2/assets/a.bytes", from);
        Assert.Equal(status, (int)reply.StatusCode);
        if (status == 206)
        {
            // The end in Content-Range is inclusive, hence 4999 for a file of 5000 bytes.
            Assert.Equal($"bytes {from}-4999/5000", reply.Content.Headers.ContentRange!.ToString());
            Assert.Equal(data[(int)from..], await reply.Content.ReadAsByteArrayAsync());
        }
        // A refused range is logged too, with its start and 0 bytes. A start of 300 logs 4700.
        Assert.Equal(new UpdateHit("LinuxPlayer/2/assets/a.bytes", from, status == 206 ? 5000 - from : 0), Assert.Single(await LogOf(1)));
    }

    /// <summary>
    /// Uri folds plain ".." segments before the request is sent. The escaped slash in "..%2F"
    /// prevents that, so this form reaches the server with its dots intact.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("..%2Fsecret.txt")]
    [InlineData("LinuxPlayer/../../secret.txt")]
    [InlineData("LinuxPlayer/2/assets")]
    [InlineData("LinuxPlayer/2/missing.bytes")]
    [InlineData("%2Ftmp%2Fx")]
    public async Task Nothing_outside_the_folder_and_no_folder_or_missing_file_is_served(string path)
    {
        using var reply = await harness.Http.GetAsync(Url(path));
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        Assert.DoesNotContain("outside", await reply.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("LinuxPlayer/2/outdir/secret.txt", "outdir", "..", false)]
    [InlineData("LinuxPlayer/2/outfile.txt", "outfile.txt", "secret.txt", false)]
    [InlineData("LinuxPlayer/2/indir/assets/a.bytes", "indir", "files/LinuxPlayer/2", true)]
    [InlineData("LinuxPlayer/2/infile.bytes", "infile.bytes", "files/LinuxPlayer/2/assets/a.bytes", true)]
    public async Task A_link_is_followed_and_served_only_when_it_ends_inside_the_folder(string path, string link, string target, bool served)
    {
        // Creating links on Windows needs a special right, so there the cases pass without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        var at = Path.Combine(folder, "files", "LinuxPlayer", "2", link);
        // Targets are resolved from the temporary folder, one level above the served one, so
        // "secret.txt" lies outside it and "files/..." inside. The ending of the target decides
        // between a file link and a folder link.
        if (target.EndsWith(".txt") || target.EndsWith(".bytes")) File.CreateSymbolicLink(at, Path.Combine(folder, target));
        else Directory.CreateSymbolicLink(at, Path.Combine(folder, target));

        using var reply = await harness.Http.GetAsync(Url(path));
        Assert.Equal(served ? HttpStatusCode.OK : HttpStatusCode.NotFound, reply.StatusCode);
        if (served) Assert.Equal(data, await reply.Content.ReadAsByteArrayAsync());
        else Assert.DoesNotContain("outside", await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_reply_the_client_abandons_logs_the_bytes_written_before_it()
    {
        var control = harness.Server.Updates!;
        // At this rate the 5000 bytes take about 2.5 seconds, which leaves time to hang up after
        // the first 200.
        control.BytesPerSecond = 2000;
        var got = new byte[200];
        // ResponseHeadersRead hands over the reply before its body; by default HttpClient would
        // buffer all 5000 bytes first. Leaving the block disposes the reply, and that must happen
        // before the log is read.
        using (var reply = await harness.Http.GetAsync(Url("LinuxPlayer/2/assets/a.bytes"), HttpCompletionOption.ResponseHeadersRead))
        {
            var body = await reply.Content.ReadAsStreamAsync();
            await body.ReadExactlyAsync(got);
        }
        // The client closed the reply after 200 of 5000 bytes at 2000 bytes a second.
        var hit = Assert.Single(await LogOf(1));
        Assert.Equal(data[..200], got);
        // At least the 200 bytes the client read must have been written, and fewer than 5000 shows
        // that the server stopped early.
        Assert.InRange(hit.BytesSent, 200, 4999);
    }

    [Fact]
    public async Task Without_a_folder_nothing_is_served()
    {
        await using var bare = await ServerHarness.StartAsync();
        using var reply = await bare.Http.GetAsync(bare.Server.BaseUrl.GetLeftPart(UriPartial.Authority) + "/update/LinuxPlayer/2/assets/a.bytes");
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        Assert.Null(bare.Server.Updates);
    }

    [Fact]
    public async Task The_control_cuts_replies_after_N_bytes_and_logs_what_was_sent()
    {
        var control = harness.Server.Updates!;
        // One cut only, so the request that resumes from byte 1000 gets its full 4000 bytes.
        control.CutAfter(1000, times: 1);
        var request = new HttpRequestMessage(HttpMethod.Get, Url("LinuxPlayer/2/assets/a.bytes"));
        var got = new MemoryStream();
        // The cut resets the connection: on a busy machine the reset can overtake the headers, so the failure may
        // come from the send or from the body; either way no more than the first 1000 bytes arrive.
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            using var reply = await harness.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            await (await reply.Content.ReadAsStreamAsync()).CopyToAsync(got);
        });
        // The copy keeps what arrived before the failure, so the test compares however many bytes
        // there are with the start of the file.
        Assert.Equal(data[..(int)got.Length], got.ToArray());
        Assert.InRange(got.Length, 0, 1000);

        using var next = await Get("LinuxPlayer/2/assets/a.bytes", 1000);
        Assert.Equal(data[1000..], await next.Content.ReadAsByteArrayAsync());
        // The log counts what the server sent, so it says 1000 even when the reset cost the client
        // some of them.
        Assert.Equal([new UpdateHit("LinuxPlayer/2/assets/a.bytes", null, 1000), new UpdateHit("LinuxPlayer/2/assets/a.bytes", 1000, 4000)], await LogOf(2));
    }

    [Fact]
    public async Task The_control_is_reachable_over_http()
    {
        var set = await harness.SendAsync(HttpMethod.Post, harness.Server.BaseUrl.GetLeftPart(UriPartial.Authority) + UpdateRoutes.ControlPath,
            new { bytesPerSecond = 123456 });
        Assert.Equal(0, set.Code);
        Assert.Equal(123456, harness.Server.Updates!.BytesPerSecond);
        using var _ = await Get("LinuxPlayer/2/assets/a.bytes", 4000);
        // Waits for the hit to be recorded; asking for the log over HTTP straight away could find
        // it empty.
        await LogOf(1);
        var log = await harness.SendAsync(HttpMethod.Get, harness.Server.BaseUrl.GetLeftPart(UriPartial.Authority) + UpdateRoutes.ControlPath + "/log");
        Assert.Equal(4000, log.Data![0]!.Value<long>("rangeStart"));
        Assert.Equal(1000, log.Data![0]!.Value<long>("bytesSent"));
    }

    /// <summary>
    /// The request log once it holds <paramref name="count"/> hits: a hit is recorded after its last byte is sent,
    /// so the client can have the whole body a moment before the server has written the hit.
    /// </summary>
    private async Task<IReadOnlyList<UpdateHit>> LogOf(int count)
    {
        // After ten seconds the log is returned as it stands, so a missing hit fails in the
        // caller's assertion instead of hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (harness.Server.Updates!.Log.Count < count && DateTime.UtcNow < deadline) await Task.Delay(5);
        return harness.Server.Updates!.Log;
    }
}
