using Xunit.Abstractions;
using System.Numerics;

namespace App.Tests;

/// <summary>The battle's outlined text and shrinking text as a window draws them.</summary>
[Collection("app")]
public sealed class BattleTextWindowTests(ITestOutputHelper output)
{
    private static bool IsGlyph(byte r, byte g, byte b) => r > 200 && g > 200 && b < 90;

    private static bool IsShadow(byte r, byte g, byte b) => r > 200 && b > 200 && g < 90;

    /// <summary>The rows and columns of the pixels that match, inside a box of window pixels (right and bottom excluded).</summary>
    private static List<(int X, int Y)> Matching(PngImage image, (int X0, int Y0, int X1, int Y1) box, Func<byte, byte, byte, bool> match)
    {
        var hits = new List<(int, int)>();
        for (int y = Math.Max(0, box.Y0); y < Math.Min(image.Height, box.Y1); y++)
            for (int x = Math.Max(0, box.X0); x < Math.Min(image.Width, box.X1); x++)
            {
                int i = (y * image.Width + x) * image.Channels;
                if (match(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2])) hits.Add((x, y));
            }
        return hits;
    }

    /// <summary>A reference rectangle (1080 × 1920, from the top left) in window pixels, grown by a margin.</summary>
    private static (int, int, int, int) Box((Vector2 At, Vector2 Size) r, float scale, int margin = 0) =>
        ((int)(r.At.X * scale) - margin, (int)(r.At.Y * scale) - margin,
         (int)((r.At.X + r.Size.X) * scale) + margin, (int)((r.At.Y + r.Size.Y) * scale) + margin);

    [WindowFact]
    public void The_outline_drops_its_shadow_below_the_text_and_a_long_text_shrinks_inside_its_rectangle()
    {
        var temp = Directory.CreateTempSubdirectory("zarvo-battle-texts-");
        try
        {
            var shot = Path.Combine(temp.FullName, "texts.png");
            var (code, log) = WindowSmokeTests.RunApp(WindowSmokeTests.DisplayLauncher(), temp.FullName,
                "--demo", BattleTextDemo.SceneName, "--frames", "10", "--fixed-step", "0.0166667", "--screenshot", shot);
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");
            var image = PngImage.Read(shot);
            float scale = image.Width / 1080f;

            // The outlined text: its shadow colour reaches below the glyphs by the drop (6 × 120 × 0.02 reference
            // pixels) and the outline, while above them it shows only the outline.
            var around = Box(BattleTextDemo.OutlinedRect, scale, 20);
            var glyphs = Matching(image, around, IsGlyph);
            var shadow = Matching(image, around, IsShadow);
            Assert.True(glyphs.Count > 500 && shadow.Count > 500, $"glyph pixels {glyphs.Count}, shadow pixels {shadow.Count}");
            int below = shadow.Max(p => p.Y) - glyphs.Max(p => p.Y);
            int above = glyphs.Min(p => p.Y) - shadow.Min(p => p.Y);
            output.WriteLine($"shadow below the glyphs {below} px, above {above} px");
            float drop = 6f * 120f * 0.02f * scale;
            Assert.InRange(below, (int)drop - 1, (int)(drop + 3f * 1.5f * scale) + 2);
            Assert.InRange(above, 0, (int)(2f * 1.5f * scale) + 2);

            // The shrinking text: every glyph inside its rectangle, none on the panel around it, and on more than one
            // line, which at its largest size would not fit even once.
            var inside = Matching(image, Box(BattleTextDemo.ShrinkRect, scale, 1), IsGlyph);
            var all = Matching(image, Box(BattleTextDemo.ShrinkRect, scale, 40), IsGlyph);
            Assert.True(inside.Count > 300, $"the long text shows {inside.Count} glyph pixels");
            Assert.Equal(all.Count, inside.Count);
            var rows = inside.Select(p => p.Y).Distinct().Order().ToList();
            int lines = 1 + rows.Zip(rows.Skip(1)).Count(pair => pair.Second - pair.First > 2);
            output.WriteLine($"long text: {inside.Count} glyph pixels on {lines} lines");
            Assert.True(lines >= 2, $"the long text shows {lines} line(s)");
            int right = inside.Max(p => p.X), left = inside.Min(p => p.X);
            Assert.True(right - left > BattleTextDemo.ShrinkRect.Size.X * scale * 0.6f, "the long text does not span its rectangle");
        }
        finally
        {
            temp.Delete(true);
        }
    }
}
