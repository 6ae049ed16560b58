using System.Numerics;

namespace Zarvo.UI;

/// <summary>
/// A transform laid out against its parent's rectangle: anchors (fractions of the parent rect), a pivot (fraction
/// of its own rect), an anchored position (pivot relative to the anchor point) and a size delta (size beyond the
/// anchors' span). Units are canvas units; a root canvas's units are screen pixels divided by its scale.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }

    public enum Edge { Left, Right, Top, Bottom }

    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    [NotCopied] private int paramsVersion = 1;
    [NotCopied] private int seenParams = -1;
    [NotCopied] private int seenVersion = -1;
    [NotCopied] private RectTransform? seenParent;
    [NotCopied] private int seenParentSerial = -1;
    [NotCopied] private int seenScreen = -1;
    [NotCopied] private RectF rect;
    [NotCopied] private Vector2 anchorPivotPoint;
    [NotCopied] private Vector3 writtenLocal;
    [NotCopied] private bool written;

    /// <summary>Changes whenever the resolved rect (size or pivot-relative placement) changes.</summary>
    [NotCopied] internal int Serial;

    /// <summary>Raised (for the layout system) when a value that drives this rect is set.</summary>
    internal static int ChangeCount;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin != value) { Sync(); anchorMin = value; Changed(); } }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax != value) { Sync(); anchorMax = value; Changed(); } }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot != value) { Sync(); pivot = value; Changed(); } }
    }

    /// <summary>The pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return anchoredPosition; }
        set { Sync(); if (anchoredPosition != value) { anchoredPosition = value; Changed(); } }
    }

    public Vector3 AnchoredPosition3D
    {
        get { Sync(); return new Vector3(anchoredPosition, LocalPosition.Z); }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            var lp = LocalPosition;
            if (lp.Z != value.Z) LocalPosition = new Vector3(lp.X, lp.Y, value.Z);
        }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta != value) { Sync(); sizeDelta = value; Changed(); } }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return anchoredPosition - sizeDelta * pivot; }
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            Changed();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return anchoredPosition + sizeDelta * (Vector2.One - pivot); }
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            Changed();
        }
    }

    /// <summary>The rect in local space: the pivot is the origin.</summary>
    public RectF Rect
    {
        get { Resolve(); return rect; }
    }

    private void Changed()
    {
        DrawStamp.Note();
        paramsVersion++;
        ChangeCount++;
    }

    /// <summary>Picks up a local position that other code wrote directly (tweens, plain transform calls).</summary>
    private void Sync()
    {
        if (written && LocalPosition != writtenLocal)
        {
            var lp = LocalPosition;
            anchoredPosition = new Vector2(lp.X, lp.Y) - anchorPivotPoint;
            writtenLocal = lp;
            DrawStamp.Note();
            paramsVersion++;
            ChangeCount++;
        }
    }

    /// <summary>Brings the rect and the local position up to date with the parent chain.</summary>
    internal void Resolve()
    {
        var parentRect = Parent as RectTransform;
        parentRect?.Resolve();
        Sync();
        var canvas = DrivingCanvas();
        int screenKey = canvas is null ? 0 : canvas.DriveKey();
        if (seenParams == paramsVersion && seenVersion == Version && seenParent == parentRect
            && seenParentSerial == (parentRect?.Serial ?? 0) && seenScreen == screenKey)
            return;

        RectF old = rect;
        if (canvas is not null)
        {
            canvas.DriveRoot(this, out var size);
            anchorMin = anchorMax = Vector2.Zero;
            pivot = new Vector2(0.5f, 0.5f);
            anchoredPosition = size * 0.5f;
            sizeDelta = size;
            rect = new RectF(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
            anchorPivotPoint = Vector2.Zero;
            written = false;
        }
        else
        {
            var pr = parentRect?.rect ?? default;
            var refMin = new Vector2(pr.X + pr.Width * anchorMin.X, pr.Y + pr.Height * anchorMin.Y);
            var refMax = new Vector2(pr.X + pr.Width * anchorMax.X, pr.Y + pr.Height * anchorMax.Y);
            var size = refMax - refMin + sizeDelta;
            rect = new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            anchorPivotPoint = refMin + (refMax - refMin) * pivot;
            var want = anchorPivotPoint + anchoredPosition;
            var lp = LocalPosition;
            if (lp.X != want.X || lp.Y != want.Y) LocalPosition = new Vector3(want.X, want.Y, lp.Z);
            writtenLocal = LocalPosition;
            written = true;
        }
        if (!rect.Equals(old)) Serial++;
        seenParams = paramsVersion;
        seenVersion = Version;
        seenParent = parentRect;
        seenParentSerial = parentRect?.Serial ?? 0;
        seenScreen = screenKey;
    }

    /// <summary>The root canvas on this node that sizes this rect to the screen, if any.</summary>
    private Canvas? DrivingCanvas()
    {
        var c = Node.GetComponent<Canvas>();
        return c is not null && c.DrivesRect ? c : null;
    }

    /// <summary>A new node with a rect transform placed under <paramref name="parent"/> (screens built in code use this).</summary>
    public static RectTransform Create(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var rt = new Node(name).AddComponent<RectTransform>();
        if (parent is not null) rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = sizeDelta;
        rt.Changed();
        return rt;
    }

    /// <summary>Forces the rect (and the parents') to be resolved now.</summary>
    public void ForceUpdateRectTransforms() => Resolve();

    // ---- helpers

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = (Parent as RectTransform)?.Rect.Size ?? Vector2.Zero;
        var sd = sizeDelta;
        float span = (i == 0 ? parentSize.X * (anchorMax.X - anchorMin.X) : parentSize.Y * (anchorMax.Y - anchorMin.Y));
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        Sync();
        var amin = anchorMin; var amax = anchorMax; var sd = sizeDelta; var ap = anchoredPosition;
        if (axis == 0) { amin.X = amax.X = anchor; sd.X = size; ap.X = end ? -inset - size * (1 - pivot.X) : inset + size * pivot.X; }
        else { amin.Y = amax.Y = anchor; sd.Y = size; ap.Y = end ? -inset - size * (1 - pivot.Y) : inset + size * pivot.Y; }
        anchorMin = amin; anchorMax = amax; sizeDelta = sd; anchoredPosition = ap;
        Changed();
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The four corners in world space (screen pixels for overlay canvases).</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The axis-aligned bounds of the rect in world space.</summary>
    public RectF WorldRect
    {
        get
        {
            var r = Rect;
            var m = LocalToWorldMatrix;
            var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
            var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
            var c = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
            var d = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
            float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Resolves the rect before the world matrix is read.</summary>
    public new Matrix4x4 LocalToWorldMatrix
    {
        get { Resolve(); return base.LocalToWorldMatrix; }
    }

    public new Vector3 Position
    {
        get { Resolve(); return base.Position; }
        set { Resolve(); base.Position = value; }
    }

    public new Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public new Vector3 InverseTransformPoint(Vector3 p) => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? Vector3.Transform(p, inv) : p;
}

/// <summary>Conversions between screen pixels and rect space.</summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the rect's local space (on its plane); false when the plane is edge-on.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var lp = rect.InverseTransformPoint(world);
        localPoint = new Vector2(lp.X, lp.Y);
        return true;
    }

    /// <summary>The point on the rect's plane under the screen point, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        var m = rect.LocalToWorldMatrix;
        var origin = m.Translation;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        Vector3 rayOrigin, rayDir;
        if (camera is null)
        {
            rayOrigin = new Vector3(screenPoint, -1000f);
            rayDir = Vector3.UnitZ;
        }
        else
        {
            rayOrigin = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
            rayDir = Vector3.Normalize(camera.ScreenToWorldPoint(new Vector3(screenPoint, 1f)) - rayOrigin);
        }
        float denom = Vector3.Dot(normal, rayDir);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(origin - rayOrigin, normal) / denom;
        worldPoint = rayOrigin + rayDir * t;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var lp) && rect.Rect.Contains(lp);

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
        => camera is null ? new Vector2(world.X, world.Y) : Flat(camera.WorldToScreenPoint(world));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
