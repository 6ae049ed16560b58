/*
 * Runs the download manager, single loaders and groups against local HTTP servers. A loader handed
 * to the manager is queued and started by a pass, run by the frame update or directly by RefList;
 * RunUntil keeps frames going until the loader or group is done. Bytes go to a temp file first and
 * become the complete file only after the checks. IsDone only says that an attempt has ended, so
 * the tests read IsCompleteDownLoad for success and Error for the reason.
 */
using Kelvarine.DownLoad;
using Orvix.Sdk.Tests.Download;

namespace Kelvarine.Framework.Tests.Net;

public class DownLoaderTests : DownloadTestBase
{
    private readonly byte[] data = RandomBytes(200_000, 1);

    private DownLoader Start(string path, string? fileName = null, string? md5 = null, long length = 0, Action<DownLoader>? onComplete = null, bool clear = false)
        => DownLoadManager.DownLoadFileAsync(Files.Url(path), Dest, fileName, md5, length, onComplete, null, clear);

    [Fact]
    public void The_manager_is_pumped_by_the_framework_update_list_and_lands_files_in_sub_folders()
    {
        Files.Serve("/v/assets/ui/a.png.bytes", new FileReply { Data = data });
        int completes = 0;
        // The hash is passed in upper case and must still match, so the check can't depend on
        // letter case. The sub-folders in the name do not exist yet and have to be created.
        var loader = Start("/v/assets/ui/a.png.bytes", "assets/ui/a.png.bytes", Md5(data).ToUpperInvariant(), onComplete: _ => completes++);
        // The first download puts the manager on the framework's update list; without that entry
        // no frame would move it on.
        Assert.Contains(GameUpdateManager.Instance.UpdateList.Entries, e => e.Key == "DownLoadManager");
        RunUntil(() => loader.IsDone);

        Assert.True(loader.IsCompleteDownLoad, loader.Error);
        Assert.Equal(DownloadState.finished, loader.State);
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(Dest, "assets", "ui", "a.png.bytes")));
        Assert.Equal(1, completes);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_first_pass_starts_six_by_priority_and_the_seventh_when_one_ends()
    {
        int[] priorities = [1, 5, 3, 5, 2, 4, 1];
        var gates = new List<FileReply>();
        var started = new List<int>();
        var loaders = new List<DownLoader>();
        for (int i = 0; i < priorities.Length; i++)
        {
            // Each gate holds back the reply's body, so no download can end and free a slot before
            // the test lets it.
            gates.Add(Files.Serve("/p" + i, new FileReply { Data = data, Gate = new TaskCompletionSource() }));
            var loader = new DownLoader(Files.Url("/p" + i), Dest, null, null, 0, false) { priority = priorities[i] };
            loader.OnStart += l => started.Add(l.priority);
            DownLoadManager.DownLoadFileAsync(loader, null, null, false);
            loaders.Add(loader);
        }
        // One pass over the full queue: had loaders started as they were added, the first entry
        // would be priority 1 instead of 5.
        DownLoadManager.RefList();

        Assert.Equal([5, 5, 4, 3, 2, 1], started);
        Assert.Equal(6, DownLoadManager.Instance.RunningCount);
        // Six slots are taken from the highest priority down, which leaves one of the two loaders
        // with priority 1. The test does not say which.
        var waiting = Assert.Single(loaders, l => l.State == DownloadState.normal);
        Assert.Equal(1, waiting.priority);

        var first = loaders.First(l => l.State == DownloadState.downloading);
        gates[loaders.IndexOf(first)].Gate!.TrySetResult();
        RunUntil(() => first.IsDone);
        // The freed slot is already filled when the end of the first loader becomes visible, with
        // no extra frame in between.
        Assert.Equal(DownloadState.downloading, waiting.State);
        // One gate is already open, so TrySetResult is used; SetResult would throw on it.
        foreach (var g in gates) g.Gate!.TrySetResult();
        RunUntil(() => loaders.All(l => l.IsDone));
        Assert.All(loaders, l => Assert.True(l.IsCompleteDownLoad, l.Error));
    }

    [Theory]
    [InlineData(false, "bytes=300-", 300)]
    [InlineData(true, null, 0)]
    public void A_temp_file_is_resumed_with_a_range_unless_clear_is_set(bool clear, string? range, long startLength)
    {
        var reply = Files.Serve("/t.bin", new FileReply { Data = data, Gate = new TaskCompletionSource() });
        // The stated length of 12345 differs from the real 200,000, so ContentLength shows its
        // source: the stated value when resuming, the reply's own length when clear is set.
        var loader = new DownLoader(Files.Url("/t.bin"), Dest, null, Md5(data), 12345, clear);
        Directory.CreateDirectory(loader.TempPath);
        // With clear set, the temp file holds bytes that are not the start of data. Resuming from
        // them would fail the MD5 check, so completion proves that they were dropped.
        File.WriteAllBytes(loader.TempFile, clear ? RandomBytes(300, 5) : data[..300]);
        DownLoadManager.DownLoadFileAsync(loader, null, null, clear);
        // The body is held: the start of the attempt can be seen before any byte arrives.
        long content = clear ? data.Length : 12345;
        RunUntil(() => Files.HitsOf("/t.bin").Any() && loader.DownLoadedLength == startLength && loader.ContentLength == content);
        reply.Gate!.TrySetResult();
        RunUntil(() => loader.IsDone);

        Assert.True(loader.IsCompleteDownLoad, loader.Error);
        Assert.Equal(range, Assert.Single(Files.HitsOf("/t.bin")).Range);
        Assert.Equal(data, File.ReadAllBytes(loader.CompleteFile));
        Assert.Equal(data.Length, loader.DownLoadedLength);
        // ContentLength is not corrected at the end: after a resume it still says 12345 while
        // DownLoadedLength is 200,000, so the two need not agree on a complete download.
        Assert.Equal(content, loader.ContentLength);
    }

    /// <summary>
    /// With no length in the reply, the download fails even though the server sends the whole body;
    /// with a length of zero there is nothing to write. Both end with the same error and leave no
    /// complete file.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reply_without_a_length_or_of_length_zero_never_completes(bool noLength)
    {
        Files.Serve("/n.bin", new FileReply { Data = noLength ? data : [], NoLength = noLength });
        var loader = Start("/n.bin");
        RunUntil(() => loader.IsDone);

        Assert.False(loader.IsCompleteDownLoad);
        Assert.Equal(string.Format("[URL] = {0},[Error] = Can not completed.Stream erro.", Files.Url("/n.bin")), loader.Error);
        Assert.False(File.Exists(loader.CompleteFile));
    }

    [Fact]
    public void An_MD5_mismatch_deletes_the_temp_file_and_keeps_the_old_file()
    {
        Files.Serve("/m.bin", new FileReply { Data = data });
        Directory.CreateDirectory(Dest);
        File.WriteAllText(Path.Combine(Dest, "m.bin"), "old");
        var loader = Start("/m.bin", md5: new string('0', 32));
        RunUntil(() => loader.IsDone);

        Assert.False(loader.IsCompleteDownLoad);
        Assert.Equal(string.Format("[URL] = {0},[Error] = Check MD5 fail.MD5 = {1},tempMd5 = {2}", Files.Url("/m.bin"), new string('0', 32), Md5(data)), loader.Error);
        // The temp file is removed so that a later attempt can't resume from bytes that failed the
        // check. The hash is compared before the old file is replaced, so that one survives.
        Assert.False(File.Exists(loader.TempFile));
        Assert.Equal("old", File.ReadAllText(Path.Combine(Dest, "m.bin")));
    }

    [Fact]
    public async Task A_stopped_download_keeps_its_temp_file_reports_nothing_and_resumes_after_rest_state()
    {
        var server = await StartUpdateServerAsync();
        File.WriteAllBytes(Path.Combine(UpdatesFolder, "s.bin"), data);
        // At 100,000 bytes a second the 200,000 bytes need about two seconds, which leaves time to
        // stop part-way.
        server.Updates!.BytesPerSecond = 100_000;
        int completes = 0;
        var loader = DownLoadManager.DownLoadFileAsync(UpdateBase(server) + "/s.bin", Dest, null, Md5(data), 0, _ => completes++, null, false);
        RunUntil(() => loader.DownLoadedLength > 0);
        loader.Stop();
        // The manager lets go of a stopped loader during an update, so a frame has to run before
        // Count is checked.
        Host.RunFrame();

        long kept = new FileInfo(loader.TempFile).Length;
        Assert.InRange(kept, 1, data.Length - 1);
        Assert.True(loader.IsDone);
        Assert.False(loader.IsCompleteDownLoad);
        Assert.Equal(0, completes);
        Assert.Equal(0, DownLoadManager.Instance.Count);

        server.Updates.BytesPerSecond = 0;
        // The stopped loader counts as done; its state is reset before it is handed to the manager
        // again.
        loader.RestState();
        DownLoadManager.DownLoadFileAsync(loader, null, null, false);
        RunUntil(() => loader.IsDone);
        Assert.True(loader.IsCompleteDownLoad, loader.Error);
        // The second call passes no callback, so this one report comes from the callback given the
        // first time. It outlives the stop and the reset.
        Assert.Equal(1, completes);
        Assert.Equal(data, File.ReadAllBytes(loader.CompleteFile));
        // The server logs a reply once its last write completes, which can come after the client has read it all.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (server.Updates.Log.Last().RangeStart != kept && DateTime.UtcNow < until) Thread.Sleep(1);
        // The second request starts at exactly the first byte missing from the temp file.
        Assert.Equal(kept, server.Updates.Log.Last().RangeStart);
    }

    [Fact]
    public void A_group_with_one_failure_reports_one_line_and_retries_only_that_member()
    {
        ExpectError("url is duplicated,url =");
        ExpectError("DownLoading.");
        Files.Serve("/g/a", new FileReply { Data = data });
        Files.Serve("/g/c", new FileReply { Data = data });
        var broken = Files.Serve("/g/b", new FileReply { Data = data, Status = 500 });
        var group = new DownLoadGroup("g");
        var a = group.AddByUrl(Files.Url("/g/a"), Dest, "a", Md5(data), data.Length, false)!;
        var b = group.AddByUrl(Files.Url("/g/b"), Dest, "sub/b", Md5(data), data.Length, false)!;
        group.AddByUrl(Files.Url("/g/c"), Dest, "c", Md5(data), data.Length, false);
        // Duplicates are found by URL, not by file name: "again" is a new name, but the call still
        // returns null and logs an error.
        Assert.Null(group.AddByUrl(Files.Url("/g/a"), Dest, "again", null, 0, false));
        int reports = 0;
        group.onComplete += _ => reports++;
        group.StartAsync();
        // A group that has started takes no new members.
        Assert.Null(group.AddByUrl(Files.Url("/g/d"), Dest, "d", null, 0, false));
        RunUntil(() => group.IsDone);

        Assert.Equal(1, reports);
        Assert.False(group.IsCompleteDownLoad);
        // Only the failed member adds a line, so the text stays short however many members
        // succeed.
        Assert.Equal(string.Format("Group- URL={0},Error={1}\n", b.SourceURL, b.Error), group.Error);
        Assert.Equal(new Dictionary<string, string> { ["sub/b"] = b.SourceURL }, group.GetNotCompletFileNameTable());

        broken.Status = 0;
        group.ReTryAsync();
        RunUntil(() => group.IsDone);
        Assert.True(group.IsCompleteDownLoad, group.Error);
        // onComplete fires once for each run of the group, failed or not, so a handler must check
        // IsCompleteDownLoad.
        Assert.Equal(2, reports);
        // The members that succeeded are not asked for again: /g/a has one hit while /g/b has two.
        Assert.Single(Files.HitsOf("/g/a"));
        Assert.Equal(2, Files.HitsOf("/g/b").Count());
        Assert.Equal(1f, group.Progress);
        Assert.True(a.IsCompleteDownLoad);
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(Dest, "sub", "b")));
        // The whole log is compared: the failed member itself writes no error there and shows up
        // only in the group's Error.
        Assert.Equal(["url is duplicated,url = " + Files.Url("/g/a"), "DownLoading."], Errors);
    }

    [Fact]
    public void An_empty_group_is_finished_by_the_first_pass_and_reports_at_the_second()
    {
        var group = new DownLoadGroup("empty");
        int reports = 0;
        group.onComplete += _ => reports++;
        group.StartAsync();
        DownLoadManager.RefList();
        // State reads finished one pass before IsDone turns true and the report goes out. Code
        // that waits for the outcome has to watch IsDone.
        Assert.Equal((DownloadState.finished, false, 0), (group.State, group.IsDone, reports));
        DownLoadManager.RefList();
        Assert.Equal((true, true, 1), (group.IsDone, group.IsCompleteDownLoad, reports));
    }

    /// <summary>
    /// The rule is stricter than staying inside the folder: "a//x" would not leave it, but an empty
    /// part is refused too, as are a leading slash, any ".." part and a backslash.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/x")]
    [InlineData("a/../../x")]
    [InlineData("a//x")]
    [InlineData("a\\x")]
    [InlineData("..")]
    public void A_name_that_would_leave_the_destination_is_refused_without_a_request(string fileName)
    {
        ExpectError("= Bad target.");
        Files.Serve("/x", new FileReply { Data = data });
        var loader = Start("/x", fileName);
        RunUntil(() => loader.IsDone);

        Assert.False(loader.IsCompleteDownLoad);
        Assert.StartsWith("[URL] = " + Files.Url("/x") + ",[Error] = Bad target.", loader.Error);
        // The name is checked before any request goes out. The server does offer /x, so a request
        // would have shown up here.
        Assert.Empty(Files.Hits);
        Assert.False(File.Exists(Path.Combine(Root, "x")));
        Assert.Contains(Errors, e => e.Contains("Bad target."));
    }
}
