using System.Globalization;
using System.Numerics;
using Zarvo;

namespace Kelvarine.Value;

using Log = Zarvo.Log;

/// <summary>
/// A signed fixed-point number: the value times 65536 in a 64-bit integer. Raw arithmetic wraps on overflow; only a
/// zero divisor is caught (it logs "/0" and answers zero).
/// </summary>
public struct Fixed : IEquatable<Fixed>
{
    public const int Fix_Fracbits = 16;

    private const long OneRaw = 1L << Fix_Fracbits;

    public static readonly Fixed Zero = FromRaw(0);

    public static readonly Fixed One = FromRaw(OneRaw);

    /// <summary>The value times 65536.</summary>
    public long bits;

    public Fixed(int value) => bits = Raw(value);

    public Fixed(long value) => bits = Raw(value);

    public Fixed(float value) => bits = Raw(value);

    public static Fixed FromRaw(long raw) => new() { bits = raw };

    public Fixed SetValue(int value)
    {
        bits = Raw(value);
        return this;
    }

    public Fixed SetValue(long value)
    {
        bits = Raw(value);
        return this;
    }

    public Fixed SetValue(float value)
    {
        bits = Raw(value);
        return this;
    }

    // ---- conversions into a raw value

    internal static long Raw(int n) => (long)n * OneRaw;

    internal static long Raw(long n) => unchecked(n * OneRaw);

    /// <summary>Scaled in single precision and truncated; not-a-number gives 0, values past the range saturate.</summary>
    internal static long Raw(float f)
    {
        float scaled = f * 65536f;
        if (float.IsNaN(scaled)) return 0;
        if (scaled >= 9.223372E18f) return long.MaxValue;
        if (scaled <= -9.223372E18f) return long.MinValue;
        return (long)scaled;
    }

    private static Fixed DivideByZero(bool warning)
    {
        if (warning) Log.Warning("/0");
        else Log.Error("/0");
        return Zero;
    }

    // ---- addition and subtraction

    public static Fixed operator +(Fixed a, Fixed b) => FromRaw(unchecked(a.bits + b.bits));

    public static Fixed operator -(Fixed a, Fixed b) => FromRaw(unchecked(a.bits - b.bits));

    public static Fixed operator +(Fixed a, int n) => FromRaw(unchecked(a.bits + Raw(n)));

    public static Fixed operator +(int n, Fixed b) => FromRaw(unchecked(Raw(n) + b.bits));

    public static Fixed operator -(Fixed a, int n) => FromRaw(unchecked(a.bits - Raw(n)));

    public static Fixed operator -(int n, Fixed b) => FromRaw(unchecked(Raw(n) - b.bits));

    public static Fixed operator +(Fixed a, long n) => FromRaw(unchecked(a.bits + Raw(n)));

    public static Fixed operator +(long n, Fixed b) => FromRaw(unchecked(Raw(n) + b.bits));

    public static Fixed operator -(Fixed a, long n) => FromRaw(unchecked(a.bits - Raw(n)));

    public static Fixed operator -(long n, Fixed b) => FromRaw(unchecked(Raw(n) - b.bits));

    public static Fixed operator +(Fixed a, float f) => FromRaw(unchecked(a.bits + Raw(f)));

    public static Fixed operator +(float f, Fixed b) => FromRaw(unchecked(Raw(f) + b.bits));

    public static Fixed operator -(Fixed a, float f) => FromRaw(unchecked(a.bits - Raw(f)));

    public static Fixed operator -(float f, Fixed b) => FromRaw(unchecked(Raw(f) - b.bits));

    public static Fixed operator -(Fixed a) => FromRaw(unchecked(-a.bits));

    // ---- multiplication

    /// <summary>The 64-bit product shifted right arithmetically: rounds toward minus infinity.</summary>
    public static Fixed operator *(Fixed a, Fixed b) => FromRaw(unchecked(a.bits * b.bits) >> Fix_Fracbits);

    public static Fixed operator *(Fixed a, int n) => FromRaw(unchecked(a.bits * n));

    public static Fixed operator *(int n, Fixed a) => FromRaw(unchecked(a.bits * n));

    public static Fixed operator *(Fixed a, float f) => FromRaw(Truncate((float)a.bits * f));

    public static Fixed operator *(float f, Fixed a) => FromRaw(Truncate((float)a.bits * f));

    private static long Truncate(float v)
    {
        if (float.IsNaN(v)) return 0;
        if (v >= 9.223372E18f) return long.MaxValue;
        if (v <= -9.223372E18f) return long.MinValue;
        return (long)v;
    }

    // ---- division

    public static Fixed operator /(Fixed a, Fixed b)
        => b.bits == 0 ? DivideByZero(warning: true) : FromRaw(Divide(unchecked(a.bits << Fix_Fracbits), b.bits));

    public static Fixed operator /(Fixed a, int n) => n == 0 ? DivideByZero(false) : FromRaw(Divide(a.bits, n));

    public static Fixed operator /(Fixed a, long n) => n == 0 ? DivideByZero(false) : FromRaw(Divide(a.bits, n));

    public static Fixed operator %(Fixed a, int n) => n == 0 ? DivideByZero(false) : FromRaw(a.bits % Raw(n));

    public static Fixed operator /(int n, Fixed b)
        => b.bits == 0 ? DivideByZero(false) : FromRaw(Divide((long)n << 32, b.bits));

