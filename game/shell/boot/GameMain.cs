using Config;
using OrvixGame;
using OrvixGame.Language;
using Zarvo;
using Zarvo.Kit;

/// <summary>
/// The boot component: when it wakes it prepares the process (background running, language, the screen-side
/// singletons, frame rate, quality, vertical sync) and hands over to the application states.
/// </summary>
public sealed class GameMain : Behaviour
{
    public const int BootQualityLevel = 2;

    static GameMain() => Runtime.Resetting += () =>
    {
        stateManager = null;
        configManager = null;
        uiManager = null;
        languageManager = null;
        updateModelManager = null;
        strengthUtility = null;
        timeCountDownUtility = null;
        levelManager = null;
        eventUiility = null;
    };

    public static StateManager? stateManager { get; set; }
    public static ConfigManager? configManager { get; set; }
    public static UIManager? uiManager { get; set; }
    public static LanguageManager? languageManager { get; set; }
    public static UpdateModelManager? updateModelManager { get; set; }
    public static StrengthUtility? strengthUtility { get; set; }
    public static TimeCountDownUtility? timeCountDownUtility { get; set; }
    public static LevelManager? levelManager { get; set; }
    public static EventUiility? eventUiility { get; set; }

    protected override void Wake()
    {
        App.RunInBackground = false;
        EngineObject.KeepAcrossScenes(Node);

        DebugConsoleGesture.Init();

        // Reading the key builds the language manager and the shown-language list (and with it the tables).
        var key = SettingManager.PlayerSelectedLanguageKey;
        SettingManager.TryParseLanguage(key, out var language);
        LanguageManager.SetAppLanguage(language);
        SettingManager.ApplyShake();

        timeCountDownUtility = TimeCountDownUtility.Instance;
        languageManager = LanguageManager.Instance;
        configManager = ConfigManager.Instance;
        uiManager = UIManager.Instance;
        updateModelManager = UpdateModelManager.Instance;
        strengthUtility = StrengthUtility.Instance;
        eventUiility = EventUiility.Instance;
        stateManager = new StateManager();
        levelManager = LevelManager.Instance;

        App.RunInBackground = false;
        App.TargetFrameRate = 60;
        Quality.Level = BootQualityLevel;
        Quality.VSyncCount = 1;

        stateManager.ChangeState(new LoginState());
    }
}

/// <summary>Reports app activation to the social platform when it wakes and whenever the application comes back from a pause.</summary>
public sealed class AppActivationReporter : Behaviour
{
    protected override void Wake() => Report();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) Report();
    }

    private static void Report()
    {
        if (SocialReporter.IsInitialized)
        {
            SocialReporter.ActivateApp();
            return;
        }
        SocialReporter.Init(() =>
        {
            SocialReporter.ActivateApp();
            SocialReporter.SetAdvertiserTrackingEnabled(true);
            SocialReporter.SetAdvertiserIDCollectionEnabled(true);
        });
    }
}
