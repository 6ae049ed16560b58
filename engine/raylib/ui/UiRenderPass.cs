using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zarvo.UI;
using RlTexture = Raylib_cs.Texture2D;

namespace Zarvo.Raylib.UI;

using Image = Raylib_cs.Image;
using Shader = Raylib_cs.Shader;

/// <summary>
/// Draws the canvases after the world: every UI mesh in draw order, clipped by masks with the scissor, textured from
/// sprites (through the world's texture cache) and from the shared glyph atlas, which holds distance fields of the
/// glyphs that a shader turns into edges one screen pixel soft, so text stays sharp from small to large sizes. Particle
/// systems under a canvas come in the same list, as quads in the canvas's space: soft dots unless their material has a
/// texture, added onto what is below for additive materials.
/// </summary>
public sealed unsafe class UiRenderPass : IRestingPass, IDisposable
{
    private const int ChunkVertices = 3000; // a multiple of 3

    private RlTexture atlasTexture;
    private bool haveAtlas;
    private byte[] atlasPixels = Array.Empty<byte>();
    private int atlasHeight;
    private int atlasGlyphsDrawn;
    private Shader greyShader, glyphShader, outlineShader;
    private bool greyTried, glyphTried, outlineTried;

    private readonly DrawSignature signature = new();
    private IReadOnlyList<UiDrawCommand>? prepared;
    private int preparedFrame = -1;
    private Source signed, shown;

    /// <summary>
    /// What a draw list was built from: the change stamp after it was built, the frame's size and the glyph atlas.
    /// The same source builds the same list, unless the list held something that changes with time alone.
    /// </summary>
    private readonly record struct Source(int Stamp, int Width, int Height, int Glyphs, int AtlasHeight, int AtlasLayout, bool Live, bool Valid)
    {
        public static Source Now(RenderFrame frame, bool live) => new(DrawStamp.Value, frame.Width, frame.Height,
            GlyphAtlas.Shared.Glyphs.Count, GlyphAtlas.Shared.Height, GlyphAtlas.Shared.LayoutVersion, live, true);
    }

    public int Order => 1000;

    /// <summary>
    /// Whether what draws no pixel is left out: commands off the screen or wholly clear, and with <see cref="Cut"/> the
    /// rest of what cannot show. Off only to check that the picture is the same.
    /// </summary>
    public static bool CullOffScreen { get; set; } = true;

    /// <summary>
    /// Whether pieces under opaque rectangles and clear parts of quads are left out and large opaque pieces drawn
    /// unblended (with <see cref="CullOffScreen"/>); off only to measure the draw against the same picture drawn whole.
    /// </summary>
    public static bool Cut { get; set; } = true;

    /// <summary>How many times <see cref="Changed"/> had to build and compare the draw list (not known unchanged).</summary>
    public int ListsCompared { get; private set; }

    public bool Changed(RenderFrame frame)
    {
        // Nothing moved since the picture on screen was made: no list to build or compare.
        if (shown.Valid && !shown.Live && shown == Source.Now(frame, false)) return false;
        ListsCompared++;
        prepared = UiSystem.BuildDrawList();
        preparedFrame = frame.FrameCount;
        Sign(prepared, frame);
        if (!signature.SameAsDrawn) return true;
        // Something moved but drew the same: the picture on screen is current up to this stamp.
        shown = signed;
        return false;
    }

