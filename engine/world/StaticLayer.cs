using System.Numerics;

namespace Zarvo;

/// <summary>
/// Flat things that seldom change (a ground, a field of tiles) drawn once into a picture and then as that one picture
/// each frame, in the place of the first of them. It takes the sprites and flat meshes under its roots; one that
/// changes is drawn into a fresh picture, and one that keeps changing (a tween, an animation) is drawn live on top
/// until it has been still for <see cref="SettleFrames"/> frames. Under a camera that is not orthographic everything
/// is drawn live as before. A renderer outside the roots whose order falls among the members' draws over the whole
/// picture, so the members should be the lowest things drawn where they lie.
/// </summary>
public sealed class StaticLayer : Renderer
{
    private readonly List<Transform> roots = new();

    /// <summary>The subtrees whose renderers the picture holds.</summary>
    public IReadOnlyList<Transform> Roots => roots;

    public void AddRoot(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!roots.Contains(root)) roots.Add(root);
        Invalidate();
    }

    /// <summary>Pixels the picture reaches past each side of the camera's view, so a walk redraws it seldom.</summary>
    public int Margin { get; set; } = 96;

    /// <summary>Frames a moving member must stay still before it goes back into the picture.</summary>
    public int SettleFrames { get; set; } = 30;

    /// <summary>How many times the picture has been drawn.</summary>
    public int Redraws { get; internal set; }

    /// <summary>Members in the picture as last drawn, and members drawn live beside it now.</summary>
    public int BakedCount => baked.Count;

    public int LiveCount { get; internal set; }

    /// <summary>Asks for a fresh picture on the next frame (what is under the roots changed in a way not seen).</summary>
    public void Invalidate() => invalid = true;

    internal bool invalid = true;

    /// <summary>The renderers the current picture holds.</summary>
    internal readonly List<Renderer> baked = new();

    /// <summary>Scratch for the next picture's members.</summary>
    internal readonly List<Renderer> next = new();

    /// <summary>What the picture was drawn for: the camera, its rotation, the world units per pixel, its size in pixels and its centre.</summary>
    internal Camera? bakedFor;
    internal Quaternion bakedRotation;
    internal float bakedUnitsPerPixel;
    internal int bakedWidth, bakedHeight;
    internal Vector3 bakedCentre;
    internal Vector3 lastCameraPosition;

    /// <summary>Whether a renderer is under one of the roots (and is not this).</summary>
    internal bool Holds(Renderer r)
    {
        if (r == this) return false;
        for (var t = r.Transform; t is not null; t = t.Parent)
            for (int i = 0; i < roots.Count; i++)
                if (ReferenceEquals(roots[i], t)) return true;
        return false;
    }

    /// <summary>
    /// Brings the picture's members up to date for a camera's view of <paramref name="viewWidth"/> ×
    /// <paramref name="viewHeight"/> pixels in frame <paramref name="frame"/>; true when the picture must be drawn
    /// again (the members it holds are then already the new ones).
    /// </summary>
    internal bool Refresh(Camera cam, int viewWidth, int viewHeight, int frame, IReadOnlyList<Renderer> renderers)
    {
        // A picture can stand for flat things under a camera that looks straight at them without perspective.
        if (!cam.Orthographic || viewWidth <= 0 || viewHeight <= 0)
        {
            if (bakedFor is not null) Release();
            return false;
        }
        float unitsPerPixel = 2f * cam.OrthographicSize / viewHeight;
        int margin = Math.Max(0, Margin);
        int w = viewWidth + 2 * margin, h = viewHeight + 2 * margin;
        var position = cam.Transform.Position;
        var rotation = cam.Transform.Rotation;
        bool redraw = invalid || bakedFor != cam || bakedRotation != rotation || bakedUnitsPerPixel != unitsPerPixel
            || bakedWidth != w || bakedHeight != h;

        // The view must lie inside the picture; and a camera at rest between the picture's pixels gets one drawn on its
        // own pixels, so that a still frame is the one drawing everything would give.
        var offset = position - bakedCentre;
        float dx = Vector3.Dot(offset, Vector3.Transform(Vector3.UnitX, rotation)) / unitsPerPixel;
        float dy = Vector3.Dot(offset, Vector3.Transform(Vector3.UnitY, rotation)) / unitsPerPixel;
        if (MathF.Abs(dx) > margin || MathF.Abs(dy) > margin) redraw = true;
        bool still = position == lastCameraPosition;
        lastCameraPosition = position;
        if (still && (MathF.Abs(dx - MathF.Round(dx)) > 1e-3f || MathF.Abs(dy - MathF.Round(dy)) > 1e-3f)) redraw = true;

        int seenBaked = 0, live = 0;
        next.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            bool inPicture = ReferenceEquals(r.bakedInto, this);
            if (inPicture) seenBaked++;
            if (!r.IsActiveAndEnabled || !cam.DrawsLayer(r.Node.Layer) || !Bakeable(r) || !Holds(r))
            {
                if (inPicture) redraw = true;
                continue;
            }
            int signature = Signature(r);
            if (signature != r.staticSignature)
            {
                // Changed twice within the settling time: it moves, and is drawn live until it stops.
                r.staticMoving = frame - r.staticChangedFrame < SettleFrames;
                r.staticSignature = signature;
                r.staticChangedFrame = frame;
                // The picture shows it as it was.
                if (inPicture) redraw = true;
            }
            else if (r.staticMoving && frame - r.staticChangedFrame >= SettleFrames) r.staticMoving = false;
            // One that is still belongs in the picture (a cell back from the pool where it was is new to it too);
            // one that moves does not.
            if (r.staticMoving == inPicture) redraw = true;
            if (r.staticMoving) live++;
            else next.Add(r);
        }
        // A member that left the world (disabled, destroyed) is still in the picture.
        if (seenBaked != baked.Count) redraw = true;
        LiveCount = live;
        if (!redraw) return false;

        foreach (var r in baked)
            if (ReferenceEquals(r.bakedInto, this)) r.bakedInto = null;
        baked.Clear();
        foreach (var r in next)
        {
            baked.Add(r);
            r.bakedInto = this;
        }
        bakedFor = cam;
        bakedRotation = rotation;
        bakedUnitsPerPixel = unitsPerPixel;
        bakedWidth = w;
        bakedHeight = h;
        bakedCentre = position;
        invalid = false;
        Redraws++;
        return true;
    }

    /// <summary>Only plain sprites and flat meshes keep their look from frame to frame by what the signature sees.</summary>
    internal static bool Bakeable(Renderer r) => !r.HasPropertyBlock && r switch
    {
        SpriteRenderer s => s.SharedMaterial.Shader.Kind is ShaderKind.Sprite or ShaderKind.Transparent,
        MeshRenderer m => m.Mesh.Kind is PrimitiveType.Plane or PrimitiveType.Quad && m.SharedMaterial.Shader.Kind is not ShaderKind.Additive,
        _ => false,
    };

    /// <summary>
    /// What decides a member's look: its place, picture, colour, size and material. The place is the world matrix
    /// itself, not the transform's version: a field that sets its cells where they already are has not changed.
    /// </summary>
    internal static int Signature(Renderer r)
    {
        var h = new HashCode();
        h.Add(r.Transform.LocalToWorldMatrix);
        h.Add(r.Node.Layer);
        h.Add(r.SortingLayer);
        h.Add(r.SortingOrder);
        h.Add(r.SharedMaterial);
        h.Add(r.ResolveColor(Material.ColorId));
        switch (r)
        {
            case SpriteRenderer s:
                h.Add(s.Sprite);
                h.Add(s.Color);
                h.Add(s.Size);
                h.Add(s.FlipX);
                h.Add(s.FlipY);
                break;
            case MeshRenderer m:
                h.Add(m.Mesh);
                h.Add(m.ResolveTexture(Material.MainTexId));
                break;
        }
        return h.ToHashCode();
    }

    // Drawn opaque, as the ground it usually holds.
    public override bool IsBlended => false;

    private static readonly List<StaticLayer> enabled = new();

    /// <summary>The layers enabled now, for the window's world pass.</summary>
    internal static IReadOnlyList<StaticLayer> AllEnabled => enabled;

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (!enabled.Contains(this)) enabled.Add(this);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        enabled.Remove(this);
        Release();
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        Release();
    }

    /// <summary>Its members go back to being drawn one by one.</summary>
    internal void Release()
    {
        foreach (var r in baked)
            if (ReferenceEquals(r.bakedInto, this)) r.bakedInto = null;
        baked.Clear();
        bakedFor = null;
        invalid = true;
        Released?.Invoke(this);
    }

    /// <summary>Lets the window's side free its picture.</summary>
    internal static event Action<StaticLayer>? Released;
}
