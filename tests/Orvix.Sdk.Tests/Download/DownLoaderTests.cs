/*
 * Checks single downloads from request to finished file, and the manager's queue that runs them. A
 * test queues a DownLoader through DownLoadManager, then runs frames until IsDone, which turns
 * true for failures as well as successes. Received bytes go to a temp file, whose length decides
 * where a later attempt resumes, and a completed download ends up at CompleteFile. The manager is
 * reached through one static Instance, so several tests finish by checking that its Count is back
 * to zero. Replies with a Gate hold their bodies back, which keeps downloads running while the
 * queue is inspected.
 */
using Orvix.DownLoad;

namespace Orvix.Sdk.Tests.Download;

public sealed class DownLoaderTests : DownloadTestBase
{
    /// <summary>
    /// The fixed seed gives the same 300,000 bytes on each run, so a failure can be repeated and
    /// file contents compared byte for byte.
    /// </summary>
    private readonly byte[] data = RandomBytes(300_000, 1);

    /// <summary>
    /// Queues a download into Dest and returns its loader before a frame has run, so a test can
    /// still attach OnStart or OnComplete afterwards without missing the event.
    /// </summary>
    private DownLoader Start(string path, string? fileName = null, string? md5 = null, Action<DownLoader>? onComplete = null,
        Action<DownLoader>? onProgress = null, bool clear = false)
        => DownLoadManager.DownLoadFileAsync(Files.Url(path), Dest, fileName, md5, 0, onComplete, onProgress, clear);

    private void RunUntilDone(params DownLoader[] loaders) => RunUntil(() => loaders.All(l => l.IsDone));

    // ---- one download