    /// <summary>
    /// Everything a command's pixels depend on: its vertices as drawn, where they go, and what colours them. A command
    /// whose vertices all lie off the screen or outside its clip draws no pixel: it is marked to be skipped and left out,
    /// so a page scrolled away can change without the screen counting as changed.
    /// </summary>
    private void Sign(IReadOnlyList<UiDrawCommand> list, RenderFrame frame)
    {
        var s = signature;
        signed = Source.Now(frame, UiSystem.DrawListLive);
        visible.Clear();
        s.Begin();
        s.Add(frame.Width);
        s.Add(frame.Height);
        s.Add(GlyphAtlas.Shared.Glyphs.Count);
        s.Add(GlyphAtlas.Shared.Height);
        s.Add(list.Count);
        for (int c = 0; c < list.Count; c++)
        {
            var cmd = list[c];
            bool shows = OnScreen(cmd, frame);
            visible.Add(shows);
            s.Add(shows);
            if (!shows) continue;
            s.AddRef(cmd.Texture);
            s.Add(cmd.Texture?.Version ?? 0);
            s.Add((int)(cmd.Texture?.Filter ?? default));
            s.AddRef(cmd.Material);
            s.AddRef(cmd.Material.Shader);
            s.Add((int)cmd.Material.Shader.Kind);
            s.Add(cmd.DrawsGlyphs);
            s.Add(cmd.Particles is not null);
            s.Add(cmd.Tint);
            s.Add(cmd.HasClip);
            if (cmd.HasClip) s.Add(cmd.Clip);
            s.Add(cmd.World);
            if (cmd.Camera is { } cam)
            {
                s.AddRef(cam);
                var projection = cam.ProjectionMatrix;
                var view = cam.WorldToCameraMatrix;
                s.Add(projection);
                s.Add(view);
                s.Add(cam.PixelRect);
            }
            var verts = cmd.Vertices;
            s.Add(verts.Count);
            if (cmd.Graphic is { } graphic)
            {
                // A graphic's mesh changes only when it is built again, and each build moves its version on.
                s.AddRef(graphic);
                s.AddRef(verts);
                s.Add(graphic.MeshVersion);
                continue;
            }
            for (int i = 0; i < verts.Count; i++)
            {
                var v = verts[i];
                s.Add(v.Position);
                s.Add(v.Color.R | v.Color.G << 8 | v.Color.B << 16 | v.Color.A << 24);
                s.Add(v.Uv0.X);
                s.Add(v.Uv0.Y);
            }
        }
    }

    private readonly List<bool> visible = new();

