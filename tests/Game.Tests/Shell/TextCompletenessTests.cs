/*
 * Scans source code, layouts and tables for text keys and checks that each one has its texts in
 * both languages. UsedKeys gathers two maps, meta keys and battle phrase keys, each with the place
 * where a key was first found, and the completeness tests compare them with LanguageRows and
 * Phrases. The scan works on plain text and JSON, so it sees literal keys and not those put
 * together at run time. Another test loads the shipped settings through the real loaders and
 * changes static state, restoring the content path afterwards.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Game.Tests.Logic;
using Orvix.Localization;
using Zarvo;

namespace Game.Tests.Shell;

/// <summary>
/// Every text key that code, layouts and tables use has its English and Simplified Chinese text: meta texts in the
/// language table, battle phrases in both phrase tables.
/// </summary>
[Collection(Logic.MetaStaticsCollection.Name)]
public sealed partial class TextCompletenessTests
{
    /// <summary>
    /// Folders below the repository root whose C# files are scanned. The tests folder is not among
    /// them, so sample keys in tests need no text.
    /// </summary>
    private static readonly string[] SourceFolders = ["game", "framework", "sdk", "app"];

    // Meta texts: the language manager's lookups, the language-text component and key constants.
    [GeneratedRegex(@"(?:GetLanguageString|SetLanguageText|LanguageManager\.\w+\.GetString)\(\s*""([^""]+)""|languageKey\s*=\s*""([^""]+)""|const\s+string\s+\w*(?:Key|Text|Title|Tip|Desc|Name)\w*\s*=\s*""([A-Za-z][\w]*_[\w]+)""")]
    private static partial Regex MetaKeyInCode();

    // Battle phrases: the phrase facade, the phrase components and phrase constants.
    [GeneratedRegex(@"Localization\.(?:GetString|TryGetString|GetStringFormat)\(\s*""([^""]+)""|\.SetText\(\s*""([A-Z][A-Z0-9_]+)""|const\s+string\s+\w*Phrase\w*\s*=\s*""([^""]+)""")]
    private static partial Regex PhraseKeyInCode();

    /// <summary>
    /// Table columns whose strings are taken as meta keys, matched with exact case. Columns ending
    /// in "Name" are added in UsedKeys.
    /// </summary>
    private static readonly HashSet<string> TextFields = new(StringComparer.Ordinal) { "name", "des", "desc", "describe", "title", "tips", "text" };

    /// <summary>
    /// ToDictionary throws on a repeated key, so a duplicate row in the language table fails the
    /// test outright.
    /// </summary>
    private static Dictionary<string, JsonObject> LanguageRows()
        => JsonNode.Parse(File.ReadAllText(Repo.Content("tables", "LanguageConfig.json")))!.AsArray()
            .Select(r => r!.AsObject()).ToDictionary(r => (string)r["key"]!, StringComparer.Ordinal);

    /// <summary>
    /// Unlike the language table, a repeated phrase key is accepted and its first entry wins. A
    /// null translation becomes an empty string, which the tests then report as missing.
    /// </summary>
    private static Dictionary<string, string> Phrases(string language)
        => JsonNode.Parse(File.ReadAllText(Repo.Content("resources", "Translations", language + ".json")))!["phrases"]!.AsArray()
            .Select(p => p!.AsObject()).GroupBy(p => (string)p["key"]!).ToDictionary(g => g.Key, g => (string?)g.First()["translation"] ?? "");

    /// <summary>Keys with where each was found.</summary>
    private static (Dictionary<string, string> Meta, Dictionary<string, string> Phrase) UsedKeys()
    {
        var meta = new Dictionary<string, string>(StringComparer.Ordinal);
        var phrase = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in SourceFolders)
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Repo.Root, folder), "*.cs", SearchOption.AllDirectories))
            {
                // Build output can contain generated C# that would add keys nobody wrote.
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
                var code = File.ReadAllText(file);
                var where = Path.GetRelativePath(Repo.Root, file);
                // TryAdd keeps the first location, so a failure names one place to look even when
                // a key is used in many.
                foreach (Match m in MetaKeyInCode().Matches(code)) meta.TryAdd(First(m), where);
                foreach (Match m in PhraseKeyInCode().Matches(code)) phrase.TryAdd(First(m), where);
            }
        var resources = Repo.Content("resources");
        foreach (var file in Directory.EnumerateFiles(resources, "*" + NodeLayout.Extension, SearchOption.AllDirectories))
            Components(JsonNode.Parse(File.ReadAllText(file)), Path.GetRelativePath(resources, file), meta, phrase);
        foreach (var file in Directory.EnumerateFiles(Repo.Content("tables"), "*.json"))
        {
            var name = Path.GetFileName(file);
            // The language tables hold the texts themselves, so their columns are not uses of a
            // key.
            if (name.StartsWith("Language", StringComparison.Ordinal)) continue;
            if (JsonNode.Parse(File.ReadAllText(file)) is not JsonArray rows) continue;
            foreach (var row in rows.OfType<JsonObject>())
                foreach (var (field, value) in row)
                    if ((TextFields.Contains(field) || field.EndsWith("Name", StringComparison.Ordinal)) && value is JsonValue v
                        && v.TryGetValue(out string? key) && key.Length > 0 && !key.Contains('/'))
                        meta.TryAdd(key, $"{name} {field}");
        }
        return (meta, phrase);

        // Group 0 is the whole match, so the search starts after it and takes the group of the
        // alternative that matched.
        static string First(Match m) => m.Groups.Values.Skip(1).First(g => g.Success).Value;
    }

    /// <summary>
    /// Walks the whole JSON tree, so components are found at any depth, including inside the
    /// members of another one. Null and plain values match no case and end the recursion.
    /// </summary>
    private static void Components(JsonNode? n, string where, Dictionary<string, string> meta, Dictionary<string, string> phrase)
    {
        switch (n)
        {
            case JsonObject o:
                if (o["type"] is JsonValue t && t.TryGetValue(out string? type) && o["members"] is JsonObject members)
                {
                    // Cuts the assembly part and then the namespace: "A.B.LanguageText, C" becomes
                    // "LanguageText".
                    var shortType = type.Split(',')[0].Split('.')[^1];
                    if (shortType == "LanguageText" && members["languageKey"] is JsonValue lk && lk.TryGetValue(out string? mk) && mk.Length > 0)
                        meta.TryAdd(mk, where);
                    if (shortType == "LocalizedText" && (members["key"] ?? members["Key"]) is JsonValue pk && pk.TryGetValue(out string? k) && k.Length > 0)
                        phrase.TryAdd(k, where);
                }
                foreach (var (_, v) in o) Components(v, where, meta, phrase);
                break;
            case JsonArray a:
                foreach (var v in a) Components(v, where, meta, phrase);
                break;
        }
    }

    [Fact]
    public void Every_meta_text_key_in_use_has_its_English_and_Chinese_cells()
    {
        var rows = LanguageRows();
        var (meta, _) = UsedKeys();
        // Without this, a scan that found nothing would pass as complete.
        Assert.NotEmpty(meta);
        var missing = meta
            .Where(k => !rows.TryGetValue(k.Key, out var r) || string.IsNullOrEmpty((string?)r["english"]) || string.IsNullOrEmpty((string?)r["zhCn"]))
            .Select(k => $"{k.Key} (used in {k.Value})").ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_battle_phrase_in_use_is_in_both_phrase_tables_and_the_tables_agree()
    {
        var english = Phrases("English");
        var chinese = Phrases("ChineseSimplified");
        var (_, phrase) = UsedKeys();
        var missing = phrase
            .Where(k => string.IsNullOrEmpty(english.GetValueOrDefault(k.Key)) || string.IsNullOrEmpty(chinese.GetValueOrDefault(k.Key)))
            .Select(k => $"{k.Key} (used in {k.Value})").ToList();
        Assert.Empty(missing);
        // Keys are sorted first, so the order inside the tables does not matter, but a key present
        // in just one of them fails. The next check also covers phrases that no scanned source
        // uses.
        Assert.Equal(english.Keys.Order(), chinese.Keys.Order());
        Assert.DoesNotContain(english.Concat(chinese), p => string.IsNullOrEmpty(p.Value));
    }

    [Fact]
    public void The_shipped_settings_and_phrase_tables_load_through_their_loaders()
    {
        // ContentPath is static and shared with other tests, so the old value is kept and restored
        // in the finally block.
        var old = App.ContentPath;
        _ = new HeadlessHost(1 / 60f);
        try
        {
            App.ContentPath = Repo.Content();
            using var log = Log.Capture();
            var settings = Packaged.Load<Localization>(Localization.SettingsPath)!;
            Assert.Equal(new[] { 10, 40 }, settings.languages);
            Assert.Equal((-1, -1), (settings.editorLanguage, settings.playerLanguage));
            foreach (var code in settings.languages)
            {
                Localization.SetLanguage(code);
                Assert.Equal(code, Localization.Language);
                Assert.False(string.IsNullOrEmpty(Localization.GetString("TIP_PROTECT_YOUR_BASE")));
            }
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }
        finally { App.ContentPath = old; }
    }

    /// <summary>
    /// A broken pattern would make the completeness tests pass by finding less, so sample lines pin
    /// down several call forms. The full scan at the end then proves that known keys really reach
    /// the meta map.
    /// </summary>
    [Fact]
    public void The_key_finder_sees_keys_in_each_kind_of_source()
    {
        Assert.Matches(MetaKeyInCode(), """LanguageManager.GetLanguageString("Text_Victory")""");
        Assert.Matches(MetaKeyInCode(), """public const string TitleKey = "Text_Setting_Title";""");
        Assert.Matches(PhraseKeyInCode(), """Localization.GetStringFormat("TIP_HP_INCREASED", hp)""");
        Assert.Matches(PhraseKeyInCode(), """tip.SetText("TIP_NO_PORTAL")""");
        var (meta, _) = UsedKeys();
        Assert.Contains("Talent_Name_1", meta.Keys);
        Assert.Contains("Chapter_Name_1", meta.Keys);
    }
}
