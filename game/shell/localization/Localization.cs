using System.Globalization;
using Zarvo;

namespace Orvix.Localization;

/// <summary>
/// The battle's phrase tables: the packaged settings asset "Localization" (which platform languages have a table and
/// which to use) and the static facade that looks phrases up in the current language's table "Translations/{name}".
/// Languages are the engine's system-language codes (English 10, ChineseSimplified 40).
/// </summary>
public sealed class Localization : EngineObjectData
{
    public const string SettingsPath = "Localization";
    public const string TablePath = "Translations/{0}";
    public const int English = (int)SystemLanguage.English;

    public Localization() : base(SettingsPath) { }

    /// <summary>Platform language codes that have a phrase table.</summary>
    public List<int> languages = new();

    /// <summary>The language outside play mode; -1 chooses it automatically.</summary>
    public int editorLanguage = -1;

    /// <summary>The language in play; -1 chooses it automatically.</summary>
    public int playerLanguage = -1;

    private static bool initialised;
    private static Localization? settings;
    private static Dictionary<string, string>? map;

    /// <summary>Raised after every change of the phrase table.</summary>
    public static event Action? OnLanguageChange;

    /// <summary>The current platform language code; setting it only stores it (<see cref="SetLanguage"/> switches tables).</summary>
    public static int Language { get; set; }

    /// <summary>The name of a platform language code ("English" for 10).</summary>
    public static string NameOf(int code) => ((SystemLanguage)code).ToString();

    /// <summary>Switches to the phrase table of a language; with no such table nothing changes.</summary>
    /// <exception cref="ArgumentException">"Language {name} does not exists" when the table is missing.</exception>
    public static void SetLanguage(int code)
    {
        var path = string.Format(CultureInfo.InvariantCulture, TablePath, NameOf(code));
        var table = Packaged.Load<PhraseTable>(path)
                    ?? throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Language {0} does not exists", NameOf(code)));
        Language = code;
        map = Build(table);
        Packaged.Unload(path);
        // A language set from outside is the choice: a later lookup must not re-choose it from the settings.
        initialised = true;
        var handlers = OnLanguageChange;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception ex) { Log.Exception(ex, "phrase-table change handler"); }
        }
    }

    private static Dictionary<string, string> Build(PhraseTable table)
    {
        var m = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in table.phrases)
        {
            if (p is null || string.IsNullOrEmpty(p.key)) continue;
            if (!m.TryAdd(p.key, p.translation ?? "")) Log.Error("An item with the same key already exists. Key: " + p.key);
        }
        return m;
    }

    /// <summary>Reads the settings and switches to the chosen language again.</summary>
    public static void Reload() => Initialise(force: true);

    private static void Initialise(bool force)
    {
        int chosen;
        if (initialised) chosen = Language;
        else
        {
            settings ??= Packaged.Load<Localization>(SettingsPath);
            if (settings is null)
            {
                Log.Error($"the phrase-table settings \"{SettingsPath}\" are missing; the battle's texts are in English");
                settings = new Localization { languages = { English } };
            }
            chosen = Choose(settings);
        }
        if (initialised && !force && chosen == Language) return;
        initialised = true;
        try { SetLanguage(chosen); }
        catch (ArgumentException ex)
        {
            // A lookup answers nothing rather than failing its caller.
            Log.Error(ex.Message);
        }
    }

    private static int Choose(Localization s)
    {
        int wanted = App.IsPlaying ? s.playerLanguage : s.editorLanguage;
        if (wanted > -1) return wanted;
        int system = (int)App.SystemLanguageCode;
        if (s.languages.Contains(system)) return system;
        if (s.languages.Contains(English)) return English;
        return s.languages.Count > 0 ? s.languages[0] : wanted;
    }

    /// <summary>The phrase of a key; false (and the empty text) with no table, no key or an unknown key.</summary>
    public static bool TryGetString(string? key, out string? value)
    {
        Initialise(force: false);
        if (map is null || string.IsNullOrEmpty(key))
        {
            value = "";
            return false;
        }
        bool found = map.TryGetValue(key, out value);
        return found;
    }

    public static string? GetString(string? key)
    {
        TryGetString(key, out var value);
        return value;
    }

    /// <summary>The phrase (or the empty text) with the arguments put into its numbered places.</summary>
    public static string GetStringFormat(string? key, params object?[]? arguments)
    {
        TryGetString(key, out var format);
        format ??= "";
        if (arguments is null || arguments.Length == 0) return format;
        try { return string.Format(CultureInfo.CurrentCulture, format, arguments); }
        catch (FormatException ex)
        {
            Log.Error($"phrase '{key}' does not take its arguments: {ex.Message}");
            return format;
        }
    }

    /// <summary>Forgets the settings, the table and the language (on an engine reset).</summary>
    internal static void Reset()
    {
        initialised = false;
        settings = null;
        map = null;
        Language = 0;
        OnLanguageChange = null;
    }
}
