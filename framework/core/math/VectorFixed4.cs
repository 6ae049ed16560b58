using System.Numerics;

namespace Kelvarine.Value;

/// <summary>A four-component fixed-point vector, also a rotation: (x, y, z) the vector part, w the scalar part.</summary>
public struct VectorFixed4
{
    public Fixed x;
    public Fixed y;
    public Fixed z;
    public Fixed w;

    public VectorFixed4(Fixed x, Fixed y, Fixed z, Fixed w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public VectorFixed4(int x, int y, int z, int w) : this(new Fixed(x), new Fixed(y), new Fixed(z), new Fixed(w)) { }

    public VectorFixed4(float x, float y, float z, float w) : this(new Fixed(x), new Fixed(y), new Fixed(z), new Fixed(w)) { }

    public VectorFixed4(Quaternion q) : this(q.X, q.Y, q.Z, q.W) { }

    /// <summary>The no-turn rotation (0, 0, 0, 1) unless set otherwise.</summary>
    public static VectorFixed4 identity { get; set; } = new(Quaternion.Identity);

    public static VectorFixed4 FromQuaternion(Quaternion q) => new(q);

    public readonly Quaternion ToQuaternion() => new(x.ToFloat(), y.ToFloat(), z.ToFloat(), w.ToFloat());

    public void SetValue(Quaternion q) => this = new VectorFixed4(q);

    public static VectorFixed4 operator +(VectorFixed4 a, VectorFixed4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);

    public static VectorFixed4 operator -(VectorFixed4 a, VectorFixed4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);

    public static VectorFixed4 operator -(VectorFixed4 a) => new(-a.x, -a.y, -a.z, -a.w);

    public static VectorFixed4 operator *(VectorFixed4 a, Fixed s) => new(a.x * s, a.y * s, a.z * s, a.w * s);

    public static VectorFixed4 operator *(VectorFixed4 a, int s) => new(a.x * s, a.y * s, a.z * s, a.w * s);

    public static VectorFixed4 operator *(VectorFixed4 a, float s) => new(a.x * s, a.y * s, a.z * s, a.w * s);

    public static VectorFixed4 operator /(VectorFixed4 a, Fixed s) => new(a.x / s, a.y / s, a.z / s, a.w / s);

    /// <summary>The rotation product: b first, then a.</summary>
    public static VectorFixed4 operator *(VectorFixed4 a, VectorFixed4 b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Fixed Dot(VectorFixed4 a, VectorFixed4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public readonly Fixed moldLength => Fixed.Sqrt(x * x + y * y + z * z + w * w);

    public readonly VectorFixed4 normalized
    {
        get
        {
            var len = moldLength;
            return len.bits == 0 ? new VectorFixed4(0, 0, 0, 1) : this / len;
        }
    }

    /// <summary>Makes this value unit length in place (all zero stays as it is).</summary>
    public void Normalized()
    {
        if (x.bits == 0 && y.bits == 0 && z.bits == 0 && w.bits == 0) return;
        this /= moldLength;
    }

    public static VectorFixed4 Euler(VectorFixed3 euler)
    {
        var q = new VectorFixed4();
        q.FromEuler(euler);
        return q;
    }

    public static VectorFixed4 Euler(Vector3 euler) => Euler(new VectorFixed3(euler));

    /// <summary>Sets this rotation from Euler angles in degrees.</summary>
    public void FromEuler(VectorFixed3 euler)
    {
        var hx = euler.x * MathFixed.PIover90;
        var hy = euler.y * MathFixed.PIover90;
        var hz = euler.z * MathFixed.PIover90;
        Fixed sx = MathFixed.Sin(hx), sy = MathFixed.Sin(hy), sz = MathFixed.Sin(hz);
        Fixed cx = MathFixed.Cos(hx), cy = MathFixed.Cos(hy), cz = MathFixed.Cos(hz);
        x = sz * cx * cy - cz * sx * sy;
        y = cz * sx * cy + sz * cx * sy;
        z = cz * cx * sy - sz * sx * cy;
        w = cz * cx * cy + sz * sx * sy;
        Normalized();
    }

    public static VectorFixed4 AngleAxis(VectorFixed3 axis, Fixed angle)
    {
        var q = new VectorFixed4();
        q.FromAxis(axis, angle);
        return q;
    }

    public static VectorFixed4 AngleAxis(Vector3 axis, float angle) => AngleAxis(new VectorFixed3(axis), new Fixed(angle));

    /// <summary>Sets this rotation to a turn of <paramref name="angle"/> degrees about <paramref name="axis"/>.</summary>
    public void FromAxis(VectorFixed3 axis, Fixed angle)
    {
        var half = angle / 2;
        var unit = axis.normalized;
        var s = MathFixed.SinAngle(half);
        x = unit.x * s;
        y = unit.y * s;
        z = unit.z * s;
        w = MathFixed.CosAngle(half);
    }

    public readonly VectorFixed4 GetConjugate() => new(-x, -y, -z, w);

    /// <summary>The conjugate: the inverse of a unit rotation (the squared length is not divided out).</summary>
    public static VectorFixed4 Inverse(VectorFixed4 rotation) => rotation.GetConjugate();

    /// <summary>Blends two rotations by <paramref name="t"/> (not clamped) and brings the result back to unit length.</summary>
    public static VectorFixed4 Lerp(VectorFixed4 from, VectorFixed4 to, Fixed t)
    {
        var s = from * (1 - t) + to * t;
        return s / s.moldLength;
    }

    /// <summary>This becomes this × (f × conjugate of this), f the unit forward vector as a rotation value with no scalar part.</summary>
    public void RotationTo(Vector3 forward)
    {
        float len = forward.Length();
        var dir = len > 0.00001f ? forward / len : Vector3.Zero;
        var f = new VectorFixed4(dir.X, dir.Y, dir.Z, 0f);
        this = this * (f * GetConjugate());
    }

    public override readonly string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0},{1},{2},{3})", x, y, z, w);
}
