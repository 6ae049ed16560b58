using System.Numerics;

namespace Zarvo.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in front of a camera (<see cref="Canvas.WorldCamera"/>); without one it acts as an overlay.</summary>
    ScreenSpaceCamera,
    /// <summary>A rect in the world; its rect transform is not driven.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A root canvas sizes its rect to the screen (divided by its scale factor) and places it so
/// that world units are screen pixels, origin bottom-left. Canvases draw after the world in ascending sorting order;
/// a nested canvas draws inside its parent unless it overrides the sorting.
/// </summary>
public sealed class Canvas : Behaviour
{
    private RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    public RenderMode RenderMode
    {
        get => renderMode;
        set { renderMode = value; UiSystem.OrderDirty = true; DrawStamp.Note(); }
    }

    private int sortingOrder;

    public int SortingOrder
    {
        get => sortingOrder;
        set { sortingOrder = value; UiSystem.OrderDirty = true; DrawStamp.Note(); }
    }

    private bool overrideSorting;

    /// <summary>A nested canvas with this set sorts by its own order instead of drawing inside its parent.</summary>
    public bool OverrideSorting
    {
        get => overrideSorting;
        set { overrideSorting = value; UiSystem.OrderDirty = true; DrawStamp.Note(); }
    }

    public Camera? WorldCamera { get; set { if (!EqualityComparer<Camera?>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } }

    public float PlaneDistance { get; set { if (!EqualityComparer<float>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = 100f;

    public float ReferencePixelsPerUnit { get; set { if (!EqualityComparer<float>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = 100f;

    /// <summary>Screen pixels per canvas unit; the scaler sets it when there is one.</summary>
    public float ScaleFactor { get; set { if (!EqualityComparer<float>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = 1f;

    public bool PixelPerfect { get; set { if (!EqualityComparer<bool>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } }

    /// <summary>Vertex channels beyond position, colour and the first texture coordinates that shaders of this canvas read.</summary>
    public AdditionalCanvasShaderChannels AdditionalShaderChannels { get; set { if (!EqualityComparer<AdditionalCanvasShaderChannels>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } }

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.Node.GetComponent<Canvas>();
                if (c is not null && c.Enabled) return c;
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p is not null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>Sorting order as drawn: a nested canvas without its own sorting takes its root's.</summary>
    public int RenderOrder => IsRootCanvas || overrideSorting ? sortingOrder : RootCanvas.RenderOrder;

    /// <summary>Canvases that draw as their own batch: root canvases and nested ones that override sorting.</summary>
    internal bool IsSortingRoot => IsRootCanvas || overrideSorting;

    internal bool DrivesRect => Enabled && renderMode != RenderMode.WorldSpace && IsRootCanvas;

    /// <summary>The pixel rect this canvas covers on screen (root canvases: the whole screen).</summary>
    public RectF PixelRect => ((RectTransform)RectTransform).WorldRect;

    private RectTransform RectTransform => Transform as RectTransform ?? Node.AddComponent<RectTransform>();

    private float EffectiveScale()
    {
        var scaler = Node.GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled) ScaleFactor = scaler.ComputeScaleFactor(Screen.Width, Screen.Height, Screen.Dpi);
        return ScaleFactor > 0f ? ScaleFactor : 1f;
    }

    internal int DriveKey() => HashCode.Combine(Screen.Width, Screen.Height, EffectiveScale(), renderMode, WorldCamera, PlaneDistance);

    /// <summary>Places the root rect over the screen; answers its size in canvas units.</summary>
    internal void DriveRoot(RectTransform rt, out Vector2 size)
    {
        float scale = EffectiveScale();
        size = new Vector2(Screen.Width, Screen.Height) / scale;
        var centre = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
        float worldScale = scale;
        if (renderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { } cam)
        {
            var c = cam.ScreenToWorldPoint(new Vector3(centre.X, centre.Y, PlaneDistance));
            var right = cam.ScreenToWorldPoint(new Vector3(centre.X + 1f, centre.Y, PlaneDistance));
            worldScale = (right - c).Length() * scale;
            centre = c;
        }
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        rt.LocalScale = new Vector3(worldScale / NonZero(parentScale.X), worldScale / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        rt.LocalRotation = rt.Parent is null ? Quaternion.Identity : Quaternion.Inverse(rt.Parent.Rotation);
        var local = rt.Parent is null ? centre : rt.Parent.InverseTransformPoint(centre);
        if (rt.LocalPosition != local) rt.LocalPosition = local;
    }

    private static float NonZero(float v) => v == 0f ? 1f : v;

    internal int RegistrationOrder;

    protected internal override void OnEnabled()
    {
        UiSystem.Register(this);
        EnsureRect();
    }

    protected internal override void OnDisabled() => UiSystem.Unregister(this);

    private void EnsureRect() => _ = RectTransform;
}

[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}

/// <summary>Sets its canvas's scale factor from the screen size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }

    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode UiScaleMode { get; set { if (!EqualityComparer<ScaleMode>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set { if (!EqualityComparer<Vector2>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = new(1080f, 1920f);

    public ScreenMatchMode MatchMode { get; set { if (!EqualityComparer<ScreenMatchMode>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, in between a blend (on a logarithmic scale).</summary>
    public float MatchWidthOrHeight { get; set { if (!EqualityComparer<float>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } }

    /// <summary>The scale of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set { if (!EqualityComparer<float>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = 1f;

    public float ReferencePixelsPerUnit { get; set { if (!EqualityComparer<float>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = 100f;

    public float DefaultDpi { get; set { if (!EqualityComparer<float>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = 96f;

    public float ComputeScaleFactor(float width, float height, float dpi)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ConstantPixelSize:
                return ScaleFactor;
            case ScaleMode.ConstantPhysicalSize:
                return (dpi > 0 ? dpi : DefaultDpi) / DefaultDpi * ScaleFactor;
        }
        var rr = ReferenceResolution;
        if (rr.X <= 0 || rr.Y <= 0 || width <= 0 || height <= 0) return 1f;
        float sx = width / rr.X, sy = height / rr.Y;
        return MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };

        static float Lerp(float a, float b, float t) => a + (b - a) * t;
    }
}

/// <summary>Fades, disables or lets clicks pass through a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == alpha) return;
            alpha = v;
            DrawStamp.Note();
        }
    }

    /// <summary>Controls under a group with this off take no input.</summary>
    public bool Interactable { get; set { if (!EqualityComparer<bool>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = true;

    /// <summary>Graphics under a group with this off are not hit by raycasts (clicks pass through).</summary>
    public bool BlocksRaycasts { get; set { if (!EqualityComparer<bool>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = true;

    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set { if (!EqualityComparer<bool>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } }

    /// <summary>Whether the groups above a node leave it interactable.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var t = node.Transform; t is not null; t = t.Parent)
            foreach (var c in t.Node.components)
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        return true;
    }
}

/// <summary>Clips the children's drawing (and raycasts) to this rect. Its own graphic, if any, is drawn unless told not to.</summary>
public class Mask : UiBehaviour
{
    public bool ShowMaskGraphic { get; set { if (!EqualityComparer<bool>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = true;

    public Graphic? Graphic => GetComponent<Graphic>();
}

/// <summary>Clips the children's drawing (and raycasts) to this rect.</summary>
public class RectMask2D : UiBehaviour
{
    /// <summary>Shrinks the clip rect: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set { if (!EqualityComparer<Vector4>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } }
}
