/*
 * Checks font lookup and text layout: widths, wrapping, truncation, best fit, colour tags,
 * alignment and subclasses that fill their own mesh. Tests lay a Text out with GetMesh or a
 * draw-list build, then read the outcome from its CachedTextGenerator. Make does this for texts
 * whose settings are final from the start; tests that change best fit or alignment start from
 * UiScene.Label and call GetMesh afterwards. Expected widths come from Advance, which measures
 * from the font files and does not go through the text layout.
 */
using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

public sealed class TextTests
{
    private static Text Make(UiScene ui, string s, int size, float w, float h)
    {
        var t = UiScene.Label(ui.Root, s, size, w, h);
        t.GetMesh();
        return t;
    }

    /// <summary>
    /// Sums the glyph advances, scaling each by size / UnitsPerEm of the face that supplies it, so
    /// mixed Latin and Chinese text is measured correctly even if the two faces use different
    /// units. It walks runes, not chars, so a surrogate pair counts once. A character that no face
    /// covers makes the test fail on the null face.
    /// </summary>
    private static float Advance(Font f, string s, int size)
    {
        float w = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            var (face, glyph) = f.Resolve(rune.Value);
            w += face!.File.AdvanceWidth(glyph) * size / (float)face.File.UnitsPerEm;
        }
        return w;
    }

    [Fact]
    public void TheShippedFacesLoadWithTheirMetrics()
    {
        var f = Font.Default!;
        Assert.NotNull(f);
        Assert.True(f.File.HasCodepoint('A'));
        Assert.Single(f.Fallbacks);
        Assert.Equal(f.Fallbacks[0], f.Resolve('矿').Face);
        Assert.Equal(f, f.Resolve('A').Face);
        Assert.Null(f.Resolve(0x0E01).Face); // Thai is not shipped
        // The descent is negative because it is measured downwards from the baseline.
        Assert.True(f.File.UnitsPerEm > 0 && f.File.Ascent > 0 && f.File.Descent < 0);
    }

    [Theory]
    [InlineData("Hello", 40)]
    [InlineData("矿石 x5", 30)]
    public void PreferredWidthIsTheSumOfTheAdvances(string s, int size)
    {
        using var ui = new UiScene();
        var t = Make(ui, s, size, 1000, 100);
        Assert.Equal(Advance(t.Font!, s, size), t.PreferredWidth, 2);
    }

    [Fact]
    public void LongTextWrapsAtSpacesAndChineseBetweenCharacters()
    {
        using var ui = new UiScene();
        var f = Font.Default!;
        // The extra unit keeps rounding from pushing the last word onto the next line.
        float width = Advance(f, "alpha beta gamma", 30) + 1;
        var t = Make(ui, "alpha beta gamma delta", 30, width, 500);
        var lines = t.CachedTextGenerator.Lines.Select(l => l.StartCharIdx).ToArray();
        Assert.Equal(new[] { 0, 17 }, lines); // "alpha beta gamma " | "delta"
        float cjkWidth = Advance(f, "矿石矿", 30) + 1;
        var c = Make(ui, "矿石矿石矿石矿", 30, cjkWidth, 500);
        // Seven characters at three to a line break as 3 + 3 + 1, with no spaces needed between
        // them.
        Assert.Equal(new[] { 0, 3, 6 }, c.CachedTextGenerator.Lines.Select(l => l.StartCharIdx).ToArray());
        Assert.Equal(c.Font!.LineHeight(30) * 3, c.PreferredHeight, 2);
    }

    [Fact]
    public void TruncatedLinesAreNotVisibleAndOverflowShowsThemAll()
    {
        using var ui = new UiScene();
        var f = Font.Default!;
        float lineHeight = f.LineHeight(30);
        var t = Make(ui, "one\ntwo\nthree", 30, 500, lineHeight * 2 + 1);
        // Line breaks count as characters, so the two visible lines make 8, and all three make 13
        // once overflow is allowed.
        Assert.Equal("one\ntwo\n".Length, t.VisibleCharacterCount);
        Assert.Equal(2, t.CachedTextGenerator.LineCount);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        // The mesh is not asked for again after the mode changes, so reading the count has to
        // bring the layout up to date.
        Assert.Equal("one\ntwo\nthree".Length, t.VisibleCharacterCount);
    }

    [Theory]
    [InlineData("ABCDE", 20, 40)]
    [InlineData("A much longer line of text that will need wrapping", 10, 60)]
    [InlineData("矿山防御 欢迎你", 12, 48)]
    public void BestFitPicksTheLargestSizeAtWhichEverythingShows(string s, int min, int max)
    {
        using var ui = new UiScene();
        var t = UiScene.Label(ui.Root, s, 30, 200, 80);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = min;
        t.ResizeTextMaxSize = max;
        t.GetMesh();
        int used = t.CachedTextGenerator.FontSizeUsedForBestFit;
        Assert.InRange(used, min, max);
        Assert.Equal(s.Length, t.CachedTextGenerator.CharacterCountVisible);
        // To prove that the chosen size is the largest, the same text is laid out one size up and
        // must lose characters. At the maximum there is no larger permitted size to try.
        if (used < max)
        {
            var probe = new TextGenerator();
            var settings = t.GetGenerationSettings(t.RectTransform.Rect.Size);
            // With best fit left on, the probe would search for a size of its own instead of using
            // the one given.
            settings.ResizeTextForBestFit = false;
            settings.FontSize = used + 1;
            probe.Populate(s, settings);
            Assert.True(probe.CharacterCountVisible < s.Length, $"size {used + 1} fits too");
        }
    }

    [Fact]
    public void BestFitFallsBackToTheMinimumWhenNothingFits()
    {
        using var ui = new UiScene();
        // The 200 words make 999 characters, far too many for a 100 × 40 box even at size 14. The
        // minimum is then used and the rest stays hidden.
        var t = UiScene.Label(ui.Root, string.Join(" ", Enumerable.Repeat("word", 200)), 30, 100, 40);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 14;
        t.ResizeTextMaxSize = 30;
        t.GetMesh();
        Assert.Equal(14, t.CachedTextGenerator.FontSizeUsedForBestFit);
        Assert.True(t.VisibleCharacterCount < t.Value.Length);
    }

    [Fact]
    public void ColourTagsColourTheirCharactersAndAreNotDrawn()
    {
        using var ui = new UiScene();
        var t = Make(ui, "<color=red>Hi</color> <color=#00FF0080>yo</color>!", 30, 1000, 100);
        var verts = t.CachedTextGenerator.Vertices;
        // Each drawn glyph has four vertices, while spaces and tags have none, so the glyphs start
        // at 0, 4, 8, 12 and 16. The tag's alpha of hex 80 is the 128 expected below.
        Assert.Equal(5 * 4, verts.Count); // H i y o !
        Assert.Equal(new Color32(255, 0, 0, 255), verts[0].Color);
        Assert.Equal(new Color32(255, 0, 0, 255), verts[4].Color);
        Assert.Equal(new Color32(0, 255, 0, 128), verts[8].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), verts[16].Color);
        // The tags are not drawn, yet their characters still count as visible, so the count
        // matches the raw string.
        Assert.Equal(t.Value.Length, t.VisibleCharacterCount);
        Assert.Equal(Advance(t.Font!, "Hi yo!", 30), t.PreferredWidth, 2);
        t.SupportRichText = false;
        t.GetMesh();
        Assert.True(t.CachedTextGenerator.Vertices.Count > 20); // the tags are plain text now
    }

    [Fact]
    public void CentredTextSitsInTheMiddleOfItsRect()
    {
        using var ui = new UiScene();
        var t = UiScene.Label(ui.Root, "Mid", 40, 400, 200);
        t.Alignment = TextAnchor.MiddleCenter;
        // A lower-left pivot makes vertex positions count from that corner, so the middle is (200,
        // 100). The ranges leave slack because the outlines of the glyphs need not be centred in
        // their line.
        t.RectTransform.Pivot = Vector2.Zero;
        t.GetMesh();
        var verts = t.CachedTextGenerator.Vertices;
        float minX = verts.Min(v => v.Position.X), maxX = verts.Max(v => v.Position.X);
        float minY = verts.Min(v => v.Position.Y), maxY = verts.Max(v => v.Position.Y);
        Assert.InRange((minX + maxX) / 2, 195, 205);
        Assert.InRange((minY + maxY) / 2, 90, 110);
        // Every glyph quad has texture coordinates inside the atlas.
        Assert.All(verts, v => Assert.InRange(v.Uv0.X, 0f, 1f));
    }

    /// <summary>A text that runs its own best-fit search and fills the mesh from the generator, as the game's texts do.</summary>
    private sealed class ShrinkingText : Text
    {
        /// <summary>
        /// Counts the mesh fills, which lets the test see whether an unchanged text is built again.
        /// </summary>
        public int Builds;
        private readonly UiVertex[] quad = new UiVertex[4];

        /// <summary>
        /// Tries sizes from the largest down and stops at the first that shows the whole value. If
        /// none does, the generator keeps the result for the minimum size, and that is what gets
        /// drawn. The null-font return comes before the callback flag is raised, so that path
        /// cannot leave it set.
        /// </summary>
        protected internal override void OnPopulateMesh(VertexHelper vh)
        {
            Builds++;
            if (Font is null) return;
            DisableFontTextureRebuiltCallback = true;
            var settings = GetGenerationSettings(RectTransform.Rect.Size);
            var gen = CachedTextGenerator;
            for (int size = ResizeTextMaxSize; size >= ResizeTextMinSize; size--)
            {
                settings.FontSize = size;
                settings.ResizeTextForBestFit = false;
                gen.PopulateWithErrors(Value, settings, this);
                if (gen.CharacterCountVisible == Value.Length) break;
            }
            float unit = 1f / PixelsPerUnit;
            for (int i = 0; i < gen.Vertices.Count; i++)
            {
                var v = gen.Vertices[i];
                // The generator's positions are divided by PixelsPerUnit before they go into the
                // mesh.
                v.Position *= unit;
                // i & 3 cycles through 0 to 3, so the shared buffer is handed over after every
                // fourth vertex and then overwritten.
                quad[i & 3] = v;
                if ((i & 3) == 3) vh.AddUiVertexQuad(quad);
            }
            DisableFontTextureRebuiltCallback = false;
        }
    }

    [Fact]
    public void ATextSubclassCanFillItsOwnMeshAndIsBuiltOnlyOnChange()
    {
        using var ui = new UiScene();
        var rt = UiScene.At("t", ui.Root, 0, 0, 120, 60);
        var t = rt.Node.AddComponent<ShrinkingText>();
        t.ResizeTextMinSize = 10;
        t.ResizeTextMaxSize = 60;
        t.Value = "Shrink me 缩小";
        ui.Frame();
        UiSystem.BuildDrawList();
        UiSystem.BuildDrawList();
        // One frame and two draw-list builds may fill the mesh only once, as nothing changed in
        // between; the new value below must cause exactly one more.
        Assert.Equal(1, t.Builds);
        Assert.Equal(t.Value.Length, t.CachedTextGenerator.CharacterCountVisible);
        Assert.Equal(4 * 10, t.CachedTextGenerator.Vertices.Count); // ten glyphs, spaces have none
        t.Value = "Again";
        UiSystem.BuildDrawList();
        Assert.Equal(2, t.Builds);
    }
}
