using System.Numerics;

namespace Zarvo.Physics;

/// <summary>
/// Marks a node (with the colliders on it and below it) as a body that moves. Contacts need a body on at least one
/// side: two colliders without one never report anything. Bodies here are moved by their transforms (by code or a
/// navigation agent), never by forces; a kinematic body reports triggers only, a non-kinematic one also reports
/// collisions with solid colliders.
/// </summary>
public sealed class PhysicsBody : Component
{
    public bool IsKinematic { get; set; }
}

/// <summary>
/// A shape that takes part in contacts and queries while it is enabled and active. A trigger reports colliders that
/// enter, stay in and leave it (<see cref="ITriggerHandler"/>); solid colliders report collisions
/// (<see cref="ICollisionHandler"/>). Its layer is its node's <see cref="Node.Layer"/>.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private Vector3 center;
    private int paramVersion;
    private int cachedTransform = int.MinValue, cachedParams = -1;
    private WorldShape cached;

    internal int WorldIndex = -1;

    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>Centre in the node's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; Changed(); }
    }

    /// <summary>The body this collider moves with: the nearest on its node or above it.</summary>
    public PhysicsBody? AttachedBody => Node.GetComponentInParent<PhysicsBody>();

    /// <summary>World-space bounds.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var s = Shape;
            return (s.Min, s.Max);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => Shape.ClosestPoint(point);

    /// <summary>A ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!Physics.Direction(direction, out var dir)) return false;
        if (!Geometry.Ray(Shape, origin, dir, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit(this, origin + dir * t, n, t);
        return true;
    }

    protected internal override void OnEnabled() => Physics.World.Add(this);

    protected internal override void OnDisabled() => Physics.World.Remove(this);

    protected void Changed() => paramVersion++;

    internal WorldShape Shape
    {
        get
        {
            int tv = Transform.Version;
            if (tv != cachedTransform || paramVersion != cachedParams)
            {
                cached = Build(Transform.LocalToWorldMatrix, Transform.Rotation, Vector3.Abs(Transform.LossyScale));
                cachedTransform = tv;
                cachedParams = paramVersion;
            }
            return cached;
        }
    }

    private protected abstract WorldShape Build(Matrix4x4 localToWorld, Quaternion rotation, Vector3 scale);

    private protected Vector3 WorldCenter(Matrix4x4 m) => Vector3.Transform(center, m);
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = ShapeChecks.NonNegative(value, nameof(Radius)); Changed(); }
    }

    private protected override WorldShape Build(Matrix4x4 m, Quaternion rotation, Vector3 scale)
    {
        var c = WorldCenter(m);
        return WorldShape.Capsule(c, c, radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = ShapeChecks.NonNegative(value, nameof(Size)); Changed(); }
    }

    private protected override WorldShape Build(Matrix4x4 m, Quaternion rotation, Vector3 scale)
        => WorldShape.Box(WorldCenter(m), rotation, size * scale * 0.5f);
}

/// <summary>A capsule along one local axis (<see cref="Direction"/> 0 = x, 1 = y, 2 = z); its height includes the end caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public float Radius
    {
        get => radius;
        set { radius = ShapeChecks.NonNegative(value, nameof(Radius)); Changed(); }
    }

    public float Height
    {
        get => height;
        set { height = ShapeChecks.NonNegative(value, nameof(Height)); Changed(); }
    }

    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction is 0 (x), 1 (y) or 2 (z)");
            direction = value;
            Changed();
        }
    }

    private protected override WorldShape Build(Matrix4x4 m, Quaternion rotation, Vector3 scale)
    {
        var c = WorldCenter(m);
        var axis = direction == 0 ? Vector3.UnitX : direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        float along = direction == 0 ? scale.X : direction == 1 ? scale.Y : scale.Z;
        float across = direction == 0 ? MathF.Max(scale.Y, scale.Z) : direction == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
        float r = radius * across;
        float half = MathF.Max(0f, height * along * 0.5f - r);
        var d = Vector3.Transform(axis, rotation) * half;
        return WorldShape.Capsule(c - d, c + d, r);
    }
}
