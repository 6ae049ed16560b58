using Orvix.Game;
using Orvix.MetaGame;
using Zarvo;
using static Orvix.Game.OrvixGameInit.InitStage;

namespace Game.Tests.Startup;

/// <summary>The four start-up steps against the real local server, one server behaviour per case.</summary>
public sealed class StartupSequenceTests : StartupTestBase
{
    [Fact]
    public void The_steps_log_in_flush_sync_the_clock_and_load_the_profile_reporting_each_stage_once()
    {
        Assert.Null(Game.Profile);
        Assert.True(StartGame());
        RunToProfile();

        Assert.Equal([LOGIN, FLUSH, LOGIN_GAME, FETCH_DATA, COUNT], Stages);
        Assert.True(Game.gameInit.initialized);
        Assert.NotNull(Game.Profile);
        Assert.Equal(long.Parse(Orvix.Account.OrvixAccount.UserId!), Game.Profile!.userId);
        Assert.Equal(30, Game.Profile.EnergyValue);
        Assert.Contains(Cap.Messages, m => m == "<color=yellow>Set Server: " + Profile + " </color>");
        foreach (var step in new[] { "LOGIN", "FLUSH", "SYNCTIME", "SYNC" })
            Assert.Single(StepLines(step), l => l.Contains("code=0,"));
        // The game's own start-up places no analytics component and reports nothing.
        Assert.False(Directory.Exists(Path.Combine(Zarvo.App.PersistentDataPath, Zarvo.Kit.Analytics.AnalyticsReporter.Folder)));
        Assert.Null(Zarvo.Kit.Analytics.AnalyticsReporter.Get(OrvixSystemInit.AnalyticsAppId));
    }

