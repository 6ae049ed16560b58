using System.Numerics;

namespace Zarvo.UI;

/// <summary>A component that rewrites its graphic's mesh each time the mesh is built.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>Base of mesh effects: the graphic of the same node rebuilds when the effect is switched on or off.</summary>
public abstract class BaseMeshEffect : UiBehaviour, IMeshModifier
{
    public Graphic? Graphic => GetComponent<Graphic>();

    protected internal override void OnEnabled() => Graphic?.SetVerticesDirty();

    protected internal override void OnDisabled()
    {
        if (Node is not null && !Node.IsDestroyed) Graphic?.SetVerticesDirty();
    }

    public abstract void ModifyMesh(VertexHelper vh);
}

/// <summary>A tinted copy of the mesh drawn behind it at an offset.</summary>
public class Shadow : BaseMeshEffect
{
    private Color effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 effectDistance = new(1f, -1f);
    private bool useGraphicAlpha = true;

    public Color EffectColor { get => effectColor; set { effectColor = value; Graphic?.SetVerticesDirty(); } }

    public Vector2 EffectDistance { get => effectDistance; set { effectDistance = value; Graphic?.SetVerticesDirty(); } }

    /// <summary>Multiplies the copy's alpha by each vertex's own alpha.</summary>
    public bool UseGraphicAlpha { get => useGraphicAlpha; set { useGraphicAlpha = value; Graphic?.SetVerticesDirty(); } }

    /// <summary>
    /// Appends an untouched duplicate of vertices [start, end) and turns the originals into the tinted copy moved by
    /// (x, y), so the copy is drawn before (under) the duplicate.
    /// </summary>
    protected void ApplyShadow(List<UiVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        int needed = verts.Count + end - start;
        if (verts.Capacity < needed) verts.Capacity = needed;
        for (int i = start; i < end; i++)
        {
            var v = verts[i];
            verts.Add(v);
            v.Position = new Vector3(v.Position.X + x, v.Position.Y + y, v.Position.Z);
            var c = color;
            if (useGraphicAlpha) c.A = (byte)(c.A * verts[i].Color.A / 255);
            v.Color = c;
            verts[i] = v;
        }
    }

    [NotCopied] private List<UiVertex>? scratch;

    protected List<UiVertex> Scratch => scratch ??= new List<UiVertex>();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var verts = Scratch;
        vh.GetUiVertexStream(verts);
        ApplyShadow(verts, effectColor, 0, verts.Count, effectDistance.X, effectDistance.Y);
        vh.Clear();
        vh.AddUiVertexTriangleStream(verts);
    }
}

/// <summary>Four tinted copies around the mesh, one per diagonal of the effect distance.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var verts = Scratch;
        vh.GetUiVertexStream(verts);
        int n = verts.Count;
        verts.Capacity = Math.Max(verts.Capacity, n * 5);
        var d = EffectDistance;
        int start = 0, end = n;
        ApplyShadow(verts, EffectColor, start, end, d.X, d.Y);
        start = end; end = verts.Count;
        ApplyShadow(verts, EffectColor, start, end, d.X, -d.Y);
        start = end; end = verts.Count;
        ApplyShadow(verts, EffectColor, start, end, -d.X, d.Y);
        start = end; end = verts.Count;
        ApplyShadow(verts, EffectColor, start, end, -d.X, -d.Y);
        vh.Clear();
        vh.AddUiVertexTriangleStream(verts);
    }
}
