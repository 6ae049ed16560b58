/*
 * Tests phrase lookup against small translation tables that each test instance writes into its own
 * temporary content folder. The constructor points App.ContentPath there, starts a host and a log
 * capture, and writes an English and a Chinese table with their settings; tests overwrite these
 * files before the first lookup or SetLanguage when they need others. Language 10 reads the
 * English table and 40 the ChineseSimplified one. Content path, UI culture and log sinks are
 * shared state, so Dispose restores them.
 */
using System.Globalization;
using System.Numerics;
using Orvix.Localization;
using Zarvo;
using Zarvo.UI;

namespace Game.Tests.Shell;

/// <summary>The battle's phrase tables: choosing, switching and looking up phrases, and the components that show them.</summary>
[Collection(Logic.MetaStaticsCollection.Name)]
public sealed class PhraseTableTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the path from before the
    /// switch. It also leads to the real fonts folder, which the temporary content lacks.
    /// </summary>
    private readonly string oldContent = App.ContentPath;
    private readonly CultureInfo oldCulture = CultureInfo.CurrentUICulture;
    private readonly DirectoryInfo content = Directory.CreateTempSubdirectory("phrases-");
    private readonly HeadlessHost host;
    private readonly LogCapture log;

    public PhraseTableTests()
    {
        Log.SetSinks();
        App.ContentPath = content.FullName;
        host = new HeadlessHost(1 / 60f);
        log = Log.Capture();
        // BROKEN has a placeholder that is never closed, for the test of failing formats.
        Table("English", ("HELLO", "Hello"), ("ORE", "Ore +{0} ({1}/{2})"), ("BROKEN", "Ore {0"));
        Table("ChineseSimplified", ("HELLO", "你好"), ("ORE", "矿石 +{0}（{1}/{2}）"));
        Settings("[10, 40]", -1);
    }

    public void Dispose()
    {
        log.Dispose();
        CultureInfo.CurrentUICulture = oldCulture;
        // The path is switched back before the folder it pointed to is deleted.
        App.ContentPath = oldContent;
        content.Delete(true);
        Log.SetSinks(new ConsoleLogSink());
    }

    private string[] Errors => log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    /// <summary>
    /// Creates missing folders and overwrites an existing file, so a test can replace what the
    /// constructor wrote.
    /// </summary>
    private void Write(string path, string text)
    {
        var file = Path.Combine(content.FullName, "resources", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Keys and texts go into the JSON unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private void Table(string language, params (string Key, string Text)[] phrases)
        => Write($"Translations/{language}.json",
            "{\"phrases\": [" + string.Join(", ", phrases.Select(p => $"{{\"key\": \"{p.Key}\", \"translation\": \"{p.Text}\"}}")) + "]}");

    /// <summary>
    /// Writes the same number as editor and player language, so the result does not depend on which
    /// of the two is read.
    /// </summary>
    private void Settings(string languages, int player) => Write("Localization.json",
        $"{{\"languages\": {languages}, \"editorLanguage\": {player}, \"playerLanguage\": {player}}}");

    /// <summary>
    /// With -1 the culture decides: zh-CN finds 40 in the list, while de-DE has no match and gets
    /// 10 if it is listed, or 40 if that is the only one. A set player language of 40 wins even
    /// over en-US.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "[10, 40]", -1, "你好")]
    [InlineData("de-DE", "[10, 40]", -1, "Hello")]
    [InlineData("de-DE", "[40]", -1, "你好")]
    [InlineData("en-US", "[10, 40]", 40, "你好")]
    public void The_first_lookup_chooses_the_language_from_the_settings(string culture, string languages, int player, string hello)
    {
        CultureInfo.CurrentUICulture = new CultureInfo(culture);
        Settings(languages, player);
        Assert.Equal(hello, Localization.GetString("HELLO"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Left to itself, the first lookup would choose English for en-US, so the Chinese answer
    /// proves that the explicit choice survives it. The single change event shows that the lookup
    /// did not set a language a second time, and Reload must keep 40 as well.
    /// </summary>
    [Fact]
    public void A_language_set_before_any_lookup_stays_set()
    {
        CultureInfo.CurrentUICulture = new CultureInfo("en-US");
        int changes = 0;
        Localization.OnLanguageChange += () => changes++;
        Localization.SetLanguage(40);
        Assert.Equal("你好", Localization.GetString("HELLO"));
        Assert.Equal((40, 1), (Localization.Language, changes));
        Localization.Reload();
        Assert.Equal("你好", Localization.GetString("HELLO"));
    }

    /// <summary>
    /// No Japanese table is written, so loading fails. The language number and the phrases must
    /// both still be the English ones, which requires the table to be read before anything is
    /// replaced.
    /// </summary>
    [Fact]
    public void A_missing_table_raises_its_error_and_changes_nothing()
    {
        Localization.SetLanguage(10);
        var ex = Assert.Throws<ArgumentException>(() => Localization.SetLanguage((int)SystemLanguage.Japanese));
        Assert.Equal("Language Japanese does not exists", ex.Message);
        Assert.Equal(10, Localization.Language);
        Assert.Equal("Hello", Localization.GetString("HELLO"));
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_phrase_with_an_error_line()
    {
        // Replaces the English table before it is first loaded. "Howdy" is dropped with an error
        // line; the entry with the empty key adds no line of its own.
        Table("English", ("HELLO", "Hello"), ("HELLO", "Howdy"), ("", "no key"));
        Localization.SetLanguage(10);
        Assert.Equal("Hello", Localization.GetString("HELLO"));
        Assert.Equal(new[] { "An item with the same key already exists. Key: HELLO" }, Errors);
    }

    [Fact]
    public void Without_its_settings_the_facade_starts_in_English_with_one_error_line()
    {
        File.Delete(Path.Combine(content.FullName, "resources", "Localization.json"));
        // With settings this culture would choose Chinese, so the English answer shows that the
        // culture is not consulted when the settings are missing.
        CultureInfo.CurrentUICulture = new CultureInfo("zh-CN");
        Assert.Equal("Hello", Localization.GetString("HELLO"));
        Assert.Single(Errors);
        Assert.Contains("\"Localization\"", Errors[0]);
    }

    /// <summary>
    /// Both failed lookups return false, but the out value is null for an unknown key and "" for an
    /// empty one. A pattern that cannot be formatted comes back unchanged with one error line, so
    /// the caller gets text and no exception.
    /// </summary>
    [Fact]
    public void Lookups_of_missing_keys_answer_the_empty_text_and_formats_fill_their_places()
    {
        Localization.SetLanguage(10);
        Assert.False(Localization.TryGetString("NOPE", out var none));
        Assert.Null(none);
        Assert.False(Localization.TryGetString("", out var empty));
        Assert.Equal("", empty);
        Assert.Equal("Ore +3 (4/10)", Localization.GetStringFormat("ORE", "3", "4", "10"));
        Assert.Equal("", Localization.GetStringFormat("NOPE", "3"));
        Assert.Equal("Ore {0", Localization.GetStringFormat("BROKEN", "3"));
        Assert.Single(Errors, e => e.Contains("BROKEN"));
    }

    [Fact]
    public void SetArgument_past_the_end_pads_with_empty_arguments()
    {
        var node = new Node("Tip");
        var text = node.AddComponent<LocalizedText>();
        var adapter = node.AddComponent<LocalizedAdapter>();
        text.SetText("ORE", "5");
        adapter.SetText("ORE", "5");
        // Only index 0 is filled, so writing index 3 must grow the array to four and put "" at 1
        // and 2.
        text.SetArgument(3, "x");
        adapter.SetArgument(3, "x");
        Assert.Equal(new[] { "5", "", "", "x" }, text.Arguments);
        Assert.Equal(new[] { "5", "", "", "x" }, adapter.Arguments);
    }

    [Fact]
    public void Localized_texts_follow_language_changes_until_set_directly()
    {
        Localization.SetLanguage(10);
        var node = new Node("Tip");
        node.AddComponent<RectTransform>();
        var text = node.AddComponent<LocalizedText>();
        var seen = new List<string>();
        var adapter = node.AddComponent<LocalizedAdapter>();
        // Added before the first SetText, so the list records each notification from the start.
        adapter.onChange.AddListener(seen.Add);
        text.Key = "HELLO";
        adapter.SetText("ORE", "1", "2", "3");
        Assert.Equal(("Hello", "Ore +1 (2/3)"), (text.Value, adapter.text));

        Localization.SetLanguage(40);
        Assert.Equal(("你好", "矿石 +1（2/3）"), (text.Value, adapter.text));

        text.SetTextDirectly("fixed");
        adapter.SetTextDirectly("fixed too");
        Localization.SetLanguage(10);
        Assert.Equal(("fixed", "fixed too"), (text.Value, adapter.text));
        // The fourth entry comes from the last language switch: the adapter notifies its listeners
        // even though its directly set text stays the same.
        Assert.Equal(new[] { "Ore +1 (2/3)", "矿石 +1（2/3）", "fixed too", "fixed too" }, seen);

        // Setting a key ends the direct text: the component looks phrases up again, and an unknown
        // key shows as empty.
        text.Key = "NOPE";
        Assert.Equal("", text.Value);
    }

    [Theory]
    [InlineData("ABCDE", 400f, 20, 40)]
    [InlineData("A much longer phrase than the box can hold at all", 120f, 20, 40)]
    [InlineData("ABCDE", 400f, 40, 20)]
    public void Best_fit_lays_the_text_out_at_the_largest_size_that_shows_every_character(string phrase, float width, int min, int max)
    {
        Table("English", ("FIT", phrase));
        Localization.SetLanguage(10);
        var node = new Node("Fit");
        var rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(width, 60);
        var text = node.AddComponent<LocalizedText>();
        // Loaded through the old path, because App.ContentPath now names the temporary folder.
        text.Font = Font.FromFile(Path.Combine(oldContent, "fonts", "NotoSans-Regular.ttf"));
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = min;
        text.ResizeTextMaxSize = max;
        text.Key = "FIT";
        // Forces the layout, so that the cached generator holds the vertices compared below.
        text.GetMesh();

        // The same layout, found by trying each size with a fresh generator.
        var probe = new TextGenerator();
        // Stays in force when no size shows the whole phrase, and also when min is above max: with
        // 40 and 20 the loop never runs and 40 is expected.
        int expected = min;
        // Goes down from the largest size, so the first one that shows every character is the
        // largest that fits.
        for (int size = max; size >= min; size--)
        {
            var s = text.GetGenerationSettings(rt.Rect.Size);
            s.ResizeTextForBestFit = false;
            s.FontSize = size;
            probe.Populate(phrase, s);
            if (probe.CharacterCountVisible == phrase.Length) { expected = size; break; }
        }
        // Populated again because the probe may still be empty when the loop did not run.
        var s2 = text.GetGenerationSettings(rt.Rect.Size);
        s2.ResizeTextForBestFit = false;
        s2.FontSize = expected;
        probe.Populate(phrase, s2);
        // Without this, two empty layouts would count as equal.
        Assert.NotEmpty(probe.Vertices);
        Assert.Equal(probe.Vertices.Select(v => v.Position), text.CachedTextGenerator.Vertices.Select(v => v.Position));
        // Makes sure the short phrase really fits above the minimum, so its case does not pass
        // through the fallback alone.
        if (phrase.Length == 5 && max > min) Assert.True(expected > min);
    }
}
