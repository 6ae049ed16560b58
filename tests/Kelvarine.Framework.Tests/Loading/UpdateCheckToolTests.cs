/*
 * Drives UpdateCheckTool through a full check and download against a fake manager, and judges it
 * by the information lines it logs and the number of checks and downloads it starts. The
 * constructor installs the fake and hooks its Tick into the early phase of every frame, so running
 * frames advances both the fake's state and the tool's routine. A test sets the result it wants
 * before calling CheckUpdate, then runs more frames than the work needs, which also exposes
 * repeated log lines.
 */
using Kelvarine.Framework.Tests.Core;
using Kelvarine.UpdateTool;
using Zarvo;
using CheckType = Kelvarine.UpdateTool.UpdateAssetManager.CheckType;
using UpdateType = Kelvarine.UpdateTool.UpdateAssetManager.UpdateType;

namespace Kelvarine.Framework.Tests.Loading;

public class UpdateCheckToolTests : CoreTestBase
{
    /// <summary>A hot-update manager whose check and download finish after a set number of frames.</summary>
    private sealed class FakeManager : IUpdateAssetManager
    {
        public CheckType checkType { get; set; }
        public UpdateType updateType { get; set; }
        public CheckType CheckResult = CheckType.AllGood;
        public int CheckFrames = 2, DownloadFrames = 2, Checks, Downloads;
        public long DownLoadLength { get; set; }
        public long ContentLength => 100;
        public float UpdateProcess => DownLoadLength / 100f;

        public void CheckUpdate()
        {
            // A check starts from none or fail; a running check, a good result or a pending update
            // blocks it. Allowing fail is what makes a retry possible.
            if (checkType is not (CheckType.none or CheckType.fail)) return;
            Checks++;
            checkType = CheckType.checking;
        }

        public void UpdateAssets()
        {
            // Needs a check that ended in needUpdate, and ignores a second call while the download
            // is running, so Downloads counts real starts.
            if (checkType != CheckType.needUpdate || updateType == UpdateType.updateing) return;
            Downloads++;
            updateType = UpdateType.updateing;
        }

        /// <summary>One frame of the manager's own work.</summary>
        public void Tick()
        {
            // CheckFrames is lowered before it is compared: with 2, the first tick leaves 1 and
            // the second reaches 0 and publishes CheckResult.
            if (checkType == CheckType.checking && --CheckFrames <= 0) checkType = CheckResult;
            if (updateType == UpdateType.updateing)
            {
                // Two ticks of 50 reach the ContentLength of 100. The second also sets finished,
                // so 100 is not seen while still updating and the expected log goes from 50/100
                // straight to "finished".
                DownLoadLength += 50;
                if (--DownloadFrames <= 0)
                {
                    updateType = UpdateType.finished;
                    // Leaving needUpdate here stops the finished download from being started
                    // again.
                    checkType = CheckType.AllGood;
                }
            }
        }
    }

    private readonly FakeManager manager = new();

    public UpdateCheckToolTests()
    {
        UpdateCheckTool.Manager = manager;
        Runtime.Current.AddHook(FramePhase.EarlyUpdate, manager.Tick, 0);
    }

    private List<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToList();

    [Fact]
    public void A_check_that_finds_nothing_new_logs_its_state_and_starts_no_download()
    {
        Assert.True(UpdateCheckTool.CheckUpdate());
        for (int i = 0; i < 8; i++) Host.RunFrame();
        // The checking state in between is not logged, and the exact list shows that the end state
        // is logged once although frames continue.
        Assert.Equal(["none", "AllGood"], Infos);
        Assert.Equal((1, 0), (manager.Checks, manager.Downloads));
        Assert.False(UpdateCheckTool.CheckUpdate());
        Assert.True(EngineObject.IsAlive(UpdateCheckTool.Ins) && UpdateCheckTool.IsInited);
    }

    [Fact]
    public void A_check_that_finds_newer_files_downloads_them_logging_the_progress()
    {
        manager.CheckResult = CheckType.needUpdate;
        UpdateCheckTool.CheckUpdate();
        for (int i = 0; i < 12; i++) Host.RunFrame();
        // The second "none" is logged after needUpdate, before updateType has left its starting
        // value.
        Assert.Equal(["none", "needUpdate", "none", "updateing", "0/100|0", "50/100|0.5", "finished"], Infos);
        Assert.Equal((1, 1), (manager.Checks, manager.Downloads));
        Assert.False(UpdateCheckTool.CheckUpdate());
    }

    [Fact]
    public void A_failed_check_ends_the_routine_and_checking_again_retries()
    {
        manager.CheckResult = CheckType.fail;
        UpdateCheckTool.CheckUpdate();
        for (int i = 0; i < 6; i++) Host.RunFrame();
        Assert.Equal(["none", "fail"], Infos);
        manager.CheckResult = CheckType.AllGood;
        // The failed check has used up CheckFrames; setting 1 lets the retry finish on its next
        // tick.
        manager.CheckFrames = 1;
        Assert.True(UpdateCheckTool.CheckUpdate());
        for (int i = 0; i < 6; i++) Host.RunFrame();
        Assert.Equal(2, manager.Checks);
        Assert.Equal("AllGood", Infos[^1]);
    }
}
