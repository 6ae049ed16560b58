using System.Numerics;
using Zarvo.Physics;

namespace Zarvo.Navigation;

/// <summary>
/// Moves its node over the navigation surface, either along a path to a destination or by a velocity it is given.
/// It keeps its radius clear of obstacles (sliding along them), keeps a little apart from other agents and never
/// leaves walkable ground. Movement is on the x–z plane; the node's height is left as it is.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private float speed = 3.5f;
    private float acceleration = 8f;
    private float angularSpeed = 120f;
    private float radius = 0.5f;
    private float stoppingDistance;

    private readonly List<Vector3> corners = new();
    private int cornerIndex;
    private NavPathStatus pathStatus = NavPathStatus.Invalid;
    private int pathVersion;
    private Vector3 destination;
    private bool hasDestination;
    private bool pending;

    private Vector2 velocity;
    private Vector2? drive;           // a velocity given from outside, kept until changed
    private Vector2 position;         // working position during a step
    private Vector2 stepStart;
    private bool isStopped;

    internal bool Queued;

    public float Speed
    {
        get => speed;
        set => speed = ShapeChecks.NonNegative(value, nameof(Speed));
    }

    /// <summary>How fast the agent gains or loses speed when it follows a path (units per second²).</summary>
    public float Acceleration
    {
        get => acceleration;
        set => acceleration = ShapeChecks.NonNegative(value, nameof(Acceleration));
    }

    /// <summary>Degrees per second the node turns towards its heading when <see cref="UpdateRotation"/> is on.</summary>
    public float AngularSpeed
    {
        get => angularSpeed;
        set => angularSpeed = ShapeChecks.NonNegative(value, nameof(AngularSpeed));
    }

    /// <summary>The clearance kept from obstacles and, together with theirs, from other agents.</summary>
    public float Radius
    {
        get => radius;
        set => radius = ShapeChecks.NonNegative(value, nameof(Radius));
    }

    /// <summary>The agent stops this far (along the path) before its destination.</summary>
    public float StoppingDistance
    {
        get => stoppingDistance;
        set => stoppingDistance = ShapeChecks.NonNegative(value, nameof(StoppingDistance));
    }

    /// <summary>Whether the agent turns its node towards where it moves.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>The destination last set; the node's position when none was set.</summary>
    public Vector3 Destination
    {
        get => hasDestination ? destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>True while a path has been asked for and not yet computed.</summary>
    public bool PathPending => pending;

    public bool HasPath => pathStatus != NavPathStatus.Invalid && corners.Count > 0;

    public NavPathStatus PathStatus => pathStatus;

    /// <summary>A copy of the current path's corners (from the path's start to its end).</summary>
    public Vector3[] PathCorners => corners.ToArray();

    /// <summary>Distance left along the path; infinity while it is pending, 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (pending) return float.PositiveInfinity;
            if (!HasPath) return 0f;
            var p = Position2;
            float sum = 0f;
            for (int i = cornerIndex; i < corners.Count; i++)
            {
                var c = Flat(corners[i]);
                sum += Vector2.Distance(p, c);
                p = c;
            }
            return sum;
        }
    }

    /// <summary>
    /// The agent's velocity (x, 0, z). Setting it makes the agent move along it, sliding along obstacles, until it is
    /// set again or a destination is given; with a path, it replaces the current velocity for this frame.
    /// </summary>
    public Vector3 Velocity
    {
        get => new(velocity.X, 0f, velocity.Y);
        set
        {
            var v = new Vector2(value.X, value.Z);
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new ArgumentException("velocity must be finite", nameof(value));
            velocity = v;
            if (!HasPath || isStopped) drive = v;
        }
    }

    /// <summary>While true the agent does not follow its path (it keeps it and brakes).</summary>
    public bool IsStopped
    {
        get => isStopped;
        set => isStopped = value;
    }

    internal Vector2 Position2 => position;

    protected internal override void OnEnabled()
    {
        var p = Transform.Position;
        position = new Vector2(p.X, p.Z);
        if (!NavSurface.Grid.IsWalkable(position, radius)
            && NavSurface.Grid.Nearest(position, radius, NavSurface.SampleDistance, out var q))
        {
            position = q;
            Transform.Position = new Vector3(q.X, p.Y, q.Y);
        }
        NavSurface.AddAgent(this);
    }

    protected internal override void OnDisabled()
    {
        NavSurface.RemoveAgent(this);
        ClearPath();
        velocity = Vector2.Zero;
        drive = null;
    }

    /// <summary>Asks for a path to <paramref name="target"/>; false when the agent is not active.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"NavAgent on '{Node.Name}': a destination needs an active, enabled agent");
            return false;
        }
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Z)) throw new ArgumentException("destination must be finite", nameof(target));
        drive = null;
        bool same = hasDestination && Flat(target - destination).LengthSquared() < 1e-8f;
        destination = target;
        hasDestination = true;
        if (same && (HasPath || pending)) return true;
        if (!pending && pathStatus == NavPathStatus.Complete && pathVersion == NavSurface.Grid.Version && TryRetarget(target)) return true;
        pending = true;
        NavSurface.RequestPath(this);
        return true;
    }

    /// <summary>Drops the path; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        ClearPath();
        hasDestination = false;
    }

    /// <summary>
    /// Puts the agent at <paramref name="position"/> (or the nearest walkable point within
    /// <see cref="NavSurface.SampleDistance"/>) at once, without a path or speed. False, and nothing changes, when no
    /// walkable ground is near.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        var target = new Vector2(position.X, position.Z);
        NavSurface.SyncObstacles();
        if (!NavSurface.Grid.Nearest(target, radius, NavSurface.SampleDistance, out var q)) return false;
        ClearPath();
        hasDestination = false;
        velocity = Vector2.Zero;
        drive = null;
        this.position = q;
        Transform.Position = new Vector3(q.X, position.Y, q.Y);
        return true;
    }

    /// <summary>Moves the agent by <paramref name="offset"/> (x, z) at once, stopping at obstacles; the path is kept.</summary>
    public void Move(Vector3 offset)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"NavAgent on '{Node.Name}': Move needs an active, enabled agent");
            return;
        }
        NavSurface.SyncObstacles();
        var p = Transform.Position;
        var moved = MoveConstrained(new Vector2(p.X, p.Z), new Vector2(offset.X, offset.Z));
        position = moved;
        Transform.Position = new Vector3(moved.X, p.Y, moved.Y);
    }

    // ---- stepping (called by the surface)

    internal void ComputePath()
    {
        pending = false;
        var p = Transform.Position;
        pathStatus = NavSurface.Grid.FindPath(p, destination, radius, NavSurface.SampleDistance, corners);
        pathVersion = NavSurface.Grid.Version;
        cornerIndex = corners.Count > 1 ? 1 : 0;
        if (pathStatus == NavPathStatus.Invalid) corners.Clear();
    }

    /// <summary>After the ground changed, a path that now runs into an obstacle (or one that was cut off) is searched anew.</summary>
    internal void CheckPath()
    {
        if (pending || !HasPath || pathVersion == NavSurface.Grid.Version) return;
        pathVersion = NavSurface.Grid.Version;
        if (pathStatus == NavPathStatus.Partial || !PathClear())
        {
            pending = true;
            NavSurface.RequestPath(this);
        }
    }

    private bool PathClear()
    {
        var layer = NavSurface.Grid.Layer(radius);
        var from = Flat(Transform.Position);
        for (int i = cornerIndex; i < corners.Count; i++)
        {
            var c = Flat(corners[i]);
            if (!layer.LineOfSight(from, c)) return false;
            from = c;
        }
        return true;
    }

    private bool TryRetarget(Vector3 target)
    {
        if (corners.Count < 2) return false;
        var grid = NavSurface.Grid;
        var goal = Flat(target);
        if (!grid.IsWalkable(goal, radius)) return false;
        var layer = grid.Layer(radius);
        var from = cornerIndex >= corners.Count - 1 ? Flat(Transform.Position) : Flat(corners[^2]);
        if (!layer.LineOfSight(from, goal)) return false;
        corners[^1] = new Vector3(goal.X, 0f, goal.Y);
        return true;
    }

    internal void StepMotion(float dt)
    {
        var p3 = Transform.Position;
        position = new Vector2(p3.X, p3.Z);
        stepStart = position;
        Vector2 step;
        if (HasPath && !isStopped && !pending)
        {
            drive = null;
            step = FollowPath(dt);
        }
        else if (drive is { } v)
        {
            velocity = v;
            step = v * dt;
        }
        else
        {
            velocity = MoveTowards(velocity, Vector2.Zero, acceleration * dt);
            step = velocity * dt;
        }
        if (step != Vector2.Zero) position = MoveConstrained(position, step);
    }

    private Vector2 FollowPath(float dt)
    {
        var p = position;
        int last = corners.Count - 1;
        float reach = MathF.Max(NavSurface.Grid.CellSize * 0.5f, speed * dt * 1.5f);
        // A corner is done when reached, or when the one after it is in plain sight (a push may have moved the
        // agent off the corner it was heading for).
        var layer = NavSurface.Grid.Layer(radius);
        while (cornerIndex < last)
        {
            float d = Vector2.Distance(p, Flat(corners[cornerIndex]));
            if (d >= reach && (d > 2f || !layer.LineOfSight(p, Flat(corners[cornerIndex + 1])))) break;
            cornerIndex++;
        }
        float remaining = RemainingDistance - stoppingDistance;
        if (remaining <= 1e-3f)
        {
            velocity = Vector2.Zero;
            return Vector2.Zero;
        }
        var target = Flat(corners[cornerIndex]);
        var to = target - p;
        float dist = to.Length();
        if (dist < 1e-6f)
        {
            velocity = Vector2.Zero;
            return Vector2.Zero;
        }
        // Brake so as to stop where the path (less the stopping distance) ends.
        float want = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(acceleration, 1e-3f) * remaining));
        velocity = MoveTowards(velocity, to / dist * want, acceleration * dt);
        var step = velocity * dt;
        float len = step.Length();
        if (cornerIndex == last && len > remaining) step *= remaining / len;
        return step;
    }

    internal void Nudge(Vector2 push) => position += push;

    /// <summary>Settles the step: back onto walkable ground, velocity from what was really moved, node placed.</summary>
    internal void Commit()
    {
        var grid = NavSurface.Grid;
        var p = position;
        if (!grid.PushOut(ref p, radius))
        {
            var back = stepStart;
            p = grid.IsWalkable(back, radius) ? back
                : grid.Nearest(back, radius, NavSurface.SampleDistance * 4f, out var q) ? q : back;
        }
        position = p;
        float dt = Time.DeltaTime;
        if (drive is null && dt > 0f) velocity = (p - stepStart) / dt;
        var p3 = Transform.Position;
        if (p != stepStart) Transform.Position = new Vector3(p.X, p3.Y, p.Y);
        if (UpdateRotation && velocity.LengthSquared() > 1e-4f && angularSpeed > 0f)
        {
            var look = Mathx.LookRotation(new Vector3(velocity.X, 0f, velocity.Y), Vector3.UnitY);
            Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, look, angularSpeed * dt);
        }
    }

    /// <summary>Moves in short steps so a long move cannot pass through an obstacle; stops where it gets stuck.</summary>
    private Vector2 MoveConstrained(Vector2 from, Vector2 delta)
    {
        var grid = NavSurface.Grid;
        float len = delta.Length();
        if (len < 1e-7f) return from;
        float stepLen = MathF.Max(0.05f, MathF.Min(radius, grid.CellSize) * 0.5f);
        int steps = Math.Max(1, (int)MathF.Ceiling(len / stepLen));
        var d = delta / steps;
        var p = from;
        for (int k = 0; k < steps; k++)
        {
            var next = p + d;
            if (!grid.PushOut(ref next, radius)) break;
            p = next;
        }
        return p;
    }

    private void ClearPath()
    {
        corners.Clear();
        pathStatus = NavPathStatus.Invalid;
        cornerIndex = 0;
        pending = false;
    }

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-7f ? target : current + d / len * maxDelta;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
