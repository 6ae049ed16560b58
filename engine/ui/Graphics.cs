using System.Numerics;

namespace Zarvo.UI;

/// <summary>One vertex of a UI mesh: position in the graphic's local space, colour and four texture-coordinate sets.</summary>
public struct UiVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;

    public static UiVertex Simple => new()
    {
        Position = Vector3.Zero,
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
        Color = new Color32(255, 255, 255, 255),
    };

    public static UiVertex At(Vector3 position, Color32 color, Vector2 uv)
    {
        var v = Simple;
        v.Position = position;
        v.Color = color;
        v.Uv0 = new Vector4(uv, 0, 0);
        return v;
    }
}

/// <summary>
/// Builds a graphic's mesh: vertices and triangle indices. Mesh effects read it as a triangle stream (three vertices
/// per triangle, six per quad) and may replace it with another stream.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UiVertex> vertices = new();
    private readonly List<int> indices = new();

    public int CurrentVertCount => vertices.Count;

    public int CurrentIndexCount => indices.Count;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void AddVert(UiVertex v) => vertices.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => vertices.Add(UiVertex.At(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Four vertices in order around the quad; adds the two triangles 0-1-2 and 2-3-0.</summary>
    public void AddUiVertexQuad(ReadOnlySpan<UiVertex> quad)
    {
        int start = vertices.Count;
        for (int i = 0; i < 4; i++) vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUiVertex(ref UiVertex vertex, int index) => vertex = vertices[index];

    public void SetUiVertex(UiVertex vertex, int index) => vertices[index] = vertex;

    /// <summary>The mesh as a triangle stream (indices expanded) into <paramref name="stream"/>, which is cleared first.</summary>
    public void GetUiVertexStream(List<UiVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < indices.Count) stream.Capacity = indices.Count;
        foreach (int i in indices) stream.Add(vertices[i]);
    }

    /// <summary>Appends a triangle stream (every three vertices one triangle).</summary>
    public void AddUiVertexTriangleStream(List<UiVertex> stream)
    {
        int start = vertices.Count;
        int n = stream.Count - stream.Count % 3;
        for (int i = 0; i < n; i++)
        {
            vertices.Add(stream[i]);
            indices.Add(start + i);
        }
    }

    /// <summary>Replaces the mesh with this triangle stream.</summary>
    public void AddUiVertexStream(List<UiVertex> verts, List<int> idx)
    {
        int start = vertices.Count;
        vertices.AddRange(verts);
        foreach (int i in idx) indices.Add(start + i);
    }

    internal void FillTriangleList(List<UiVertex> output) => GetUiVertexStream(output);
}

/// <summary>Base of UI components.</summary>
public abstract class UiBehaviour : Behaviour
{
    /// <summary>Active in the hierarchy and enabled.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    public RectTransform RectTransform => Transform as RectTransform ?? Node.AddComponent<RectTransform>();
}

/// <summary>
/// Something the canvas draws: it fills a mesh in its rect's local space, which the mesh effects on the same node may
/// rewrite, and it can be hit by pointer raycasts.
/// </summary>
public abstract class Graphic : UiBehaviour, ILayoutElement
{
    private Color color = Color.White;
    private Material? material;
    private bool raycastTarget = true;

    [NotCopied] private VertexHelper? helper;
    [NotCopied] private List<UiVertex>? mesh;
    [NotCopied] private bool verticesDirty = true;
    [NotCopied] private int seenRectSerial = -1;
    [NotCopied] private RectTransform? seenRect;
    [NotCopied] private Color fadeFrom = Color.White, fadeTo = Color.White;
    [NotCopied] private float fadeStart, fadeDuration;
    [NotCopied] private bool fadeUnscaled;
    [NotCopied] internal int MeshVersion;

    /// <summary>The box round the mesh's vertices in local space, as of the last build.</summary>
    [NotCopied] internal Vector3 MeshMin, MeshMax;

    /// <summary>The highest vertex alpha of the last build: a mesh at 0 covers no pixel.</summary>
    [NotCopied] internal byte MeshMaxAlpha;

    public Color Color
    {
        get => color;
        set { if (color != value) { color = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>Grows (negative) or shrinks the hit area: left, bottom, right, top.</summary>
    public Vector4 RaycastPadding { get; set; }

    /// <summary>The material set on this graphic, or none for the default UI look.</summary>
    public virtual Material? Material
    {
        get => material;
        set { material = value; SetMaterialDirty(); }
    }

    public static Material DefaultMaterial => UiMaterials.Default;

    public Material MaterialForRendering => Material ?? DefaultMaterial;

    /// <summary>The texture the mesh's first texture coordinates refer to; none draws plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Whether the mesh's texture coordinates refer to the shared glyph atlas instead (text).</summary>
    public virtual bool DrawsGlyphs => false;

    public Canvas? Canvas => Node.GetComponentInParent<Canvas>();

    /// <summary>The colour multiplier of the renderer (the cross-fade of colour transitions), at this moment.</summary>
    public Color RendererColor
    {
        get
        {
            if (fadeDuration <= 0f) return fadeTo;
            float now = fadeUnscaled ? Time.UnscaledTime : Time.GameTime;
            float t = (now - fadeStart) / fadeDuration;
            return t >= 1f ? fadeTo : Color.Lerp(fadeFrom, fadeTo, t);
        }
    }

    /// <summary>Fades the renderer colour (not <see cref="Color"/>) to <paramref name="target"/>.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        var current = RendererColor;
        var to = new Color(useRgb ? target.R : current.R, useRgb ? target.G : current.G, useRgb ? target.B : current.B, useAlpha ? target.A : current.A);
        fadeFrom = current;
        fadeTo = to;
        fadeUnscaled = ignoreTimeScale;
        fadeStart = ignoreTimeScale ? Time.UnscaledTime : Time.GameTime;
        fadeDuration = duration > 0f ? duration : 0f;
        DrawStamp.Note();
    }

    /// <summary>Whether the renderer colour is still on its way (it changes with time, not with a set).</summary>
    internal bool Fading
    {
        get
        {
            if (fadeDuration <= 0f) return false;
            float now = fadeUnscaled ? Time.UnscaledTime : Time.GameTime;
            return now - fadeStart < fadeDuration;
        }
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
        => CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, true, false);

    public void SetVerticesDirty()
    {
        verticesDirty = true;
        DrawStamp.Note();
    }

    public virtual void SetMaterialDirty() => DrawStamp.Note();

    public virtual void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
        SetLayoutDirty();
    }

    protected internal override void OnEnabled()
    {
        SetAllDirty();
    }

    protected internal override void OnDisabled()
    {
        if (Node is not null && !Node.IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>Whether the mesh must be built again before it is drawn.</summary>
    protected virtual bool MeshOutOfDate => false;

    /// <summary>The finished mesh (after the mesh effects) as a triangle list in local space.</summary>
    public IReadOnlyList<UiVertex> GetMesh()
    {
        var rt = RectTransform;
        rt.Resolve();
        if (verticesDirty || mesh is null || seenRect != rt || seenRectSerial != rt.Serial || MeshOutOfDate) Rebuild();
        return mesh!;
    }

    /// <summary>Builds the mesh now.</summary>
    public void Rebuild()
    {
        var rt = RectTransform;
        helper ??= new VertexHelper();
        mesh ??= new List<UiVertex>();
        helper.Clear();
        OnMeshRebuilding();
        OnPopulateMesh(helper);
        foreach (var c in Node.components)
            if (c is IMeshModifier m && !c.IsDestroyed) m.ModifyMesh(helper);
        helper.FillTriangleList(mesh);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        byte alpha = 0;
        for (int i = 0; i < mesh.Count; i++)
        {
            min = Vector3.Min(min, mesh[i].Position);
            max = Vector3.Max(max, mesh[i].Position);
            alpha = Math.Max(alpha, mesh[i].Color.A);
        }
        (MeshMin, MeshMax, MeshMaxAlpha) = (min, max, alpha);
        verticesDirty = false;
        seenRect = rt;
        seenRectSerial = rt.Serial;
        MeshVersion++;
        DrawStamp.Note();
    }

    /// <summary>Called just before the mesh is filled.</summary>
    protected virtual void OnMeshRebuilding() { }

    /// <summary>Fills the mesh; the base draws the rect in the graphic's colour.</summary>
    protected internal virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        AddQuad(vh, r, Color, new Vector4(0, 0, 1, 1));
    }

    protected static void AddQuad(VertexHelper vh, RectF r, Color32 c, Vector4 uv)
    {
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, new Vector2(uv.X, uv.Y));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, new Vector2(uv.X, uv.W));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(uv.Z, uv.W));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, new Vector2(uv.Z, uv.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    public RectF GetPixelAdjustedRect() => RectTransform.Rect;

    /// <summary>A local point moved onto the pixel grid; canvases here are not pixel-perfect, so it is unchanged.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point) => point;

    /// <summary>Whether a screen point hits this graphic (its rect, less the raycast padding).</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? camera)
    {
        if (camera is null && RaycastPadding.X >= 0 && RaycastPadding.Y >= 0 && RaycastPadding.Z >= 0 && RaycastPadding.W >= 0)
        {
            // Most graphics miss: their screen bounds answer that without inverting a matrix.
            var bounds = RectTransform.WorldRect;
            if (screenPoint.X < bounds.XMin || screenPoint.X > bounds.XMax || screenPoint.Y < bounds.YMin || screenPoint.Y > bounds.YMax) return false;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, camera, out var lp)) return false;
        var r = RectTransform.Rect;
        var p = RaycastPadding;
        var hit = new RectF(r.X + p.X, r.Y + p.Y, r.Width - p.X - p.Z, r.Height - p.Y - p.W);
        if (!(lp.X >= hit.XMin && lp.X <= hit.XMax && lp.Y >= hit.YMin && lp.Y <= hit.YMax)) return false;
        foreach (var c in Node.components)
            if (c is IRaycastFilter f && c is Behaviour { IsActiveAndEnabled: true } && !f.IsRaycastLocationValid(screenPoint, camera)) return false;
        return true;
    }

    // ---- layout element: graphics report nothing by default

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    public virtual float PreferredWidth => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => 0;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}

/// <summary>A component that can refuse a raycast hit at a point of its graphic.</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? camera);
}