    [Fact]
    public void A_second_InitGame_returns_false_reports_nothing_and_does_not_start_the_system_again()
    {
        Assert.True(StartGame());
        var again = new List<OrvixGameInit.InitStage>();
        Assert.False(Game.gameInit.InitGame(again.Add));
        RunToProfile();
        Assert.Empty(again);
        Assert.Single(Cap.Messages, m => m.StartsWith("<color=yellow>Set Server:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_null_callback_still_runs_every_step_and_builds_the_profile()
    {
        Assert.True(Game.gameInit.InitGame(null));
        RunUntil(() => Game.gameInit.initialized);
        Assert.NotNull(Game.Profile);
    }

    [Theory]
    [InlineData(199999, false)]
    [InlineData(200000, true)]
    [InlineData(299999, true)]
    [InlineData(300000, false)]
    public void A_flush_reply_in_the_fatal_range_drops_the_journal_any_other_failure_flushes_again(int code, bool dropped)
    {
        StartGame(stage =>
        {
            // A journaled action for the flush to carry, and the server's answer to its first push.
            if (stage != LOGIN) return;
            Assert.NotNull(OrvixMetaGame.AddActionObject("UpdateProfile", new { nickname = "x" }, null));
            Fault("/actions", code);
        });
        RunToProfile();

        var flushes = StepLines("FLUSH").ToList();
        Assert.Contains("code=" + code + ",", flushes[0]);
        Assert.Equal(dropped ? 1 : 2, flushes.Count);
        Assert.Empty(OrvixMetaGame.GetActions());
        // Dropped for good: the server never learned of it. Flushed again: the server applied it.
        Assert.Equal(dropped ? 0 : 1, Game.Profile!.latestTransId);
    }

    [Theory]
    [InlineData(9.9, 1)]
    [InlineData(10.0, 2)]
    [InlineData(25.0, 2)]
    public void A_clock_sync_reply_must_come_within_ten_seconds_of_the_device_clock(double replySeconds, int attempts)
    {
        var start = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
        var reads = 0;
        // The first attempt's reply comes replySeconds after its start; later attempts answer at once.
        OrvixGameInit.LocalClock = () => start.AddSeconds(reads++ == 1 ? replySeconds : 0);
        StartGame();
        RunToProfile();
        Assert.Equal(attempts, StepLines("SYNCTIME").Count());
        Assert.All(StepLines("SYNCTIME"), l => Assert.Contains("code=0,", l));
    }

    [Fact]
    public void Fast_login_failures_retry_on_every_frame_without_a_time_out()
    {
        Fault("identityProviders", code: 10003, times: 5);
        StartGame();
        RunToProfile();
        // Each failed attempt writes its line and the next frame starts another; the last one succeeds.
        var lines = StepLines("LOGIN").ToList();
        // A failed attempt makes two login requests (the login and its fallback): five refusals fill two attempts
        // and the first request of the third, whose second request succeeds.
        Assert.True(lines.Count == 3, string.Join("\n", lines));
        Assert.All(lines[..^1], l => Assert.DoesNotContain("code=0,", l));
        Assert.Contains("code=0,", lines[^1]);
        Assert.DoesNotContain(TIMEOUT, Stages);
    }

    [Fact]
    public void Game_time_scale_zero_does_not_stop_the_start_up()
    {
        Time.TimeScale = 0f;
        StartGame();
        RunToProfile();
        Assert.Equal(COUNT, Stages[^1]);
    }
}

/// <summary>A login that stalls well past 30 s of unscaled time: one time-out report, and the sequence still completes.</summary>
public sealed class StartupStallTests() : StartupTestBase(0.25f)
{
    [Fact]
    public void A_login_stall_of_over_30_seconds_reports_the_time_out_once()
    {
        // The login is held until well past 30 s of game time (0.25 s a frame), then released.
        Server.Faults!.Add(new Server.Testing.Fault { PathContains = "identityProviders", Hold = true });
        StartGame();
        RunUntil(() => Stages.Contains(TIMEOUT));
        for (int i = 0; i < 40; i++) Host.RunFrame();
        Server.Faults!.ReleaseHeld();
        RunUntil(() => Stages.Contains(COUNT));
        Assert.Single(Stages, s => s == TIMEOUT);
        Assert.True(Stages.IndexOf(TIMEOUT) < Stages.IndexOf(LOGIN));
    }
}

/// <summary>A stored profile the client cannot read: the SYNC step fails and runs again, no half-built profile is kept.</summary>
public sealed class UnreadableProfileTests : StartupTestBase
{
    [Fact]
    public void An_unreadable_user_data_reply_fails_the_sync_step_until_the_data_reads()
    {
        var broken = false;
        StartGame(stage =>
        {
            if (stage != LOGIN_GAME) return;
            // The server now stores a level the profile cannot convert.
            Assert.NotNull(OrvixMetaGame.AddActionObject("UpdateProfile", new { nickname = "x" }, new Dictionary<string, object?>
            {
                ["changes"] = new Dictionary<string, object?> { ["level"] = new { oldValue = 1, newValue = "not a level", type = 1 } },
            }));
            OrvixMetaGame.SendAllAction((code, _, _) => broken = code == 0);
        });
        RunUntil(() => StepLines("SYNC").Count() >= 3);
        Assert.True(broken);
        Assert.Null(Game.Profile);
        Assert.DoesNotContain(FETCH_DATA, Stages);
        Assert.All(StepLines("SYNC"), l => Assert.Contains("unreadable user data", l));
    }
}

/// <summary>A start-up that never reaches the menu: a script's time-out says where it stood.</summary>
public sealed class StalledStartupReportTests : StartupTestBase
{
    [Theory]
    [InlineData(false, "application state none; the game logic is not built")]
    [InlineData(true, "application state none; the start-up is at step InitStepSyncTime, sent 1 times, waiting for its reply")]
    public void The_script_time_out_names_where_the_start_up_stands(bool startGame, string standing)
    {
        if (startGame)
        {
            // The clock sync is held: the sequence stops at its third step until the server stops.
            Server.Faults!.Add(new Server.Testing.Fault { PathContains = "SyncTime", Hold = true });
            StartGame();
            RunUntil(() => Game.gameInit.Standing().Contains("InitStepSyncTime, sent 1 times, waiting", StringComparison.Ordinal), what: "the held clock sync");
        }
        var errors = new StringWriter();
        var runner = global::Game.Script.ScriptRunner.Install(global::Game.Script.BattleScript.Parse("end"), global::Game.Script.ScriptStart.AfterLogin, null, errors);
        runner.QuitAtEnd = false;
        runner.StartupTimeout = 0.5;
        RunUntil(() => runner.ExitCode is not null, what: "the script's start-up time-out");

        Assert.Equal(1, runner.ExitCode);
        Assert.Equal($"script: the start-up did not reach the main menu within 0.5 s ({standing})", errors.ToString().Trim());
    }
}
