/*
 * Checks how a group of downloads takes members, reports progress, fails, retries and stops, with
 * the download manager and the loopback server underneath. Members go in first, StartAsync then
 * begins the work, and frames run through RunUntil or Host.RunFrame carry it forward. A reply's
 * CutAfter or Gate decides where a transfer breaks or waits, which lets a test look at the group
 * in a chosen state.
 */
using Orvix.DownLoad;

namespace Orvix.Sdk.Tests.Download;

public sealed class DownLoadGroupTests : DownloadTestBase
{
    [Fact]
    public void AGroupReportsCombinedProgressAndItsRetryResumesOnlyTheFailedMember()
    {
        var files = new[] { RandomBytes(200_000, 1), RandomBytes(300_000, 2), RandomBytes(100_000, 3) };
        Files.Serve("/g0.bin", new FileReply { Data = files[0] });
        // The server drops this connection after 150,000 of 300,000 bytes, so this member fails
        // part-way while the other two can finish.
        var flaky = Files.Serve("/g1.bin", new FileReply { Data = files[1], CutAfter = 150_000 });
        Files.Serve("/g2.bin", new FileReply { Data = files[2] });
        var group = new DownLoadGroup("pack");
        var members = Enumerable.Range(0, 3).Select(i => group.AddByUrl(Files.Url($"/g{i}.bin"), Dest, null, Md5(files[i]), 0, false)!).ToArray();
        var progress = new List<float>();
        int completions = 0;
        group.OnProgress += g => progress.Add(g.Progress);
        group.onComplete += _ => completions++;

        group.StartAsync();
        RunUntil(() => group.IsDone);
        // onComplete fires once for the attempt even though a member failed; success has to be
        // read from IsCompleteDownLoad.
        Assert.Equal(1, completions);
        Assert.False(group.IsCompleteDownLoad);
        Assert.Equal($"Group- URL={members[1].SourceURL},Error={members[1].Error}\n", group.Error);
        Assert.Equal(files.Sum(f => (long)f.Length), group.ContentLength);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(Files.Url("/g1.bin"), Assert.Single(group.GetNotCompletFileNameTable()).Value);

        // The server reads this same reply object on the next request, so the change lets the
        // retry receive the rest.
        flaky.CutAfter = -1;
        group.ReTryAsync();
        RunUntil(() => group.IsDone);
        Assert.Equal(2, completions);
        Assert.True(group.IsCompleteDownLoad, group.Error);
        Assert.Equal("", group.Error);
        Assert.Equal((1f, group.ContentLength), (group.Progress, group.DownLoadedLength));
        for (int i = 0; i < 3; i++) Assert.Equal(files[i], File.ReadAllBytes(members[i].CompleteFile));
        // A single hit shows that the retry did not ask again for a member that had already
        // finished.
        Assert.Single(Files.HitsOf("/g0.bin"));
        Assert.Single(Files.HitsOf("/g2.bin"));
        Assert.StartsWith("bytes=", Files.HitsOf("/g1.bin").Last().Range);
        Assert.Empty(group.GetNotCompletFileNameTable());
    }

    /// <summary>
    /// With no members, the first frame already moves State to finished but IsDone follows only in
    /// the second, so the two must not be treated as the same signal.
    /// </summary>
    [Fact]
    public void AnEmptyGroupCompletesInTheSecondUpdate()
    {
        var group = new DownLoadGroup("none");
        group.StartAsync();
        Host.RunFrame();
        Assert.False(group.IsDone);
        Assert.Equal(DownloadState.finished, group.State);
        Host.RunFrame();
        Assert.True(group.IsDone);
        Assert.True(group.IsCompleteDownLoad);
        Assert.Equal("", group.Error);
    }

    [Fact]
    public void MembersAreRefusedOnceStartedOrWhenTheirUrlRepeats()
    {
        ExpectError("url is duplicated,url = ");
        ExpectError("DownLoading.");
        var group = new DownLoadGroup("g");
        Assert.NotNull(group.AddByUrl(Files.Url("/x.bin"), Dest, null, null, 0, false));
        // Another file name does not help: the repeated URL is enough for a refusal, which is a
        // null return plus a logged message.
        Assert.Null(group.AddByUrl(Files.Url("/x.bin"), Dest, "y.bin", null, 0, false));
        Assert.Contains(Cap.Messages, m => m.Contains("url is duplicated,url = " + Files.Url("/x.bin")));
        Files.Serve("/x.bin", new FileReply { Data = [1, 2, 3], Gate = new TaskCompletionSource() });
        group.StartAsync();
        Assert.Null(group.AddByUrl(Files.Url("/z.bin"), Dest, null, null, 0, false));
        Assert.Contains(Cap.Messages, m => m.Contains("DownLoading."));
        Assert.Single(group.Members);
    }

    [Fact]
    public void AStoppedGroupEndsWithoutItsCompletion()
    {
        Files.Serve("/s.bin", new FileReply { Data = RandomBytes(1000, 4), Gate = new TaskCompletionSource() });
        var group = new DownLoadGroup("stop");
        var member = group.AddByUrl(Files.Url("/s.bin"), Dest, null, null, 0, false)!;
        int completions = 0;
        group.onComplete += _ => completions++;
        group.StartAsync();
        // Waiting for the hit means Stop interrupts a request that has reached the server, not a
        // member still in the queue.
        RunUntil(() => Files.HitsOf("/s.bin").Any());
        group.Stop();
        // No frame runs between Stop and this check, so Stop itself has to set both the error and
        // IsDone.
        Assert.Equal(("Download Stop.", true), (group.Error, group.IsDone));
        Assert.True(member.IsDone);
        // A group started afterwards reporting its completion shows the manager has stepped past the stopped one.
        Files.Serve("/after.bin", new FileReply { Data = RandomBytes(1000, 5) });
        var after = new DownLoadGroup("after");
        after.AddByUrl(Files.Url("/after.bin"), Dest, null, null, 0, false);
        int later = 0;
        after.onComplete += _ => later++;
        after.StartAsync();
        RunUntil(() => after.IsDone);
        Host.RunFrame();
        Assert.Equal(1, later);
        Assert.Equal(0, completions);
        Assert.Equal(0, DownLoadManager.Instance.Count);
    }
}
