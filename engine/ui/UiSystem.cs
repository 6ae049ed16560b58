using System.Numerics;

namespace Zarvo.UI;

/// <summary>
/// One graphic, or the particles of one particle system under a canvas, to draw, back to front. Vertices are in the
/// graphic's local space (a particle system's are already in the canvas's world space); <see cref="World"/> takes them
/// to world space, which is screen pixels unless the canvas is bound to <see cref="Camera"/> (then it projects them).
/// </summary>
public readonly record struct UiDrawCommand(
    Graphic? Graphic,
    IReadOnlyList<UiVertex> Vertices,
    Matrix4x4 World,
    Texture? Texture,
    bool DrawsGlyphs,
    Material Material,
    Color Tint,
    RectF Clip,
    bool HasClip,
    int SortingOrder,
    Camera? Camera,
    ParticleSystem? Particles = null)
{
    /// <summary>The node of the graphic or of the particle system.</summary>
    public Node Node => Graphic?.Node ?? Particles!.Node;
}

/// <summary>A graphic in draw order with what its ancestors give it: opacity, raycast blocking and clipping.</summary>
internal struct UiItem
{
    /// <summary>None for a particle system's item.</summary>
    public Graphic? Graphic;
    public ParticleSystem? Particles;
    public float Alpha;
    public bool BlocksRaycasts;
    public bool Draw;
    public RectF Clip;
    public bool HasClip;
    public int SortingOrder;
    public Camera? Camera;
}

/// <summary>
/// Keeps the enabled canvases, runs the UI's frame work (pointer events early in the frame, layout late in it) and
/// lists what to draw in order. Hooks itself into each new runtime the first time a canvas is enabled there.
/// </summary>
public static class UiSystem
{
    private static readonly List<Canvas> canvases = new();
    private static readonly List<Canvas> sortingRoots = new();
    private static readonly List<UiItem> items = new();
    private static readonly List<UiDrawCommand> commands = new();
    private static Runtime? hooked;
    private static int registrations;
    private static int itemsFrame = -1;
    internal static bool OrderDirty = true;
    private static LayoutKey laidOut;

    /// <summary>What the last layout pass was made from: the change stamp after it and the screen it filled.</summary>
    private readonly record struct LayoutKey(int Stamp, int Width, int Height, float Dpi, bool Valid);

    static UiSystem()
    {
        Runtime.Resetting += () =>
        {
            canvases.Clear();
            sortingRoots.Clear();
            items.Clear();
            commands.Clear();
            hooked = null;
            itemsFrame = -1;
            OrderDirty = true;
            laidOut = default;
        };
    }

    public static IReadOnlyList<Canvas> Canvases => canvases;

    internal static void Register(Canvas c)
    {
        EnsureHooks();
        if (!canvases.Contains(c))
        {
            c.RegistrationOrder = ++registrations;
            canvases.Add(c);
        }
        OrderDirty = true;
        DrawStamp.Note();
    }

    internal static void Unregister(Canvas c)
    {
        canvases.Remove(c);
        OrderDirty = true;
        DrawStamp.Note();
    }

    /// <summary>Installs the UI's frame hooks on the current runtime (once per runtime).</summary>
    public static void EnsureHooks()
    {
        var rt = Runtime.Current;
        if (hooked == rt) return;
        hooked = rt;
        rt.AddHook(FramePhase.EarlyUpdate, () => EventSystem.Current.Process(), 100);
        rt.AddHook(FramePhase.LateUpdate, UpdateLayout, 1000);
    }

    /// <summary>
    /// Lays out every canvas (layout groups, fitters) and resolves every rect; the late-frame step. Nothing is done
    /// when nothing changed since the last pass: a layout depends only on what moves the change stamp and on the screen
    /// (a canvas drawn through a camera also on that camera, so those are laid out every frame).
    /// </summary>
    public static void UpdateLayout()
    {
        itemsFrame = -1;
        var roots = SortingRoots();
        bool camera = false;
        foreach (var c in roots)
            if (c.IsRootCanvas && c.RenderMode == RenderMode.ScreenSpaceCamera) camera = true;
        if (!camera && !LayoutEveryFrame && laidOut == new LayoutKey(DrawStamp.Value, Screen.Width, Screen.Height, Screen.Dpi, true)) return;
        foreach (var c in roots)
            if (c.IsRootCanvas) LayoutRebuilder.Rebuild(c.Node);
        laidOut = new LayoutKey(DrawStamp.Value, Screen.Width, Screen.Height, Screen.Dpi, true);
    }

