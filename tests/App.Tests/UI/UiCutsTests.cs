using System.Numerics;
using Zarvo;
using Zarvo.Raylib.UI;
using Zarvo.UI;

namespace App.Tests.UI;

/// <summary>
/// What the UI pass leaves out of a draw list: triangles that draw nothing and pieces under opaque rectangles, all
/// without changing a pixel; and which opaque pieces go unblended. How far a quad's clear parts are cut is the
/// texture's own (TextureAlphaTests).
/// </summary>
public sealed class UiCutsTests
{
    private static UiDrawCommand Piece(float x0, float y0, float x1, float y1, Texture? texture = null, float alpha = 1f, float turn = 0f)
    {
        var white = new Color32(255, 255, 255, 255);
        UiVertex V(float x, float y, float u, float v) => UiVertex.At(new Vector3(x, y, 0), white, new Vector2(u, v));
        var verts = new List<UiVertex> { V(x0, y0, 0, 0), V(x0, y1, 0, 1), V(x1, y1, 1, 1), V(x1, y1, 1, 1), V(x1, y0, 1, 0), V(x0, y0, 0, 0) };
        var centre = new Vector3((x0 + x1) / 2, (y0 + y1) / 2, 0);
        var world = Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateRotationZ(turn) * Matrix4x4.CreateTranslation(centre);
        return new UiDrawCommand(null, verts, world, texture, false, UiMaterials.Default, new Color(1f, 1f, 1f, alpha), default, false, 0, null);
    }

    public static TheoryData<string, bool> Covers => new()
    {
        // The top piece, and whether the small piece drawn before it is hidden.
        { "opaque", true },
        { "opaque, not quite over it", false },
        { "tinted a little clear", false },
        { "one clear texel", false },
        { "turned", false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_piece_wholly_under_an_opaque_rectangle_is_not_drawn(string top, bool hidden)
    {
        var solidTexture = Texture.Solid(4, 4, new Color(0.3f, 0.3f, 0.3f, 1f));
        var holed = Texture.Solid(4, 4, new Color(0.3f, 0.3f, 0.3f, 1f));
        holed.SetPixel(2, 1, new Color(0.3f, 0.3f, 0.3f, 0f));
        holed.Apply();
        var cover = top switch
        {
            "opaque" => Piece(100, 100, 300, 300, solidTexture),
            "opaque, not quite over it" => Piece(100, 100, 300, 249.4f, solidTexture),
            "tinted a little clear" => Piece(100, 100, 300, 300, solidTexture, alpha: 0.99f),
            "one clear texel" => Piece(100, 100, 300, 300, holed),
            _ => Piece(100, 100, 300, 300, solidTexture, turn: 0.01f),
        };
        var list = new List<UiDrawCommand> { Piece(0, 0, 540, 960), Piece(150, 150, 250, 250), cover };
        var visible = new List<bool> { true, true, true };
        var solid = new List<bool> { false, false, false };
        new UiCuts().Plan(list, 540, 960, visible, solid);
        Assert.Equal(!hidden, visible[1]);
        Assert.True(visible[0] && visible[2], "only the covered piece is left out");
        // The full-screen backdrop is opaque and large: drawn unblended; the small pieces are not worth the switch.
        Assert.Equal([true, false, false], solid);
    }

    [Fact]
    public void Triangles_that_draw_nothing_are_left_out_and_the_rest_kept_as_they_are()
    {
        // Ink in the middle: each triangle of the quad reads some.
        var texture = new Texture(16, 12, "block");
        for (int y = 4; y < 9; y++) for (int x = 5; x < 11; x++) texture.SetPixel(x, y, new Color(0.2f, 0.6f, 0.9f, 1f));
        texture.Apply();
        var cuts = new UiCuts();
        var flat = Piece(10, 10, 10, 200, texture);
        Assert.Empty(cuts.Shape(flat));
        var faded = Piece(10, 10, 100, 100, texture, alpha: 0.001f);
        Assert.Empty(cuts.Shape(faded));
        // A quad whose texture is turned on it is no plain rectangle: its triangles are kept whole.
        var turned = Piece(10, 10, 100, 100, texture);
        var verts = turned.Vertices.Select(v => { v.Uv0 = new Vector4(v.Uv0.Y, v.Uv0.X, 0, 0); return v; }).ToList();
        var shaped = cuts.Shape(turned with { Vertices = verts });
        Assert.Equal(verts.Select(v => (v.Position, v.Uv0)), shaped.Select(v => (v.Position, v.Uv0)));
    }
}