/// <summary>A graphic that masks and rect masks clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool Maskable { get; set { if (!EqualityComparer<bool>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = true;
}

/// <summary>Draws a sprite: simple (optionally keeping its aspect), nine-sliced or filled.</summary>
public class Image : MaskableGraphic
{
    public enum ImageType { Simple, Sliced, Filled }

    public enum FillMethods { Horizontal, Vertical, Radial360 }

    public enum OriginHorizontal { Left, Right }

    public enum OriginVertical { Bottom, Top }

    public enum Origin360 { Bottom, Right, Top, Left }

    private Sprite? sprite;
    private ImageType type;
    private bool preserveAspect;
    private bool fillCenter = true;
    private FillMethods fillMethod = FillMethods.Radial360;
    private float fillAmount = 1f;
    private bool fillClockwise = true;
    private int fillOrigin;

    public Sprite? Sprite
    {
        get => sprite;
        set { if (sprite != value) { sprite = value; SetAllDirty(); } }
    }

    /// <summary>A sprite to show instead of <see cref="Sprite"/> (selectables' sprite swaps use it).</summary>
    public Sprite? OverrideSprite { get; set { if (field != value) { field = value; SetAllDirty(); } } }

    public Sprite? ActiveSprite => OverrideSprite ?? sprite;

