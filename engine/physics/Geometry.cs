/*
 * Describes collider shapes in world space and answers two questions about them: where two of them
 * touch, and where a ray first meets one. Collider subclasses build a WorldShape through Box or
 * Capsule; a sphere is a capsule whose ends coincide, so the tests handle two forms only. Contact
 * chooses a routine by the pair of forms, while Ray cuts box slabs or solves a quadratic for the
 * capsule. Capsule-box and ray-box tests work in the box's local frame and rotate the normal back
 * at the end. Nothing is stored between calls, and ShapeChecks rejects bad sizes in the collider
 * setters, before a shape is built.
 */
using System.Numerics;

namespace Zarvo.Physics;

/// <summary>
/// A collider's shape in world space: a box (centre, rotation, half extents) or a capsule (a segment with a radius; a
/// sphere when both ends meet).
/// </summary>
internal readonly struct WorldShape
{
    public readonly bool IsBox;
    public readonly Vector3 Center;
    /// <summary>
    /// Must have unit length, because ToLocal and the ray test use its conjugate as the inverse.
    /// </summary>
    public readonly Quaternion Rotation;
    public readonly Vector3 HalfExtents;
    /// <summary>
    /// A box sets both to its centre, with Radius 0; a capsule keeps an identity Rotation and zero
    /// HalfExtents. Check IsBox before relying on either group.
    /// </summary>
    public readonly Vector3 A, B;
    public readonly float Radius;
    public readonly Vector3 Min, Max;

    private WorldShape(bool isBox, Vector3 center, Quaternion rotation, Vector3 half, Vector3 a, Vector3 b, float radius)
    {
        IsBox = isBox;
        Center = center;
        Rotation = rotation;
        HalfExtents = half;
        A = a;
        B = b;
        Radius = radius;
        if (isBox)
        {
            var m = Matrix4x4.CreateFromQuaternion(rotation);
            // The rows of m are the box axes in world space, so each sum adds the reach of the
            // three axes along one world direction. Half extents (1, 2, 3) turned 90 degrees about
            // z give (2, 1, 3).
            var ext = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            Min = center - ext;
            Max = center + ext;
        }
        else
        {
            Min = Vector3.Min(a, b) - new Vector3(radius);
            Max = Vector3.Max(a, b) + new Vector3(radius);
        }
    }

    /// <summary>
    /// Absolute half extents keep -HalfExtents below HalfExtents, which the clamps in the
    /// closest-point and distance code depend on.
    /// </summary>
    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
        => new(true, center, rotation, Vector3.Abs(halfExtents), center, center, 0f);

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
        => new(false, (a + b) * 0.5f, Quaternion.Identity, Vector3.Zero, a, b, MathF.Abs(radius));

    /// <summary>
    /// Inclusive, so bounds that just touch overlap, in line with Contact, which accepts a
    /// separation of 0.
    /// </summary>
    public bool BoundsOverlap(in WorldShape o)
        => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public Vector3 ToLocal(Vector3 p) => Vector3.Transform(p - Center, Quaternion.Conjugate(Rotation));

    public Vector3 ToWorld(Vector3 p) => Vector3.Transform(p, Rotation) + Center;

    public Vector3 ClosestPoint(Vector3 p)
    {
        if (IsBox) return ToWorld(Vector3.Clamp(ToLocal(p), -HalfExtents, HalfExtents));
        var c = Geometry.ClosestOnSegment(p, A, B);
        var d = p - c;
        float len = d.Length();
        // Returning p within the radius also avoids dividing by zero when p lies on the segment
        // itself.
        return len <= Radius ? p : c + d * (Radius / len);
    }
}

/// <summary>Overlap, contact and ray tests between world shapes.</summary>
internal static class Geometry
{
    /// <summary>
    /// Compared with plain lengths and with squared ones; as a squared length it stands for about
    /// 0.0003 units.
    /// </summary>
    private const float Eps = 1e-7f;

