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

    /// <summary>Why the picture was last drawn.</summary>
    public StaticLayerRedraw LastRedraw { get; private set; }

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

    /// <summary>The matrices the picture is drawn through, the two together, and the pixels the next drawing covers (x and y from the bottom left).</summary>
    internal Matrix4x4 bakedView, bakedProjection, toPicture;
    internal PixelBox dirty;
    private int lookStamp;

    /// <summary>How many of <see cref="Redraws"/> drew only the pixels of the members that changed.</summary>
    public int PartialRedraws { get; private set; }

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
        var why = StaticLayerRedraw.None;
        dirty = PixelBox.Empty;
        if (invalid) why |= StaticLayerRedraw.Asked;
        if (bakedFor != cam || bakedRotation != rotation || bakedUnitsPerPixel != unitsPerPixel || bakedWidth != w || bakedHeight != h)
            why |= StaticLayerRedraw.View;

        // The view must lie inside the picture; and a camera at rest between the picture's pixels gets one drawn on its
        // own pixels, so that a still frame is the one drawing everything would give.
        var offset = position - bakedCentre;
        float dx = Vector3.Dot(offset, Vector3.Transform(Vector3.UnitX, rotation)) / unitsPerPixel;
        float dy = Vector3.Dot(offset, Vector3.Transform(Vector3.UnitY, rotation)) / unitsPerPixel;
        if (MathF.Abs(dx) > margin || MathF.Abs(dy) > margin) why |= StaticLayerRedraw.Margin;
        bool still = position == lastCameraPosition;
        lastCameraPosition = position;
        if (still && (MathF.Abs(dx - MathF.Round(dx)) > 1e-3f || MathF.Abs(dy - MathF.Round(dy)) > 1e-3f)) why |= StaticLayerRedraw.Pixels;
        // These move every pixel of the picture; the rest only the pixels of the members they touch.
        bool whole = why != StaticLayerRedraw.None;

        int seenBaked = 0, live = 0, stamp = ++lookStamp;
        next.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            bool inPicture = ReferenceEquals(r.bakedInto, this);
            if (inPicture)
            {
                seenBaked++;
                r.staticSeen = stamp;
            }
            if (!r.IsActiveAndEnabled || !cam.DrawsLayer(r.Node.Layer) || !Bakeable(r) || !Holds(r))
            {
                if (inPicture)
                {
                    why |= StaticLayerRedraw.Left;
                    dirty = dirty.Union(r.staticBox);
                }
                continue;
            }
            int signature = Signature(r);
            bool changed = signature != r.staticSignature;
            if (changed)
            {
                // Changed twice within the settling time: it moves, and is drawn live until it stops.
                r.staticMoving = frame - r.staticChangedFrame < SettleFrames;
                r.staticSignature = signature;
                r.staticChangedFrame = frame;
                // The picture shows it as it was.
                if (inPicture) why |= StaticLayerRedraw.Changed;
            }
            else if (r.staticMoving && frame - r.staticChangedFrame >= SettleFrames) r.staticMoving = false;
            // One that is still belongs in the picture (a cell back from the pool where it was is new to it too);
            // one that moves does not.
            if (r.staticMoving == inPicture) why |= r.staticMoving ? StaticLayerRedraw.Moving : StaticLayerRedraw.Joined;
            // Where it was and where it is now are drawn again.
            if (!whole && bakedFor is not null)
            {
                if (inPicture && (changed || r.staticMoving)) dirty = dirty.Union(r.staticBox);
                if (!r.staticMoving && (changed || !inPicture)) dirty = dirty.Union(Box(r));
            }
            if (r.staticMoving) live++;
            else next.Add(r);
        }
        // A member that left the world (disabled, destroyed) is still in the picture.
        if (seenBaked != baked.Count)
        {
            why |= StaticLayerRedraw.Left;
            foreach (var r in baked)
                if (r.staticSeen != stamp) dirty = dirty.Union(r.staticBox);
        }
        LiveCount = live;
        if (why == StaticLayerRedraw.None) return false;
        LastRedraw = why;
        if (bakedFor is null) whole = true;

        foreach (var r in baked)
            if (ReferenceEquals(r.bakedInto, this)) r.bakedInto = null;
        baked.Clear();
        foreach (var r in next)
        {
            baked.Add(r);
            r.bakedInto = this;
        }
        if (whole)
        {
            bakedFor = cam;
            bakedRotation = rotation;
            bakedUnitsPerPixel = unitsPerPixel;
            bakedWidth = w;
            bakedHeight = h;
            bakedCentre = position;
            bakedView = cam.WorldToCameraMatrix;
            var projection = cam.ProjectionMatrix;
            projection.M11 = 2f / (w * unitsPerPixel);
            projection.M22 = 2f / (h * unitsPerPixel);
            bakedProjection = projection;
            toPicture = bakedView * bakedProjection;
            dirty = new PixelBox(0, 0, w, h);
        }
        else
        {
            dirty = dirty.Within(w, h);
            PartialRedraws++;
        }
        foreach (var r in baked) r.staticBox = Box(r);
        invalid = false;
        Redraws++;
        return true;
    }

    /// <summary>
    /// The picture's pixels a member covers, as the drawing rounds them, with a pixel to spare on each side: the
    /// corners of its quad through the picture's matrices.
    /// </summary>
    internal PixelBox Box(Renderer r)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        switch (r)
        {
            case SpriteRenderer s when s.Sprite is { } sprite:
            {
                if (!sprite.Quad(s.Size, s.FlipX, s.FlipY, out var lo, out var hi, out _, out _)) return PixelBox.Empty;
                corners[0] = new Vector3(lo.X, lo.Y, 0f);
                corners[1] = new Vector3(hi.X, lo.Y, 0f);
                corners[2] = new Vector3(hi.X, hi.Y, 0f);
                corners[3] = new Vector3(lo.X, hi.Y, 0f);
                break;
            }
            case MeshRenderer m:
            {
                var half = m.Mesh.Size * 0.5f;
                bool plane = m.Mesh.Kind == PrimitiveType.Plane;
                for (int i = 0; i < 4; i++)
                {
                    float a = (i & 1) == 0 ? -1f : 1f, b = i < 2 ? -1f : 1f;
                    corners[i] = plane ? new Vector3(a * half.X, 0f, b * half.Z) : new Vector3(a * half.X, b * half.Y, 0f);
                }
                break;
            }
            default:
                return PixelBox.Empty;
        }
        var world = r.Transform.LocalToWorldMatrix;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var clip = Vector4.Transform(new Vector4(Vector3.Transform(c, world), 1f), toPicture);
            float x = (clip.X / clip.W + 1f) * 0.5f * bakedWidth, y = (clip.Y / clip.W + 1f) * 0.5f * bakedHeight;
            minX = MathF.Min(minX, x);
            minY = MathF.Min(minY, y);
            maxX = MathF.Max(maxX, x);
            maxY = MathF.Max(maxY, y);
        }
        // Far outside (or not finite): the whole picture, so nothing is missed.
        const float Far = 1e6f;
        if (!(minX > -Far && minY > -Far && maxX < Far && maxY < Far)) return new PixelBox(0, 0, bakedWidth, bakedHeight);
        return new PixelBox((int)MathF.Floor(minX) - 1, (int)MathF.Floor(minY) - 1, (int)MathF.Ceiling(maxX) + 1, (int)MathF.Ceiling(maxY) + 1);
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