    [Fact]
    public void AFreshDownloadLandsUnderTheUrlsNameWithoutItsQuery()
    {
        Files.Serve("/files/data.bin", new FileReply { Data = data });
        int starts = 0, completes = 0;
        var progress = new List<float>();
        // The query holds slashes and dots on purpose: if it were not cut off before the name is
        // taken, the last segment would be "x" instead of "data.bin".
        var loader = Start("/files/data.bin?v=3&name=../../x", md5: Md5(data), onComplete: _ => completes++, onProgress: l => progress.Add(l.Progress));
        loader.OnStart += _ => starts++;
        RunUntilDone(loader);

        Assert.Equal("data.bin", loader.FileName);
        Assert.True(loader.IsCompleteDownLoad);
        Assert.Null(loader.Error);
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(Dest, "data.bin")));
        Assert.False(File.Exists(loader.TempFile));
        Assert.Equal((data.Length, data.Length, 1f), (loader.ContentLength, loader.DownLoadedLength, loader.Progress));
        Assert.Equal((1, 1), (starts, completes));
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // With no temp file to resume from, the request must carry no Range header.
        Assert.Null(Assert.Single(Files.HitsOf("/files/data.bin")).Range);
        // The manager lets go of a finished download during a frame, so one more is run before its
        // Count is checked.
        Host.RunFrame();
        Assert.Equal(0, DownLoadManager.Instance.Count);
    }

    [Fact]
    public void AnInterruptedDownloadResumesWithARangeAndAppendsTheRest()
    {
        var reply = Files.Serve("/r.bin", new FileReply { Data = data, CutAfter = 120_000 });
        var loader = Start("/r.bin");
        RunUntilDone(loader);
        Assert.False(loader.IsCompleteDownLoad);
        Assert.StartsWith("[URL] = " + Files.Url("/r.bin") + ",[Error] = ", loader.Error);
        long kept = new FileInfo(loader.TempFile).Length;
        // The length is a range, not exactly 120,000, because the dropped connection may cost the
        // client bytes that were sent but not yet read.
        Assert.InRange(kept, 1, 120_000);
        Assert.Equal(data.AsSpan(0, (int)kept).ToArray(), File.ReadAllBytes(loader.TempFile));

        reply.CutAfter = -1;
        // The loader is still in its finished state, so RestState comes before it is queued again;
        // the temp file stays and supplies the resume point.
        loader.RestState();
        DownLoadManager.DownLoadFileAsync(loader, null, null, false);
        RunUntilDone(loader);

        Assert.True(loader.IsCompleteDownLoad, loader.Error);
        Assert.Equal(data, File.ReadAllBytes(loader.CompleteFile));
        // The offset is the temp file's length. If 120,000 bytes were kept, the header is
        // "bytes=120000-", the server sends the other 180,000, and DownLoadedLength still counts
        // all 300,000.
        Assert.Equal($"bytes={kept}-", Files.HitsOf("/r.bin").Last().Range);
        Assert.Equal(data.Length, loader.DownLoadedLength);
    }

    /// <summary>
    /// A server may answer a range request with the whole file. Appending that to the 5,000 bytes
    /// already there would give 305,000 bytes, so the loader has to empty the temp file first and
    /// write from the start.
    /// </summary>
    [Fact]
    public void AWholeFileAnswerToAResumeStartsTheTempFileOver()
    {
        Files.Serve("/whole.bin", new FileReply { Data = data, IgnoreRange = true });
        var loader = new DownLoader(Files.Url("/whole.bin"), Dest, null, Md5(data), 0, false);
        Directory.CreateDirectory(loader.TempPath);
        // These bytes come from another seed, so any of them surviving into the result would break
        // both the MD5 and the final comparison.
        File.WriteAllBytes(loader.TempFile, RandomBytes(5000, 9));
        DownLoadManager.DownLoadFileAsync(loader, null, null, false);
        RunUntilDone(loader);

        Assert.True(loader.IsCompleteDownLoad, loader.Error);
        // One request that did ask for a range shows the loader starts over within the same answer
        // instead of asking a second time.
        Assert.Equal("bytes=5000-", Assert.Single(Files.HitsOf("/whole.bin")).Range);
        Assert.Equal(data, File.ReadAllBytes(loader.CompleteFile));
    }

    [Fact]
    public void ARangeThatDoesNotStartWhereTheTempFileEndsIsRefusedAndTheNextTryStartsOver()
    {
        Files.Handle("/shifted.bin", async (ctx, n) =>
        {
            if (n == 1)
            {
                // Answers a resume from 5000 with bytes that start at 100.
                ctx.Response.StatusCode = 206;
                // The body agrees with its own header, 299,900 bytes from offset 100, so only a
                // comparison of that offset with the requested 5000 can expose the mismatch.
                ctx.Response.Headers.ContentRange = $"bytes 100-{data.Length - 1}/{data.Length}";
                ctx.Response.ContentLength = data.Length - 100;
                await ctx.Response.Body.WriteAsync(data.AsMemory(100));
                return;
            }
            ctx.Response.ContentLength = data.Length;
            await ctx.Response.Body.WriteAsync(data);
        });
        var loader = new DownLoader(Files.Url("/shifted.bin"), Dest, null, Md5(data), 0, false);
        Directory.CreateDirectory(loader.TempPath);
        // The temp file holds the true first 5,000 bytes, which leaves the server's wrong offset
        // as the only reason for this attempt to fail.
        File.WriteAllBytes(loader.TempFile, data.AsSpan(0, 5000).ToArray());
        DownLoadManager.DownLoadFileAsync(loader, null, null, false);
        RunUntilDone(loader);
        Assert.False(loader.IsCompleteDownLoad);
        Assert.EndsWith("Range mismatch.", loader.Error);
        // The refusal empties the temp file but does not delete it. A length of zero is what makes
        // the next attempt fetch the file from its beginning.
        Assert.Equal(0, new FileInfo(loader.TempFile).Length);

        loader.RestState();
        DownLoadManager.DownLoadFileAsync(loader, null, null, false);
        RunUntilDone(loader);
        Assert.True(loader.IsCompleteDownLoad, loader.Error);
        Assert.Equal(data, File.ReadAllBytes(loader.CompleteFile));
    }

    [Fact]
    public void TheClearFlagDiscardsALeftTempFile()
    {
        Files.Serve("/c.bin", new FileReply { Data = data });
        var loader = new DownLoader(Files.Url("/c.bin"), Dest, null, null, 0, true);
        Directory.CreateDirectory(loader.TempPath);
        File.WriteAllBytes(loader.TempFile, RandomBytes(5000, 9));
        DownLoadManager.DownLoadFileAsync(loader, null, null, true);
        RunUntilDone(loader);
        // A missing Range header shows the 5,000 old bytes were discarded before the request was
        // sent, not merely overwritten later.
        Assert.Null(Assert.Single(Files.HitsOf("/c.bin")).Range);
        Assert.Equal(data, File.ReadAllBytes(loader.CompleteFile));
    }

    /// <summary>
    /// The length column shows how far an attempt got. Without a stated length all 300,000 bytes
    /// arrive, yet the download still fails and keeps them; an empty body leaves a temp file of
    /// zero bytes; a 404 or 204 is turned down before a temp file exists.
    /// </summary>
    public static TheoryData<string, string, long> Failures => new()
    {
        // kind, expected error after the URL, bytes left in the temp file (-1: no temp file)
        { "no-length", ",[Error] = Can not completed.Stream erro.", 300_000 },
        { "empty", ",[Error] = Can not completed.Stream erro.", 0 },
        { "404", ",[Error] = ReadNetByte Get Response fail.[Error] = Response status code does not indicate success: 404 (Not Found).", -1 },
        { "204", ",[Code] = NoContent,[CodeNum]", -1 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AnAttemptThatCannotCompleteKeepsWhatItReceived(string kind, string error, long kept)
    {
        Files.Serve("/f.bin", kind switch
        {
            "no-length" => new FileReply { Data = data, NoLength = true },
            "empty" => new FileReply { Data = [] },
            "404" => new FileReply { Data = data, Status = 404 },
            _ => new FileReply { Data = data, Status = 204 },
        });
        var loader = Start("/f.bin");
        RunUntilDone(loader);

        Assert.False(loader.IsCompleteDownLoad);
        // The whole text is compared, so rewording any of these messages in the loader means
        // changing the table as well.
        Assert.Equal("[URL] = " + Files.Url("/f.bin") + error, loader.Error);
        Assert.False(File.Exists(loader.CompleteFile));
        if (kept < 0) Assert.False(File.Exists(loader.TempFile));
        else Assert.Equal(kept, new FileInfo(loader.TempFile).Length);
    }

    // ---- MD5

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheExpectedMd5MatchesInEitherCase(bool upper)
    {
        Files.Serve("/m.bin", new FileReply { Data = data });
        var md5 = upper ? Md5(data).ToUpperInvariant() : Md5(data);
        var loader = Start("/m.bin", md5: md5);
        RunUntilDone(loader);
        Assert.True(loader.IsCompleteDownLoad, loader.Error);
        // tempMD5 is the lower-case hash of the received bytes whichever case the caller passed,
        // so the comparison has to ignore case.
        Assert.Equal(Md5(data), loader.tempMD5);
    }

    /// <summary>
    /// The hash is checked before the target is touched. Reversing that order would destroy a good
    /// older file whenever a corrupt one arrived. Deleting the temp file also keeps a later attempt
    /// from resuming on bad bytes.
    /// </summary>
    [Fact]
    public void AnMd5MismatchDeletesTheTempFileAndLeavesTheOldFileInPlace()
    {
        Files.Serve("/m.bin", new FileReply { Data = data });
        Directory.CreateDirectory(Dest);
        File.WriteAllText(Path.Combine(Dest, "m.bin"), "old");
        var wrong = new string('0', 32);
        var loader = Start("/m.bin", md5: wrong);
        RunUntilDone(loader);

        Assert.False(loader.IsCompleteDownLoad);
        Assert.Equal($"[URL] = {Files.Url("/m.bin")},[Error] = Check MD5 fail.MD5 = {wrong},tempMd5 = {Md5(data)}", loader.Error);
        Assert.False(File.Exists(loader.TempFile));
        Assert.Equal("old", File.ReadAllText(Path.Combine(Dest, "m.bin")));
    }

    /// <summary>
    /// Two URLs can serve identical content and so share an MD5. If the temp name came from the
    /// hash and folder alone, both downloads would write to one file at the same time.
    /// </summary>
    [Fact]
    public void DownloadsWithOneMd5AndOneFolderNeverShareATempFile()
    {
        Files.Serve("/a.bin", new FileReply { Data = data });
        Files.Serve("/b.bin", new FileReply { Data = data });
        var a = Start("/a.bin", md5: Md5(data));
        var b = Start("/b.bin", md5: Md5(data));
        Assert.NotEqual(a.TempFile, b.TempFile);
        RunUntilDone(a, b);
        Assert.True(a.IsCompleteDownLoad && b.IsCompleteDownLoad, a.Error + b.Error);
        Assert.Equal(data, File.ReadAllBytes(a.CompleteFile));
        Assert.Equal(data, File.ReadAllBytes(b.CompleteFile));
    }

    // ---- targets

    [Theory]
    [InlineData("/files/", null)]
    [InlineData("/files/..", null)]
    [InlineData("/files/data.bin", "../evil.bin")]
    [InlineData("/files/data.bin", "..")]
    [InlineData("/files/data.bin", "sub/evil.bin")]
    [InlineData("/files/data.bin", "sub\\evil.bin")]
    [InlineData("/files/data.bin", "/tmp/evil.bin")]
    public void ANameThatWouldLeaveTheFolderIsRefusedWithoutARequest(string path, string? fileName)
    {
        // A bad name can come from the URL, whose last segment may be empty or "..", or from the
        // caller, through a parent step, a separator of either kind or a rooted path.
        ExpectError("[OrvixLog]: [URL] =");
        Files.Serve("/files/data.bin", new FileReply { Data = data });
        string? error = null;
        // A refused download still calls onComplete, and Error is already set by then, so callers
        // hear of the refusal the same way as of other failures.
        var loader = Start(path, fileName, onComplete: l => error = l.Error);
        RunUntilDone(loader);

        Assert.False(loader.IsCompleteDownLoad);
        Assert.StartsWith("[URL] = " + Files.Url(path) + ",[Error] = Bad target.", error);
        Assert.Empty(Files.Hits);
        // Dest is the "dl" folder inside TempDir, so "../evil.bin" would land exactly here if the
        // name were accepted.
        Assert.False(File.Exists(Path.Combine(TempDir, "evil.bin")));
        Assert.Contains(Cap.Messages, m => m.Contains("Bad target."));
    }

    // ---- the queue

    [Fact]
    public void AskingForAQueuedUrlAnswersTheSameDownloadWithTheNewCallbacks()
    {
        Files.Serve("/q.bin", new FileReply { Data = data });
        int first = 0, second = 0;
        var a = Start("/q.bin", onComplete: _ => first++);
        // The URL alone identifies a queued download. The other folder, name, MD5 and clear flag
        // are ignored, as the later success despite the MD5 "x" shows; only the new callback is
        // added to the existing loader.
        var b = DownLoadManager.DownLoadFileAsync(Files.Url("/q.bin"), Path.Combine(TempDir, "other"), "other.bin", "x", 5, _ => second++, null, true);
        Assert.Same(a, b);
        Assert.Contains(Cap.Messages, m => m.Contains("the file is downloading.url = " + Files.Url("/q.bin")));
        RunUntilDone(a);
        Assert.Equal((1, 1), (first, second));
        Assert.True(a.IsCompleteDownLoad, a.Error);
        Assert.Single(Files.HitsOf("/q.bin"));
    }

    [Fact]
    public void SixRunAtOnceAndTheSeventhStartsWhenOneEnds()
    {
        // Closed gates keep started downloads from finishing, so the running count cannot change
        // between the checks.
        var replies = Enumerable.Range(0, 7).Select(i => Files.Serve($"/s{i}.bin", new FileReply { Data = data, Gate = new TaskCompletionSource() })).ToArray();
        var loaders = Enumerable.Range(0, 7).Select(i => Start($"/s{i}.bin")).ToArray();
        Host.RunFrame();
        Assert.Equal(6, DownLoadManager.Instance.RunningCount);
        Assert.Equal(6, loaders.Count(l => l.State == DownloadState.downloading));
        // The waiting loader is found by its state, so the test does not depend on which of the
        // seven was left out.
        var waiting = Assert.Single(loaders, l => l.State == DownloadState.normal);

        var first = loaders.First(l => l != waiting);
        replies[Array.IndexOf(loaders, first)].Gate!.SetResult();
        RunUntil(() => first.IsDone);
        Assert.True(first.IsCompleteDownLoad, first.Error);
        // No extra frame is run here: by the time the first download is seen as done, its slot has
        // already gone to the waiting one.
        Assert.Equal(DownloadState.downloading, waiting.State);
        Assert.Equal(6, DownLoadManager.Instance.RunningCount);

        // One gate was opened above, and SetResult would throw on it a second time; TrySetResult
        // passes over it.
        foreach (var r in replies) r.Gate!.TrySetResult();
        RunUntilDone(loaders);
        Assert.All(loaders, l => Assert.True(l.IsCompleteDownLoad, l.Error));
    }

    [Fact]
    public void AStoppedWaitingDownloadIsDroppedAndUsesUpOneStart()
    {
        // Priority 9 gets the stopped download picked in the first frame, where it takes one of
        // the six starts without sending a request.
        var stopped = new DownLoader(Files.Url("/gone.bin"), Dest, null, null, 0, false) { priority = 9 };
        DownLoadManager.DownLoadFileAsync(stopped, null, null, false);
        stopped.Stop();
        var replies = Enumerable.Range(0, 6).Select(i => Files.Serve($"/w{i}.bin", new FileReply { Data = data, Gate = new TaskCompletionSource() })).ToArray();
        var loaders = Enumerable.Range(0, 6).Select(i => Start($"/w{i}.bin")).ToArray();

        Host.RunFrame();
        // Seven were queued. The first frame drops the stopped one and starts five, leaving one
        // waiting, so Count is 6; the next frame starts the last.
        Assert.Equal(5, DownLoadManager.Instance.RunningCount);
        Assert.Equal(6, DownLoadManager.Instance.Count);
        Host.RunFrame();
        Assert.Equal(6, DownLoadManager.Instance.RunningCount);
        Assert.Empty(Files.HitsOf("/gone.bin"));

        foreach (var r in replies) r.Gate!.TrySetResult();
        RunUntilDone(loaders);
    }

    [Fact]
    public void HigherPrioritiesStartFirst()
    {
        // The order is shuffled so that starting downloads simply as they were queued would fail
        // the test.
        int[] priorities = [3, 8, 1, 5, 7, 2, 6, 4];
        var started = new List<int>();
        var replies = new List<FileReply>();
        var loaders = new List<DownLoader>();
        foreach (var p in priorities)
        {
            replies.Add(Files.Serve($"/p{p}.bin", new FileReply { Data = data, Gate = new TaskCompletionSource() }));
            var loader = new DownLoader(Files.Url($"/p{p}.bin"), Dest, null, null, 0, false) { priority = p };
            loader.OnStart += l => started.Add(l.priority);
            DownLoadManager.DownLoadFileAsync(loader, null, null, false);
            loaders.Add(loader);
        }
        Host.RunFrame();
        // All six starts happen in one frame, so this fixes their order within it; priorities 2
        // and 1 must wait until slots come free.
        Assert.Equal([8, 7, 6, 5, 4, 3], started);

        foreach (var r in replies) r.Gate!.TrySetResult();
        RunUntil(() => loaders.All(l => l.IsDone));
        Assert.Equal([8, 7, 6, 5, 4, 3, 2, 1], started);
    }

    [Fact]
    public void AStoppedDownloadEndsAtOnceWithoutItsCompletion()
    {
        Files.Serve("/stop.bin", new FileReply { Data = data, Gate = new TaskCompletionSource() });
        int completes = 0;
        var loader = Start("/stop.bin", onComplete: _ => completes++);
        // Stopping only after the server has the request covers a running transfer; a download
        // stopped while waiting takes a different path through the queue.
        RunUntil(() => Files.HitsOf("/stop.bin").Any());
        Host.RunFrame();
        loader.Stop();
        // Stop must finish the loader by itself, since no frame runs before these checks.
        Assert.True(loader.IsDone);
        Assert.Equal(DownloadState.finished, loader.State);
        // A download started afterwards reporting its completion shows the manager has stepped past the stopped one.
        Files.Serve("/after.bin", new FileReply { Data = data });
        int later = 0;
        var after = Start("/after.bin", onComplete: _ => later++);
        RunUntilDone(after);
        Assert.Equal((1, true), (later, after.IsCompleteDownLoad));
        Host.RunFrame();
        Assert.Equal(0, completes);
        Assert.Equal(0, DownLoadManager.Instance.Count);
        Assert.False(loader.IsCompleteDownLoad);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheOthersStillRun()
    {
        // The runtime name of a lambda contains the method that declares it, so renaming this test
        // means changing this text too.
        ExpectError("[OrvixLog]: DownLoader->CallDelgate error.delgate = <ACallbackThatThrowsIsLoggedAndTheOthersStillRun>b__");
        Files.Serve("/cb.bin", new FileReply { Data = data });
        bool second = false;
        var loader = Start("/cb.bin", onComplete: _ => throw new InvalidOperationException("boom"));
        // This handler is added after the throwing one, so it runs only if the exception is caught
        // for that handler alone and does not end the whole round of callbacks.
        loader.OnComplete += _ => second = true;
        RunUntilDone(loader);
        Assert.True(second);
        Assert.Contains(Cap.Messages, m => m.Contains("DownLoader->CallDelgate error.delgate = ") && m.Contains("boom"));
    }
}
