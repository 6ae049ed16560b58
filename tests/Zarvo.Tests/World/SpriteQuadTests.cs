using System.Numerics;
using Zarvo;

namespace Zarvo.Tests.World;

/// <summary>
/// A sprite's quad cut to the part of its region that shows: every pixel it drops sampled only transparent texels, and
/// every pixel it keeps samples the texel the whole quad put there.
/// </summary>
public sealed class SpriteQuadTests
{
    private const int TexW = 48, TexH = 32, Frame = 16, RegionX = 16, RegionY = 8;
    private static readonly Color Ink = new(1f, 0.5f, 0.25f, 0.5f);

    /// <summary>
    /// A 48 × 32 sheet with a 16 × 16 region at (16, 8) from the bottom whose opaque block lies at texels x 5..8,
    /// y 3..11 of the region; with <paramref name="neighbour"/>, a texel of the sheet just left of the region is opaque.
    /// </summary>
    private static Sprite Block(Vector2 pivot, bool neighbour = false)
    {
        var sheet = new Texture(TexW, TexH, "sheet");
        for (int y = 3; y < 12; y++)
            for (int x = 5; x < 9; x++)
                Paint(sheet, RegionX + x, RegionY + y);
        if (neighbour) Paint(sheet, RegionX - 1, RegionY + 6);
        sheet.Apply();
        return Sprite.Create(sheet, new RectF(RegionX, RegionY, Frame, Frame), pivot, 100f);
    }

    /// <summary>A texel by its column and its row from the bottom.</summary>
    private static void Paint(Texture t, int x, int y) => t.SetPixel(x, t.Height - 1 - y, Ink);

    public static TheoryData<float, float, bool, bool, bool> Cases => new()
    {
        { 0.5f, 0.5f, false, false, false },
        { 0.5f, 0.5f, true, false, false },
        { 0f, 0f, false, true, false },
        { 0.25f, 1f, true, true, false },
        { 0.5f, 0.5f, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_cut_quad_maps_its_pixels_as_the_whole_one_and_drops_only_transparent_texels(float px, float py, bool flipX, bool flipY, bool neighbour)
    {
        var sprite = Block(new Vector2(px, py), neighbour);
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

        // It holds every opaque texel and the half texel round them that bilinear filtering reads, and no more; a side
        // whose filtering reaches a neighbour's opaque texel stays where the region ends.
        float u0 = MathF.Min(uvMin.X, uvMax.X) * TexW, u1 = MathF.Max(uvMin.X, uvMax.X) * TexW;
        float v0 = MathF.Min(uvMin.Y, uvMax.Y) * TexH, v1 = MathF.Max(uvMin.Y, uvMax.Y) * TexH;
        Assert.Equal(neighbour ? RegionX : RegionX + 4.5f, u0, 1e-3f);
        Assert.Equal(RegionX + 9.5f, u1, 1e-3f);
        // v runs down from the top row: 10.5..20.5 from the bottom (the block's rows 11..19 and half a texel round
        // them) is 11.5..21.5 from the top.
        Assert.Equal(TexH - 20.5f, v0, 1e-3f);
        Assert.Equal(TexH - 10.5f, v1, 1e-3f);
        Assert.True(max.X > min.X && max.Y > min.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_region_on_the_sheets_edge_is_cut_there_unless_the_opposite_edge_filters_in(bool oppositeInked)
    {
        var sheet = new Texture(Frame, Frame, "sheet");
        for (int y = 4; y < 8; y++)
            for (int x = 4; x < 8; x++)
                Paint(sheet, x, y);
        // The texture repeats: its right column is the left column's neighbour.
        if (oppositeInked) Paint(sheet, Frame - 1, 6);
        sheet.Apply();
        var sprite = Sprite.Create(sheet, new RectF(0, 0, Frame, Frame), new Vector2(0.5f, 0.5f), 100f);
        var span = sprite.OpaqueSpan * Frame;
        // The inked right column keeps both sides whole: its own and, wrapped round, the left one.
        Assert.Equal(oppositeInked ? new Vector4(0f, 3.5f, Frame, 8.5f) : new Vector4(3.5f, 3.5f, 8.5f, 8.5f), span);
    }

    [Fact]
    public void A_solid_sprite_keeps_its_whole_quad_and_a_clear_one_draws_nothing()
    {
        var sheet = new Texture(TexW, TexH, "sheet");
        for (int y = 0; y < Frame; y++)
            for (int x = Frame; x < 2 * Frame; x++)
                Paint(sheet, x, y);
        sheet.Apply();
        var solid = Sprite.Create(sheet, new RectF(Frame, 0, Frame, Frame), new Vector2(0.5f, 0.5f), 100f);
        Assert.True(solid.Quad(Vector2.One, true, false, out var min, out var max, out var uvMin, out var uvMax));
        Assert.Equal((new Vector2(-0.5f), new Vector2(0.5f)), (min, max));
        var (a, b) = solid.UV;
        Assert.Equal((new Vector2(b.X, a.Y), new Vector2(a.X, b.Y)), (uvMin, uvMax));

        var blank = new Texture(TexW, TexH, "blank");
        blank.Apply();
        var clear = Sprite.Create(blank, new RectF(RegionX, RegionY, Frame, Frame), new Vector2(0.5f, 0.5f), 100f);
        Assert.False(clear.Quad(Vector2.One, false, false, out _, out _, out _, out _));

        // Painted later: the cut follows the texture's new pixels.
        Paint(blank, RegionX + 3, RegionY + 5);
        blank.Apply();
        Assert.True(clear.Quad(Vector2.One, false, false, out _, out _, out _, out _));
    }
}