/// <summary>What made a static layer draw its picture again.</summary>
[Flags]
public enum StaticLayerRedraw
{
    None = 0,
    /// <summary>Asked for, or never drawn.</summary>
    Asked = 1,
    /// <summary>Another camera, rotation, zoom or view size.</summary>
    View = 2,
    /// <summary>The camera left the margin.</summary>
    Margin = 4,
    /// <summary>The camera stopped between the picture's pixels.</summary>
    Pixels = 8,
    /// <summary>A member in the picture changed its look.</summary>
    Changed = 16,
    /// <summary>A member in the picture was hidden, disabled or destroyed.</summary>
    Left = 32,
    /// <summary>A member not in the picture belongs in it now (new, back from the pool, settled).</summary>
    Joined = 64,
    /// <summary>A member in the picture started moving and is drawn live.</summary>
    Moving = 128,
}

/// <summary>A box of whole pixels, its lower corner in and its upper one out; empty when it holds none.</summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelBox Empty = new(0, 0, 0, 0);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public int Width => Math.Max(0, X1 - X0);

    public int Height => Math.Max(0, Y1 - Y0);

    public PixelBox Union(PixelBox o) => IsEmpty ? o : o.IsEmpty ? this
        : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public PixelBox Within(int width, int height)
    {
        var b = new PixelBox(Math.Max(0, X0), Math.Max(0, Y0), Math.Min(width, X1), Math.Min(height, Y1));
        return b.IsEmpty ? Empty : b;
    }
}
