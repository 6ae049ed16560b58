/*
 * Does planar vector arithmetic on Fixed components and converts to and from the platform's float
 * Vector2. Lengths go through Fixed.Sqrt, while turning and angles rest on MathFixed's
 * interpolated sine table, so those results are approximate. FromRatio and ToRotation go opposite
 * ways between degrees and directions, and ToRotation relies on normalized staying within −1 … 1.
 */
using System.Numerics;

namespace Kelvarine.Value;

/// <summary>A two-component fixed-point vector.</summary>
public struct VectorFixed2
{
    public Fixed x;
    public Fixed y;

    public VectorFixed2(Fixed x, Fixed y)
    {
        this.x = x;
        this.y = y;
    }

    public VectorFixed2(int x, int y) : this(new Fixed(x), new Fixed(y)) { }

    public VectorFixed2(float x, float y) : this(new Fixed(x), new Fixed(y)) { }

    public VectorFixed2(Vector2 v) : this(v.X, v.Y) { }

    public static VectorFixed2 left => new(-1, 0);

    public static VectorFixed2 right => new(1, 0);

    public static VectorFixed2 up => new(0, 1);

    public static VectorFixed2 down => new(0, -1);

    public static VectorFixed2 zero => new(0, 0);

    public static VectorFixed2 one => new(1, 1);

    public static VectorFixed2 FromVector2(Vector2 v) => new(v);

    public readonly Vector2 ToVector2() => new(x.ToFloat(), y.ToFloat());

    /// <summary>The unit vector at an angle in degrees from +x.</summary>
    public static VectorFixed2 FromRatio(Fixed angle) => new(MathFixed.CosAngle(angle), MathFixed.SinAngle(angle));

    /// <summary>
    /// Tests the raw bits, so only an exact zero counts; magnitude, normalized and ToRotation check
    /// it before taking a root or dividing.
    /// </summary>
    private readonly bool IsZero => x.bits == 0 && y.bits == 0;

    public readonly Fixed magnitude => IsZero ? Fixed.Zero : Fixed.Sqrt(x * x + y * y);

    public readonly VectorFixed2 normalized
    {
        get
        {
            if (IsZero) return zero;
            var len = magnitude;
            // Rounding in the root or the division can push a component just past 1. The clamp
            // matters because Asin answers zero outside −1 … 1, which would turn a 90° direction
            // into 0° in ToRotation.
            return new VectorFixed2(Fixed.Range(x / len, -1, 1), Fixed.Range(y / len, -1, 1));
        }
    }

    /// <summary>Whether a and b are closer than <paramref name="len"/> (strictly).</summary>
    public static bool DistanceLess(VectorFixed2 a, VectorFixed2 b, Fixed len)
    {
        var dx = a.x - b.x;
        var dy = a.y - b.y;
        // Comparing squares spares the root: for (0, 0) and (3, 4) the left side is 25, so a len
        // of 5 fails and 6 passes.
        return dx * dx + dy * dy < len * len;
    }

    /// <summary>This vector turned by an angle in degrees, counter-clockwise.</summary>
    public readonly VectorFixed2 Rotate(Fixed angle)
    {
        var cos = MathFixed.CosAngle(angle);
        var sin = MathFixed.SinAngle(angle);
        return new VectorFixed2(cos * x - y * sin, cos * y + x * sin);
    }

    /// <summary>The direction's angle in degrees, from −90 to below 270.</summary>
    public readonly Fixed ToRotation()
    {
        if (IsZero) return Fixed.Zero;
        var s = normalized.y;
        if (x >= Fixed.Zero) return MathFixed.Asin(s) / MathFixed.PI * 180;
        // Asin covers only −90 … 90, so the left half-plane is mirrored: (−1, −1) has s near
        // −0.707, Asin(−s) gives about 45°, and adding 180 makes 225.
        return MathFixed.Asin(-s) / MathFixed.PI * 180 + 180;
    }

    public readonly Fixed Dot(VectorFixed2 b) => Dot(this, b);

    public static Fixed Dot(VectorFixed2 a, VectorFixed2 b) => a.x * b.x + a.y * b.y;

    public static VectorFixed2 operator +(VectorFixed2 a, VectorFixed2 b) => new(a.x + b.x, a.y + b.y);

    public static VectorFixed2 operator -(VectorFixed2 a, VectorFixed2 b) => new(a.x - b.x, a.y - b.y);

    public static VectorFixed2 operator -(VectorFixed2 a) => new(-a.x, -a.y);

    public static VectorFixed2 operator *(VectorFixed2 a, Fixed s) => new(a.x * s, a.y * s);

    public static VectorFixed2 operator *(VectorFixed2 a, int s) => new(a.x * s, a.y * s);

    public static VectorFixed2 operator *(VectorFixed2 a, float s) => new(a.x * s, a.y * s);

    public override readonly string ToString() => "{" + x + "," + y + "}";
}
