using System.Numerics;
using Raylib_cs;

namespace Zarvo.Raylib.World;

using RlColor = Raylib_cs.Color;

/// <summary>
/// Draws the world: for each enabled camera in depth order, its viewport is cleared as the camera says, then the
/// opaque renderers it takes are drawn near to far with depth writes, then the blended ones (sprites, text, lines,
/// particles, transparent meshes) in their sorting order without depth writes. Runs before the UI passes.
/// </summary>
public sealed unsafe partial class WorldRenderPass : IRestingPass
{
    public const int PassOrder = 100;

    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, 1f, 0.55f));
    private readonly RenderList list = new();
    private Camera? camera;
    private Vector3 cameraPosition, cameraForward, cameraRight, cameraUp;

    public int Order => PassOrder;

    /// <summary>Adds the pass to the window host's passes (once).</summary>
    public static void Install() => RenderPasses.Ensure<WorldRenderPass>();

    /// <summary>Renderers drawn in the last frame, for tools and benchmarks.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>
    /// Where the last frame's pass spent its time, in milliseconds: sorting the renderers, making their vertices, and
    /// handing the batches to the graphics driver (which a software rasteriser turns into pixels there and then).
    /// </summary>
    public (double Sort, double Vertices, double Submit) LastFrameTiming { get; private set; }

    private double sortMs, vertexMs, submitMs;

    private static double Since(ref long mark)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds;
        mark = now;
        return ms;
    }

    private readonly DrawSignature signature = new();
    private readonly List<Camera> cameraCopy = new();

    /// <summary>
    /// A world with anything to draw counts as changed every frame (sprites move, flash and animate); an empty one only
    /// when its cameras' clears change.
    /// </summary>
    public bool Changed(RenderFrame frame)
    {
        Sign(frame);
        if (!signature.SameAsDrawn) return true;
        var cameras = Camera.AllCameras;
        for (int c = 0; c < cameras.Count; c++)
        {
            var cam = cameras[c];
            if (!cam.IsActiveAndEnabled) continue;
            var renderers = WorldRegistry.Renderers;
            for (int i = 0; i < renderers.Count; i++)
                if (renderers[i] is var r && r.IsActiveAndEnabled && cam.DrawsLayer(r.Node.Layer) && r is not ParticleSystem { UnderCanvas: true }) return true;
        }
        return false;
    }

    private void Sign(RenderFrame frame)
    {
        var s = signature;
        s.Begin();
        s.Add(frame.Width);
        s.Add(frame.Height);
        var cameras = Camera.AllCameras;
        for (int c = 0; c < cameras.Count; c++)
        {
            var cam = cameras[c];
            if (!cam.IsActiveAndEnabled) continue;
            s.AddRef(cam);
            s.Add(cam.PixelRect);
            s.Add((int)cam.ClearFlags);
            s.Add(cam.BackgroundColor);
        }
    }

    public void Draw(RenderFrame frame)
    {
        Sign(frame);
        signature.MarkDrawn();
        var cameras = Camera.AllCameras;
        layerFrame = frame.FrameCount;
        DrawnLastFrame = 0;
        sortMs = vertexMs = submitMs = 0;
        QuadBatch.BeginFrame(frame.FrameCount);
        if (failing.Count > 0) failing.RemoveWhere(static r => r.IsDestroyed);
        if (cameras.Count == 0) return;
        int renderW = Raylib_cs.Raylib.GetRenderWidth(), renderH = Raylib_cs.Raylib.GetRenderHeight();
        float sx = frame.Width > 0 ? renderW / (float)frame.Width : 1f, sy = frame.Height > 0 ? renderH / (float)frame.Height : 1f;
        // A copy: drawing may enable or disable cameras. Kept, so a frame makes no garbage.
        cameraCopy.Clear();
        for (int c = 0; c < cameras.Count; c++) cameraCopy.Add(cameras[c]);
        foreach (var cam in cameraCopy)
        {
            if (!cam.IsActiveAndEnabled) continue;
            var px = cam.PixelRect;
            int vx = (int)MathF.Round(px.X * sx), vy = (int)MathF.Round(px.Y * sy);
            int vw = (int)MathF.Round(px.Width * sx), vh = (int)MathF.Round(px.Height * sy);
            if (vw <= 0 || vh <= 0) continue;
            DrawCamera(cam, vx, vy, vw, vh);
        }
        Rlgl.Viewport(0, 0, renderW, renderH);
        camera = null;
        cullMatrix = Matrix4x4.Identity;
        LastFrameTiming = (sortMs, vertexMs, submitMs);
    }

    private void DrawCamera(Camera cam, int vx, int vy, int vw, int vh)
    {
        long mark = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        PrepareLayers(cam, vw, vh);
        Clear(cam, vx, vy, vw, vh);
        BeginView(cam, cam.ProjectionMatrix, cam.WorldToCameraMatrix, vx, vy, vw, vh, cam.Transform.Position);
        if (RenderStats.Counting)
        {
            statsViewProjection = cullMatrix;
            (statsX, statsY, statsW, statsH) = (vx, Raylib_cs.Raylib.GetRenderHeight() - vy - vh, vw, vh);
            (statsScreenW, statsScreenH) = (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        }
        submitMs += Since(ref mark);
        list.Build(cam);
        sortMs += Since(ref mark);
        DrawLists(list, ref mark);
        DrawnLastFrame += list.Opaque.Count + list.Blended.Count;
    }

    /// <summary>
    /// Puts a camera's matrices in place over a viewport (of the screen or of a picture being drawn): the matrix stack
    /// as a 3D mode leaves it, with these matrices in it, and the camera's axes for the kinds that face it.
    /// </summary>
    private void BeginView(Camera cam, Matrix4x4 projection, Matrix4x4 view, int vx, int vy, int vw, int vh, Vector3 eye)
    {
        Raylib_cs.Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);

        camera = cam;
        cullMatrix = view * projection;
        cameraPosition = eye;
        var rot = cam.Transform.Rotation;
        cameraForward = Vector3.Transform(Vector3.UnitZ, rot);
        cameraRight = Vector3.Transform(Vector3.UnitX, rot);
        cameraUp = Vector3.Transform(Vector3.UnitY, rot);
    }

    /// <summary>
    /// Draws a built list, opaque then blended: their quads are written into the batch and handed to the driver in one
    /// submit. Leaves the 2D state the passes after this one expect.
    /// </summary>
    private void DrawLists(RenderList lists, ref long mark)
    {
        try
        {
            // The view is mirrored against the drawing library's hand, so faces are drawn from both sides.
            Rlgl.DisableBackfaceCulling();
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            QuadBatch.DepthWrites = true;
            DrawAll(lists.Opaque);
            QuadBatch.DepthWrites = false;
            DrawAll(lists.Blended);
            vertexMs += Since(ref mark);
            FlushQuads();
            submitMs += Since(ref mark);
        }
        finally
        {
            // Whatever happened, the passes after this one find the 2D state they expect.
            FlushQuads();
            Rlgl.DrawRenderBatchActive();
            QuadBatch.Reset();
            Raylib_cs.Raylib.EndShaderMode();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableColorBlend();
            Rlgl.EnableDepthMask();
            Raylib_cs.Raylib.EndMode3D();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static void Clear(Camera cam, int vx, int vy, int vw, int vh)
    {
        if (cam.ClearFlags == CameraClear.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        if (cam.ClearFlags == CameraClear.SolidColor)
        {
            var (r, g, b, a) = cam.BackgroundColor.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            // Depth only: the colour mask keeps the pixels.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        Rlgl.DisableScissorTest();
    }

    private void DrawAll(IReadOnlyList<Renderer> renderers)
    {
        for (int i = 0; i < renderers.Count; i++) DrawOne(renderers[i]);
    }

    private readonly HashSet<Renderer> failing = new(ReferenceEqualityComparer.Instance);

    private void DrawOne(Renderer r)
    {
        try
        {
            switch (r)
            {
                case MeshRenderer m: DrawMesh(m); break;
                case SpriteRenderer s: DrawSprite(s); break;
                case TextMesh t: TextDrawing.Draw(t); break;
                case LineRenderer l: DrawLine(l); break;
                case ParticleSystem p: DrawParticles(p); break;
                case StaticLayer layer: DrawLayer(layer); break;
            }
        }
        catch (Exception ex)
        {
            // One bad renderer is reported once and skipped; the rest of the world still draws.
            QuadBatch.Blend = BlendMode.Alpha;
            if (failing.Add(r)) Log.Exception(ex, $"drawing {r.GetType().Name} on '{r.Node.Name}'");
        }
    }

    // ---- helpers shared by the kinds

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>
    /// One textured quad from four world corners (bottom-left, bottom-right, top-right, top-left), written into the
    /// batch; <paramref name="flash"/> (0..1) blends its pixels toward white.
    /// </summary>
    internal static void Quad(uint texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector2 uvMin, Vector2 uvMax, RlColor c, float flash = 0f)
    {
        if (OutsideView(bl, br, tr, tl)) return;
        if (RenderStats.Counting && !baking) Count(texture, bl, br, tr, tl, uvMin, uvMax, c);
        QuadBatch.Add(texture, bl, br, tr, tl, uvMin, uvMax, c, c, flash);
    }

    /// <summary>A quad whose first two corners take one colour and last two another (line segments).</summary>
    private static void Quad(uint texture, Vector3 a0, Vector3 b0, Vector3 b1, Vector3 a1, RlColor ca, RlColor cb)
    {
        if (OutsideView(a0, b0, b1, a1)) return;
        if (RenderStats.Counting && !baking) Count(texture, a0, b0, b1, a1, Vector2.Zero, Vector2.One, ca);
        QuadBatch.Add(texture, a0, b0, b1, a1, Vector2.Zero, Vector2.One, ca, cb, 0f);
    }

    private static Matrix4x4 cullMatrix = Matrix4x4.Identity, statsViewProjection;

    /// <summary>
    /// Whether all four corners lie beyond one side of the camera's view (in clip space, which holds behind the camera
    /// too): such a quad would be clipped whole, so it is not handed to the driver at all.
    /// </summary>
    private static bool OutsideView(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var pa = Vector4.Transform(new Vector4(a, 1f), cullMatrix);
        var pb = Vector4.Transform(new Vector4(b, 1f), cullMatrix);
        var pc = Vector4.Transform(new Vector4(c, 1f), cullMatrix);
        var pd = Vector4.Transform(new Vector4(d, 1f), cullMatrix);
        return (pa.X > pa.W && pb.X > pb.W && pc.X > pc.W && pd.X > pd.W)
            || (pa.X < -pa.W && pb.X < -pb.W && pc.X < -pc.W && pd.X < -pd.W)
            || (pa.Y > pa.W && pb.Y > pb.W && pc.Y > pc.W && pd.Y > pd.W)
            || (pa.Y < -pa.W && pb.Y < -pb.W && pc.Y < -pc.W && pd.Y < -pd.W);
    }
    private static int statsX, statsY, statsW, statsH, statsScreenW, statsScreenH;

    /// <summary>A quad's pixels on screen for the frame's counts: its corners through the camera into the viewport.</summary>
    private static void Count(uint texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector2 uvMin, Vector2 uvMax, RlColor c)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        if (!ToScreen(bl, out corners[0]) || !ToScreen(br, out corners[1]) || !ToScreen(tr, out corners[2]) || !ToScreen(tl, out corners[3])) return;
        float x0 = Math.Max(0, statsX), y0 = Math.Max(0, statsY);
        float x1 = Math.Min(statsScreenW, statsX + statsW), y1 = Math.Min(statsScreenH, statsY + statsH);
        RenderStats.Cover(corners, x0, y0, x1, y1);
        RenderStats.Keep(texture, corners, uvMin, uvMax, c);
    }

    private static bool ToScreen(Vector3 p, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), statsViewProjection);
        screen = default;
        if (clip.W <= 1e-6f) return false;
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        screen = new Vector2(statsX + (nx + 1f) * 0.5f * statsW, statsY + (1f - ny) * 0.5f * statsH);
        return true;
    }

    /// <summary>Hands the quads written so far to the driver (before anything else draws).</summary>
    internal static void FlushQuads() => QuadBatch.Submit();

    private static float Shade(Vector3 normal) => 0.55f + 0.45f * MathF.Max(0f, Vector3.Dot(Vector3.Normalize(normal), LightDirection));

    private static RlColor Shaded(Color c, float k) => ToRl(new Color(c.R * k, c.G * k, c.B * k, c.A));

    private static uint TextureId(Texture? t) => t is null ? Rlgl.GetTextureIdDefault() : TextureCache.Get(t).Id;

    // ---- meshes

    private static readonly Vector3[] CubeCorners =
    {
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    };

    // Faces as corner indices (bl, br, tr, tl seen from outside) with their outward normals.
    private static readonly (int A, int B, int C, int D, Vector3 N)[] CubeFaces =
    {
        (0, 1, 2, 3, -Vector3.UnitZ), (5, 4, 7, 6, Vector3.UnitZ), (4, 0, 3, 7, -Vector3.UnitX),
        (1, 5, 6, 2, Vector3.UnitX), (3, 2, 6, 7, Vector3.UnitY), (4, 5, 1, 0, -Vector3.UnitY),
    };

    private void DrawMesh(MeshRenderer m)
    {
        var material = m.SharedMaterial;
        var color = m.ResolveColor(Material.ColorId);
        var texture = m.ResolveTexture(Material.MainTexId);
        bool lit = material.Shader.Kind == ShaderKind.Standard;
        bool additive = material.Shader.Kind == ShaderKind.Additive;
        if (additive) BeginBlend(BlendMode.Additive);
        var world = m.Transform.LocalToWorldMatrix;
        uint tex = TextureId(texture);
        switch (m.Mesh.Kind)
        {
            case PrimitiveType.Cube:
            {
                Span<Vector3> w = stackalloc Vector3[8];
                for (int i = 0; i < 8; i++) w[i] = Vector3.Transform(CubeCorners[i], world);
                foreach (var f in CubeFaces)
                {
                    var n = Vector3.TransformNormal(f.N, world);
                    // Faces turned away from the camera are hidden behind the others.
                    var toEye = Orthographic ? -cameraForward : cameraPosition - (w[f.A] + w[f.C]) * 0.5f;
                    if (Vector3.Dot(n, toEye) <= 0f) continue;
                    var c = lit ? Shaded(color, Shade(n)) : ToRl(color);
                    Quad(tex, w[f.A], w[f.B], w[f.C], w[f.D], Vector2.Zero, Vector2.One, c);
                }
                break;
            }
            case PrimitiveType.Plane:
            case PrimitiveType.Quad:
            {
                bool plane = m.Mesh.Kind == PrimitiveType.Plane;
                Vector3 P(float x, float y) => Vector3.Transform(plane ? new Vector3(x * 10f, 0f, y * 10f) : new Vector3(x, y, 0f), world);
                var n = Vector3.TransformNormal(plane ? Vector3.UnitY : -Vector3.UnitZ, world);
                var c = lit ? Shaded(color, Shade(n)) : ToRl(color);
                Quad(tex, P(-0.5f, -0.5f), P(0.5f, -0.5f), P(0.5f, 0.5f), P(-0.5f, 0.5f), Vector2.Zero, Vector2.One, c);
                break;
            }
            default:
            {
                // Rounded shapes come from the drawing library, placed by the model matrix.
                var c = lit ? Shaded(color, 0.9f) : ToRl(color);
                var model = world;
                FlushQuads();
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(&model.M11);
                switch (m.Mesh.Kind)
                {
                    case PrimitiveType.Sphere: Raylib_cs.Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 10, 14, c); break;
                    case PrimitiveType.Cylinder: Raylib_cs.Raylib.DrawCylinder(new Vector3(0f, -1f, 0f), 0.5f, 0.5f, 2f, 16, c); break;
                    case PrimitiveType.Capsule: Raylib_cs.Raylib.DrawCapsule(new Vector3(0f, -0.5f, 0f), new Vector3(0f, 0.5f, 0f), 0.5f, 12, 6, c); break;
                }
                Rlgl.PopMatrix();
                Rlgl.DrawRenderBatchActive();
                break;
            }
        }
        if (additive) EndBlend();
    }

    private static void BeginBlend(BlendMode mode) => QuadBatch.Blend = mode;

    private static void EndBlend() => QuadBatch.Blend = BlendMode.Alpha;

    // ---- sprites

    private void DrawSprite(SpriteRenderer s)
    {
        if (s.Sprite is not { } sprite) return;
        var size = s.Size;
        if (size.X == 0f || size.Y == 0f) return;
        var world = s.Transform.LocalToWorldMatrix;
        float x0 = -sprite.Pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -sprite.Pivot.Y * size.Y, y1 = y0 + size.Y;
        var bl = Vector3.Transform(new Vector3(x0, y0, 0f), world);
        var br = Vector3.Transform(new Vector3(x1, y0, 0f), world);
        var tr = Vector3.Transform(new Vector3(x1, y1, 0f), world);
        var tl = Vector3.Transform(new Vector3(x0, y1, 0f), world);
        var (uvMin, uvMax) = sprite.UV;
        var place = TextureAtlas.Get(sprite.Texture);
        (uvMin, uvMax) = (place.Map(uvMin), place.Map(uvMax));
        if (s.FlipX) (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        if (s.FlipY) (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        var color = s.Color * s.ResolveColor(Material.ColorId);
        uint tex = place.Atlas;
        var kind = s.SharedMaterial.Shader.Kind;
        float flash = kind == ShaderKind.Sprite ? HitFlash(s) : 0f;
        if (flash > 0f)
        {
            DrawFlashing(tex, bl, br, tr, tl, uvMin, uvMax, ToRl(color), flash);
            return;
        }
        if (kind == ShaderKind.Additive) BeginBlend(BlendMode.Additive);
        Quad(tex, bl, br, tr, tl, uvMin, uvMax, ToRl(color));
        if (kind == ShaderKind.Additive) EndBlend();
    }

    /// <summary>A sprite in its hit flash: through the world's shader, or with white light added where there is none.</summary>
    private static void DrawFlashing(uint tex, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector2 uvMin, Vector2 uvMax, RlColor color, float flash)
    {
        if (QuadBatch.FlashInShader)
        {
            Quad(tex, bl, br, tr, tl, uvMin, uvMax, color, Mathx.Clamp01(flash));
            return;
        }
        Quad(tex, bl, br, tr, tl, uvMin, uvMax, color);
        byte k = (byte)MathF.Round(Mathx.Clamp01(flash) * 255f);
        BeginBlend(BlendMode.Additive);
        Quad(tex, bl, br, tr, tl, uvMin, uvMax, new RlColor(k, k, k, color.A));
        EndBlend();
    }

    /// <summary>0..1: how white a sprite stamped with "_HitTime" (seconds since the scene loaded) is now.</summary>
    internal static float HitFlash(Renderer r)
    {
        if (!r.HasPropertyBlock && !r.SharedMaterial.HasFloats) return 0f;
        float hit = r.ResolveFloat(Material.HitTimeId);
        if (hit <= 0f) return 0f;
        float duration = r.ResolveFloat(Material.HitDurationId);
        if (duration <= 0f) duration = 0.15f;
        float since = Time.TimeSinceSceneLoad - hit;
        return since < 0f || since >= duration ? 0f : 1f - since / duration;
    }

    // ---- lines

    private void DrawLine(LineRenderer l)
    {
        int n = l.PositionCount;
        if (n < 2) return;
        int segments = l.Loop ? n : n - 1;
        uint tex = TextureId(l.ResolveTexture(Material.MainTexId));
        var tint = l.ResolveColor(Material.ColorId);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % n;
            var a = l.WorldPoint(i);
            var b = l.WorldPoint(j);
            var along = b - a;
            if (along.LengthSquared() < 1e-12f) continue;
            float ta = i / (float)(n - 1), tb = Math.Min(1f, (i + 1) / (float)(n - 1));
            var side = Side(along, (a + b) * 0.5f);
            float wa = Mathx.LerpUnclamped(l.StartWidth, l.EndWidth, ta) * l.WidthMultiplier * 0.5f;
            float wb = Mathx.LerpUnclamped(l.StartWidth, l.EndWidth, tb) * l.WidthMultiplier * 0.5f;
            var ca = ToRl(Color.LerpUnclamped(l.StartColor, l.EndColor, ta) * tint);
            var cb = ToRl(Color.LerpUnclamped(l.StartColor, l.EndColor, tb) * tint);
            Quad(tex, a - side * wa, b - side * wb, b + side * wb, a + side * wa, ca, cb);
        }
    }

    /// <summary>The unit direction across a segment as the camera sees it.</summary>
    private Vector3 Side(Vector3 along, Vector3 at)
    {
        var toEye = Orthographic ? -cameraForward : cameraPosition - at;
        var side = Vector3.Cross(along, toEye);
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, cameraUp);
        return side.LengthSquared() < 1e-12f ? cameraRight : Vector3.Normalize(side);
    }

    // ---- particles

    private void DrawParticles(ParticleSystem p)
    {
        var particles = p.Particles;
        if (particles.Length == 0) return;
        var texture = p.ResolveTexture(Material.MainTexId);
        var place = TextureAtlas.Get(texture ?? TextureCache.SoftDotTexture);
        uint tex = place.Atlas;
        var uvMin = place.Offset;
        var uvMax = place.Offset + place.Scale;
        var tint = p.ResolveColor(Material.ColorId);
        bool additive = p.SharedMaterial.Shader.Kind == ShaderKind.Additive;
        if (additive) BeginBlend(BlendMode.Additive);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var q = ref particles[i];
            float half = p.SizeOf(q) * 0.5f;
            if (half <= 0f) continue;
            var c = ToRl(p.ColorOf(q) * tint);
            var at = p.WorldPosition(q);
            var r = cameraRight * half;
            var u = cameraUp * half;
            Quad(tex, at - r - u, at + r - u, at + r + u, at - r + u, uvMin, uvMax, c);
        }
        if (additive) EndBlend();
    }

    private bool Orthographic => camera is { Orthographic: true };
}