    /// <summary>Whether every frame lays the UI out, changed or not (off only to check the pass that skips).</summary>
    public static bool LayoutEveryFrame { get; set; }

    /// <summary>
    /// Whether the last draw list holds something that changes with time alone, without a change to any node: live
    /// particles, a colour cross-fade under way, a canvas drawn through a camera.
    /// </summary>
    public static bool DrawListLive { get; private set; }

    internal static List<Canvas> SortingRoots()
    {
        sortingRoots.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsSortingRoot) sortingRoots.Add(c);
        sortingRoots.Sort(static (a, b) =>
        {
            int o = a.RenderOrder.CompareTo(b.RenderOrder);
            return o != 0 ? o : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
        });
        return sortingRoots;
    }

    /// <summary>Every live graphic in draw order (back to front), with its inherited state.</summary>
    internal static List<UiItem> Items(bool refresh = true)
    {
        if (!refresh && itemsFrame == Time.FrameCount && !OrderDirty) return items;
        items.Clear();
        foreach (var c in SortingRoots())
        {
            var cam = c.RootCanvas is { RenderMode: RenderMode.ScreenSpaceCamera, WorldCamera: { } wc } ? wc : null;
            Inherited(c.Node, cam, out float alpha, out bool blocks, out var clip, out bool hasClip);
            Walk(c.Node, c, cam, c.RenderOrder, alpha, blocks, clip, hasClip);
        }
        itemsFrame = Time.FrameCount;
        OrderDirty = false;
        return items;
    }

    private static void Inherited(Node root, Camera? cam, out float alpha, out bool blocks, out RectF clip, out bool hasClip)
    {
        alpha = 1f;
        blocks = true;
        clip = default;
        hasClip = false;
        bool groupsDone = false;
        for (var t = root.Transform.Parent; t is not null; t = t.Parent)
        {
            foreach (var comp in t.Node.components)
            {
                switch (comp)
                {
                    case CanvasGroup g when g.IsActiveAndEnabled && !groupsDone:
                        alpha *= g.Alpha;
                        blocks &= g.BlocksRaycasts;
                        if (g.IgnoreParentGroups) groupsDone = true;
                        break;
                    case RectMask2D or Mask when ((Behaviour)comp).IsActiveAndEnabled && t is RectTransform rt:
                        var r = ClipOf(rt, comp, cam);
                        clip = hasClip ? Intersect(clip, r) : r;
                        hasClip = true;
                        break;
                }
            }
        }
    }

    private static void Walk(Node node, Canvas root, Camera? cam, int order, float alpha, bool blocks, RectF clip, bool hasClip)
    {
        if (!node.ActiveSelf) return;
        var comps = node.Components;
        bool showGraphic = true;
        // Groups on this node apply to its own graphics too.
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is Canvas nested && nested != root && nested.Enabled && nested.IsSortingRoot) return;
            if (comp is CanvasGroup g && g.IsActiveAndEnabled)
            {
                if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
                else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
            }
            else if (comp is Mask m && m.IsActiveAndEnabled && !m.ShowMaskGraphic) showGraphic = false;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled)
            {
                bool clipped = hasClip && gr is MaskableGraphic { Maskable: true };
                items.Add(new UiItem
                {
                    Graphic = gr, Alpha = alpha, BlocksRaycasts = blocks, Draw = showGraphic,
                    Clip = clip, HasClip = clipped, SortingOrder = order, Camera = cam,
                });
            }
        }
        // Particle systems under a canvas are drawn here, in the canvas's space, after the node's own graphics.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ParticleSystem ps && ps.IsActiveAndEnabled)
                items.Add(new UiItem
                {
                    Particles = ps, Alpha = alpha, BlocksRaycasts = false, Draw = true,
                    Clip = clip, HasClip = hasClip, SortingOrder = order, Camera = cam,
                });
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is RectMask2D or Mask && ((Behaviour)comp).IsActiveAndEnabled && node.Transform is RectTransform rt)
            {
                var r = ClipOf(rt, comp, cam);
                clip = hasClip ? Intersect(clip, r) : r;
                hasClip = true;
            }
        }
        var children = node.Transform.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].Node, root, cam, order, alpha, blocks, clip, hasClip);
    }

    /// <summary>The mask's rect (less a rect mask's padding) as a screen-pixel rect.</summary>
    private static RectF ClipOf(RectTransform rt, Component mask, Camera? cam)
    {
        var local = rt.Rect;
        if (mask is RectMask2D { Padding: var p } && p != Vector4.Zero)
            local = new RectF(local.X + p.X, local.Y + p.Y, local.Width - p.X - p.Z, local.Height - p.Y - p.W);
        var m = rt.LocalToWorldMatrix;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3(i % 2 == 0 ? local.XMin : local.XMax, i < 2 ? local.YMin : local.YMax, 0);
            var w = Vector3.Transform(corner, m);
            if (cam is not null) w = cam.WorldToScreenPoint(w);
            var s = new Vector2(w.X, w.Y);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return RectF.FromMinMax(min, max);
    }

    internal static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>What to draw this frame, back to front (meshes are rebuilt where needed).</summary>
    public static IReadOnlyList<UiDrawCommand> BuildDrawList()
    {
        // A text built late in the list can grow the glyph atlas, which moves the glyphs of texts built before it.
        int atlasLayout = GlyphAtlas.Shared.LayoutVersion;
        Collect();
        if (atlasLayout != GlyphAtlas.Shared.LayoutVersion) Collect();
        return commands;
    }

    private static void Collect()
    {
        commands.Clear();
        bool live = false;
        foreach (var it in Items())
        {
            if (!it.Draw) continue;
            if (it.Camera is not null) live = true;
            if (it.Particles is { } ps)
            {
                live |= ps.Particles.Length > 0 || ps.IsPlaying;
                CollectParticles(ps, it);
                continue;
            }
            var g = it.Graphic!;
            live |= g.Fading;
            var tint = g.RendererColor;
            tint = tint with { A = tint.A * it.Alpha };
            if (tint.A <= 0f) continue;
            var mesh = g.GetMesh();
            if (mesh.Count == 0) continue;
            commands.Add(new UiDrawCommand(g, mesh, g.RectTransform.LocalToWorldMatrix, g.MainTexture, g.DrawsGlyphs, g.MaterialForRendering, tint, it.Clip, it.HasClip, it.SortingOrder, it.Camera));
        }
        DrawListLive = live;
    }

    private static readonly Vector2 Uv00 = new(0f, 0f), Uv01 = new(0f, 1f), Uv11 = new(1f, 1f), Uv10 = new(1f, 0f);

    /// <summary>
    /// The live particles as quads facing the canvas, sized in the system's own units (so canvas units under a canvas
    /// that scales), tinted by the system's colour and the groups above it.
    /// </summary>
    private static void CollectParticles(ParticleSystem ps, in UiItem it)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        var tint = ps.ResolveColor(Material.ColorId);
        tint = tint with { A = tint.A * it.Alpha };
        if (tint.A <= 0f) return;
        var mesh = ps.UiMesh ??= new List<UiVertex>();
        mesh.Clear();
        var t = ps.Transform;
        var right = t.TransformVector(Vector3.UnitX);
        var up = t.TransformVector(Vector3.UnitY);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var q = ref particles[i];
            float half = ps.SizeOf(q) * 0.5f;
            if (half <= 0f) continue;
            Color32 c = ps.ColorOf(q);
            var at = ps.WorldPosition(q);
            var r = right * half;
            var u = up * half;
            var bl = UiVertex.At(at - r - u, c, Uv00);
            var tl = UiVertex.At(at - r + u, c, Uv01);
            var tr = UiVertex.At(at + r + u, c, Uv11);
            var br = UiVertex.At(at + r - u, c, Uv10);
            mesh.Add(bl);
            mesh.Add(tl);
            mesh.Add(tr);
            mesh.Add(tr);
            mesh.Add(br);
            mesh.Add(bl);
        }
        if (mesh.Count == 0) return;
        commands.Add(new UiDrawCommand(null, mesh, Matrix4x4.Identity, ps.ResolveTexture(Material.MainTexId), false, ps.SharedMaterial, tint, it.Clip, it.HasClip, it.SortingOrder, it.Camera, ps));
    }
}
