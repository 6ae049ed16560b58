/*
 * Walks a text mesh's string twice: the first pass finds the widest line and the line count, the
 * second places the glyphs and hands their quads to WorldRenderPass. Layout stays in font pixels,
 * with y growing down, until a corner is turned into a world point. Nothing is kept between calls.
 */
using System.Numerics;
using Raylib_cs;

namespace Zarvo.Raylib.World;

/// <summary>Lays out a text mesh with the drawing library's built-in font and draws its glyphs as world quads.</summary>
internal static unsafe class TextDrawing
{
    private const float Spacing = 1f; // font pixels between glyphs

    public static void Draw(TextMesh t)
    {
        var text = t.Text;
        if (string.IsNullOrEmpty(text)) return;
        var font = Raylib_cs.Raylib.GetFontDefault();
        // Without a texture there is nothing to sample, and a base size of zero would spoil the
        // division below.
        if (font.Texture.Id == 0 || font.BaseSize <= 0) return;
        float scale = t.LineHeight / font.BaseSize; // world units per font pixel
        // Lines are cut at '\n' ('\r' is dropped) and walked in place: every text is drawn every frame.
        int lineCount = 0;
        float blockW = 0f;
        foreach (var range in text.AsSpan().Split('\n'))
        {
            blockW = MathF.Max(blockW, Measure(font, text.AsSpan(range)));
            lineCount++;
        }
        float lineStep = font.BaseSize * t.LineSpacing;
        // The last line adds its glyph height, not a full step: 3 lines at base size 10 and
        // spacing 1.5 give 10 + 15 × 2 = 40.
        float blockH = font.BaseSize + lineStep * (lineCount - 1);

        // Anchor: where the block's reference point sits (in font pixels, x right, y down from the block's top-left).
        int col = (int)t.Anchor % 3, row = (int)t.Anchor / 3;
        float ax = col * 0.5f * blockW, ay = row * 0.5f * blockH;
        var world = t.Transform.LocalToWorldMatrix;
        var color = WorldRenderPass.ToRl(t.Color * t.ResolveColor(Material.ColorId));
        float texW = font.Texture.Width, texH = font.Texture.Height;

        int li = 0;
        foreach (var range in text.AsSpan().Split('\n'))
        {
            var line = text.AsSpan(range);
            float width = t.Alignment == TextAlignment.Left ? 0f : Measure(font, line);
            float x = t.Alignment switch
            {
                TextAlignment.Center => (blockW - width) * 0.5f,
                TextAlignment.Right => blockW - width,
                _ => 0f,
            };
            float top = li++ * lineStep;
            foreach (var rune in line.EnumerateRunes())
            {
                if (rune.Value == '\r') continue;
                int gi = Raylib_cs.Raylib.GetGlyphIndex(font, rune.Value);
                var rec = font.Recs[gi];
                var glyph = font.Glyphs[gi];
                float pad = font.GlyphPadding;
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    float gx = x + glyph.OffsetX - pad, gy = top + glyph.OffsetY - pad;
                    float gw = rec.Width + 2 * pad, gh = rec.Height + 2 * pad;
                    // Subtracting the anchor puts it on the transform's origin; y is negated
                    // because the layout grows downward.
                    Vector3 P(float px, float py) => Vector3.Transform(new Vector3((px - ax) * scale, -(py - ay) * scale, 0f), world);
                    var uvMin = new Vector2((rec.X - pad) / texW, (rec.Y - pad) / texH);
                    var uvMax = new Vector2((rec.X + rec.Width + pad) / texW, (rec.Y + rec.Height + pad) / texH);
                    WorldRenderPass.Quad(font.Texture.Id, P(gx, gy + gh), P(gx + gw, gy + gh), P(gx + gw, gy), P(gx, gy), uvMin, uvMax, color);
                }
                // Must match the step in Measure, or centred and right-aligned lines would shift.
                // Spaces and tabs draw nothing but still advance.
                x += (glyph.AdvanceX > 0 ? glyph.AdvanceX : rec.Width) + Spacing;
            }
        }
    }

    private static float Measure(Font font, ReadOnlySpan<char> line)
    {
        float w = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value == '\r') continue;
            int gi = Raylib_cs.Raylib.GetGlyphIndex(font, rune.Value);
            w += (font.Glyphs[gi].AdvanceX > 0 ? font.Glyphs[gi].AdvanceX : font.Recs[gi].Width) + Spacing;
        }
        // Takes off the gap after the last glyph: two advances of 5 measure 5 + 1 + 5 = 11.
        return w > 0f ? w - Spacing : 0f;
    }
}
