/*
 * Checks how mesh effects alter the vertices a graphic draws. A test adds an effect to an image or
 * label, calls GetMesh and compares the result with the plain mesh, which needs no frame in
 * between. Meshes are flat triangle lists with six vertices per quad, and copies made by an effect
 * stand before the original so that they are drawn beneath it.
 */
using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

public sealed class MeshEffectTests
{
    /// <summary>An effect of the kind the game writes: it walks the glyph quads (six stream vertices each) and stamps uv1.</summary>
    private sealed class StampCorners : BaseMeshEffect
    {
        public int Quads;
        /// <summary>
        /// Kept between calls, so one list serves each rebuild of the mesh.
        /// </summary>
        private readonly List<UiVertex> stream = new();

        public override void ModifyMesh(VertexHelper vh)
        {
            if (!IsActive()) return;
            vh.GetUiVertexStream(stream);
            Quads = 0;
            // The bound i + 5 admits full groups of six; 18 vertices give starts at 0, 6 and 12.
            for (int i = 0; i + 5 < stream.Count; i += 6)
            {
                var a = stream[i].Uv0;
                var b = stream[i + 3].Uv0; // the opposite corner
                for (int k = 0; k < 6; k++)
                {
                    var v = stream[i + k];
                    v.Uv1 = new Vector4(a.X, a.Y, b.X, b.Y);
                    // The indexer hands out a copy of a struct, so the changed vertex must be
                    // stored back.
                    stream[i + k] = v;
                }
                Quads++;
            }
            // The stream already holds the whole mesh. Without clearing first, adding it would
            // draw every quad twice.
            vh.Clear();
            vh.AddUiVertexTriangleStream(stream);
        }
    }

    [Fact]
    public void AShadowAddsATintedShiftedCopyUnderTheMesh()
    {
        using var ui = new UiScene();
        var img = ui.Add<Image>("img", 10, 10, 100, 50);
        int n = img.GetMesh().Count;
        Assert.Equal(6, n);
        var shadow = img.Node.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(4, -3);
        shadow.EffectColor = new Color(0, 0, 0, 0.5f);
        var mesh = img.GetMesh();
        Assert.Equal(2 * n, mesh.Count);
        // The first n vertices are the shadow and the next n the untouched image, so index i is
        // compared with n + i. Half alpha becomes 128 of 255.
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(mesh[n + i].Position + new Vector3(4, -3, 0), mesh[i].Position);
            Assert.Equal(new Color32(0, 0, 0, 128), mesh[i].Color);
            Assert.Equal(new Color32(255, 255, 255, 255), mesh[n + i].Color);
        }
        // Switching the effect off must bring back the plain mesh on the next call.
        shadow.Enabled = false;
        Assert.Equal(n, img.GetMesh().Count);
    }

    [Fact]
    public void AnOutlineDrawsFourDiagonalCopies()
    {
        using var ui = new UiScene();
        var t = UiScene.Label(ui.Root, "Hi", 30);
        int n = t.GetMesh().Count;
        var o = t.Node.AddComponent<Outline>();
        o.EffectDistance = new Vector2(2, 2);
        var mesh = t.GetMesh();
        Assert.Equal(5 * n, mesh.Count);
        // Four copies of n vertices come first, so the original starts at 4n.
        var original = mesh.Skip(4 * n).Take(n).ToArray();
        // One vertex per copy is enough to find its shift; a set is used because the order of the
        // copies does not matter.
        var offsets = Enumerable.Range(0, 4).Select(k => mesh[k * n].Position - original[0].Position).ToHashSet();
        Assert.Equal(new HashSet<Vector3> { new(2, 2, 0), new(2, -2, 0), new(-2, 2, 0), new(-2, -2, 0) }, offsets);
    }

    [Fact]
    public void ACustomEffectSeesTheGlyphQuadsAndItsChangesAreDrawn()
    {
        using var ui = new UiScene();
        var t = UiScene.Label(ui.Root, "Ore 矿", 30);
        var fx = t.Node.AddComponent<StampCorners>();
        var mesh = t.GetMesh();
        Assert.Equal(4, fx.Quads); // O r e 矿 (the space has no quad)
        Assert.All(mesh, v => Assert.NotEqual(Vector4.Zero, v.Uv1));
        // A new text must rebuild the mesh and run the effect on it again, leaving three quads of
        // six.
        t.Value = "Ore";
        Assert.Equal(3, t.GetMesh().Count / 6);
    }
}
