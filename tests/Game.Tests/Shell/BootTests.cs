/*
 * Tests the way from the boot scene to the main state, in two set-ups. The loading screen tests
 * enter LoginState by hand and call OnInitStage themselves, so single steps can be checked without
 * a server. The boot tests load the boot scene against a real local server and let the
 * initialisation report those steps. In both, the final step changes the state and releases the
 * loading screen, and the main scene becomes active a frame later.
 */
using Game.Tests.Startup;
using OrvixGame;
using Zarvo;
using Zarvo.Audio;
using Zarvo.Kit;

namespace Game.Tests.Shell;

public sealed class LoadingScreenTests : ShellTestBase
{
    private readonly UILoading loading;

    public LoadingScreenTests()
    {
        // Scenes and pages must be registered before the state changes, because entering
        // LoginState opens the loading screen that the last line fetches.
        ShellScenes.Register();
        RegisterLaterPages();
        GameMain.stateManager = new StateManager();
        GameMain.stateManager.ChangeState(new LoginState());
        loading = UIManager.Get<UILoading>(UIType.UILoading)!;
    }

    /// <summary>
    /// With four steps, each one adds 0.25: FLUSH is the second, so the bar stands at 0.5 and the
    /// line says 50%.
    /// </summary>
    [Theory]
    [InlineData(Orvix.Game.OrvixGameInit.InitStage.LOGIN, 0.25f, 25)]
    [InlineData(Orvix.Game.OrvixGameInit.InitStage.FLUSH, 0.5f, 50)]
    [InlineData(Orvix.Game.OrvixGameInit.InitStage.LOGIN_GAME, 0.75f, 75)]
    [InlineData(Orvix.Game.OrvixGameInit.InitStage.FETCH_DATA, 1f, 100)]
    public void Each_step_fills_a_quarter_of_the_bar(Orvix.Game.OrvixGameInit.InitStage stage, float value, int percent)
    {
        loading.OnInitStage(stage);
        Assert.Equal(value, loading.progress!.Value);
        Assert.Contains($"#### Init: {percent}%", Lines);
    }

    [Fact]
    public void A_time_out_only_writes_its_line_and_the_end_moves_to_the_main_state_releasing_the_screen_from_its_own_callback()
    {
        // A time-out must not move the game on, so the state is still LoginState and the same
        // screen can take the next call.
        loading.OnInitStage(Orvix.Game.OrvixGameInit.InitStage.TIMEOUT);
        Assert.Equal(1, Count("#### Init Time out!"));
        Assert.IsType<LoginState>(GameMain.stateManager!.curState);

        // COUNT serves as the end signal. The screen is destroyed while its own method is still
        // running, so that method must not rely on the screen after the state change.
        loading.OnInitStage(Orvix.Game.OrvixGameInit.InitStage.COUNT);
        Assert.Contains("#### Init Complete", Lines);
        Assert.IsType<MainState>(GameMain.stateManager.curState);
        Assert.True(loading.IsDestroyed);
        Assert.False(UIManager.Instance.mUiCache.ContainsKey(nameof(UIType.UILoading)));
        Assert.Equal(1f, Time.TimeScale);
        // The state has changed already, but the scene load needs a frame to take effect.
        Frames(1);
        Assert.Equal(MainState.SceneName, Scenes.Active.Name);
        Assert.Empty(Errors);
    }
}

/// <summary>The boot scene against a real local server: from the boot to the main state.</summary>
public sealed class BootTests : StartupTestBase
{
    private readonly AudioClip music = new("uibg", 44100 * 60, 2, 44100);

    public BootTests()
    {
        // The path comes before the first write, so the values below land in the test's own
        // folder.
        Prefs.FilePath = Path.Combine(TempDir, "prefs.json");
        Prefs.SetInt("CurrentQualityType", 5);
        // These starting values differ from the ones the boot must set, level 2 and no running in
        // the background. Without them the check could pass although the boot did nothing.
        Quality.Level = 4;
        App.RunInBackground = true;
        Packaged.Register(MainState.MusicClip, music);
        ShellTestBase.RegisterLaterPages();
    }

    public override void Dispose()
    {
        Packaged.Unregister(MainState.MusicClip);
        foreach (var path in Packaged.Registered.Select(r => r.Key).Where(k => k.StartsWith("UI/", StringComparison.Ordinal)).ToList())
            Packaged.Unregister(path);
        base.Dispose();
    }

    [Fact]
    public void The_boot_prepares_the_process_and_the_loading_screen_takes_it_to_the_main_state_with_the_menu_music()
    {
        ShellScenes.Register();
        // Loading runs the boot at once, so the checks that follow need no frame. At this point
        // the login has only begun and the loading screen is up.
        Scenes.Load(ShellScenes.BootSceneName);

        Assert.Equal((false, 60, 2, 1), (App.RunInBackground, App.TargetFrameRate, Quality.Level, Quality.VSyncCount));
        Assert.NotNull(GameMain.uiManager?.uiRoot);
        Assert.Same(UpdateModelManager.Instance, GameMain.updateModelManager);
        Assert.NotNull(GameMain.levelManager);
        Assert.NotNull(GameMain.eventUiility);
        Assert.NotNull(GameMain.timeCountDownUtility);
        Assert.NotNull(GameMain.strengthUtility);
        Assert.NotNull(GameMain.configManager);
        Assert.Equal(1, SocialReporter.Activations);
        Assert.True(SocialReporter.AdvertiserTrackingEnabled && SocialReporter.AdvertiserIDCollectionEnabled);
        Assert.IsType<LoginState>(GameMain.stateManager!.curState);
        Assert.True(UIManager.IsShow(UIType.UILoading));

        RunUntil(() => GameMain.stateManager.curState is MainState);
        // Compares the whole sequence, so a step that is missing, repeated or out of order fails.
        Assert.Equal(["#### Init: 25%", "#### Init: 50%", "#### Init: 75%", "#### Init: 100%", "#### Init Complete"],
            Cap.Messages.Where(m => m.StartsWith("####", StringComparison.Ordinal)));
        Assert.False(UIManager.Instance.mUiCache.ContainsKey(nameof(UIType.UILoading)));
        Host.RunFrame();
        Assert.Equal(MainState.SceneName, Scenes.Active.Name);
        var source = OrvixPlayAudioManager.Instance.mBackMusic;
        // Same instance as the one registered in the constructor, which shows that the clip came
        // through the packaged path.
        Assert.Same(music, source.Clip);
        Assert.True(source.IsPlaying && source.Loop);
        Assert.NotNull(Node.Find(nameof(GameMain)));
        Assert.DoesNotContain(Cap.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_stored_language_is_applied_at_boot_and_vibration_off_holds_for_the_engine()
    {
        // Both preferences are written before the boot scene loads, because they are read during
        // the boot. The shake key stores "closed", so 1 means vibration is off.
        Prefs.SetString(SettingManager.PlayerSelectedLanguageKeyKey, "Zh_Cn");
        Prefs.SetInt(SettingManager.IsCloseShakeKey, 1);
        ShellScenes.Register();
        Scenes.Load(ShellScenes.BootSceneName);
        Assert.Equal(OrvixGame.Language.LanguageType.Zh_Cn, LanguageManager.Instance.appLanguage);
        Assert.False(Haptics.Enabled);
    }
}