    /// <summary>A dividend outside the 32-bit range answers zero (its scaled value would not fit).</summary>
    public static Fixed operator /(long n, Fixed b)
    {
        if (b.bits == 0) return DivideByZero(false);
        if (n < int.MinValue || n > int.MaxValue) return Zero;
        return FromRaw(Divide(n << 32, b.bits));
    }

    public static Fixed operator /(float f, Fixed b)
        => b.bits == 0 ? DivideByZero(false) : FromRaw(Divide(unchecked(Raw(f) << Fix_Fracbits), b.bits));

    public static Fixed operator /(Fixed a, float f)
    {
        if (f > -0.000001f && f < 0.000001f) return DivideByZero(false);
        long d = Raw(f);
        return d == 0 ? Zero : FromRaw(Divide(unchecked(a.bits << Fix_Fracbits), d));
    }

    // long.MinValue / -1 is the one quotient that overflows; it wraps like the rest of the arithmetic.
    private static long Divide(long a, long b) => b == -1 ? unchecked(-a) : a / b;

    // ---- comparisons

    public static bool operator ==(Fixed a, Fixed b) => a.bits == b.bits;

    public static bool operator !=(Fixed a, Fixed b) => a.bits != b.bits;

    public static bool operator <(Fixed a, Fixed b) => a.bits < b.bits;

    public static bool operator <=(Fixed a, Fixed b) => a.bits <= b.bits;

    public static bool operator >(Fixed a, Fixed b) => a.bits > b.bits;

    public static bool operator >=(Fixed a, Fixed b) => a.bits >= b.bits;

    // With a float both sides are compared scaled, in single precision.
    public static bool operator ==(Fixed a, float f) => (float)a.bits == f * 65536f;

    public static bool operator !=(Fixed a, float f) => (float)a.bits != f * 65536f;

    public static bool operator <(Fixed a, float f) => (float)a.bits < f * 65536f;

    public static bool operator <=(Fixed a, float f) => (float)a.bits <= f * 65536f;

    public static bool operator >(Fixed a, float f) => (float)a.bits > f * 65536f;

    public static bool operator >=(Fixed a, float f) => (float)a.bits >= f * 65536f;

    // ---- operations

    public static Fixed Lerp(Fixed a, Fixed b, float t) => a + (b - a) * t;

    public static Fixed Lerp(Fixed a, Fixed b, Fixed t) => a + (b - a) * t;

    /// <summary>Turns from angle <paramref name="a"/> toward <paramref name="b"/> (degrees) by the part <paramref name="t"/> of the way.</summary>
    public static Fixed RotationLerp(Fixed a, Fixed b, Fixed t)
    {
        while (a < Zero) a += 360;
        while (b < Zero) b += 360;
        var u = b - a;
        var v = b - (a + 360);
        return a + t * (Abs(u) < Abs(v) ? u : v);
    }

    public readonly Fixed Abs() => FromRaw(bits < 0 ? unchecked(-bits) : bits);

    public static Fixed Abs(Fixed v) => v.Abs();

    /// <summary>
    /// The square root in double precision, truncated; a negative value gives zero. The scaled value is formed in double
    /// precision, so raw values past 2^47 still get their root instead of the root of a wrapped product.
    /// </summary>
    public readonly Fixed Sqrt() => bits < 0 ? Zero : FromRaw((long)Math.Sqrt(bits * 65536.0));

    public static Fixed Sqrt(Fixed v) => v.Sqrt();

    public static Fixed Range(Fixed n, int min, int max)
    {
        if (n < (float)min) n = new Fixed(min);
        return n > (float)max ? new Fixed(max) : n;
    }

    public static Fixed Clamp(Fixed min, Fixed max, Fixed v) => v < min ? min : v > max ? max : v;

    public static Fixed Clamp(float min, float max, Fixed v) => Clamp(new Fixed(min), new Fixed(max), v);

    public static Fixed Clamp01(Fixed v) => Clamp(Zero, One, v);

    public static Fixed Max(Fixed a, Fixed b) => a > b ? a : b;

    public static Fixed Min(Fixed a, Fixed b) => a < b ? a : b;

    public static Fixed Max() => FromRaw(long.MaxValue);

    public static Fixed MaxValue() => FromRaw(long.MaxValue);

    public static Fixed Precision() => FromRaw(1);

    public static bool Equals(Fixed a, Fixed b) => a.bits == b.bits;

    public readonly bool Equals(Fixed other) => bits == other.bits;

    public override readonly bool Equals(object? obj) => obj is Fixed f && f.bits == bits;

    public override readonly int GetHashCode() => bits.GetHashCode();

    public readonly float ToFloat() => (float)bits / 65536f;

    public readonly int ToInt() => unchecked((int)(bits >> Fix_Fracbits));

    /// <summary>A turn of minus this many degrees about the vertical axis.</summary>
    public readonly Quaternion ToZarvoRotation() => Mathx.FromEuler(0f, -ToFloat(), 0f);

    /// <summary>Four decimals, invariant culture: 1.5 is "1.5000".</summary>
    public override readonly string ToString() => (bits / 65536.0).ToString("f4", CultureInfo.InvariantCulture);
}

/// <summary>Conversions of numbers and engine values into fixed-point values.</summary>
public static class FixedExtend
{
    public static Fixed ToFixed(this int value) => new(value);

    public static Fixed ToFixed(this float value) => new(value);

    public static VectorFixed2 ToVectorFixed2(this Vector2 v) => new(v);

    public static VectorFixed3 ToVectorFixed3(this Vector3 v) => new(v);

    public static VectorFixed4 ToVectorFixed4(this Quaternion q) => new(q);
}
