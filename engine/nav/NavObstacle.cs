using System.Numerics;
using Zarvo.Physics;

namespace Zarvo.Navigation;

public enum NavObstacleShape
{
    Box,
    /// <summary>Upright along the node's y axis; a circle on the ground when it stands straight.</summary>
    Capsule,
}

/// <summary>
/// A shape that agents walk around. While enabled and active it carves the ground it covers (its footprint on the
/// x–z plane, from the node's transform); disabling, deactivating or destroying it frees the ground again. Moving
/// the node moves the carving.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    private NavObstacleShape shape;
    private Vector3 center;
    private Vector3 size = Vector3.One;
    private float radius = 0.5f;
    private float height = 2f;

    internal NavShape Footprint;
    internal int GridIndex = -1;
    internal int QueryStamp;
    internal int SeenVersion = int.MinValue;

    public NavObstacleShape Shape
    {
        get => shape;
        set { shape = value; Changed(); }
    }

    /// <summary>Centre in the node's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; Changed(); }
    }

    /// <summary>The box's size in the node's local space.</summary>
    public Vector3 Size
    {
        get => size;
        set { size = ShapeChecks.NonNegative(value, nameof(Size)); Changed(); }
    }

    /// <summary>The capsule's radius in local units.</summary>
    public float Radius
    {
        get => radius;
        set { radius = ShapeChecks.NonNegative(value, nameof(Radius)); Changed(); }
    }

    /// <summary>The capsule's height in local units.</summary>
    public float Height
    {
        get => height;
        set { height = ShapeChecks.NonNegative(value, nameof(Height)); Changed(); }
    }

    /// <summary>True while the obstacle carves the ground.</summary>
    public bool IsCarving => GridIndex >= 0;

    protected internal override void OnEnabled() => NavSurface.AddObstacle(this);

    protected internal override void OnDisabled() => NavSurface.RemoveObstacle(this);

    private void Changed()
    {
        SeenVersion = int.MinValue;
        if (IsCarving) NavSurface.SyncObstacle(this);
    }

    internal NavShape ComputeFootprint()
    {
        var m = Transform.LocalToWorldMatrix;
        var c3 = Vector3.Transform(center, m);
        var c = new Vector2(c3.X, c3.Z);
        if (shape == NavObstacleShape.Box)
        {
            Span<Vector2> axes = stackalloc Vector2[3];
            axes[0] = Flat(Vector3.TransformNormal(new Vector3(size.X * 0.5f, 0f, 0f), m));
            axes[1] = Flat(Vector3.TransformNormal(new Vector3(0f, size.Y * 0.5f, 0f), m));
            axes[2] = Flat(Vector3.TransformNormal(new Vector3(0f, 0f, size.Z * 0.5f), m));
            // The axis that stands most upright adds least to the footprint; the longer of the other two sets its frame.
            int drop = 0;
            for (int k = 1; k < 3; k++) if (axes[k].LengthSquared() < axes[drop].LengthSquared()) drop = k;
            int a = drop == 0 ? 1 : 0, b = drop == 2 ? 1 : 2;
            int main = axes[a].LengthSquared() >= axes[b].LengthSquared() ? a : b;
            var u = axes[main].LengthSquared() > 1e-12f ? Vector2.Normalize(axes[main]) : Vector2.UnitX;
            var v = new Vector2(-u.Y, u.X);
            float hx = 0f, hy = 0f;
            foreach (var ax in axes)
            {
                hx += MathF.Abs(Vector2.Dot(ax, u));
                hy += MathF.Abs(Vector2.Dot(ax, v));
            }
            // Snap near-axis frames so mines on the grid carve exactly.
            if (MathF.Abs(u.X) > 0.99999f) u = new Vector2(MathF.Sign(u.X), 0f);
            else if (MathF.Abs(u.Y) > 0.99999f) u = new Vector2(0f, MathF.Sign(u.Y));
            return NavShape.Box(c, u, new Vector2(hx, hy));
        }
        var up = Vector3.TransformNormal(Vector3.UnitY, m);
        float sx = Vector3.TransformNormal(Vector3.UnitX, m).Length(), sz = Vector3.TransformNormal(Vector3.UnitZ, m).Length();
        float r = radius * MathF.Max(sx, sz);
        float upLen = up.Length();
        float half = MathF.Max(0f, height * upLen * 0.5f - r);
        var dir = upLen > 1e-6f ? up / upLen : Vector3.UnitY;
        var p0 = c3 - dir * half;
        var p1 = c3 + dir * half;
        return NavShape.Stadium(new Vector2(p0.X, p0.Z), new Vector2(p1.X, p1.Z), r);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
