using System.Runtime.CompilerServices;

namespace Zarvo;

/// <summary>
/// Whether a rectangle of a texture's texels is wholly transparent or wholly opaque, answered at once from two summed
/// tables kept per texture version. A triangle that samples only clear texels draws nothing, and one that samples
/// only opaque texels can be drawn without blending or hide what lies beneath it. Texture coordinates here run u right
/// and v up from the bottom.
/// </summary>
internal sealed class TextureAlpha
{
    private static readonly ConditionalWeakTable<Texture, TextureAlpha> Cache = new();

    private readonly int width, height;
    private int version = -1;
    // (width + 1) × (height + 1) prefix sums of the texels whose alpha is 0 and 255.
    private int[] clear = Array.Empty<int>(), solid = Array.Empty<int>();

    private TextureAlpha(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public int Width => width;

    public int Height => height;

    public static TextureAlpha Of(Texture texture)
    {
        var a = Cache.GetValue(texture, t => new TextureAlpha(t.Width, t.Height));
        if (a.version != texture.Version) a.Build(texture);
        return a;
    }

    private void Build(Texture texture)
    {
        int stride = width + 1;
        if (clear.Length == 0)
        {
            clear = new int[stride * (height + 1)];
            solid = new int[stride * (height + 1)];
        }
        var px = texture.Pixels;
        for (int y = 0; y < height; y++)
        {
            int rowClear = 0, rowSolid = 0;
            for (int x = 0; x < width; x++)
            {
                byte a = px[(y * width + x) * 4 + 3];
                if (a == 0) rowClear++;
                else if (a == 255) rowSolid++;
                int at = (y + 1) * stride + x + 1;
                clear[at] = clear[at - stride] + rowClear;
                solid[at] = solid[at - stride] + rowSolid;
            }
        }
        version = texture.Version;
    }

    /// <summary>
    /// The texels a bilinear sample can read anywhere inside the texture-coordinate box (u right, v up from the bottom,
    /// as the UI's vertices hold them): the ones round the box's edges too, and those across an edge of the texture,
    /// which wraps.
    /// </summary>
    public bool AllClear(float u0, float v0, float u1, float v1) => Count(clear, u0, v0, u1, v1);

    /// <inheritdoc cref="AllClear"/>
    public bool AllSolid(float u0, float v0, float u1, float v1) => Count(solid, u0, v0, u1, v1);

    /// <summary>
    /// The smallest box of texels (columns, and rows from the top, inclusive) holding every texel that is not clear
    /// among those a sample inside the texture-coordinate box reads, edges not wrapped; null when all are clear.
    /// </summary>
    public (int X0, int Y0, int X1, int Y1)? InkBox(float u0, float v0, float u1, float v1)
    {
        if (!float.IsFinite(u0) || !float.IsFinite(v0) || !float.IsFinite(u1) || !float.IsFinite(v1)) return null;
        var (x0, y0, x1, y1) = Texels(u0, v0, u1, v1);
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0); x1 = Math.Min(x1, width - 1); y1 = Math.Min(y1, height - 1);
        if (x0 > x1 || y0 > y1 || Ink(x0, y0, x1, y1) == 0) return null;
        // Each edge moves in while the strip it leaves behind holds no ink.
        int a = x0, b = x1;
        while (a < b) { int mid = (a + b) / 2; if (Ink(x0, y0, mid, y1) > 0) b = mid; else a = mid + 1; }
        int left = a;
        (a, b) = (left, x1);
        while (a < b) { int mid = (a + b + 1) / 2; if (Ink(mid, y0, x1, y1) > 0) a = mid; else b = mid - 1; }
        int right = a;
        (a, b) = (y0, y1);
        while (a < b) { int mid = (a + b) / 2; if (Ink(left, y0, right, mid) > 0) b = mid; else a = mid + 1; }
        int top = a;
        (a, b) = (top, y1);
        while (a < b) { int mid = (a + b + 1) / 2; if (Ink(left, mid, right, y1) > 0) a = mid; else b = mid - 1; }
        return (left, top, right, a);
    }

    /// <summary>A texture-coordinate box cut down, or nothing of it left to draw.</summary>
    internal readonly record struct Cut(float U0, float V0, float U1, float V1, bool Empty);

