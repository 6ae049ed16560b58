using System.Numerics;

namespace Zarvo.Navigation;

/// <summary>
/// An obstacle's footprint on the ground plane (x, z as a 2-D point): an oriented rectangle, or a stadium (a segment
/// with a radius; a circle when both ends meet).
/// </summary>
internal readonly struct NavShape
{
    public readonly bool IsBox;
    public readonly Vector2 Center;
    public readonly Vector2 AxisU;      // unit; the rectangle's first axis
    public readonly Vector2 HalfSize;   // along AxisU and its perpendicular
    public readonly Vector2 A, B;       // stadium segment
    public readonly float Radius;

    private NavShape(bool isBox, Vector2 center, Vector2 axisU, Vector2 halfSize, Vector2 a, Vector2 b, float radius)
    {
        IsBox = isBox;
        Center = center;
        AxisU = axisU;
        HalfSize = halfSize;
        A = a;
        B = b;
        Radius = radius;
    }

    public static NavShape Box(Vector2 center, Vector2 axisU, Vector2 halfSize)
        => new(true, center, axisU, halfSize, center, center, 0f);

    public static NavShape Stadium(Vector2 a, Vector2 b, float radius)
        => new(false, (a + b) * 0.5f, Vector2.UnitX, Vector2.Zero, a, b, radius);

    public Vector2 AxisV => new(-AxisU.Y, AxisU.X);

    /// <summary>True when the rectangle's sides run along the world axes, so cell tests can be exact.</summary>
    public bool AxisAligned => IsBox && (MathF.Abs(AxisU.X) > 0.99999f || MathF.Abs(AxisU.Y) > 0.99999f);

    /// <summary>World-axis bounds of the footprint grown by <paramref name="margin"/>.</summary>
    public (Vector2 Min, Vector2 Max) Bounds(float margin)
    {
        if (IsBox)
        {
            var u = AxisU * HalfSize.X;
            var v = AxisV * HalfSize.Y;
            var ext = new Vector2(MathF.Abs(u.X) + MathF.Abs(v.X), MathF.Abs(u.Y) + MathF.Abs(v.Y)) + new Vector2(margin);
            return (Center - ext, Center + ext);
        }
        var r = new Vector2(Radius + margin);
        return (Vector2.Min(A, B) - r, Vector2.Max(A, B) + r);
    }

    /// <summary>Signed distance from the footprint's edge (negative inside), with the direction that leads out.</summary>
    public float SignedDistance(Vector2 p, out Vector2 outward)
    {
        if (IsBox)
        {
            var d = p - Center;
            var v = AxisV;
            float lx = Vector2.Dot(d, AxisU), ly = Vector2.Dot(d, v);
            float qx = MathF.Abs(lx) - HalfSize.X, qy = MathF.Abs(ly) - HalfSize.Y;
            if (qx > 0f || qy > 0f)
            {
                float ox = MathF.Max(qx, 0f) * MathF.Sign(lx), oy = MathF.Max(qy, 0f) * MathF.Sign(ly);
                var o = AxisU * ox + v * oy;
                float len = o.Length();
                outward = o / len;
                return len;
            }
            // Inside: the nearest side leads out.
            if (qx > qy) outward = AxisU * (lx >= 0f ? 1f : -1f);
            else outward = v * (ly >= 0f ? 1f : -1f);
            return MathF.Max(qx, qy);
        }
        var c = ClosestOnSegment(p, A, B);
        var off = p - c;
        float dist = off.Length();
        if (dist > 1e-6f) outward = off / dist;
        else
        {
            var seg = B - A;
            outward = seg.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(-seg.Y, seg.X)) : Vector2.UnitX;
        }
        return dist - Radius;
    }

    /// <summary>
    /// A lower bound of the distance from the footprint to any point of the square cell with centre
    /// <paramref name="cell"/> and half side <paramref name="half"/>: exact for axis-aligned rectangles and circles.
    /// </summary>
    public float DistanceToCell(Vector2 cell, float half)
    {
        if (AxisAligned)
        {
            bool swap = MathF.Abs(AxisU.X) < 0.5f;
            var h = swap ? new Vector2(HalfSize.Y, HalfSize.X) : HalfSize;
            var gap = Vector2.Max(Vector2.Abs(cell - Center) - h - new Vector2(half), Vector2.Zero);
            return gap.Length();
        }
        if (!IsBox && A == B)
        {
            var gap = Vector2.Max(Vector2.Abs(A - cell) - new Vector2(half), Vector2.Zero);
            return gap.Length() - Radius;
        }
        return SignedDistance(cell, out _) - half * 1.41421356f;
    }

    public static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public bool NearlyEquals(in NavShape o)
        => IsBox == o.IsBox && Close(Center, o.Center) && Close(AxisU, o.AxisU) && Close(HalfSize, o.HalfSize)
           && Close(A, o.A) && Close(B, o.B) && MathF.Abs(Radius - o.Radius) < 1e-4f;

    private static bool Close(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-8f;
}
