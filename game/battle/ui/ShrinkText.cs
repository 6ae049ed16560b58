using System.Numerics;
using Zarvo;
using Zarvo.UI;

/// <summary>
/// A text that with best fit on steps its font down from the largest size until every character is visible, instead
/// of the generator's own search.
/// </summary>
public class ShrinkText : Text
{
    [NotCopied] private readonly UiVertex[] _tmpVerts = new UiVertex[4];

    /// <summary>
    /// Fills the cached generator: at the largest best-fit size that shows every character, else the smallest; with
    /// a maximum below the minimum nothing is tried and the generator keeps what it held.
    /// </summary>
    public void UseFitSettings() => PopulateFitted(CachedTextGenerator, RectTransform.Rect.Size, keepWithNoRange: true);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Font is null) return;
        DisableFontTextureRebuiltCallback = true;
        try
        {
            UseFitSettings();
            var verts = CachedTextGenerator.Vertices;
            float u = 1f / PixelsPerUnit;
            if (verts.Count == 0)
            {
                vh.Clear();
                return;
            }
            var first = new Vector2(verts[0].Position.X, verts[0].Position.Y) * u;
            var r = PixelAdjustPoint(first) - first;
            vh.Clear();
            for (int i = 0; i < verts.Count; i++)
            {
                int k = i & 3;
                var v = verts[i];
                v.Position *= u;
                if (r != Vector2.Zero) v.Position = new Vector3(v.Position.X + r.X, v.Position.Y + r.Y, v.Position.Z);
                _tmpVerts[k] = v;
                if (k == 3) vh.AddUiVertexQuad(_tmpVerts);
            }
        }
        finally
        {
            DisableFontTextureRebuiltCallback = false;
        }
    }
}
