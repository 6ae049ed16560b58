/*
 * Ends battles through GameMgr.GameEnd and checks what is booked, in which order, and which
 * handlers survive. Setup logs in to a profile, registers the scenes and points the BattleLinks
 * hooks at two lists, so results and battle ends are recorded as they are reported. A test then
 * enters a battle, calls GameEnd and compares those lists with the profile, the log and the battle
 * manager.
 */
using Game.Tests.Startup;
using Orvix.MetaGame;
using OrvixGame;
using StaticAssets.Scripts.Mine_Game;
using Zarvo;

namespace Game.Tests.Battle;

/// <summary>The end of a battle against a real local server, from a logged-in profile.</summary>
public sealed class GameEndTests : StartupTestBase
{
    private readonly List<(UIBase? Screen, BattleResultModel Model)> results = new();
    private readonly List<int> battleEnds = new();

    public override async Task InitializeAsync()
    {
        // The order matters: the base setup comes first, the profile must be loaded before a
        // battle can be booked against it, and the scenes must be registered before EnterBattle
        // loads one.
        await base.InitializeAsync();
        _ = UIManager.Instance;
        StartGame();
        RunToProfile();
        ShellScenes.Register();
        MineScene.Register();
        BattleLinks.InitFightResult = (screen, model) => results.Add((screen, model));
        BattleLinks.BattleEnd = battleEnds.Add;
    }

    public override void Dispose()
    {
        // ToList takes a copy first, because the loop unregisters the very entries being listed.
        foreach (var path in Packaged.Registered.Select(r => r.Key).Where(k => k.StartsWith("UI/", StringComparison.Ordinal)).ToList())
            Packaged.Unregister(path);
        base.Dispose();
    }

    private static GameMgr Mgr => GameMgr.Inst!;

    private void EnterBattle()
    {
        // The seed is set before the load so the scene is built from it; the frame after the load
        // lets the battle come up before Mgr is read.
        MineScene.Seed = 5;
        Scenes.Load(MineScene.SceneName);
        Host.RunFrame();
        Assert.Equal(1, Mgr.RoundIndex);
    }

    /// <summary>
    /// Null means the chapter has no entry yet, which keeps "never booked" apart from a ladder of
    /// 0.
    /// </summary>
    private static int? Ladder(int chapter) =>
        Game.Profile!.chapter.chapters.TryGetValue(chapter, out var entry) ? entry.ladder : null;

    [Theory]
    [InlineData(0, 1)] // a first battle: the pass itself makes the best
    [InlineData(3, 3)] // an earlier better run stays the best
    public void Ending_in_round_one_mining_books_ladder_one_and_shows_the_result_with_the_best_read_after_the_pass(int earlier, int best)
    {
        // Books the earlier run straight away, so the profile already holds ladder 3 when this
        // battle ends with 1.
        if (earlier > 0) Assert.True(Game.Battle.EndBattle(null, 1, earlier).IsSuccess);
        EnterBattle();
        // Neither a real ladder nor null, so the checks below fail if the end handler never runs.
        int? ladderSeenAtEnd = -1;
        int passLinesSeenAtEnd = -1;
        GameMgr.OnGameEnd += () =>
        {
            ladderSeenAtEnd = Ladder(1);
            passLinesSeenAtEnd = Cap.Messages.Count(m => m.StartsWith("[[测试升级]]战斗结束 ladder:", StringComparison.Ordinal));
        };

        Mgr.GameEnd();

        // The end handlers run before the pass is booked.
        Assert.Equal(earlier > 0 ? earlier : null, ladderSeenAtEnd);
        Assert.Equal(0, passLinesSeenAtEnd);
        // Booking keeps the higher ladder: max(1, 0) = 1 for the first battle, max(1, 3) = 3 after
        // the better run.
        Assert.Equal(Math.Max(1, earlier), Ladder(1));
        Assert.Contains("[[测试升级]]战斗结束 ladder:1", Cap.Messages);
        Assert.Contains($"[Fixbug] current level:1 best score:{best}", Cap.Messages);
        var (_, model) = Assert.Single(results);
        // The current score stays at 1 even where the best is 3; the two must not be mixed up.
        Assert.Equal((0, true, "", 1, 1, best), (model.chapterId, model.isSucceess, model.stageName, model.level, model.currentScore, model.bestScore));
        Assert.NotEmpty(model.rewardList);
        Assert.True(model.rewardList.TryGetValue((int)ConstLongId.Coins, out int gold) && gold >= 20, "the round's step pays gold: " + string.Join(",", model.rewardList));
        Assert.Equal(1, Cap.Messages.Count(m => m.Contains("UIShow = UIFightResult", StringComparison.Ordinal)));
        Assert.Equal([1], battleEnds);
        Assert.False(Mgr.WaveCounting);
        Assert.Equal(GameState.Mine, Mgr.State);
        Assert.DoesNotContain(Cap.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_second_end_in_the_same_battle_does_nothing_one_BattleEnd_and_one_result()
    {
        EnterBattle();
        // Counting is switched on so that the check for WaveCounting being false at the end proves
        // GameEnd stopped it.
        Mgr.StartWaveCounting();
        int ends = 0;
        GameMgr.OnGameEnd += () => ends++;

        Mgr.GameEnd(); // the base explodes...
        Mgr.GameEnd(); // ...and the miner dies in the same frame
        // Looked at before a frame runs, while the action from this same frame can still be found
        // in the list.
        Assert.Single(OrvixMetaGame.GetActions(), a => a.actionName == "BattleEnd");
        Host.RunFrame();
        Mgr.GameEnd(); // the debug button after the end

        Assert.Equal(1, ends);
        Assert.Single(results);
        Assert.Equal([1], battleEnds);
        Assert.Equal(1, Cap.Messages.Count(m => m.StartsWith("[Fixbug] current level:", StringComparison.Ordinal)));
        Assert.Equal(1, Cap.Messages.Count(m => m.Contains("UIShow = UIFightResult", StringComparison.Ordinal)));
        Assert.True(Mgr.Ended);
        Assert.False(Mgr.WaveCounting);
        Assert.DoesNotContain(Cap.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Leaving_the_battle_drops_every_start_and_end_handler_and_the_settings_handler()
    {
        EnterBattle();
        int starts = 0, ends = 0;
        // The events are static and outlive the scene, so without an explicit reset these handlers
        // would fire in the next battle.
        GameMgr.OnGameStart += () => starts++;
        GameMgr.OnGameEnd += () => ends++;
        Scenes.Load(MainState.SceneName);
        Host.RunFrame();

        EnterBattle();
        Assert.Equal(0, starts);
        Mgr.GameEnd();
        Assert.Equal(0, ends);
        // A settings handler left over from the first battle would run here against a battle that
        // is gone; the error check below would show it if that were logged.
        SettingManager.PauseGame();
        SettingManager.ResumeGame();
        Assert.DoesNotContain(Cap.Entries, e => e.Level == LogLevel.Error);
    }
}
