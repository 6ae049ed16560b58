using System.Numerics;
using Raylib_cs;

namespace Zarvo.Raylib;

/// <summary>
/// What the passes hand the rasteriser in a frame, for benchmarks: the pixels covered (every quad's area clipped to
/// the screen, so overlaps count each time), the draws (a change of texture or drawing state) and, when asked, the
/// quads themselves as screen rectangles. Off unless a benchmark turns it on.
/// </summary>
public static class RenderStats
{
    /// <summary>One quad as drawn: its texture, the part of it in texture units (0..1), and its box on screen (y down).</summary>
    public readonly record struct Quad(Texture2D Texture, Rectangle Source, Rectangle Dest, Raylib_cs.Color Tint);

    public static bool Counting { get; set; }

    /// <summary>Whether the quads of each frame are kept (<see cref="Captured"/>).</summary>
    public static bool Capturing { get; set; }

    /// <summary>Pixels covered in the frame drawn last (or being drawn).</summary>
    public static double Pixels { get; private set; }

    public static int DrawCalls { get; private set; }

    public static List<Quad> Captured { get; } = new();

    internal static void BeginFrame()
    {
        Pixels = 0;
        DrawCalls = 0;
        if (Capturing) Captured.Clear();
    }

    internal static void DrawCall() => DrawCalls++;

    /// <summary>Counts a polygon of screen points (y down) against a clip rectangle.</summary>
    internal static void Cover(ReadOnlySpan<Vector2> polygon, float x0, float y0, float x1, float y1) =>
        Pixels += ClippedArea(polygon, x0, y0, x1, y1);

    internal static void Keep(uint texture, ReadOnlySpan<Vector2> corners, Vector2 uvA, Vector2 uvB, Raylib_cs.Color tint)
    {
        if (!Capturing) return;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in corners)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // A texture one unit wide takes the source in texture units as they are.
        var tex = new Texture2D { Id = texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Captured.Add(new Quad(tex, new Rectangle(uvA.X, uvA.Y, uvB.X - uvA.X, uvB.Y - uvA.Y), new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y), tint));
    }

    /// <summary>The area of a convex polygon cut to a rectangle (Sutherland–Hodgman, edge by edge).</summary>
    public static double ClippedArea(ReadOnlySpan<Vector2> polygon, float x0, float y0, float x1, float y1)
    {
        if (polygon.Length < 3 || polygon.Length > 8 || x1 <= x0 || y1 <= y0) return 0;
        Span<Vector2> a = stackalloc Vector2[16], b = stackalloc Vector2[16];
        polygon.CopyTo(a);
        int n = polygon.Length;
        n = Cut(a, n, b, 0, x0, false);
        n = Cut(b, n, a, 0, x1, true);
        n = Cut(a, n, b, 1, y0, false);
        n = Cut(b, n, a, 1, y1, true);
        double area = 0;
        for (int i = 0; i < n; i++)
        {
            var p = a[i];
            var q = a[(i + 1) % n];
            area += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return Math.Abs(area) * 0.5;
    }

    /// <summary>Keeps the part of the polygon on the inner side of the line axis = at.</summary>
    private static int Cut(Span<Vector2> src, int n, Span<Vector2> dst, int axis, float at, bool keepBelow)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = src[i];
            var q = src[(i + 1) % n];
            float pv = axis == 0 ? p.X : p.Y, qv = axis == 0 ? q.X : q.Y;
            bool pin = keepBelow ? pv <= at : pv >= at, qin = keepBelow ? qv <= at : qv >= at;
            if (pin && m < dst.Length) dst[m++] = p;
            if (pin != qin && m < dst.Length)
            {
                var cut = Vector2.Lerp(p, q, (at - pv) / (qv - pv));
                // On the line exactly, not a rounding beside it.
                if (axis == 0) cut.X = at;
                else cut.Y = at;
                dst[m++] = cut;
            }
        }
        return m;
    }
}
