/*
 * Tests the hand-over between the menu shell and a battle, and the screens around it: result,
 * pause and confirmation. The fight button in the menu loads whatever scene is registered under
 * FightState.SceneName, so the test constructors register one first, either a scripted component
 * or MineScene. The battle then reports back through GameMain.updateModelManager and UIManager,
 * and the home or quit button leads to MainState. Scenes, screens, the profile and Time.TimeScale
 * are reached through statics, so the order of calls matters, and Frames gives queued work time to
 * finish before the checks.
 */
using Config;
using OrvixGame;
using Zarvo;

namespace Game.Tests.Shell;

/// <summary>A stand-in for the battle scene making the battle's calls to the shell; it lives in the tests only.</summary>
public sealed class StandInBattle : Behaviour
{
    /// <summary>
    /// Static because the scene builder creates the component and a test has no instance to hand
    /// the id to. It must be set before the fight scene loads, since Begin reads it, and End uses
    /// the same value.
    /// </summary>
    public static int ChapterId;

    protected override void Begin() => GameMain.updateModelManager!.OnUserChapterStageEnter(ChapterId);

    /// <summary>The battle's end: books the pass with the rounds as ladder and shows the result.</summary>
    public static UIFightResult End(int rounds)
    {
        // The booking comes first because its return value is the reward list the screen shows.
        // The best score is also looked up after it, so the screen gets the stage record as the
        // booking left it.
        var rewards = GameMain.updateModelManager!.OnUserChapterStagePassed(ChapterId, rounds);
        var ui = (UIFightResult)UIManager.Show(UIType.UIFightResult, true)!;
        ui.Init(new UIFightResult.FightResultModel
        {
            chapterId = 0, isSucceess = true, stageName = "", level = rounds, currentScore = rounds,
            bestScore = ViewModelUtility.ChapterStagePart.GetLevelFinalDataById(ChapterId)!.maxScore, rewardList = rewards,
        });
        return ui;
    }

    /// <summary>
    /// Goes through the release class instead of showing UIPause directly, so the test also covers
    /// the step that stops time.
    /// </summary>
    public static void Pause() => new ReleaseInterface.UIFightRelease().OnPauseClick();
}

public sealed class BattleBoundaryTests : MenuTestBase
{
    public BattleBoundaryTests()
    {
        // Only the builder is stored here. The node and its component come into being when the
        // fight button loads the scene, by which time ChapterId is set.
        Scenes.Register(FightState.SceneName, _ => new Node("Battle").AddComponent<StandInBattle>());
        Scenes.Register(MainState.SceneName, ShellScenes.BuildMainScene);
        StandInBattle.ChapterId = 1;
    }

    private void Fight()
    {
        // The frames after Show let the main screen build its pages before pages[2] is cast to
        // UIMenu. The second wait lets the state change and the scene load finish, so callers can
        // check the active scene straight away.
        var main = (UIMain)UIManager.Show(UIType.UIMain, true)!;
        Frames(3);
        ((UIMenu)main.pages[2]!).fightButton!.OnClick.Invoke();
        Frames(3);
    }

