/*
 * Runs the hot update end to end against the local server: Publish packs a version into the served
 * folder, Check fetches its list and reports what differs, and Update downloads those files into
 * P. A check saves the fetched list under the version's name, records of arrived files gather in
 * downloadedData.txt, and the installed list bytefileinfo.txt.bytes is replaced once nothing is
 * left to fetch. Check must therefore run before Update. Tests use either the UpdateManager
 * callbacks or UpdateAssetManager, whose checkType and updateType they poll while frames run.
 */
using Kelvarine.DownLoad;
using Kelvarine.LoadAsset;
using Kelvarine.UpdateTool;
using Zarvo;
using CheckType = Kelvarine.UpdateTool.UpdateAssetManager.CheckType;
using UpdateType = Kelvarine.UpdateTool.UpdateAssetManager.UpdateType;

namespace Kelvarine.Framework.Tests.Net;

public class HotUpdateTests : HotUpdateTestBase
{
    [Fact]
    public void The_list_url_is_built_from_prefix_server_platform_and_version_and_saved_under_the_version()
    {
        var published = Publish("3", Texts(2));
        var m = UpdateManager.Instance;
        Assert.Equal(UpdateBase(Server) + "/LinuxPlayer/3/bytefileinfo.txt.bytes", m.GetServerUrl("bytefileinfo.txt.bytes"));
        Assert.Equal("3_checkInfoData.txt", m.GetCheckFileName());
        // The delegate's text goes in front of the whole server address. It is static and must be
        // cleared, or the check below would request a URL starting with X.
        UpdateManager.getServerUrlDelgate = () => "X";
        Assert.Equal("X" + UpdateBase(Server) + "/LinuxPlayer/3/bytefileinfo.txt.bytes", m.GetServerUrl("bytefileinfo.txt.bytes"));
        UpdateManager.getServerUrlDelgate = null;

        var (list, error) = Check();
        Assert.Null(error);
        Assert.Equal(published.fileInfoList.Select(f => f.resName), list!.fileInfoList.Select(f => f.resName));
        Assert.Equal(["LinuxPlayer/3/bytefileinfo.txt.bytes"], RequestedOnce(paths => paths.Count >= 1));
        Assert.Equal(Bytes(Path.Combine(UpdatesFolder, "LinuxPlayer", "3", "bytefileinfo.txt.bytes")), Bytes(P + "/3_checkInfoData.txt"));

        // The cached list is used again without a download.
        var (again, againError) = Check(useCache: true);
        Assert.Null(againError);
        Assert.Equal(list.Count, again!.Count);
        Assert.Single(Requested);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A blank path counts as unset. GetPlatformPath then takes the engine's name and also stores
    /// it in platformPath, which is read back on Linux only; elsewhere that assert compares equal
    /// constants.
    /// </summary>
    [Fact]
    public void Without_a_platform_folder_the_engines_platform_name_is_taken_with_an_error_line()
    {
        ExpectError("[DLog]: UpdateManager未设置 platform,启用默认设置. platformPath = LinuxPlayer");
        UpdateManager.platformPath = " ";
        Assert.Equal(Zarvo.App.Platform, UpdateManager.Instance.GetPlatformPath());
        Assert.Equal("LinuxPlayer", OperatingSystem.IsLinux() ? UpdateManager.platformPath : "LinuxPlayer");
        Assert.Contains(Errors, e => e.Contains("UpdateManager未设置 platform,启用默认设置. platformPath = " + Zarvo.App.Platform));
        Assert.Same(UpdateAssetManager.Ins, UpdateCheckTool.Manager);
    }

    /// <summary>
    /// The record written by InitializeAsync is deleted before updateData is read, so the load
    /// fails and the version stays 1 with the default server.
    /// </summary>
    [Fact]
    public void A_missing_version_record_keeps_the_defaults_and_says_what_to_package()
    {
        ExpectError("[DLog]: Loading the version file failed. The packaged resources must hold the text file \"updateData\", for example:");
        File.Delete(Path.Combine(Zarvo.App.ContentPath, "resources", "updateData.json"));
        var data = UpdateManager.Instance.updateData;
        Assert.Equal(("1", UpdateData.DefaultServer), (data.version, data.server));
        Assert.Contains(Errors, e => e.Contains("\"updateData\""));
    }

    /// <summary>
    /// Version 3 is both installed and published, so the comparison finds no difference and ends in
    /// AllGood. The foreign progress line has to survive, since no list was installed.
    /// </summary>
    [Fact]
    public void Equal_lists_report_nothing_and_touch_neither_the_installed_list_nor_the_progress_file()
    {
        Publish("3", Texts(3));
        Install("3");
        File.WriteAllText(P + "/downloadedData.txt", "{\"resName\":\"other\"}\n");
        var installed = Bytes(P + "/bytefileinfo.txt.bytes");
        // Equal bytes would not reveal a rewrite with the same content; the write time does.
        var stamp = File.GetLastWriteTimeUtc(P + "/bytefileinfo.txt.bytes");

        UpdateAssetManager.Ins.CheckUpdate();
        RunUntil(() => UpdateAssetManager.Ins.checkType != CheckType.checking);

        Assert.Equal(CheckType.AllGood, UpdateAssetManager.Ins.checkType);
        Assert.Equal(installed, Bytes(P + "/bytefileinfo.txt.bytes"));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(P + "/bytefileinfo.txt.bytes"));
        Assert.Equal("{\"resName\":\"other\"}\n", File.ReadAllText(P + "/downloadedData.txt"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The installed files are still those of version 2. The check goes by the entries in
    /// downloadedData.txt alone, finds no difference they don't cover, and installs the new list at
    /// once, so it reports a null list with a null error.
    /// </summary>
    [Fact]
    public void When_every_differing_file_has_arrived_the_check_installs_the_list_and_drops_the_progress_file()
    {
        Publish("2", Texts(3));
        Install("2");
        var next = Publish("3", Texts(3, "new"));
        // Every changed file arrived in an earlier run.
        File.WriteAllText(P + "/downloadedData.txt", next.ToText());
        // Makes sure the loaded list still holds the old hash; otherwise the equal hashes at the
        // end would prove no reload.
        Assert.NotEqual(next.fileInfoList[0].fileMD5, LoaderManager.ByteInfoData[next.fileInfoList[0].resName]!.fileMD5);

        var (list, error) = Check();

        Assert.Null(list);
        Assert.Null(error);
        Assert.False(File.Exists(P + "/downloadedData.txt"));
        Assert.Equal(Bytes(Path.Combine(UpdatesFolder, "LinuxPlayer", "3", "bytefileinfo.txt.bytes")), Bytes(P + "/bytefileinfo.txt.bytes"));
        Assert.Equal(next.fileInfoList[0].fileMD5, LoaderManager.ByteInfoData[next.fileInfoList[0].resName]!.fileMD5);
        Assert.False(File.Exists(P + "/bytefileinfo.txt.bytes.tmp"));
    }

    /// <summary>
    /// The served file exists, so it is the opening that fails, not the request. The saved copy
    /// must go, as a later check with useCache would look for it under that name.
    /// </summary>
    [Fact]
    public void A_downloaded_list_that_is_not_a_list_bundle_fails_the_check()
    {
        ExpectError("could not be opened: not an asset bundle");
        Directory.CreateDirectory(Path.Combine(UpdatesFolder, "LinuxPlayer", "3"));
        File.WriteAllText(Path.Combine(UpdatesFolder, "LinuxPlayer", "3", "bytefileinfo.txt.bytes"), "not a bundle");

        UpdateAssetManager.Ins.CheckUpdate();
        RunUntil(() => UpdateAssetManager.Ins.checkType != CheckType.checking, 40);

        Assert.Equal(CheckType.fail, UpdateAssetManager.Ins.checkType);
        Assert.False(File.Exists(P + "/3_checkInfoData.txt"));
    }

    /// <summary>
    /// A null list with a null error means nothing is left to fetch. The loaded list is renewed by
    /// the update itself, as the test never calls ReLoadResInfo.
    /// </summary>
    [Fact]
    public void An_update_downloads_every_file_records_each_and_installs_the_list_at_the_end()
    {
        var published = Publish("3", Texts(4));
        var (list, _) = Check();
        var (left, error) = Update(list!);

        Assert.Null(left);
        Assert.Null(error);
        foreach (var info in published.fileInfoList)
            Assert.Equal(Bytes(Path.Combine(UpdatesFolder, "LinuxPlayer", "3", info.resName)), Bytes(Path.Combine(P, info.resName)));
        Assert.False(File.Exists(P + "/downloadedData.txt"));
        Assert.Equal(published.Count, LoaderManager.ByteInfoData.Count);
        Assert.Equal(1f, UpdateManager.DownloadProcess);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The first RefList pass sets the state to finished, the second sets IsDone and
    /// IsCompleteDownLoad. The list installed afterwards is the one saved by Check, since the list
    /// passed in is empty.
    /// </summary>
    [Fact]
    public void An_empty_update_succeeds_after_two_passes_and_installs_the_remote_list()
    {
        Publish("3", Texts(1));
        Check();
        (ByteFileInfoList?, string?)? result = null;
        UpdateManager.UpdateRes(new ByteFileInfoList(), (l, e) => result = (l, e), true);
        RunUntil(() => UpdateManager.updateGroup is not null);
        var group = UpdateManager.updateGroup!;
        // The frame that started the group may have run its first pass already.
        if (group.State == DownloadState.downloading) DownLoadManager.RefList();
        Assert.Equal((DownloadState.finished, false), (group.State, group.IsDone));
        DownLoadManager.RefList();
        Assert.Equal((true, true), (group.IsDone, group.IsCompleteDownLoad));
        RunUntil(() => result is not null);
        Assert.Equal((null, null), result);
        Assert.True(File.Exists(P + "/bytefileinfo.txt.bytes"));
    }

    /// <summary>
    /// Deleting the file after Publish keeps it in the list while the server has nothing to
    /// deliver. One attempt plus 20 retries gives 21 requests and 21 ends.
    /// </summary>
    [Fact]
    public void A_file_that_always_fails_is_retried_twenty_times_five_seconds_apart_and_is_all_that_is_left()
    {
        var published = Publish("3", Texts(3));
        var missing = published.fileInfoList[1];
        File.Delete(Path.Combine(UpdatesFolder, "LinuxPlayer", "3", missing.resName));
        var (list, _) = Check();
        var starts = new List<double>();
        var ends = new List<double>();
        DownLoader? watched = null;
        // A scaled clock: 1/6 s of game time a frame.
        Time.TimeScale = 10f;
        (ByteFileInfoList?, string?)? result = null;
        UpdateManager.UpdateRes(list!, (l, e) => result = (l, e), true);
        RunUntil(() =>
        {
            // Members exist only once the group does, so the handlers are attached from the
            // polling condition, and just once. The first start may already have passed by then,
            // so starts is searched but never counted.
            if (watched is null && UpdateManager.updateGroup?.Members.FirstOrDefault(m => m.FileName == missing.resName) is { } member)
            {
                watched = member;
                member.OnStart += _ => starts.Add(Time.GameTime);
                member.OnComplete += _ => ends.Add(Time.GameTime);
            }
            return result is not null;
        }, 60);
        Time.TimeScale = 1f;

        var (left, error) = result!.Value;
        // Arrived entries are removed from the caller's own list, so the report hands back the
        // same object with just the missing file in it.
        Assert.Same(list, left);
        Assert.Equal([missing.resName], left!.fileInfoList.Select(f => f.resName));
        Assert.Single(error!.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("Group- URL=" + UpdateManager.Instance.GetServerUrl(missing.resName) + ",Error=", error);
        Assert.Equal(21, Requested.Count(p => p.EndsWith(missing.resName)));
        Assert.Equal(21, ends.Count);
        // From the end of one attempt to the start of the next: the 5 s wait and a few frames of scheduling.
        // The first attempt ends before the other files arrive; the group reports once they have.
        var retries = ends.Skip(1).SkipLast(1).Select(end => starts.First(start => start > end) - end).ToList();
        // The 21 ends give 19 gaps: the first is left out, and the last has no start after it. At
        // 1/6 s a frame, 5 s take 30 frames and the 1.5 s of slack 9 more.
        Assert.All(retries, gap => Assert.InRange(gap, 5.0, 6.5));
        var progress = new ByteFileInfoList(P + "/downloadedData.txt");
        Assert.Equal(published.fileInfoList.Where(f => f != missing).Select(f => f.resName).Order(), progress.fileInfoList.Select(f => f.resName).Order());
        Assert.All(progress.fileInfoList, f => Assert.True(File.Exists(Path.Combine(P, f.resName))));
        // Of the 21 failures, 20 are logged and retried; the last one is told by the report's
        // error.
        Assert.Equal(20, Lines.Count(l => l.Level == LogLevel.Info && l.Message.StartsWith("Group- URL=")));
    }

    /// <summary>
    /// The file ends inside a record with no newline. Appending straight on would join the next
    /// record to the fragment and spoil both. The lines left are the earlier one plus each
    /// published file but the deleted one, which makes published.Count.
    /// </summary>
    [Fact]
    public void A_progress_line_cut_short_by_a_kill_is_dropped_before_the_next_line_goes_on()
    {
        var published = Publish("3", Texts(2));
        File.Delete(Path.Combine(UpdatesFolder, "LinuxPlayer", "3", published.fileInfoList[1].resName));
        var (list, _) = Check();
        Directory.CreateDirectory(P);
        File.WriteAllText(P + "/downloadedData.txt", "{\"resName\":\"earlier\",\"fileMD5\":\"ab\",\"fileSize\":1,\"priority\":1}\n{\"resName\":\"cu");

        var (left, error) = Update(list!);

        Assert.NotNull(error);
        Assert.Single(left!.fileInfoList);
        var arrived = published.fileInfoList.Where(f => f != published.fileInfoList[1]).Select(f => f.resName);
        Assert.Equal(published.Count, File.ReadAllLines(P + "/downloadedData.txt").Length);
        Assert.Equal(arrived.Append("earlier").Order(), new ByteFileInfoList(P + "/downloadedData.txt").fileInfoList.Select(f => f.resName).Order());
    }

    [Fact]
    public void Pause_stops_every_transfer_without_a_report_and_resume_continues_the_same_group()
    {
        var published = Publish("3", Enumerable.Range(0, 8).ToDictionary(i => "p" + i + ".txt", i => new string((char)('a' + i), 60_000)));
        var state = UpdateAssetManager.Ins;
        state.CheckUpdate();
        RunUntil(() => state.checkType == CheckType.needUpdate);
        // The cap keeps transfers under way when Pause comes; without it all eight files could
        // arrive first.
        Server.Updates!.BytesPerSecond = 150_000;
        state.UpdateAssets();
        var progress = P + "/downloadedData.txt";
        RunUntil(() => File.Exists(progress) && new ByteFileInfoList(progress).Count >= 2, 30);

        state.Pause();
        Assert.Equal((UpdateType.pause, false), (state.updateType, state.AutoUpdate));
        // Read with no frame in between, so Pause itself has to stop the transfers.
        Assert.Equal(0, DownLoadManager.Instance.RunningCount);
        var arrived = new ByteFileInfoList(progress).fileInfoList.Select(f => f.resName).ToList();
        for (int i = 0; i < 10; i++) Host.RunFrame();
        Assert.Equal(UpdateType.pause, state.updateType);

        Server.Updates.BytesPerSecond = 0;
        Assert.True(state.Resume());
        Assert.Equal(UpdateType.updateing, state.updateType);
        RunUntil(() => state.updateType != UpdateType.updateing, 30);

        // No attempt failed across the pause: a stopped reply never leaves its connection to the next request.
        Assert.DoesNotContain(Lines, l => l.Message.Contains("Group- URL"));
        Assert.Equal((CheckType.AllGood, UpdateType.finished), (state.checkType, state.updateType));
        var served = RequestedOnce(paths => arrived.All(name => paths.Any(p => p.EndsWith(name))));
        // A file recorded before the pause is requested once in all, so resume must not fetch it
        // again.
        Assert.All(arrived, name => Assert.Single(served, p => p.EndsWith(name)));
        foreach (var info in published.fileInfoList)
            Assert.Equal(Bytes(Path.Combine(UpdatesFolder, "LinuxPlayer", "3", info.resName)), Bytes(Path.Combine(P, info.resName)));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The weights tell the callbacks apart in one sum: 1 is the first update alone, 101 would add
    /// the second and 1001 the check. A refused call writes an error line instead of reporting.
    /// </summary>
    [Fact]
    public void A_second_update_while_one_runs_is_refused_and_changes_nothing()
    {
        ExpectError("Updateing.");
        Publish("3", Texts(2));
        var (list, _) = Check();
        int reports = 0;
        UpdateManager.UpdateRes(list!, (_, _) => reports++, false);
        UpdateManager.UpdateRes(new ByteFileInfoList(), (_, _) => reports += 100, false);
        UpdateManager.CheckUpdate((_, _) => reports += 1000, false, false);
        RunUntil(() => reports > 0);
        // A stray report could follow the first one, so more frames run before the sum is read.
        for (int i = 0; i < 20; i++) Host.RunFrame();

        Assert.Equal(1, reports);
        Assert.Equal(["Updateing.", "Checking or Updateing."], Errors);
    }
}
