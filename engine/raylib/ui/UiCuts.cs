using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Raylib.UI;

/// <summary>
/// What of a UI draw list need not reach the rasteriser: pieces hidden under opaque rectangles above them, and the
/// parts of triangles and quads that would leave the pixels beneath as they were. Drawing what is left gives the
/// same picture for fewer pixels; large opaque pieces can go without blending.
/// </summary>
internal sealed class UiCuts
{
    private readonly List<(int X0, int Y0, int X1, int Y1)> covers = new();
    private const int MostCovers = 16;
    private const int UnblendedShare = 8; // a piece drawn unblended covers at least this share of the screen

    /// <summary>
    /// Walks the list from the top down: a command wholly opaque and a plain rectangle on screen hides every pixel
    /// beneath it, so a command whose pixels all lie under such covers is marked not <paramref name="visible"/>; large
    /// opaque commands are marked <paramref name="solid"/>, to be drawn without blending, which gives the same pixels
    /// for less work. Both lists run beside <paramref name="list"/>.
    /// </summary>
    public void Plan(IReadOnlyList<UiDrawCommand> list, int width, int height, List<bool> visible, List<bool> solid)
    {
        covers.Clear();
        for (int index = list.Count - 1; index >= 0; index--)
        {
            if (!visible[index]) continue;
            var cmd = list[index];
            if (cmd.Camera is not null) continue;
            var (x0, y0, x1, y1, rect) = Footprint(cmd, width, height);
            if (x0 > x1 || y0 > y1 || Covered(x0, y0, x1, y1))
            {
                visible[index] = false;
                continue;
            }
            if (!IsSolid(cmd)) continue;
            // Turning blending off and on again costs two draws: only a large piece pays for it.
            solid[index] = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * UnblendedShare >= (long)width * height;
            if (rect is { } r && covers.Count < MostCovers) covers.Add(r);
        }
    }

    private bool Covered(int x0, int y0, int x1, int y1)
    {
        foreach (var c in covers)
            if (x0 >= c.X0 && x1 <= c.X1 && y0 >= c.Y0 && y1 <= c.Y1) return true;
        return false;
    }