    /// <summary>
    /// Whether the two shapes touch; if so, a contact point between them, the normal that leads from
    /// <paramref name="b"/> towards <paramref name="a"/>, and the separation (negative: the depth of overlap).
    /// </summary>
    public static bool Contact(in WorldShape a, in WorldShape b, out Vector3 point, out Vector3 normal, out float separation)
    {
        if (!a.IsBox && !b.IsBox)
        {
            ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var ca, out var cb);
            return Round(ca, a.Radius, cb, b.Radius, out point, out normal, out separation);
        }
        if (a.IsBox && b.IsBox) return BoxBox(a, b, out point, out normal, out separation);
        // CapsuleBox wants the capsule first and returns a normal from box to capsule. When a is
        // the box, that runs from a to b, so it is negated to keep the promised direction.
        bool flip = a.IsBox;
        var box = flip ? a : b;
        var cap = flip ? b : a;
        bool hit = CapsuleBox(cap, box, out point, out normal, out separation);
        if (flip) normal = -normal;
        return hit;
    }

    private static bool Round(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 point, out Vector3 normal, out float separation)
    {
        var d = ca - cb;
        float len = d.Length();
        // Coinciding centres give no direction, so up is used and the normal keeps unit length.
        normal = len > Eps ? d / len : Vector3.UnitY;
        separation = len - ra - rb;
        // Midway between the two surface points. With ca at x = 2, ra = 1, cb at 0 and rb = 1.5,
        // the surfaces lie at 1 and 1.5, the point at 1.25 and the separation is -0.5.
        point = ((ca - normal * ra) + (cb + normal * rb)) * 0.5f;
        return separation <= 0f;
    }

    /// <summary>The capsule against the box; the normal leads from the box towards the capsule.</summary>
    private static bool CapsuleBox(in WorldShape cap, in WorldShape box, out Vector3 point, out Vector3 normal, out float separation)
    {
        var p0 = box.ToLocal(cap.A);
        var p1 = box.ToLocal(cap.B);
        var h = box.HalfExtents;
        // The distance from a point of the segment to the box is convex along the segment: golden-section search.
        float lo = 0f, hi = 1f;
        const float g = 0.618034f;
        // Two inner probes at the golden ratio let each step reuse one distance and compute only
        // one new one. The interval shrinks by 0.618 a step, so it passes 1e-5 after about 24
        // steps, before the cap of 40.
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = BoxDistance2(Vector3.Lerp(p0, p1, x1), h), f2 = BoxDistance2(Vector3.Lerp(p0, p1, x2), h);
        for (int k = 0; k < 40 && hi - lo > 1e-5f; k++)
        {
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = BoxDistance2(Vector3.Lerp(p0, p1, x1), h); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = BoxDistance2(Vector3.Lerp(p0, p1, x2), h); }
        }
        float t = (lo + hi) * 0.5f;
        // The search only closes in on an end and its midpoint never reaches it, so both ends are
        // tried exactly.
        foreach (float e in stackalloc float[] { 0f, 1f })
            if (BoxDistance2(Vector3.Lerp(p0, p1, e), h) < BoxDistance2(Vector3.Lerp(p0, p1, t), h)) t = e;
        var q = Vector3.Lerp(p0, p1, t);
        var c = Vector3.Clamp(q, -h, h);
        var off = q - c;
        float dist = off.Length();
        Vector3 nLocal;
        if (dist > Eps)
        {
            nLocal = off / dist;
            separation = dist - cap.Radius;
        }
        else
        {
            // The segment runs through the box: leave by the face nearest to it.
            var pen = h - Vector3.Abs(q);
            if (pen.X <= pen.Y && pen.X <= pen.Z) { nLocal = new Vector3(MathF.Sign(q.X) is 0 ? 1 : MathF.Sign(q.X), 0, 0); separation = -pen.X - cap.Radius; }
            else if (pen.Y <= pen.Z) { nLocal = new Vector3(0, MathF.Sign(q.Y) is 0 ? 1 : MathF.Sign(q.Y), 0); separation = -pen.Y - cap.Radius; }
            else { nLocal = new Vector3(0, 0, MathF.Sign(q.Z) is 0 ? 1 : MathF.Sign(q.Z)); separation = -pen.Z - cap.Radius; }
            c = q;
        }
        normal = Vector3.Transform(nLocal, box.Rotation);
        point = box.ToWorld(c);
        return separation <= 0f;
    }

    private static float BoxDistance2(Vector3 p, Vector3 h) => (p - Vector3.Clamp(p, -h, h)).LengthSquared();

    /// <summary>Separating-axis test of two boxes; the normal is the axis of least overlap, from b towards a.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 point, out Vector3 normal, out float separation)
    {
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        Axes(a.Rotation, ax);
        Axes(b.Rotation, bx);
        var d = a.Center - b.Center;
        float best = float.PositiveInfinity;
        normal = Vector3.UnitY;
        for (int k = 0; k < 15; k++)
        {
            // Three face axes of a, three of b, then nine edge pairs: k = 10 crosses ax[1] with
            // bx[1].
            Vector3 axis = k < 3 ? ax[k] : k < 6 ? bx[k - 3] : Vector3.Cross(ax[(k - 6) / 3], bx[(k - 6) % 3]);
            float len = axis.Length();
            // Nearly parallel edges have no usable cross product, and normalising it would blow up
            // rounding errors; the face axes cover that case.
            if (len < 1e-5f) continue;
            axis /= len;
            float ra = Project(ax, a.HalfExtents, axis), rb = Project(bx, b.HalfExtents, axis);
            float dist = Vector3.Dot(d, axis);
            float overlap = ra + rb - MathF.Abs(dist);
            // One axis with a gap proves the boxes apart. The separation is then the gap along
            // that axis, which can be less than the true distance.
            if (overlap < 0f)
            {
                separation = -overlap;
                point = (a.ClosestPoint(b.Center) + b.ClosestPoint(a.Center)) * 0.5f;
                normal = dist < 0f ? -axis : axis;
                return false;
            }
            // Strict comparison lets the earlier axis win a tie, so face normals are preferred to
            // edge pairs.
            if (overlap < best)
            {
                best = overlap;
                normal = dist < 0f ? -axis : axis;
            }
        }
        separation = -best;
        point = (a.ClosestPoint(b.Center) + b.ClosestPoint(a.Center)) * 0.5f;
        return true;
    }

    private static void Axes(Quaternion q, Span<Vector3> axes)
    {
        axes[0] = Vector3.Transform(Vector3.UnitX, q);
        axes[1] = Vector3.Transform(Vector3.UnitY, q);
        axes[2] = Vector3.Transform(Vector3.UnitZ, q);
    }

    /// <summary>
    /// Half the length of the box's shadow on the axis, which must be a unit vector for the result
    /// to be a distance.
    /// </summary>
    private static float Project(ReadOnlySpan<Vector3> axes, Vector3 h, Vector3 axis)
        => MathF.Abs(Vector3.Dot(axes[0], axis)) * h.X + MathF.Abs(Vector3.Dot(axes[1], axis)) * h.Y + MathF.Abs(Vector3.Dot(axes[2], axis)) * h.Z;

    /// <summary>
    /// The first hit of a ray (unit direction) with the shape within <paramref name="maxDistance"/>. A ray that starts
    /// inside the shape does not hit it.
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        float t;
        if (s.IsBox)
        {
            var o = s.ToLocal(origin);
            var d = Vector3.Transform(dir, Quaternion.Conjugate(s.Rotation));
            var h = s.HalfExtents;
            // Strict, so a start exactly on a face is not inside; it goes on to the slab test.
            if (MathF.Abs(o.X) < h.X && MathF.Abs(o.Y) < h.Y && MathF.Abs(o.Z) < h.Z) return false;
            float tmin = 0f, tmax = maxDistance;
            int axis = -1;
            float sign = 0f;
            for (int k = 0; k < 3; k++)
            {
                float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z, hk = k == 0 ? h.X : k == 1 ? h.Y : h.Z;
                // A ray parallel to this pair of faces either misses outright or is not limited by
                // them; dividing by dk would be unstable.
                if (MathF.Abs(dk) < Eps)
                {
                    if (ok < -hk || ok > hk) return false;
                    continue;
                }
                // Entry and exit distances for this slab. From x = -3 along +x with h.X = 1 they
                // are 2 and 4, and the normal is -x. Coming from the other side they arrive
                // swapped, and the sign flips.
                float t1 = (-hk - ok) / dk, t2 = (hk - ok) / dk;
                float sgn = -1f;
                if (t1 > t2) { (t1, t2) = (t2, t1); sgn = 1f; }
                if (t1 > tmin) { tmin = t1; axis = k; sign = sgn; }
                tmax = MathF.Min(tmax, t2);
                if (tmin > tmax) return false;
            }
            // No slab was entered ahead of the origin, as when the ray starts on a face and heads
            // inward, so there is no face to report.
            if (axis < 0) return false;
            var nl = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            normal = Vector3.Transform(nl, s.Rotation);
            distance = tmin;
            return true;
        }
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(origin, s.A, s.B)) < s.Radius * s.Radius) return false;
        t = RayCapsule(origin, dir, s.A, s.B, s.Radius);
        if (t < 0f || t > maxDistance) return false;
        var p = origin + dir * t;
        var n = p - ClosestOnSegment(p, s.A, s.B);
        // With a tiny radius the hit lies almost on the core segment and gives no reliable
        // direction, so the normal faces back along the ray.
        normal = n.LengthSquared() > Eps ? Vector3.Normalize(n) : -dir;
        distance = t;
        return true;
    }

    /// <summary>
    /// Returns the distance, or -1 for a miss. Expects a unit rd and a start outside the capsule,
    /// which Ray checks first.
    /// </summary>
    private static float RayCapsule(Vector3 ro, Vector3 rd, Vector3 pa, Vector3 pb, float r)
    {
        var ba = pb - pa;
        var oa = ro - pa;
        float baba = Vector3.Dot(ba, ba);
        if (baba < Eps) return RaySphere(ro, rd, pa, r);
        float bard = Vector3.Dot(ba, rd), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(rd, oa), oaoa = Vector3.Dot(oa, oa);
        float a = baba - bard * bard;
        float b = baba * rdoa - baoa * bard;
        float c = baba * oaoa - baoa * baoa - r * r * baba;
        float h = b * b - a * c;
        // a nears 0 when the ray runs along the axis, leaving only the caps to hit. Otherwise y,
        // scaled by the segment length, must fall between the ends. A ray from (-3, 1, 0) along +x
        // at a segment from the origin to (0, 2, 0) with r = 0.5 gives t = 2.5.
        if (a > Eps && h >= 0f)
        {
            float t = (-b - MathF.Sqrt(h)) / a;
            float y = baoa + t * bard;
            if (y > 0f && y < baba && t >= 0f) return t;
        }
        float t0 = RaySphere(ro, rd, pa, r), t1 = RaySphere(ro, rd, pb, r);
        if (t0 < 0f) return t1;
        if (t1 < 0f) return t0;
        return MathF.Min(t0, t1);
    }

    private static float RaySphere(Vector3 ro, Vector3 rd, Vector3 c, float r)
    {
        var oc = ro - c;
        float b = Vector3.Dot(oc, rd);
        float cc = Vector3.Dot(oc, oc) - r * r;
        float h = b * b - cc;
        if (h < 0f) return -1f;
        // Only the nearer root is used, so a start inside the sphere yields a negative t and
        // counts as a miss.
        float t = -b - MathF.Sqrt(h);
        return t >= 0f ? t : -1f;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < Eps) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
    }

    /// <summary>
    /// Finds the fractions s and t along the two segments that bring them closest; segments of
    /// nearly no length are treated as their start points.
    /// </summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) { s = t = 0f; }
        else if (a <= Eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have no single closest pair, so s starts at 0 and the clamping
                // below corrects it.
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t invalidates s, so s is solved again for that end. For (0,0,0)-(2,0,0)
                // and (1,1,0)-(3,1,0), t comes out as -0.5, becomes 0, and s moves to 0.5, pairing
                // (1,0,0) with (1,1,0).
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}

/// <summary>Argument checks shared by the shape settings of colliders, obstacles and agents.</summary>
internal static class ShapeChecks
{
    /// <summary>
    /// NaN fails the comparison and infinity the finite check. The throw comes before the setter
    /// assigns, so the old value stays.
    /// </summary>
    public static float NonNegative(float v, string name)
        => v >= 0f && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, $"{name} must be 0 or more");

    /// <summary>
    /// With no negative components nothing can cancel, so one check of the sum catches an infinite
    /// one.
    /// </summary>
    public static Vector3 NonNegative(Vector3 v, string name)
        => v.X >= 0f && v.Y >= 0f && v.Z >= 0f && float.IsFinite(v.X + v.Y + v.Z)
            ? v : throw new ArgumentOutOfRangeException(name, $"{name} must not be negative");
}