    /// <summary>
    /// Whether the box round a command's vertices on screen meets the screen and its clip, and any of its vertices is
    /// not wholly transparent (every UI shader and blend draws nothing at alpha 0: such graphics only catch clicks). A
    /// graphic's box and alpha come from its last mesh build; canvases drawn through a camera are not culled.
    /// </summary>
    private static bool OnScreen(in UiDrawCommand cmd, RenderFrame frame)
    {
        if (cmd.Vertices.Count == 0) return false;
        if (!CullOffScreen) return true;
        if (cmd.Graphic is { } graphic && Mul(graphic.MeshMaxAlpha, cmd.Tint.A) == 0) return false;
        if (cmd.Camera is not null) return true;
        Vector3 lo, hi;
        if (cmd.Graphic is { } g)
        {
            lo = g.MeshMin;
            hi = g.MeshMax;
        }
        else
        {
            lo = new Vector3(float.MaxValue);
            hi = new Vector3(float.MinValue);
            var verts = cmd.Vertices;
            for (int i = 0; i < verts.Count; i++)
            {
                lo = Vector3.Min(lo, verts[i].Position);
                hi = Vector3.Max(hi, verts[i].Position);
            }
        }
        var m = cmd.World;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var p = Vector3.Transform(corner, m);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return true;
            x0 = MathF.Min(x0, p.X);
            x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y);
            y1 = MathF.Max(y1, p.Y);
        }
        float left = 0f, bottom = 0f, right = frame.Width, top = frame.Height;
        if (cmd.HasClip)
        {
            left = MathF.Max(left, MathF.Floor(cmd.Clip.XMin));
            right = MathF.Min(right, MathF.Ceiling(cmd.Clip.XMax));
            bottom = MathF.Max(bottom, MathF.Floor(cmd.Clip.YMin));
            top = MathF.Min(top, MathF.Ceiling(cmd.Clip.YMax));
        }
        return x1 >= left && x0 <= right && y1 >= bottom && y0 <= top && right > left && top > bottom;
    }

    public void Draw(RenderFrame frame)
    {
        IReadOnlyList<UiDrawCommand> list;
        if (prepared is not null && preparedFrame == frame.FrameCount) list = prepared;
        else
        {
            list = UiSystem.BuildDrawList();
            Sign(list, frame);
        }
        prepared = null;
        signature.MarkDrawn();
        shown = signed;
        lastTexture = uint.MaxValue;
        if (list.Count == 0) return;
        UpdateAtlas();
        float height = frame.Height;
        Plan(list, frame);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        bool scissor = false;
        RectF currentClip = default;
        var shader = ShaderUse.None;
        try
        {
            for (int index = 0; index < list.Count; index++)
            {
                if (!visible[index]) continue;
                var cmd = list[index];
                if (cmd.HasClip != scissor || (cmd.HasClip && cmd.Clip != currentClip))
                {
                    lastTexture = uint.MaxValue;
                    if (scissor) Raylib_cs.Raylib.EndScissorMode();
                    scissor = cmd.HasClip;
                    currentClip = cmd.Clip;
                    if (scissor)
                    {
                        int x0 = (int)MathF.Floor(cmd.Clip.XMin), x1 = (int)MathF.Ceiling(cmd.Clip.XMax);
                        int top = (int)MathF.Floor(height - cmd.Clip.YMax), bottom = (int)MathF.Ceiling(height - cmd.Clip.YMin);
                        Raylib_cs.Raylib.BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
                    }
                }
                var want = cmd.DrawsGlyphs ? (IsOutline(cmd.Material) ? ShaderUse.Outline : ShaderUse.Glyphs)
                    : cmd.Material.Shader.Name == UiMaterials.GreyShaderName ? ShaderUse.Grey : ShaderUse.None;
                if (want != shader)
                {
                    lastTexture = uint.MaxValue;
                    if (shader != ShaderUse.None) Raylib_cs.Raylib.EndShaderMode();
                    shader = ShaderUse.None;
                    var program = want switch
                    {
                        ShaderUse.Glyphs => LoadShader(ref glyphShader, ref glyphTried, GlyphFragment),
                        ShaderUse.Outline => LoadShader(ref outlineShader, ref outlineTried, OutlineFragment),
                        ShaderUse.Grey => LoadShader(ref greyShader, ref greyTried, GreyFragment),
                        _ => null,
                    };
                    if (program is { } p)
                    {
                        Raylib_cs.Raylib.BeginShaderMode(p);
                        if (want == ShaderUse.Outline) SetOutlineUniforms(p);
                        shader = want;
                    }
                }
                bool additive = cmd.Particles is not null && cmd.Material.Shader.Kind == ShaderKind.Additive;
                if (additive)
                {
                    Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
                    lastTexture = uint.MaxValue;
                }
                bool unblended = solid[index];
                if (unblended)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                    lastTexture = uint.MaxValue;
                }
                DrawCommand(cmd, height);
                if (unblended)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                    lastTexture = uint.MaxValue;
                }
                if (additive)
                {
                    Raylib_cs.Raylib.EndBlendMode();
                    lastTexture = uint.MaxValue;
                }
            }
        }
        finally
        {
            if (shader != ShaderUse.None) Raylib_cs.Raylib.EndShaderMode();
            if (scissor) Raylib_cs.Raylib.EndScissorMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private uint lastTexture = uint.MaxValue;

    // Per command of the list being drawn: drawn without blending (opaque everywhere, and large).
    private readonly List<bool> solid = new();
    private readonly UiCuts cuts = new();

    private void Plan(IReadOnlyList<UiDrawCommand> list, RenderFrame frame)
    {
        solid.Clear();
        for (int i = 0; i < list.Count; i++) solid.Add(false);
        if (CullOffScreen && Cut) cuts.Plan(list, frame.Width, frame.Height, visible, solid);
    }

    private void DrawCommand(in UiDrawCommand cmd, float height)
    {
        uint tex = cmd.DrawsGlyphs ? (haveAtlas ? atlasTexture.Id : Rlgl.GetTextureIdDefault())
            : cmd.Texture is not null ? World.TextureCache.Get(cmd.Texture).Id
            : cmd.Particles is not null ? World.TextureCache.SoftDot.Id
            : Rlgl.GetTextureIdDefault();
        var verts = cmd.Vertices;
        var m = cmd.World;
        var tint = cmd.Tint;
        if (CullOffScreen && Cut && cmd.Camera is null && cmd.Particles is null)
        {
            verts = cuts.Shape(cmd);
            if (verts.Count == 0) return;
        }
        int n = verts.Count - verts.Count % 3;
        if (RenderStats.Counting) Count(cmd with { Vertices = verts }, tex, height);
        for (int start = 0; start < n; start += ChunkVertices)
        {
            // The batch draws a run of one texture at once; a new texture or a flush starts another draw.
            if (tex != lastTexture || start > 0) RenderStats.DrawCall();
            lastTexture = tex;
            int end = Math.Min(n, start + ChunkVertices);
            // Triangles go out as quads with the last corner repeated: quads are the batch's own mode, so
            // switching textures keeps the mode (a new draw starts as quads) and the texture (set before Begin).
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int i = start; i < end; i += 3)
            {
                Emit(verts[i], m, cmd.Camera, tint, height);
                Emit(verts[i + 1], m, cmd.Camera, tint, height);
                Emit(verts[i + 2], m, cmd.Camera, tint, height);
                Emit(verts[i + 2], m, cmd.Camera, tint, height);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>The command's triangles on screen for the frame's counts; each two make one kept quad.</summary>
    private static void Count(in UiDrawCommand cmd, uint tex, float height)
    {
        var verts = cmd.Vertices;
        float x0 = 0, y0 = 0, x1 = Screen.Width, y1 = height;
        if (cmd.HasClip)
        {
            x0 = MathF.Max(x0, cmd.Clip.XMin);
            x1 = MathF.Min(x1, cmd.Clip.XMax);
            y0 = MathF.Max(y0, height - cmd.Clip.YMax);
            y1 = MathF.Min(y1, height - cmd.Clip.YMin);
        }
        Span<Vector2> tri = stackalloc Vector2[3];
        Span<Vector2> six = stackalloc Vector2[6];
        Vector2 uvMin = new(float.MaxValue), uvMax = new(float.MinValue);
        var c = cmd.Tint;
        var tint = new Raylib_cs.Color((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255), (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));
        int n = verts.Count - verts.Count % 3;
        for (int i = 0; i < n; i++)
        {
            var v = verts[i];
            var p = Vector3.Transform(v.Position, cmd.World);
            if (cmd.Camera is not null) p = cmd.Camera.WorldToScreenPoint(p);
            var s = new Vector2(p.X, height - p.Y);
            tri[i % 3] = s;
            six[i % 6] = s;
            var uv = new Vector2(v.Uv0.X, 1f - v.Uv0.Y);
            uvMin = Vector2.Min(uvMin, uv);
            uvMax = Vector2.Max(uvMax, uv);
            if (i % 3 == 2) RenderStats.Cover(tri, x0, y0, x1, y1);
            if (i % 6 == 5 || i == n - 1)
            {
                RenderStats.Keep(tex, six[..(i % 6 + 1)], uvMin, uvMax, tint);
                uvMin = new(float.MaxValue);
                uvMax = new(float.MinValue);
            }
        }
    }

    private static void Emit(in UiVertex v, in Matrix4x4 m, Camera? camera, in Zarvo.Color tint, float height)
    {
        var p = Vector3.Transform(v.Position, m);
        if (camera is not null) p = camera.WorldToScreenPoint(p);
        var c = v.Color;
        Rlgl.Color4ub(Mul(c.R, tint.R), Mul(c.G, tint.G), Mul(c.B, tint.B), Mul(c.A, tint.A));
        Rlgl.TexCoord2f(v.Uv0.X, 1f - v.Uv0.Y);
        Rlgl.Vertex2f(p.X, height - p.Y);
    }

    internal static byte Mul(byte c, float k) => (byte)Math.Clamp(MathF.Round(c * k), 0, 255);

    private enum ShaderUse { None, Grey, Glyphs, Outline }

    /// <summary>Texts whose material names one of the outline shaders are drawn with an outline round every glyph.</summary>
    internal static bool IsOutline(Material material) => Array.IndexOf(UiMaterials.EffectShaderNames, material.Shader.Name) >= 0;

    /// <summary>The outline's colour (the style's ink) and where in the field its outer edge lies: the glyph's own edge is 0.5 and the field falls by about a quarter per atlas pixel, so this is nearly two atlas pixels out.</summary>
    public static readonly Vector4 OutlineColor = new(43 / 255f, 29 / 255f, 58 / 255f, 1f);
    public const float OutlineEdge = 0.06f;

    private static void SetOutlineUniforms(Shader p)
    {
        var color = OutlineColor;
        float edge = OutlineEdge;
        Raylib_cs.Raylib.SetShaderValue(p, Raylib_cs.Raylib.GetShaderLocation(p, "outlineColor"), &color, ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(p, Raylib_cs.Raylib.GetShaderLocation(p, "outlineEdge"), &edge, ShaderUniformDataType.Float);
    }

    // What raylib's default vertex shader hands every fragment shader.
    private const string FragmentInputs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """;

    private const string GreyFragment = FragmentInputs + """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    // The field is 0.5 on the glyph's edge and moves by a quarter per atlas texel, so it spans only four texels. Drawn
    // small (an 11 px line shows the 48 px atlas at a quarter of its size), one screen pixel covers more than that
    // span: a single sample at the pixel's centre lands beside a thin stem and drops it. Four samples across the
    // pixel, each blended over half a pixel of field, keep every stem's ink; small sizes are also thickened a little,
    // as hinting does, so the thinnest strokes stay dark.
    private const string GlyphFragment = FragmentInputs + """
        float ink(vec2 uv, float w, float bold)
        {
            return smoothstep(-w, w, texture(texture0, uv).a - 0.5 + bold);
        }
        void main()
        {
            vec2 dx = dFdx(fragTexCoord), dy = dFdy(fragTexCoord);
            vec2 size = vec2(textureSize(texture0, 0));
            float texels = max(length(dx * size), length(dy * size));
            float w = clamp(texels * 0.125, 0.02, 0.5);
            float bold = clamp((texels - 1.5) * 0.025, 0.0, 0.07);
            float a;
            if (texels < 1.5) a = ink(fragTexCoord, w, 0.0);
            else a = 0.25 * (ink(fragTexCoord + 0.25 * (-dx - dy), w, bold) + ink(fragTexCoord + 0.25 * (dx - dy), w, bold)
                           + ink(fragTexCoord + 0.25 * (-dx + dy), w, bold) + ink(fragTexCoord + 0.25 * (dx + dy), w, bold));
            vec4 c = fragColor * colDiffuse;
            finalColor = vec4(c.rgb, c.a * a);
        }
        """;

    // The same field read twice: the glyph's fill at 0.5, and a band below it, out to the outline's edge, in the outline colour.
    private const string OutlineFragment = FragmentInputs + """
        uniform vec4 outlineColor;
        uniform float outlineEdge;
        void main()
        {
            float f = texture(texture0, fragTexCoord).a;
            float w = max(length(vec2(dFdx(f), dFdy(f))), 1e-4);
            float fill = smoothstep(0.5 - w, 0.5 + w, f);
            float outer = smoothstep(outlineEdge - w, outlineEdge + w, f);
            vec4 c = fragColor * colDiffuse;
            vec3 rgb = mix(outlineColor.rgb, c.rgb, fill);
            float a = max(fill, outer * outlineColor.a) * c.a;
            finalColor = vec4(rgb, a);
        }
        """;

    private static Shader? LoadShader(ref Shader shader, ref bool tried, string fragment)
    {
        if (!tried)
        {
            tried = true;
            shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, fragment);
            if (!Raylib_cs.Raylib.IsShaderValid(shader)) Log.Warning("a UI shader did not compile; its graphics draw with the default look");
        }
        return Raylib_cs.Raylib.IsShaderValid(shader) ? shader : null;
    }

    /// <summary>Draws newly placed glyphs into the atlas texture (rebuilding it when the atlas grew).</summary>
    private void UpdateAtlas()
    {
        var atlas = GlyphAtlas.Shared;
        var glyphs = atlas.Glyphs;
        bool grew = atlas.Height != atlasHeight;
        if (!grew && atlasGlyphsDrawn == glyphs.Count && haveAtlas) return;
        if (grew)
        {
            var bigger = new byte[GlyphAtlas.AtlasWidth * atlas.Height * 2];
            // Rows are stored top-down; growing adds rows at the top, so old rows move down.
            if (atlasPixels.Length > 0) Buffer.BlockCopy(atlasPixels, 0, bigger, (atlas.Height - atlasHeight) * GlyphAtlas.AtlasWidth * 2, atlasPixels.Length);
            atlasPixels = bigger;
            atlasHeight = atlas.Height;
        }
        if (atlasGlyphsDrawn < glyphs.Count)
        {
            var fresh = new List<AtlasGlyph>();
            for (int i = atlasGlyphsDrawn; i < glyphs.Count; i++) fresh.Add(glyphs[i]);
            atlasGlyphsDrawn = glyphs.Count;
            foreach (var group in fresh.GroupBy(g => g.Face)) Rasterise(group.Key, group.ToArray());
        }
        fixed (byte* p = atlasPixels)
        {
            if (grew || !haveAtlas)
            {
                if (haveAtlas) Raylib_cs.Raylib.UnloadTexture(atlasTexture);
                var img = new Image { Data = p, Width = GlyphAtlas.AtlasWidth, Height = atlasHeight, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                atlasTexture = Raylib_cs.Raylib.LoadTextureFromImage(img);
                haveAtlas = atlasTexture.Id != 0;
            }
            else
            {
                Raylib_cs.Raylib.UpdateTexture(atlasTexture, p);
            }
        }
        if (haveAtlas)
        {
            // Distance fields blend linearly; mipmaps would round their edges away.
            Raylib_cs.Raylib.SetTextureFilter(atlasTexture, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(atlasTexture, TextureWrap.Clamp);
        }
    }

    private void Rasterise(Zarvo.UI.Font face, AtlasGlyph[] glyphs)
    {
        var file = face.File;
        float scale = GlyphAtlas.ScaleOf(face);
        int ascentPx = (int)(file.Ascent * scale);
        var codepoints = glyphs.Select(g => g.Codepoint).ToArray();
        var data = file.Data;
        GlyphInfo* infos;
        fixed (byte* fontData = data)
        fixed (int* cps = codepoints)
            infos = Raylib_cs.Raylib.LoadFontData(fontData, data.Length, GlyphAtlas.PixelSize, cps, codepoints.Length, FontType.Sdf);
        if (infos == null)
        {
            Log.Error($"glyphs of '{face.Name}' could not be rasterised");
            return;
        }
        try
        {
            int aw = GlyphAtlas.AtlasWidth;
            for (int i = 0; i < glyphs.Length; i++)
            {
                var g = glyphs[i];
                var info = infos[i];
                var img = info.Image;
                if (img.Data == null || img.Width <= 0 || img.Height <= 0) continue;
                var src = (byte*)img.Data;
                int bpp = img.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
                int dx = info.OffsetX - g.BoxX0, dy = info.OffsetY - ascentPx - g.BoxY0;
                int topRow = atlasHeight - (g.Y + g.Height);
                for (int y = 0; y < img.Height; y++)
                {
                    int ty = y + dy;
                    if (ty < 0 || ty >= g.Height) continue;
                    int row = topRow + ty;
                    for (int x = 0; x < img.Width; x++)
                    {
                        int tx = x + dx;
                        if (tx < 0 || tx >= g.Width) continue;
                        byte a = src[(y * img.Width + x) * bpp + (bpp - 1)];
                        int at = (row * aw + g.X + tx) * 2;
                        atlasPixels[at] = 255;
                        atlasPixels[at + 1] = a;
                    }
                }
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }

    public void Dispose()
    {
        if (haveAtlas) Raylib_cs.Raylib.UnloadTexture(atlasTexture);
        haveAtlas = false;
        if (greyTried && Raylib_cs.Raylib.IsShaderValid(greyShader)) Raylib_cs.Raylib.UnloadShader(greyShader);
        if (glyphTried && Raylib_cs.Raylib.IsShaderValid(glyphShader)) Raylib_cs.Raylib.UnloadShader(glyphShader);
        if (outlineTried && Raylib_cs.Raylib.IsShaderValid(outlineShader)) Raylib_cs.Raylib.UnloadShader(outlineShader);
    }
}
