using Zarvo;

namespace Zarvo.Tests.World;

/// <summary>
/// What a texture's texels tell of a box of its coordinates: whether it reads only clear or only opaque texels, where
/// its ink lies, and how far a quad over it can be cut without changing a pixel.
/// </summary>
public sealed class TextureAlphaTests
{
    /// <summary>
    /// An 8 × 8 texture, rows from the top: clear but for an opaque 2 × 2 block at columns 3–4, rows 2–3, and one
    /// half-clear texel in the top-right corner, which a sample across the left edge reads as the texture wraps.
    /// </summary>
    private static Texture Blocks()
    {
        var t = new Texture(8, 8, "blocks");
        for (int y = 2; y <= 3; y++)
            for (int x = 3; x <= 4; x++) t.SetPixel(x, y, new Color(1f, 0.5f, 0.2f, 1f));
        t.SetPixel(7, 0, new Color(1f, 1f, 1f, 0.5f));
        t.Apply();
        return t;
    }

    [Theory]
    // A box in texture coordinates (u right, v up from the bottom) and whether all it reads is clear, and all opaque.
    [InlineData(0.0625, 0.0625, 0.25, 0.4, true, false)]     // bottom-left, far from any ink
    [InlineData(0.0625, 0.3, 0.33, 0.6, false, false)]       // reaches column 3 by filtering, row 4 up to the block
    [InlineData(0.0, 0.9, 0.1, 0.95, false, false)]          // left edge, top rows: reads the corner texel across the wrap
    [InlineData(0.1, 0.9, 0.2, 0.95, true, false)]           // the same rows away from the edge
    [InlineData(0.5, 0.625, 0.5, 0.625, false, true)]        // one point at the block's middle: the four texels round it
    [InlineData(0.4, 0.625, 0.6, 0.625, false, false)]      // wider: its filtering reads past the block
    public void A_texture_answers_whether_a_box_reads_only_clear_or_only_opaque_texels(float u0, float v0, float u1, float v1, bool clear, bool solid)
    {
        var alpha = TextureAlpha.Of(Blocks());
        Assert.Equal(clear, alpha.AllClear(u0, v0, u1, v1));
        Assert.Equal(solid, alpha.AllSolid(u0, v0, u1, v1));
    }

    [Fact]
    public void The_ink_box_is_the_texels_not_clear_and_follows_the_texture_when_it_changes()
    {
        var texture = Blocks();
        Assert.Equal((3, 0, 7, 3), TextureAlpha.Of(texture).InkBox(0.25f, 0.5f, 1f, 1f));
        Assert.Equal((3, 2, 4, 3), TextureAlpha.Of(texture).InkBox(0.125f, 0.25f, 0.75f, 0.75f));
        Assert.Null(TextureAlpha.Of(texture).InkBox(0f, 0f, 0.25f, 0.25f));
        texture.SetPixel(0, 7, new Color(1f, 1f, 1f, 1f));
        texture.Apply();
        Assert.Equal((0, 7, 0, 7), TextureAlpha.Of(texture).InkBox(0f, 0f, 0.25f, 0.25f));
    }

    public static TheoryData<string> Textures => new() { "block", "corner", "edge", "wrap", "empty", "full" };

    /// <summary>Textures whose ink lies in different places: inside, in a corner, along an edge, only across a wrap.</summary>
    private static Texture Made(string name)
    {
        var t = new Texture(16, 12, name);
        void Ink(int x, int y, float a) => t.SetPixel(x, y, new Color(0.2f, 0.6f, 0.9f, a));
        switch (name)
        {
            case "block":
                for (int y = 4; y < 9; y++) for (int x = 5; x < 11; x++) Ink(x, y, y == 4 ? 0.3f : 1f);
                break;
            case "corner":
                Ink(0, 0, 1f);
                Ink(1, 0, 0.01f);
                break;
            case "edge":
                for (int y = 0; y < 12; y++) Ink(15, y, 0.6f);
                break;
            case "wrap":
                // Ink only in the bottom row: the quad below draws the rows above it and reads it across the top edge.
                for (int x = 0; x < 16; x++) Ink(x, 11, 1f);
                break;
            case "full":
                for (int y = 0; y < 12; y++) for (int x = 0; x < 16; x++) Ink(x, y, 0.5f);
                break;
        }
        t.Apply();
        return t;
    }

    [Theory]
    [MemberData(nameof(Textures))]
    public void A_cut_quad_keeps_every_pixel_whose_sample_reads_ink(string name)
    {
        var texture = Made(name);
        // The texture drawn five times its size, its bottom rows left out for the wrap case.
        const float scale = 5f;
        float vLow = name == "wrap" ? 0.25f : 0f, vSpan = 1f - vLow;
        var quad = (X0: 10f, Y0: 20f, X1: 10f + 16 * scale, Y1: 20f + 12 * scale * vSpan);
        var cut = TextureAlpha.Of(texture).Trim(0f, vLow, 1f, 1f);
        float x0 = quad.X0, x1 = quad.X1, y0 = quad.Y0, y1 = quad.Y1;
        if (cut is { Empty: true }) (x0, x1, y0, y1) = (0, -1, 0, -1);
        else if (cut is { } c)
        {
            x0 = quad.X0 + c.U0 * (quad.X1 - quad.X0);
            x1 = quad.X0 + c.U1 * (quad.X1 - quad.X0);
            y0 = quad.Y0 + (c.V0 - vLow) / vSpan * (quad.Y1 - quad.Y0);
            y1 = quad.Y0 + (c.V1 - vLow) / vSpan * (quad.Y1 - quad.Y0);
        }
        int inked = 0;
        for (float py = quad.Y0 + 0.5f; py < quad.Y1; py++)
            for (float px = quad.X0 + 0.5f; px < quad.X1; px++)
            {
                float u = (px - quad.X0) / (quad.X1 - quad.X0), v = vLow + (py - quad.Y0) / (quad.Y1 - quad.Y0) * vSpan;
                if (!ReadsInk(texture, u, v)) continue;
                inked++;
                Assert.True(px >= x0 && px <= x1 && py >= y0 && py <= y1, $"{name}: the pixel at ({px}, {py}) reads ink but was cut away");
            }
        switch (name)
        {
            case "empty":
                Assert.Equal(0, inked);
                Assert.True(cut is { Empty: true }, "a quad over clear texels only is left out");
                break;
            case "block":
                Assert.True(cut is { Empty: false }, "the clear margin was kept");
                Assert.True((x1 - x0) * (y1 - y0) < 0.5f * (quad.X1 - quad.X0) * (quad.Y1 - quad.Y0), "the cut kept more than half");
                break;
            default:
                // Ink at an edge is read across the wrap from the opposite side too, and a full texture has no margin.
                Assert.Null(cut);
                break;
        }
    }

    /// <summary>Whether a bilinear sample at the point reads a texel that is not clear, with a weight above 0 (the texture wraps).</summary>
    private static bool ReadsInk(Texture t, float u, float v)
    {
        float sx = u * t.Width - 0.5f, sy = (1f - v) * t.Height - 0.5f;
        int bx = (int)MathF.Floor(sx), by = (int)MathF.Floor(sy);
        float fx = sx - bx, fy = sy - by;
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
            {
                float w = (i == 0 ? 1 - fx : fx) * (j == 0 ? 1 - fy : fy);
                int x = ((bx + i) % t.Width + t.Width) % t.Width, y = ((by + j) % t.Height + t.Height) % t.Height;
                if (w > 0 && t.GetPixel(x, y).A > 0) return true;
            }
        return false;
    }
}