    public ImageType Type { get => type; set { type = value; SetVerticesDirty(); } }

    public bool PreserveAspect { get => preserveAspect; set { preserveAspect = value; SetVerticesDirty(); } }

    public bool FillCenter { get => fillCenter; set { fillCenter = value; SetVerticesDirty(); } }

    public FillMethods FillMethod { get => fillMethod; set { fillMethod = value; SetVerticesDirty(); } }

    public float FillAmount { get => fillAmount; set { fillAmount = Math.Clamp(value, 0f, 1f); SetVerticesDirty(); } }

    public bool FillClockwise { get => fillClockwise; set { fillClockwise = value; SetVerticesDirty(); } }

    /// <summary>Horizontal: <see cref="OriginHorizontal"/>; vertical: <see cref="OriginVertical"/>; radial: <see cref="Origin360"/>.</summary>
    public int FillOrigin { get => fillOrigin; set { fillOrigin = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => ActiveSprite?.Texture;

    public bool HasBorder => ActiveSprite?.HasBorder ?? false;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float spritePpu = ActiveSprite?.PixelsPerUnit ?? 100f;
            float refPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / refPpu;
        }
    }

    public void SetNativeSize()
    {
        if (ActiveSprite is not { } s) return;
        var size = new Vector2(s.Rect.Width, s.Rect.Height) / PixelsPerUnit;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
    }

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        var s = ActiveSprite;
        var uv = s?.Uv ?? new Vector4(0, 0, 1, 1);
        var r = GetPixelAdjustedRect();
        switch (type)
        {
            case ImageType.Sliced when s is not null && s.HasBorder:
                Sliced(vh, r, s, uv);
                break;
            case ImageType.Filled:
                Filled(vh, r, uv);
                break;
            default:
                if (preserveAspect && s is not null) r = KeepAspect(r, s.Rect.Width / s.Rect.Height);
                AddQuad(vh, r, Color, uv);
                break;
        }
    }

    private RectF KeepAspect(RectF r, float aspect)
    {
        var pivot = RectTransform.Pivot;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        float x = r.X + (r.Width - w) * pivot.X, y = r.Y + (r.Height - h) * pivot.Y;
        return new RectF(x, y, w, h);
    }

    private void Sliced(VertexHelper vh, RectF r, Sprite s, Vector4 uv)
    {
        var b = s.Border / PixelsPerUnit; // left, bottom, right, top in canvas units
        // Borders larger than the rect shrink in proportion.
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        Span<float> xs = [r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> us = [uv.X, uv.X + s.Border.X / tw, uv.Z - s.Border.Z / tw, uv.Z];
        Span<float> vs = [uv.Y, uv.Y + s.Border.Y / th, uv.W - s.Border.W / th, uv.W];
        for (int ix = 0; ix < 3; ix++)
            for (int iy = 0; iy < 3; iy++)
            {
                if (!fillCenter && ix == 1 && iy == 1) continue;
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                AddQuad(vh, new RectF(xs[ix], ys[iy], xs[ix + 1] - xs[ix], ys[iy + 1] - ys[iy]), Color, new Vector4(us[ix], vs[iy], us[ix + 1], vs[iy + 1]));
            }
    }

    private void Filled(VertexHelper vh, RectF r, Vector4 uv)
    {
        if (fillAmount <= 0f) return;
        if (preserveAspect && ActiveSprite is { } s) r = KeepAspect(r, s.Rect.Width / s.Rect.Height);
        if (fillMethod == FillMethods.Horizontal)
        {
            float w = r.Width * fillAmount, du = (uv.Z - uv.X) * fillAmount;
            if (fillOrigin == (int)OriginHorizontal.Right) AddQuad(vh, new RectF(r.XMax - w, r.Y, w, r.Height), Color, new Vector4(uv.Z - du, uv.Y, uv.Z, uv.W));
            else AddQuad(vh, new RectF(r.X, r.Y, w, r.Height), Color, new Vector4(uv.X, uv.Y, uv.X + du, uv.W));
            return;
        }
        if (fillMethod == FillMethods.Vertical)
        {
            float h = r.Height * fillAmount, dv = (uv.W - uv.Y) * fillAmount;
            if (fillOrigin == (int)OriginVertical.Top) AddQuad(vh, new RectF(r.X, r.YMax - h, r.Width, h), Color, new Vector4(uv.X, uv.W - dv, uv.Z, uv.W));
            else AddQuad(vh, new RectF(r.X, r.Y, r.Width, h), Color, new Vector4(uv.X, uv.Y, uv.Z, uv.Y + dv));
            return;
        }
        Radial(vh, r, uv);
    }

    /// <summary>A fan from the centre over the filled angle, with points at the rect's corners so edges stay straight.</summary>
    private void Radial(VertexHelper vh, RectF r, Vector4 uv)
    {
        float start = (fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * fillAmount * (fillClockwise ? -1f : 1f);
        var angles = new List<float> { 0f };
        var c = r.Center;
        foreach (var corner in new[] { new Vector2(r.XMax, r.YMax), new Vector2(r.XMin, r.YMax), new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMin) })
        {
            float a = MathF.Atan2(corner.Y - c.Y, corner.X - c.X) * 180f / MathF.PI;
            for (int k = -1; k <= 1; k++)
            {
                float rel = (a + 360f * k) - start;
                if (sweep < 0 ? rel < 0 && rel > sweep : rel > 0 && rel < sweep) angles.Add(rel);
            }
        }
        angles.Add(sweep);
        angles.Sort();
        if (sweep < 0) angles.Reverse();
        int centre = vh.CurrentVertCount;
        vh.AddVert(new Vector3(c, 0), Color, UvAt(c));
        for (int i = 0; i < angles.Count; i++)
        {
            float rad = (start + angles[i]) * MathF.PI / 180f;
            var p = EdgePoint(r, c, new Vector2(MathF.Cos(rad), MathF.Sin(rad)));
            vh.AddVert(new Vector3(p, 0), Color, UvAt(p));
            if (i > 0)
            {
                if (sweep < 0) vh.AddTriangle(centre, centre + i, centre + i + 1);
                else vh.AddTriangle(centre, centre + i + 1, centre + i);
            }
        }

        Vector2 UvAt(Vector2 p) => new(uv.X + (uv.Z - uv.X) * (p.X - r.X) / r.Width, uv.Y + (uv.W - uv.Y) * (p.Y - r.Y) / r.Height);
    }

    private static Vector2 EdgePoint(RectF r, Vector2 c, Vector2 dir)
    {
        float hx = r.Width / 2f, hy = r.Height / 2f;
        float tx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(dir.X);
        float ty = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(dir.Y);
        return c + dir * MathF.Min(tx, ty);
    }

    public override float PreferredWidth => ActiveSprite is { } s ? s.Rect.Width / PixelsPerUnit : 0f;

    public override float PreferredHeight => ActiveSprite is { } s ? s.Rect.Height / PixelsPerUnit : 0f;

    public override float MinWidth => type == ImageType.Sliced && ActiveSprite is { } s ? (s.Border.X + s.Border.Z) / PixelsPerUnit : 0f;

    public override float MinHeight => type == ImageType.Sliced && ActiveSprite is { } s ? (s.Border.Y + s.Border.W) / PixelsPerUnit : 0f;
}

/// <summary>Draws a texture (or a part of it, <see cref="UvRect"/>) over the rect.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? texture;
    private RectF uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => texture;
        set { texture = value; SetVerticesDirty(); }
    }

    public RectF UvRect
    {
        get => uvRect;
        set { uvRect = value; SetVerticesDirty(); }
    }

    public override Texture? MainTexture => texture;

    protected internal override void OnPopulateMesh(VertexHelper vh)
        => AddQuad(vh, GetPixelAdjustedRect(), Color, new Vector4(uvRect.X, uvRect.Y, uvRect.XMax, uvRect.YMax));

    public override float PreferredWidth => texture?.Width * uvRect.Width ?? 0f;

    public override float PreferredHeight => texture?.Height * uvRect.Height ?? 0f;
}