    [Fact]
    public void A_battle_spends_its_energy_shows_the_result_and_home_returns_to_the_menu()
    {
        Fight();
        Assert.Equal(FightState.SceneName, Scenes.Active.Name);
        Assert.Same(Packaged.Load<Zarvo.Audio.AudioClip>(FightState.MusicClip), OrvixGame.OrvixPlayAudioManager.Instance.mBackMusic.Clip);
        Assert.Equal(25, Profile.EnergyValue);
        // Counting the log line, not just finding it, shows that one click started one fight and
        // did not charge energy twice.
        Assert.Equal(1, Count("[Fight]开始战斗 succeed"));
        Assert.False(UIManager.IsShow(UIType.UIMain));

        // Nothing in the scripted scene ends the fight, so the test does it. The 4 travels as
        // rounds into both the booking and the model, and comes back as the text "4".
        var result = StandInBattle.End(4);
        Frames(1);
        Assert.Equal(LanguageManager.GetLanguageString("Victory"), result.resultText!.Value);
        Assert.Equal("4", result.levelText!.Value);
        Assert.NotEmpty(result.content!.Cast<Transform>());
        // Moves the time scale off 1 so that the later check for 1 proves that going home resets
        // it. Without this line the check could pass with no reset at all.
        Time.TimeScale = 0.5f;

        result.homeButton!.OnClick.Invoke();
        Frames(3);
        Assert.IsType<MainState>(GameMain.stateManager!.curState);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(UIManager.IsShow(UIType.UIMain) && UIManager.IsShow(UIType.UITopInfo));
        Assert.False(UIManager.IsShow(UIType.UIFightResult));
        Assert.Same(Packaged.Load<Zarvo.Audio.AudioClip>(MainState.MusicClip), OrvixGame.OrvixPlayAudioManager.Instance.mBackMusic.Clip);
        Assert.Equal(MainState.SceneName, Scenes.Active.Name);
        // Missing screen templates are tolerated because not every screen has one registered here.
        // Any other error line fails the test, and an empty list passes.
        Assert.All(Errors, e => Assert.Contains("no screen template", e, StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_then_quit_through_the_confirmation_books_no_pass()
    {
        Fight();
        StandInBattle.Pause();
        // Time stands at zero from here on, yet Frames still has to advance the screens, as the
        // dialogs are clicked while the game is paused.
        Assert.Equal(0f, Time.TimeScale);
        var pause = UIManager.Get<UIPause>(UIType.UIPause)!;
        Frames(1);
        // The quit button only opens the confirmation. Leaving the battle happens on
        // button_confirm, so the two clicks cannot be merged.
        pause.QuitButton!.OnClick.Invoke();
        var confirm = UIManager.Get<UIConfirm>(UIType.UIConfirm)!;
        Frames(1);
        // Taken just before the confirming click, so the comparison at the end shows that quitting
        // paid nothing out.
        long gold = Count(1);
        confirm.button_confirm!.OnClick.Invoke();
        Frames(3);
        Assert.IsType<MainState>(GameMain.stateManager!.curState);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(UIManager.IsShow(UIType.UIPause) || UIManager.IsShow(UIType.UIConfirm));
        Assert.Equal(0, Count("战斗结束 ladder"));
        Assert.Equal(gold, Count(1));
    }
}

/// <summary>The same boundary with the real battle scene.</summary>
public sealed class RealBattleBoundaryTests : MenuTestBase
{
    public RealBattleBoundaryTests()
    {
        global::MineScene.Register();
        // The seed has to be in place before the fight button loads the scene.
        global::MineScene.Seed = 5;
        Scenes.Register(MainState.SceneName, ShellScenes.BuildMainScene);
    }

    [Fact]
    public void The_fight_button_enters_the_battle_whose_end_fills_the_result_and_home_returns_to_the_menu()
    {
        var main = (UIMain)UIManager.Show(UIType.UIMain, true)!;
        Frames(3);
        ((UIMenu)main.pages[2]!).fightButton!.OnClick.Invoke();
        Frames(3);
        Assert.Equal(FightState.SceneName, Scenes.Active.Name);
        Assert.Equal(25, Profile.EnergyValue);
        Assert.Equal(1, Count("[Fight]开始战斗 succeed"));

        // Ends the battle right after entry, with no round played. The result screen is there
        // without another frame, and it shows level 1 and a victory.
        StaticAssets.Scripts.Mine_Game.GameMgr.Inst!.GameEnd();
        var result = UIManager.Get<UIFightResult>(UIType.UIFightResult)!;
        Assert.Equal("1", result.levelText!.Value);
        Assert.Equal(LanguageManager.GetLanguageString("Victory"), result.resultText!.Value);
        Frames(1);
        result.homeButton!.OnClick.Invoke();
        Frames(3);
        Assert.IsType<MainState>(GameMain.stateManager!.curState);
        Assert.Equal(MainState.SceneName, Scenes.Active.Name);
        Assert.True(UIManager.IsShow(UIType.UIMain));
        Assert.All(Errors, e => Assert.Contains("no screen template", e, StringComparison.Ordinal));
    }
}

public sealed class ResultScreenTests : MenuTestBase
{
    /// <summary>
    /// Uses the score as both level and current score and takes the best separately, so a test can
    /// set a best below, equal to or above the score. It skips the booking, so the screen is tested
    /// on the model alone.
    /// </summary>
    private UIFightResult Show(int score, int best, Dictionary<int, int> rewards)
    {
        var ui = (UIFightResult)UIManager.Show(UIType.UIFightResult, true)!;
        ui.Init(new UIFightResult.FightResultModel { isSucceess = true, stageName = "", level = score, currentScore = score, bestScore = best, rewardList = rewards });
        Frames(1);
        return ui;
    }

    /// <summary>
    /// A tie counts as reaching the best: 5 against 5 shows the marker. With 3 against 5 the marker
    /// is off and the text keeps 5, while 7 against 5 shows the marker and the higher number, 7.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true, "5")]
    [InlineData(3, 5, false, "5")]
    [InlineData(7, 5, true, "7")]
    public void The_new_best_marker_shows_when_the_score_reaches_the_best(int score, int best, bool marker, string shown)
    {
        var ui = Show(score, best, new Dictionary<int, int>());
        Assert.Equal(marker, ui.bestScoreGo!.ActiveSelf);
        Assert.Equal(LanguageManager.GetLanguageString("BestResult", shown), ui.bestScoreText!.Value);
        Assert.Equal("", ui.chapterText!.Value);
    }

    [Fact]
    public void Each_reward_gets_a_cell_with_its_icon_and_an_empty_map_clears_the_old_cells()
    {
        // The expected texts follow the order of insertion, coins before gems, so the cells must
        // be made in the order the map is enumerated.
        var ui = Show(1, 0, new Dictionary<int, int> { [(int)ConstLongId.Coins] = 20, [(int)ConstLongId.Gem] = 50 });
        var cells = ui.content!.Cast<Transform>().Select(t => t.Node.GetComponent<ItemCell>()!).ToList();
        Assert.Equal(["20", "50"], cells.Select(c => c.countText!.Value));
        Assert.All(cells, c => Assert.NotNull(c.itemIcon!.Sprite));
        // The check below still looks at the first ui reference. It holds only if Show hands out
        // the same screen again and Init removes the two cells from before.
        Show(1, 0, new Dictionary<int, int>());
        Assert.Empty(ui.content!.Cast<Transform>());
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_stand_in_fight_screen_ends_as_a_success_on_its_last_stage_and_only_once()
    {
        var table = ConfigManager.Instance.ChapterStageData[1]!;
        var record = ViewModelUtility.ChapterStagePart.GetLevelFinalDataById(1)!;
        record.LevelCount = 3;
        var node = new Node("Fight");
        var fight = node.AddComponent<UIFight>();
        fight.InitFight(1);
        // Set after InitFight so that the initialisation cannot overwrite it. Three layer passes
        // then reach the last stage, which gives isGameOver and the level text "3".
        fight.maxLevelIndex = 3;
        for (int i = 0; i < 3; i++) fight.OnLayerPassClick();
        Assert.True(fight.isGameOver);
        var result = UIManager.Get<UIFightResult>(UIType.UIFightResult)!;
        Assert.Equal("3", result.levelText!.Value);
        Assert.Equal(LanguageManager.GetLanguageString("Victory"), result.resultText!.Value);
        // A loss reported after the end must change nothing: the text stays Victory and the
        // booking line is still counted once.
        fight.OnLoseClick();
        Assert.Equal(LanguageManager.GetLanguageString("Victory"), result.resultText!.Value);
        Assert.Equal(1, Count("战斗结束 ladder"));
        _ = table;
    }
}

public sealed class PauseAndReleaseTests : MenuTestBase
{
    [Theory]
    [InlineData("MusicButton")]
    [InlineData("SoundButton")]
    [InlineData("ShakeButton")]
    public void A_pause_switch_swaps_its_two_images_through_the_settings_event(string name)
    {
        var pause = (UIPause)UIManager.Show(UIType.UIPause, true)!;
        Frames(1);
        var button = name switch { "MusicButton" => pause.MusicButton!, "SoundButton" => pause.SoundButton!, _ => pause.ShakeButton! };
        // Reads the state instead of assuming it, so the test holds whatever the setting starts
        // as. If the active image was on, the click must leave it off and the other image on.
        bool before = button.Transform.Find("Image_Active")!.Node.ActiveSelf;
        button.OnClick.Invoke();
        Assert.Equal(!before, button.Transform.Find("Image_Active")!.Node.ActiveSelf);
        Assert.Equal(before, button.Transform.Find("Image_Deactive")!.Node.ActiveSelf);
    }

    [Fact]
    public void Continue_resumes_even_an_unpaused_game_and_hides_the_dialog()
    {
        UIManager.Show(UIType.UIPause, true);
        Frames(1);
        // Continue has to set the scale to 1, not flip it: a toggle would stop the game here.
        Time.TimeScale = 1f;
        UIManager.Get<UIPause>(UIType.UIPause)!.ContinueButton!.OnClick.Invoke();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(UIManager.IsShow(UIType.UIPause));
    }

    [Fact]
    public void Screens_asking_the_locator_for_one_interface_share_one_action_object()
    {
        // Announced before the calls that write the line. The first request throws because no
        // locator has filled the table yet, so this test depends on starting with an empty table.
        ExpectError("传入的参数有误！");
        var a = new Node("A").AddComponent<CountingScreen>();
        var b = new Node("B").AddComponent<CountingScreen>();
        Assert.Throws<InvalidOperationException>(() => a.GetReleaseObject<IUIPause>());
        new Node("Locator").AddComponent<PrepareForReflection>();
        // The count is tied to the number of release classes the locator finds, so adding or
        // removing one means changing it.
        Assert.Equal(5, PrepareForReflection.releaseClasses.Count);
        var first = a.GetReleaseObject<IUIPause>();
        Assert.Same(first, b.GetReleaseObject<IUIPause>());
        Assert.Same(first, a.GetReleaseObject<IUIPause>());
        // The table is keyed by interface type, so asking with the screen class itself finds
        // nothing.
        Assert.False(PrepareForReflection.TryGetRealeaseInterface(typeof(UIPause), out _));
        Assert.Contains("传入的参数有误！", Errors);
    }
}
