/*
 * Turns a .NET culture into the engine's own language number. Languages.FromCulture first settles
 * a culture with no name, then splits Chinese by script, and looks up the rest by two-letter ISO
 * code in a fixed table. A language added to the enum is not detected until its code is in that
 * table too.
 */
using System.Globalization;

namespace Zarvo;

/// <summary>The engine's numbering of system languages; a language's name is the value's name.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// The default value of the enum is Afrikaans, not Unknown, so a field nobody has set reads as
    /// a real language.
    /// </summary>
    Afrikaans = 0,
    Arabic = 1,
    Basque = 2,
    Belarusian = 3,
    Bulgarian = 4,
    Catalan = 5,
    /// <summary>
    /// FromCulture does not answer this general value: a "zh" culture gives ChineseSimplified or
    /// ChineseTraditional.
    /// </summary>
    Chinese = 6,
    Czech = 7,
    Danish = 8,
    Dutch = 9,
    English = 10,
    Estonian = 11,
    Faroese = 12,
    Finnish = 13,
    French = 14,
    German = 15,
    Greek = 16,
    Hebrew = 17,
    Hungarian = 18,
    Icelandic = 19,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Latvian = 24,
    Lithuanian = 25,
    Norwegian = 26,
    Polish = 27,
    Portuguese = 28,
    Romanian = 29,
    Russian = 30,
    SerboCroatian = 31,
    Slovak = 32,
    Slovenian = 33,
    Spanish = 34,
    Swedish = 35,
    Thai = 36,
    Turkish = 37,
    Ukrainian = 38,
    Vietnamese = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Unknown = 42,
}

internal static class Languages
{
    /// <summary>
    /// Several codes may share one value: "nb", "nn" and "no" all give Norwegian. "zh" has no entry
    /// because the code alone does not tell the script.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> byIso = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["no"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>A machine without a language setting counts as English.</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        // Must come before the lookup: the invariant culture's ISO code is not in the table, so it
        // would end as Unknown.
        if (culture.Equals(CultureInfo.InvariantCulture) || string.IsNullOrEmpty(culture.Name)) return SystemLanguage.English;
        // The region is dropped here, so "pt-BR" and "pt-PT" both become "pt".
        var iso = culture.TwoLetterISOLanguageName;
        // The loop climbs from the given culture through its parents, so a regional culture can
        // match by itself or by its script parent.
        if (iso == "zh")
        {
            // Traditional script: Taiwan, Hong Kong, Macau, or an explicit Hant.
            for (var c = culture; !c.Equals(CultureInfo.InvariantCulture); c = c.Parent)
                if (c.Name is "zh-Hant" or "zh-TW" or "zh-HK" or "zh-MO" || c.Name.StartsWith("zh-Hant", StringComparison.Ordinal))
                    return SystemLanguage.ChineseTraditional;
            // Reached when no ancestor is Traditional: "zh-CN" climbs through "zh-Hans" and "zh"
            // to the invariant culture, and plain "zh" ends here too.
            return SystemLanguage.ChineseSimplified;
        }
        // A language without an entry, such as Swahili ("sw"), becomes Unknown.
        return byIso.TryGetValue(iso, out var lang) ? lang : SystemLanguage.Unknown;
    }
}
