using OrvixGame;
using OrvixGame.Language;
using Zarvo;
using Zarvo.Kit;

/// <summary>
/// The player's settings in the preference store (music and sound switches and volumes, vibration, language) and the
/// pause flag; every change through the change operations, and every pause and resume, raises <see cref="OnSettingDataChanged"/>.
/// </summary>
public static class SettingManager
{
    public const string IsMuteMusicKey = "IsMuteMusic";
    public const string IsMuteSoundKey = "IsMuteSound";
    public const string MusicVolumeKey = "MusicVolume";
    public const string SoundVolumeKey = "SoundVolume";
    public const string IsCloseShakeKey = "IsCloseShake";
    public const string PlayerSelectedLanguageKeyKey = "PlayerSelectedLanguageKeyPlayerSelectedLanguageKey";

    /// <summary>What the player gets when no shown language is listed.</summary>
    public const string FallbackLanguageKey = nameof(LanguageType.Eng);

    static SettingManager() => Runtime.Resetting += () =>
    {
        OnSettingDataChanged = null;
        isGamePause = false;
        PausedBy = null;
    };

    public static event Action? OnSettingDataChanged;

    public static bool isGamePause { get; set; }

    /// <summary>The screen or panel whose pause holds the game, while one does (a script's wait names it).</summary>
    public static string? PausedBy { get; private set; }

    public static bool IsMuteMusic
    {
        get => Prefs.GetInt(IsMuteMusicKey, 0) == 1;
        set => Prefs.SetInt(IsMuteMusicKey, value ? 1 : 0);
    }

    public static bool IsMuteSound
    {
        get => Prefs.GetInt(IsMuteSoundKey, 0) == 1;
        set => Prefs.SetInt(IsMuteSoundKey, value ? 1 : 0);
    }

    public static float MusicVolume
    {
        get => Prefs.GetFloat(MusicVolumeKey, 1f);
        set => Prefs.SetFloat(MusicVolumeKey, value);
    }

    public static float SoundVolume
    {
        get => Prefs.GetFloat(SoundVolumeKey, 1f);
        set => Prefs.SetFloat(SoundVolumeKey, value);
    }

    /// <summary>Vibration off: the engine's haptics are turned off with it, so no haptic call does anything.</summary>
    public static bool IsCloseShake
    {
        get => Prefs.GetInt(IsCloseShakeKey, 0) == 1;
        set
        {
            Prefs.SetInt(IsCloseShakeKey, value ? 1 : 0);
            Haptics.Enabled = !value;
        }
    }

    /// <summary>Applies the stored vibration switch to the engine's haptics.</summary>
    public static void ApplyShake() => Haptics.Enabled = !IsCloseShake;

    /// <summary>
    /// The chosen language's name; the default key when none is stored. A stored key that names no language is
    /// replaced by the default key, with a warning.
    /// </summary>
    public static string PlayerSelectedLanguageKey
    {
        get
        {
            var fallback = GetPlayerDefaultLanguageKey();
            if (!IsLanguageName(fallback)) fallback = FallbackLanguageKey;
            if (!Prefs.HasKey(PlayerSelectedLanguageKeyKey)) return fallback;
            var stored = Prefs.GetString(PlayerSelectedLanguageKeyKey, fallback);
            if (IsLanguageName(stored)) return stored;
            Log.Warning("stored language \"" + stored + "\" is no language; using " + fallback);
            Prefs.SetString(PlayerSelectedLanguageKeyKey, fallback);
            return fallback;
        }
        set
        {
            if (!TryParseLanguage(value, out var language))
            {
                Log.Error("PlayerSelectedLanguageKey: \"" + value + "\" is no language; kept " + PlayerSelectedLanguageKey);
                return;
            }
            Prefs.SetString(PlayerSelectedLanguageKeyKey, value);
            LanguageManager.SetAppLanguage(language);
        }
    }

    /// <summary>The current language's name when it is shown to the player; else the first shown one ("Eng" when none is).</summary>
    public static string GetPlayerDefaultLanguageKey()
    {
        var name = LanguageManager.Instance.appLanguage.ToString();
        var shown = ViewModelUtility.LanguagePart.showSettingKeys;
        if (shown.Contains(name)) return name;
        return shown.Count > 0 ? shown[0] : FallbackLanguageKey;
    }

    /// <summary>True for the exact name of a language (no numbers, no other case).</summary>
    public static bool IsLanguageName(string? key) => key is not null && Array.IndexOf(Enum.GetNames<LanguageType>(), key) >= 0;

    public static bool TryParseLanguage(string? key, out LanguageType language)
    {
        language = LanguageType.Eng;
        return IsLanguageName(key) && Enum.TryParse(key, false, out language);
    }

    public static void ChangeMusicState()
    {
        IsMuteMusic = !IsMuteMusic;
        OnSettingDataChanged?.Invoke();
    }

    public static void ChangeSoundState()
    {
        IsMuteSound = !IsMuteSound;
        OnSettingDataChanged?.Invoke();
    }

    public static void ChangeShakeState()
    {
        IsCloseShake = !IsCloseShake;
        OnSettingDataChanged?.Invoke();
    }

    /// <summary>Stores the volume as given (the audio manager clamps what it plays).</summary>
    public static void ChangeMusicValue(float value)
    {
        MusicVolume = value;
        OnSettingDataChanged?.Invoke();
    }

    public static void ChangeSoundValue(float value)
    {
        SoundVolume = value;
        OnSettingDataChanged?.Invoke();
    }

    public static void PauseGame(string? by = null)
    {
        Time.TimeScale = 0f;
        isGamePause = true;
        PausedBy = by;
        OnSettingDataChanged?.Invoke();
    }

    public static void ResumeGame()
    {
        Time.TimeScale = 1f;
        isGamePause = false;
        PausedBy = null;
        OnSettingDataChanged?.Invoke();
    }
}
