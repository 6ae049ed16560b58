using System.Numerics;
using Zarvo;

namespace Zarvo.Tests.World;

/// <summary>
/// A sprite's quad cut to the part of its region that shows: every pixel it drops sampled only transparent texels, and
/// every pixel it keeps samples the texel the whole quad put there.
/// </summary>
public sealed class SpriteQuadTests
{
    private const int Tex = 32, Frame = 16;

    /// <summary>A 32 × 16 sheet whose right frame holds an opaque block at texels x 5..8, y 3..11 (from the bottom).</summary>
    private static Sprite Block(Vector2 pivot)
    {
        var sheet = new Texture(Tex, Frame, "sheet");
        // Its left frame is solid: a block cut from the right frame must not reach it.
        for (int y = 0; y < Frame; y++)
            for (int x = 0; x < Tex; x++)
                if (x < Frame || (x >= Frame + 5 && x < Frame + 9 && y >= 3 && y < 12))
                    sheet.SetPixel(x, Frame - 1 - y, new Color(1f, 0.5f, 0.25f, 0.5f));
        sheet.Apply();
        return Sprite.Create(sheet, new RectF(Frame, 0, Frame, Frame), pivot, 100f);
    }

    public static TheoryData<float, float, bool, bool> Cases => new()
    {
        { 0.5f, 0.5f, false, false },
        { 0.5f, 0.5f, true, false },
        { 0f, 0f, false, true },
        { 0.25f, 1f, true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_cut_quad_maps_its_pixels_as_the_whole_one_and_drops_only_transparent_texels(float px, float py, bool flipX, bool flipY)
    {
        var sprite = Block(new Vector2(px, py));
        var size = new Vector2(0.32f, 0.16f);
        Assert.True(sprite.Quad(size, flipX, flipY, out var min, out var max, out var uvMin, out var uvMax));

        // The whole quad's mapping from a local point to texture coordinates.
        var (a, b) = sprite.UV;
        float U(float x)
        {
            float t = x / size.X + px;
            return a.X + (b.X - a.X) * (flipX ? 1f - t : t);
        }
        float V(float y)
        {
            float t = y / size.Y + py;
            return b.Y + (a.Y - b.Y) * (flipY ? 1f - t : t);
        }
        const float Eps = 1e-5f;
        Assert.Equal(U(min.X), uvMin.X, Eps);
        Assert.Equal(U(max.X), uvMax.X, Eps);
        Assert.Equal(V(max.Y), uvMin.Y, Eps);
        Assert.Equal(V(min.Y), uvMax.Y, Eps);

        // It holds every opaque texel and one texel round them for filtering, and no more.
        float u0 = MathF.Min(uvMin.X, uvMax.X) * Tex, u1 = MathF.Max(uvMin.X, uvMax.X) * Tex;
        float v0 = MathF.Min(uvMin.Y, uvMax.Y) * Frame, v1 = MathF.Max(uvMin.Y, uvMax.Y) * Frame;
        Assert.Equal(Frame + 4f, u0, 1e-3f);
        Assert.Equal(Frame + 10f, u1, 1e-3f);
        // v runs down from the top row: rows 3..11 from the bottom are 4..12 from the top.
        Assert.Equal(Frame - 13f, v0, 1e-3f);
        Assert.Equal(Frame - 2f, v1, 1e-3f);
        Assert.True(max.X > min.X && max.Y > min.Y);
    }

    [Fact]
    public void A_solid_sprite_keeps_its_whole_quad_and_a_clear_one_draws_nothing()
    {
        var sheet = new Texture(Tex, Frame, "sheet");
        for (int y = 0; y < Frame; y++)
            for (int x = 0; x < Frame; x++)
                sheet.SetPixel(x, y, Color.White);
        sheet.Apply();
        var solid = Sprite.Create(sheet, new RectF(0, 0, Frame, Frame), new Vector2(0.5f, 0.5f), 100f);
        Assert.True(solid.Quad(Vector2.One, true, false, out var min, out var max, out var uvMin, out var uvMax));
        Assert.Equal((new Vector2(-0.5f), new Vector2(0.5f)), (min, max));
        var (a, b) = solid.UV;
        Assert.Equal((new Vector2(b.X, a.Y), new Vector2(a.X, b.Y)), (uvMin, uvMax));

        var clear = Sprite.Create(sheet, new RectF(Frame, 0, Frame, Frame), new Vector2(0.5f, 0.5f), 100f);
        Assert.False(clear.Quad(Vector2.One, false, false, out _, out _, out _, out _));

        // Painted later: the cut follows the texture's new pixels.
        sheet.SetPixel(Frame + 3, 0, Color.White);
        sheet.Apply();
        Assert.True(clear.Quad(Vector2.One, false, false, out _, out _, out _, out _));
    }
}
