/*
 * Does spatial vector arithmetic on Fixed components and converts to and from the platform's float
 * vectors at the edges. Operators and static helpers return new values, whereas SetValue and
 * Normalized overwrite the vector they are called on. Distance and both ways of normalizing build
 * on magnitude, and the MoveV3 overloads take one movement step in fixed point before handing
 * floats back.
 */
using System.Numerics;

namespace Kelvarine.Value;

/// <summary>A three-component fixed-point vector.</summary>
public struct VectorFixed3
{
    public Fixed x;
    public Fixed y;
    public Fixed z;

    public VectorFixed3(Fixed x, Fixed y, Fixed z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public VectorFixed3(int x, int y, int z) : this(new Fixed(x), new Fixed(y), new Fixed(z)) { }

    public VectorFixed3(float x, float y, float z) : this(new Fixed(x), new Fixed(y), new Fixed(z)) { }

    public VectorFixed3(Vector3 v) : this(v.X, v.Y, v.Z) { }

    public VectorFixed3(Vector2 v) : this(v.X, v.Y, 0f) { }

    public static VectorFixed3 left => new(-1, 0, 0);

    public static VectorFixed3 right => new(1, 0, 0);

    public static VectorFixed3 up => new(0, 1, 0);

    public static VectorFixed3 down => new(0, -1, 0);

    public static VectorFixed3 zero => new(0, 0, 0);

    public static VectorFixed3 one => new(1, 1, 1);

    public static VectorFixed3 forward => new(0, 0, 1);

    public static VectorFixed3 FromVector3(Vector3 v) => new(v);

    public readonly Vector3 ToVector3() => new(x.ToFloat(), y.ToFloat(), z.ToFloat());

    /// <summary>
    /// Replaces the whole struct, so call it on a variable or field; on a property's result, such
    /// as TransformFixed.position, it would change only a temporary copy.
    /// </summary>
    public void SetValue(Vector3 v) => this = new VectorFixed3(v);

    public static VectorFixed3 operator +(VectorFixed3 a, VectorFixed3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static VectorFixed3 operator -(VectorFixed3 a, VectorFixed3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static VectorFixed3 operator +(VectorFixed3 a, Vector3 b) => new(a.x + b.X, a.y + b.Y, a.z + b.Z);

    public static VectorFixed3 operator -(VectorFixed3 a, Vector3 b) => new(a.x - b.X, a.y - b.Y, a.z - b.Z);

    public static VectorFixed3 operator -(VectorFixed3 a) => new(-a.x, -a.y, -a.z);

    public static VectorFixed3 operator *(VectorFixed3 a, Fixed s) => new(a.x * s, a.y * s, a.z * s);

    public static VectorFixed3 operator *(VectorFixed3 a, int s) => new(a.x * s, a.y * s, a.z * s);

    public static VectorFixed3 operator *(VectorFixed3 a, float s) => new(a.x * s, a.y * s, a.z * s);

    /// <summary>The cross product.</summary>
    public static VectorFixed3 operator *(VectorFixed3 a, VectorFixed3 b) => Cross(a, b);

    /// <summary>
    /// Order matters: swapping a and b negates the result. With right (1, 0, 0) and up (0, 1, 0)
    /// only the last term, 1 · 1 − 0 · 0, is non-zero, which gives forward (0, 0, 1).
    /// </summary>
    public static VectorFixed3 Cross(VectorFixed3 a, VectorFixed3 b)
        => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static Fixed Dot(VectorFixed3 a, VectorFixed3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    private readonly bool IsZero => x.bits == 0 && y.bits == 0 && z.bits == 0;

    /// <summary>
    /// For (2, 3, 6) the squares add up to 49 and the length is 7.
    /// </summary>
    public readonly Fixed magnitude => IsZero ? Fixed.Zero : Fixed.Sqrt(x * x + y * y + z * z);

    /// <summary>Makes this vector unit length in place (a zero vector stays as it is).</summary>
    public void Normalized()
    {
        if (IsZero) return;
        // Taken once, before x is overwritten; reading magnitude again for y or z would measure a
        // half-scaled vector.
        var len = magnitude;
        // The clamp keeps rounding from leaving a component just outside −1 … 1.
        x = Fixed.Range(x / len, -1, 1);
        y = Fixed.Range(y / len, -1, 1);
        z = Fixed.Range(z / len, -1, 1);
    }

    public readonly VectorFixed3 normalized
    {
        get
        {
            // Normalized writes to its own fields, so it runs on a copy and this vector keeps its
            // length.
            var copy = this;
            copy.Normalized();
            return copy;
        }
    }

    public readonly Fixed Distance(VectorFixed3 b) => (this - b).magnitude;

    public static Fixed Distance(Vector3 a, Vector3 b) => new VectorFixed3(a).Distance(new VectorFixed3(b));

    /// <summary>From a toward b by <paramref name="p"/>, clamped to 0 … 1.</summary>
    public static VectorFixed3 Lerp(VectorFixed3 a, VectorFixed3 b, Fixed p) => a + (b - a) * Fixed.Clamp01(p);

    /// <summary>
    /// The direction is not normalized, so the distance covered is speed times its length:
    /// direction (0, 0, 2) at speed 3 moves 6 along z. No time step enters here; speed is the
    /// amount for one call.
    /// </summary>
    public static Vector3 MoveV3(VectorFixed3 start, VectorFixed3 direction, Fixed speed) => (start + direction * speed).ToVector3();

    public static Vector3 MoveV3(Vector3 start, Vector3 direction, float speed)
        => MoveV3(new VectorFixed3(start), new VectorFixed3(direction), new Fixed(speed));

    public override readonly string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0},{1},{2})", x, y, z);
}
