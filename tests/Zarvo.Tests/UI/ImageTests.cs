/*
 * Checks the meshes Image builds when sliced, filled or keeping its sprite's aspect, and the draw
 * command that carries its tint, material and texture. Make opens a scene with a single image; a
 * test sets properties on it, calls GetMesh again after each change and compares bounds, distinct
 * coordinates or summed triangle area. Mesh positions are relative to the image's pivot, so the
 * expected numbers move with it.
 */
using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

public sealed class ImageTests : SceneOwner
{
    private (UiScene Ui, Image Image) Make(float w, float h, Sprite? sprite = null)
    {
        var ui = Open(new UiScene());
        var img = UiScene.At("img", ui.Root, 0, 0, w, h).Node.AddComponent<Image>();
        img.Sprite = sprite;
        return (ui, img);
    }

    private static Sprite Sprite(int w, int h, Vector4 border = default)
    {
        // The sprite covers its whole texture, so its texture coordinates run from 0 to 1.
        var t = new Texture(w, h, "tex");
        return Zarvo.Sprite.Create(t, new RectF(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, border);
    }

    private static void AssertBounds(IReadOnlyList<UiVertex> mesh, float x0, float y0, float x1, float y1)
    {
        Assert.Equal(x0, mesh.Min(v => v.Position.X), 3);
        Assert.Equal(y0, mesh.Min(v => v.Position.Y), 3);
        Assert.Equal(x1, mesh.Max(v => v.Position.X), 3);
        Assert.Equal(y1, mesh.Max(v => v.Position.Y), 3);
    }

    [Fact]
    public void SlicedImagesKeepTheirBordersAndStretchTheMiddle()
    {
        var (_, img) = Make(300, 100, Sprite(40, 40, new Vector4(10, 5, 10, 5)));
        img.Type = Image.ImageType.Sliced;
        var mesh = img.GetMesh();
        // Nine cells of two triangles each. The 10-texel border is a quarter of the 40-texel
        // sprite, so the texture is cut at 0.25 and 0.75, while on screen the border stays 10
        // units wide and the right cut falls at 300 - 10 = 290.
        Assert.Equal(9 * 6, mesh.Count);
        var xs = mesh.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        var us = mesh.Select(v => v.Uv0.X).Distinct().OrderBy(u => u).ToArray();
        Assert.Equal(new float[] { 0, 10, 290, 300 }, xs);
        Assert.Equal(new float[] { 0, 0.25f, 0.75f, 1 }, us);
        img.FillCenter = false;
        Assert.Equal(8 * 6, img.GetMesh().Count);
    }

    [Theory]
    [InlineData(Image.FillMethods.Horizontal, 0, 0.3f, 0, 0, 60, 100)]
    [InlineData(Image.FillMethods.Horizontal, 1, 0.3f, 140, 0, 200, 100)]
    [InlineData(Image.FillMethods.Vertical, 0, 0.25f, 0, 0, 200, 25)]
    [InlineData(Image.FillMethods.Vertical, 1, 0.25f, 0, 75, 200, 100)]
    public void FilledImagesCoverTheirShareFromTheOrigin(Image.FillMethods method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var (_, img) = Make(200, 100, Sprite(8, 8));
        img.Type = Image.ImageType.Filled;
        img.FillMethod = method;
        // Origin 1 fills from the far edge: 0.3 of 200 is 60, so that row covers 140 to 200.
        img.FillOrigin = origin;
        img.FillAmount = amount;
        AssertBounds(img.GetMesh(), x0, y0, x1, y1);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.625f, 0.625f)]
    [InlineData(0.8f, 0.75f + 0.0406f)] // the angle fills evenly, not the area: the last 18° from the centre of an edge
    public void ARadialFillSweepsItsShareOfTheTurn(float amount, float areaShare)
    {
        var (_, img) = Make(200, 200, Sprite(8, 8));
        img.Type = Image.ImageType.Filled;
        img.FillMethod = Image.FillMethods.Radial360;
        img.FillAmount = amount;
        var m = img.GetMesh();
        float area = 0;
        for (int i = 0; i < m.Count; i += 3)
        {
            var a = m[i].Position; var b = m[i + 1].Position; var c = m[i + 2].Position;
            // Half the cross product of two edges is the triangle's area; the absolute value makes
            // the winding irrelevant.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        // For 0.8, three full quarters are followed by 18° from an edge's centre: a triangle of
        // 100 * 100 * tan 18° / 2, about 1625, which is 0.0406 of 40000.
        Assert.InRange(area, areaShare * 200 * 200 - 20, areaShare * 200 * 200 + 20);
        img.FillAmount = 0;
        Assert.Empty(img.GetMesh());
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInsideTheRect()
    {
        var (_, img) = Make(300, 100, Sprite(20, 10));
        img.PreserveAspect = true;
        AssertBounds(img.GetMesh(), 0, 0, 200, 100); // kept at the pivot's side (lower left here)
        img.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // The height of 100 limits the 2:1 sprite to 200 wide; with a central pivot the same size
        // lies evenly around 0.
        AssertBounds(img.GetMesh(), -100, -50, 100, 50);
        img.SetNativeSize();
        Assert.Equal(new Vector2(20, 10), img.RectTransform.Rect.Size);
    }

    [Fact]
    public void GroupAlphaAndTheGreyMaterialReachTheDrawList()
    {
        var (_, img) = Make(100, 100, Sprite(4, 4));
        img.Color = new Color(1, 0, 0, 1);
        var group = img.Node.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        img.Material = UiMaterials.Grey;
        var cmd = Assert.Single(UiSystem.BuildDrawList());
        // The group's alpha travels in the tint, while the image's own colour stays in the
        // vertices with its full alpha of 255.
        Assert.Equal(0.5f, cmd.Tint.A, 3);
        Assert.Equal(UiMaterials.GreyShaderName, cmd.Material.Shader.Name);
        Assert.Same(img.Sprite!.Texture, cmd.Texture);
        Assert.Equal(new Color32(255, 0, 0, 255), cmd.Vertices[0].Color);
        group.Alpha = 0;
        Assert.Empty(UiSystem.BuildDrawList());
    }
}