    /// <summary>
    /// The texture-coordinate box cut to the texels that are not clear and the half texel round them that bilinear
    /// filtering reaches (point filtering reaches less); null to keep it whole. Each strip cut away is checked clear,
    /// what its samples read across the texture's edge (which wraps) included, so a quad drawn over the cut box shows
    /// every pixel the whole one did.
    /// </summary>
    public Cut? Trim(float u0, float v0, float u1, float v1)
    {
        float ua = MathF.Min(u0, u1), ub = MathF.Max(u0, u1), va = MathF.Min(v0, v1), vb = MathF.Max(v0, v1);
        if (AllClear(ua, va, ub, vb)) return new Cut(0, 0, 0, 0, true);
        if (InkBox(ua, va, ub, vb) is not { } ink) return null;
        float w = width, h = height;
        // Texel x is read by samples within (x - 0.5, x + 1.5) texels of the texture's left edge; rows run from the top.
        float cu0 = MathF.Max(ua, (ink.X0 - 0.5f) / w), cu1 = MathF.Min(ub, (ink.X1 + 1.5f) / w);
        float cv0 = MathF.Max(va, 1f - (ink.Y1 + 1.5f) / h), cv1 = MathF.Min(vb, 1f - (ink.Y0 - 0.5f) / h);
        const float inside = 1e-3f;
        if (cu0 > ua && !AllClear(ua, va, cu0 - inside / w, vb)) cu0 = ua;
        if (cu1 < ub && !AllClear(cu1 + inside / w, va, ub, vb)) cu1 = ub;
        if (cv0 > va && !AllClear(ua, va, ub, cv0 - inside / h)) cv0 = va;
        if (cv1 < vb && !AllClear(ua, cv1 + inside / h, ub, vb)) cv1 = vb;
        if (cu0 == ua && cu1 == ub && cv0 == va && cv1 == vb) return null;
        return new Cut(cu0, cv0, cu1, cv1, false);
    }

    /// <summary>Texels not clear in the inclusive box.</summary>
    private int Ink(int x0, int y0, int x1, int y1) => (x1 - x0 + 1) * (y1 - y0 + 1) - Sum(clear, x0, y0, x1, y1);

    private int Sum(int[] table, int a, int c, int b, int d)
    {
        int stride = width + 1;
        return table[(d + 1) * stride + b + 1] - table[c * stride + b + 1] - table[(d + 1) * stride + a] + table[c * stride + a];
    }

    /// <summary>The inclusive texel box a bilinear sample inside the box reads (before wrapping): columns, rows from the top.</summary>
    private (int X0, int Y0, int X1, int Y1) Texels(float u0, float v0, float u1, float v1) =>
        ((int)MathF.Floor(u0 * width - 0.5f), (int)MathF.Floor((1f - v1) * height - 0.5f),
         (int)MathF.Floor(u1 * width - 0.5f) + 1, (int)MathF.Floor((1f - v0) * height - 0.5f) + 1);

    private bool Count(int[] table, float u0, float v0, float u1, float v1)
    {
        if (!float.IsFinite(u0) || !float.IsFinite(v0) || !float.IsFinite(u1) || !float.IsFinite(v1)) return false;
        // Texel rows run from the top; a sample between texel centres reads the two either side.
        var (x0, y0, x1, y1) = Texels(u0, v0, u1, v1);
        Span<(int A, int B)> xs = stackalloc (int, int)[3], ys = stackalloc (int, int)[3];
        int nx = Ranges(x0, x1, width, xs), ny = Ranges(y0, y1, height, ys);
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < ny; j++)
            {
                var (a, b) = xs[i];
                var (c, d) = ys[j];
                if (Sum(table, a, c, b, d) != (b - a + 1) * (d - c + 1)) return false;
            }
        return true;
    }

    /// <summary>The inclusive texel range cut into the parts inside the texture, with a texel past an edge wrapped round.</summary>
    private static int Ranges(int lo, int hi, int size, Span<(int A, int B)> into)
    {
        if (hi - lo + 1 >= size)
        {
            into[0] = (0, size - 1);
            return 1;
        }
        int n = 0;
        int a = Math.Max(lo, 0), b = Math.Min(hi, size - 1);
        if (a <= b) into[n++] = (a, b);
        if (lo < 0) into[n++] = (Math.Max(0, size + lo), size - 1);
        if (hi > size - 1) into[n++] = (0, Math.Min(size - 1, hi - size));
        return n;
    }
}
