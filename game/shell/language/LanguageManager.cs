using System.Globalization;
using Config;
using Orvix;
using Orvix.Event;
using OrvixGame.Language;
using Zarvo;

namespace OrvixGame;

/// <summary>The current meta-game language and the texts of the language table in it.</summary>
public sealed class LanguageManager : OrvixMonoManager<LanguageManager>
{
    public const string NoKeyText = "no key!";

    static LanguageManager() => Runtime.Resetting += () => OnLanguageChanged = null;

    public LanguageType appLanguage { get; set; } = LanguageType.Eng;

    /// <summary>Raised after every language change; live language texts refresh on it.</summary>
    public static event Action? OnLanguageChanged;

    /// <summary>The key's text in the current language (may be empty); "no key!" with an error line when the table lacks it.</summary>
    public string GetString(string key)
    {
        var row = ConfigManager.Instance.LanguageConfigData[key];
        if (row is null)
        {
            Log.Error("Error!多语言配置表没有添加多语言的key：" + key);
            return NoKeyText;
        }
        return Column(row, appLanguage);
    }

    /// <summary>The row's cell for the language; a value outside the table reads English.</summary>
    public static string Column(LanguageConfig.Data row, LanguageType language) => language switch
    {
        LanguageType.Eng => row.english,
        LanguageType.Zh_Cn => row.zhCn,
        LanguageType.zhTw => row.zhTw,
        LanguageType.Arabic => row.ar,
        LanguageType.German => row.de,
        LanguageType.Spanish => row.es,
        LanguageType.French => row.fr,
        LanguageType.Japanese => row.ja,
        LanguageType.ko => row.ko,
        LanguageType.Portuguese => row.pt,
        LanguageType.Russian => row.ru,
        LanguageType.Thai => row.th,
        _ => row.english,
    };

    /// <summary>The key's text formatted with the arguments; null for an empty key.</summary>
    public static string? GetLanguageString(string? key, params string[]? args)
    {
        if (string.IsNullOrEmpty(key)) return null;
        var self = Instance;
        var format = self.GetString(key);
        if (string.IsNullOrEmpty(format))
        {
            OrvixLog.LogError("GetLanguageString keyword " + key + " not found.");
            return string.Format(CultureInfo.InvariantCulture, "{0} 没配{1}", key, self.appLanguage);
        }
        if (args is null || args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException ex)
        {
            OrvixLog.LogError("GetLanguageString format error. key = " + key + ", value = " + format + ", error = " + ex.Message);
            return format;
        }
    }

    /// <summary>Switches the language, re-translates the screens and refreshes every live language text.</summary>
    public static void SetAppLanguage(LanguageType language)
    {
        Instance.appLanguage = language;
        EventDispatch.Send(typeof(LanguageUpdateEvent), null);
        OnLanguageChanged?.Invoke();
    }
}
