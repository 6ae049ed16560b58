using System.Numerics;

namespace Zarvo.Physics;

/// <summary>
/// Contacts and queries. Each fixed step (<see cref="FramePhase.FixedUpdate"/>) compares which colliders touch now
/// with the step before and reports enters, stays and exits; so a collider that is moved (warped), switched on or off,
/// or destroyed inside a volume is reported at the next step. Queries look at the colliders as they are at the call.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;

    private static readonly uint[] ignored = new uint[32];

    static Physics() => Runtime.Resetting += Reset;

    internal static PhysicsWorld World { get; private set; } = new();

    /// <summary>Whether queries see triggers when they do not say (default true).</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Stops (or restarts) contacts between colliders of the two layers.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            ignored[layerA] |= 1u << layerB;
            ignored[layerB] |= 1u << layerA;
        }
        else
        {
            ignored[layerA] &= ~(1u << layerB);
            ignored[layerB] &= ~(1u << layerA);
        }
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
        => (ignored[CheckLayer(layerA)] & (1u << CheckLayer(layerB))) != 0;

    internal static bool LayersMeet(int a, int b) => (uint)a >= 32u || (uint)b >= 32u || (ignored[a] & (1u << b)) == 0;

    internal static int CheckLayer(int layer)
        => (uint)layer < 32u ? layer : throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");

    // ---- queries

    /// <summary>The nearest collider a ray meets within <paramref name="maxDistance"/> (rays starting inside a collider do not see it).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseGlobal)
    {
        hit = default;
        if (!Direction(direction, out var dir) || !(maxDistance >= 0f)) return false;
        float best = float.PositiveInfinity;
        foreach (var c in World.Colliders)
        {
            if (!Seen(c, layerMask, triggers)) continue;
            if (Geometry.Ray(c.Shape, origin, dir, maxDistance, out float t, out var n) && t < best)
            {
                best = t;
                hit = new RaycastHit(c, origin + dir * t, n, t);
            }
        }
        return best < float.PositiveInfinity;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider a ray meets, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseGlobal)
    {
        if (!Direction(direction, out var dir) || !(maxDistance >= 0f)) return Array.Empty<RaycastHit>();
        var hits = new List<RaycastHit>();
        foreach (var c in World.Colliders)
            if (Seen(c, layerMask, triggers) && Geometry.Ray(c.Shape, origin, dir, maxDistance, out float t, out var n))
                hits.Add(new RaycastHit(c, origin + dir * t, n, t));
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseGlobal)
        => Overlap(WorldShape.Capsule(center, center, radius), layerMask, triggers);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseGlobal)
        => Overlap(WorldShape.Box(center, Quaternion.Normalize(rotation), halfExtents), layerMask, triggers);

    /// <summary>Colliders touching the capsule between the centres of its end caps <paramref name="point0"/> and <paramref name="point1"/>.</summary>
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseGlobal)
        => Overlap(WorldShape.Capsule(point0, point1, radius), layerMask, triggers);

    private static Collider[] Overlap(in WorldShape q, int layerMask, TriggerQuery triggers)
    {
        var found = new List<Collider>();
        foreach (var c in World.Colliders)
        {
            if (!Seen(c, layerMask, triggers)) continue;
            var s = c.Shape;
            if (s.BoundsOverlap(q) && Geometry.Contact(s, q, out _, out _, out _)) found.Add(c);
        }
        return found.ToArray();
    }

    private static bool Seen(Collider c, int layerMask, TriggerQuery triggers)
    {
        int layer = c.Node.Layer;
        if ((uint)layer < 32u && (layerMask & (1 << layer)) == 0) return false;
        if (!c.IsTrigger) return true;
        return triggers == TriggerQuery.Collide || (triggers == TriggerQuery.UseGlobal && QueriesHitTriggers);
    }

    internal static bool Direction(Vector3 direction, out Vector3 unit)
    {
        float len = direction.Length();
        unit = len > 1e-12f && float.IsFinite(len) ? direction / len : Vector3.Zero;
        return unit != Vector3.Zero;
    }

    private static void Reset()
    {
        World = new PhysicsWorld();
        Array.Clear(ignored);
        QueriesHitTriggers = true;
    }
}
