using System.Numerics;
using Zarvo;
using Zarvo.UI;

/// <summary>
/// A text outline that also draws an outlined drop shadow below the text. The drop grows with the font size; the
/// outline width does not.
/// </summary>
public class ShadowedOutline : Shadow
{
    public const float EffectScale = 1.5f;

    /// <summary>Below this squared length an offset counts as none (no shadow body is drawn for it).</summary>
    private const float ZeroOffset = 9.9999994e-11f;

    public float shadowDistance = 6f;

    [NotCopied] private Text? _text;

    private static readonly Stack<List<UiVertex>> listPool = new();

    public Text? Text
    {
        get
        {
            if (_text is null || _text.IsDestroyed) _text = GetComponent<Text>();
            return _text;
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var verts = listPool.Count > 0 ? listPool.Pop() : new List<UiVertex>();
        vh.GetUiVertexStream(verts);
        int n = verts.Count;
        // Two offsets of five copies each: the list is sized once, never grown copy by copy.
        if (verts.Capacity < n * 2 * 5) verts.Capacity = n * 2 * 5;
        float s = Text is { } text ? text.FontSize * 0.02f : 0.8f;
        var d = EffectDistance * EffectScale;
        Color32 c = EffectColor;
        int start = 0, end = n;
        Offset(verts, c, Vector2.Zero, s, d, ref start, ref end);
        Offset(verts, c, new Vector2(0f, -shadowDistance), s, d, ref start, ref end);
        vh.Clear();
        vh.AddUiVertexTriangleStream(verts);
        verts.Clear();
        listPool.Push(verts);
    }

    /// <summary>The shadow's body at the offset (unless it is zero), then the four outline copies around it.</summary>
    private void Offset(List<UiVertex> verts, Color32 c, Vector2 o, float s, Vector2 d, ref int start, ref int end)
    {
        float ox = o.X * s, oy = o.Y * s;
        if (o.LengthSquared() >= ZeroOffset) Step(verts, c, ox, oy, ref start, ref end);
        Step(verts, c, ox + d.X, oy + d.Y, ref start, ref end);
        Step(verts, c, ox + d.X, oy - d.Y, ref start, ref end);
        Step(verts, c, ox - d.X, oy + d.Y, ref start, ref end);
        Step(verts, c, ox - d.X, oy - d.Y, ref start, ref end);
    }

    private void Step(List<UiVertex> verts, Color32 c, float x, float y, ref int start, ref int end)
    {
        ApplyShadow(verts, c, start, end, x, y);
        start = end;
        end = verts.Count;
    }
}