    /// <summary>
    /// The pixel columns and rows (from the bottom, inclusive) whose centres a command can touch, inside its scissor;
    /// and, when its triangles tile one rectangle on screen, the pixels whose centres lie surely inside that.
    /// </summary>
    internal static (int X0, int Y0, int X1, int Y1, (int, int, int, int)? Rect) Footprint(in UiDrawCommand cmd, int width, int height)
    {
        var verts = cmd.Vertices;
        var m = cmd.World;
        int n = verts.Count - verts.Count % 3;
        float bx0 = float.MaxValue, by0 = float.MaxValue, bx1 = float.MinValue, by1 = float.MinValue;
        double area = 0;
        for (int i = 0; i < n; i += 3)
        {
            var a = Vector3.Transform(verts[i].Position, m);
            var b = Vector3.Transform(verts[i + 1].Position, m);
            var c = Vector3.Transform(verts[i + 2].Position, m);
            if (!float.IsFinite(a.X + a.Y + b.X + b.Y + c.X + c.Y)) return (0, 0, width - 1, height - 1, null);
            area += Math.Abs(((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)c.X - a.X) * ((double)b.Y - a.Y)) * 0.5;
            bx0 = MathF.Min(bx0, MathF.Min(a.X, MathF.Min(b.X, c.X)));
            by0 = MathF.Min(by0, MathF.Min(a.Y, MathF.Min(b.Y, c.Y)));
            bx1 = MathF.Max(bx1, MathF.Max(a.X, MathF.Max(b.X, c.X)));
            by1 = MathF.Max(by1, MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
        }
        if (n == 0) return (0, 0, -1, -1, null);
        int sx0 = 0, sy0 = 0, sx1 = width - 1, sy1 = height - 1;
        if (cmd.HasClip)
        {
            sx0 = Math.Max(sx0, (int)MathF.Floor(cmd.Clip.XMin));
            sx1 = Math.Min(sx1, (int)MathF.Ceiling(cmd.Clip.XMax) - 1);
            sy0 = Math.Max(sy0, (int)MathF.Floor(cmd.Clip.YMin));
            sy1 = Math.Min(sy1, (int)MathF.Ceiling(cmd.Clip.YMax) - 1);
        }
        // A pixel is touched when its centre (k + 0.5) lies in the box, edges included.
        int x0 = Math.Max(sx0, (int)MathF.Ceiling(bx0 - 0.5f)), x1 = Math.Min(sx1, (int)MathF.Floor(bx1 - 0.5f));
        int y0 = Math.Max(sy0, (int)MathF.Ceiling(by0 - 0.5f)), y1 = Math.Min(sy1, (int)MathF.Floor(by1 - 0.5f));
        double box = ((double)bx1 - bx0) * ((double)by1 - by0);
        if (box <= 0 || Math.Abs(area - box) > box * 1e-4) return (x0, y0, x1, y1, null);
        // Surely covered: centres strictly inside.
        int cx0 = Math.Max(sx0, (int)MathF.Floor(bx0 - 0.5f) + 1), cx1 = Math.Min(sx1, (int)MathF.Ceiling(bx1 - 0.5f) - 1);
        int cy0 = Math.Max(sy0, (int)MathF.Floor(by0 - 0.5f) + 1), cy1 = Math.Min(sy1, (int)MathF.Ceiling(by1 - 0.5f) - 1);
        return (x0, y0, x1, y1, cx0 <= cx1 && cy0 <= cy1 ? (cx0, cy0, cx1, cy1) : null);
    }

    /// <summary>
    /// Whether every pixel the command draws comes out opaque with the normal blend: no text or particles, a shader
    /// that keeps alpha, every vertex opaque after the tint, and only opaque texels under each triangle.
    /// </summary>
    internal static bool IsSolid(in UiDrawCommand cmd)
    {
        if (cmd.DrawsGlyphs || cmd.Particles is not null) return false;
        if (cmd.Material.Shader.Kind == ShaderKind.Additive) return false;
        var name = cmd.Material.Shader.Name;
        if (name != UiMaterials.GreyShaderName && UiRenderPass.IsOutline(cmd.Material)) return false;
        if (UiRenderPass.Mul(255, cmd.Tint.A) != 255) return false;
        var verts = cmd.Vertices;
        int n = verts.Count - verts.Count % 3;
        for (int i = 0; i < n; i++)
            if (UiRenderPass.Mul(verts[i].Color.A, cmd.Tint.A) != 255) return false;
        if (cmd.Texture is null) return true;
        var alpha = TextureAlpha.Of(cmd.Texture);
        for (int i = 0; i < n; i += 3)
        {
            var (lo, hi) = UvBox(verts[i].Uv0, verts[i + 1].Uv0, verts[i + 2].Uv0);
            if (!alpha.AllSolid(lo.X, lo.Y, hi.X, hi.Y)) return false;
        }
        return true;
    }

    private static (Vector2 Lo, Vector2 Hi) UvBox(Vector4 a, Vector4 b, Vector4 c)
    {
        Vector2 p = new(a.X, a.Y), q = new(b.X, b.Y), r = new(c.X, c.Y);
        return (Vector2.Min(p, Vector2.Min(q, r)), Vector2.Max(p, Vector2.Max(q, r)));
    }

    private readonly List<UiVertex> shaped = new();

    /// <summary>
    /// The command's triangles cut to the pixels that can show: a triangle with no area, or whose corners are all clear,
    /// or that samples only clear texels, is left out; a quad (two triangles over one rectangle, its texture laid
    /// straight on it) is cut down to the texels that are not clear, with the texel round them that filtering reads.
    /// Every pixel cut away would have left the one beneath as it was.
    /// </summary>
    public IReadOnlyList<UiVertex> Shape(in UiDrawCommand cmd)
    {
        var verts = cmd.Vertices;
        // Text is drawn whole: its field reaches two atlas texels past the outline and its quads only four, and what the
        // shader reads round each sample would keep nearly all of that.
        bool glyphs = cmd.DrawsGlyphs;
        var alpha = !glyphs && cmd.Texture is not null ? TextureAlpha.Of(cmd.Texture) : null;
        var output = shaped;
        output.Clear();
        var m = cmd.World;
        float tintA = cmd.Tint.A;
        int n = verts.Count - verts.Count % 3;
        for (int i = 0; i < n; i += 3)
        {
            if (i + 6 <= n && i % 6 == 0 && Quad(verts, i) is { } q)
            {
                if (!glyphs && UiRenderPass.Mul(verts[i].Color.A, tintA) == 0)
                {
                    i += 3;
                    continue;
                }
                if (alpha is not null && alpha.Trim(q.U0, q.V0, q.U1, q.V1) is { } cut)
                {
                    if (cut.Empty)
                    {
                        i += 3;
                        continue;
                    }
                    for (int k = i; k < i + 6; k++) output.Add(Moved(verts[k], q, cut));
                    i += 3;
                    continue;
                }
            }
            var a = verts[i];
            var b = verts[i + 1];
            var c = verts[i + 2];
            var pa = Vector3.Transform(a.Position, m);
            var pb = Vector3.Transform(b.Position, m);
            var pc = Vector3.Transform(c.Position, m);
            if ((pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y) == 0) continue;
            if (!glyphs && UiRenderPass.Mul(a.Color.A, tintA) == 0 && UiRenderPass.Mul(b.Color.A, tintA) == 0 && UiRenderPass.Mul(c.Color.A, tintA) == 0) continue;
            if (!glyphs && alpha is not null)
            {
                var (lo, hi) = UvBox(a.Uv0, b.Uv0, c.Uv0);
                if (alpha.AllClear(lo.X, lo.Y, hi.X, hi.Y)) continue;
            }
            output.Add(a);
            output.Add(b);
            output.Add(c);
        }
        return output;
    }

    /// <summary>A rectangle of two triangles: its two x and two y (mesh space) and the texture coordinates at them.</summary>
    internal readonly record struct QuadShape(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1);

    internal static QuadShape? Quad(IReadOnlyList<UiVertex> verts, int at)
    {
        var first = verts[at];
        float x0 = first.Position.X, y0 = first.Position.Y, x1 = x0, y1 = y0;
        float u0 = first.Uv0.X, v0 = first.Uv0.Y, u1 = u0, v1 = v0;
        bool twoX = false, twoY = false;
        for (int k = at; k < at + 6; k++)
        {
            var v = verts[k];
            if (v.Position.Z != first.Position.Z || !v.Color.Equals(first.Color)) return null;
            // Each x must come with its own u, each y with its own v: the texture lies straight on the rectangle.
            if (v.Position.X == x0) { if (v.Uv0.X != u0) return null; }
            else if (!twoX) { twoX = true; x1 = v.Position.X; u1 = v.Uv0.X; }
            else if (v.Position.X != x1 || v.Uv0.X != u1) return null;
            if (v.Position.Y == y0) { if (v.Uv0.Y != v0) return null; }
            else if (!twoY) { twoY = true; y1 = v.Position.Y; v1 = v.Uv0.Y; }
            else if (v.Position.Y != y1 || v.Uv0.Y != v1) return null;
        }
        if (!twoX || !twoY || u0 == u1 || v0 == v1) return null;
        // Two triangles over the rectangle, not one drawn twice.
        var a = verts[at].Position; var b = verts[at + 1].Position; var c = verts[at + 2].Position;
        var d = verts[at + 3].Position; var e = verts[at + 4].Position; var f = verts[at + 5].Position;
        float t1 = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y));
        float t2 = MathF.Abs((e.X - d.X) * (f.Y - d.Y) - (f.X - d.X) * (e.Y - d.Y));
        float rect = MathF.Abs((x1 - x0) * (y1 - y0));
        if (MathF.Abs(t1 + t2 - 2 * rect) > rect * 1e-4f || MathF.Abs(t1 - t2) > rect * 1e-4f) return null;
        return new QuadShape(x0, y0, x1, y1, u0, v0, u1, v1);
    }

    /// <summary>A corner of the quad moved with its texture coordinate to the cut's edge on the same side.</summary>
    private static UiVertex Moved(UiVertex v, QuadShape q, TextureAlpha.Cut cut)
    {
        float u = v.Uv0.X == MathF.Min(q.U0, q.U1) ? cut.U0 : cut.U1;
        float t = v.Uv0.Y == MathF.Min(q.V0, q.V1) ? cut.V0 : cut.V1;
        v.Position.X = q.X0 + (u - q.U0) / (q.U1 - q.U0) * (q.X1 - q.X0);
        v.Position.Y = q.Y0 + (t - q.V0) / (q.V1 - q.V0) * (q.Y1 - q.Y0);
        v.Uv0.X = u;
        v.Uv0.Y = t;
        return v;
    }
}
