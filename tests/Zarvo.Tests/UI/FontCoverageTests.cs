/*
 * Walks the repository's content files and C# sources and looks their characters up in the two
 * shipped font faces. RepoRoot finds the checkout from the test output folder, Texts yields pairs
 * of file and text, and the first test gathers the codepoints that neither face has. The second
 * test checks a fixed set of common Chinese characters and the size of the CJK face, whatever the
 * content happens to use. Both need the working tree on disk.
 */
using System.Text;
using System.Text.RegularExpressions;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

/// <summary>
/// Every character that the content's text files and the sources' Chinese (and other East Asian) string literals
/// use must be drawable by the shipped faces. When this fails, run tools/fonts/make_cjk_subset.py and commit the new subset.
/// </summary>
public sealed partial class FontCoverageTests
{
    // Arabic and Thai need shaping the window host does not do: those languages stay hidden, their rows are not drawn.
    private static readonly (int From, int To)[] Unshaped =
        { (0x0600, 0x06FF), (0x0750, 0x077F), (0x08A0, 0x08FF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF), (0x0E00, 0x0E7F) };

    /// <summary>
    /// Folders whose literals are checked; one that does not exist is skipped.
    /// </summary>
    private static readonly string[] SourceFolders = { "engine", "sdk", "framework", "game", "app" };

    /// <summary>
    /// A quoted run on one line in which a backslash takes the next character with it, so an
    /// escaped quote does not end the literal. The match is purely textual and also finds quoted
    /// text in comments.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\\\n]|\\\\.)*\"")]
    private static partial Regex Literal();

    /// <summary>
    /// Kana, Chinese ideographs and Hangul syllables. One such character is enough for the whole
    /// literal to be checked, its Latin letters included.
    /// </summary>
    [GeneratedRegex("[\u3040-\u30ff\u3400-\u9fff\uac00-\ud7af\uf900-\ufaff]")]
    private static partial Regex EastAsian();

    private static string RepoRoot()
    {
        // Climbs from the output folder until a folder holds Game.slnx; the parent of the topmost
        // folder is null, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }

    private static string? TextOf(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // A zero byte marks the file as binary. The strict decoder below throws on invalid UTF-8,
        // and both cases answer null, meaning not text.
        if (Array.IndexOf(bytes, (byte)0) >= 0) return null;
        try { return new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { return null; }
    }

    private static IEnumerable<(string File, string Text)> Texts(string root)
    {
        foreach (var f in Directory.EnumerateFiles(Path.Combine(root, "content"), "*", SearchOption.AllDirectories))
            if (TextOf(f) is { } t) yield return (f, t);
        foreach (var folder in SourceFolders)
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, f).Replace('\\', '/');
                // Skips build output; the separators were unified above so that this also works
                // with backslash paths.
                if (rel.Contains("/bin/") || rel.Contains("/obj/")) continue;
                foreach (Match m in Literal().Matches(TextOf(f) ?? ""))
                    if (EastAsian().IsMatch(m.Value)) yield return (f, m.Value);
            }
        }
    }

    [Fact]
    public void EveryCharacterOfTheContentAndTheSourceTextsHasAGlyph()
    {
        var root = RepoRoot();
        var latin = TrueTypeFile.Parse(File.ReadAllBytes(Path.Combine(root, "content", "fonts", Font.LatinFile)));
        var cjk = TrueTypeFile.Parse(File.ReadAllBytes(Path.Combine(root, "content", "fonts", Font.CjkFile)));
        var missing = new SortedDictionary<int, string>();
        foreach (var (file, text) in Texts(root))
            foreach (var rune in text.EnumerateRunes())
            {
                int cp = rune.Value;
                // Controls, white space, the byte order mark and the zero-width space and joiner
                // draw nothing, so they need no glyph.
                if (cp < 0x20 || Rune.IsWhiteSpace(rune) || Rune.IsControl(rune) || cp is 0xFEFF or 0x200B or 0x200D) continue;
                if (Unshaped.Any(r => cp >= r.From && cp <= r.To)) continue;
                if (latin.HasCodepoint(cp) || cjk.HasCodepoint(cp)) continue;
                // TryAdd keeps the first file a character was seen in, so each codepoint is
                // reported once.
                missing.TryAdd(cp, Path.GetRelativePath(root, file));
            }
        Assert.True(missing.Count == 0, "characters without a glyph (run tools/fonts/make_cjk_subset.py): "
            + string.Join(", ", missing.Take(40).Select(kv => $"U+{kv.Key:X4} '{char.ConvertFromUtf32(kv.Key)}' in {kv.Value}")));
    }

    [Fact]
    public void TheShippedFacesCoverTheCommonChineseCharactersAndPunctuation()
    {
        var root = RepoRoot();
        var cjk = TrueTypeFile.Parse(File.ReadAllBytes(Path.Combine(root, "content", "fonts", Font.CjkFile)));
        UiScene.UseShippedContent();
        var font = Font.Default!;
        foreach (char c in "你的金币不够！还没有输入信息～已成功提交，。：；“”《》【】")
            Assert.True(font.HasCharacter(c), $"'{c}' is missing");
        // Fails both for a subset cut too small and for a face that has grown far beyond one.
        Assert.InRange(cjk.CodepointCount, 6500, 20000);
    }
}
