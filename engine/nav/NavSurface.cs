using System.Numerics;

namespace Zarvo.Navigation;

/// <summary>
/// The navigation surface: the ground plane (x–z, height 0) without limit, less what enabled
/// <see cref="NavObstacle"/>s cover. Agents step through it once per frame after the behaviours' updates; path
/// queries and position samples are answered at once.
/// </summary>
public static class NavSurface
{
    /// <summary>The area mask that takes every area (the ground is one walkable area, bit 0).</summary>
    public const int AllAreas = -1;

    /// <summary>How many path searches agents may start in one frame; the rest wait (their path stays pending).</summary>
    public const int PathRequestsPerFrame = 4;

    private static NavGrid grid = new(0.5f);
    private static readonly List<NavAgent> agents = new();
    private static readonly Queue<NavAgent> requests = new();
    private static readonly List<NavAgent> order = new();
    private static Runtime? hookedRuntime;
    private static IDisposable? hook;
    private static float agentRadius = 0.5f;
    private static float sampleDistance = 2f;

    static NavSurface() => Runtime.Resetting += Reset;

    /// <summary>Side of a grid cell in world units; changing it re-carves every obstacle.</summary>
    public static float CellSize
    {
        get => grid.CellSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "cell size must be above 0");
            grid.SetCellSize(value);
        }
    }

    /// <summary>The clearance that path queries and samples without an agent keep from obstacles.</summary>
    public static float AgentRadius
    {
        get => agentRadius;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "radius must not be negative");
            agentRadius = value;
        }
    }

    /// <summary>How far a path end, a warp or an enabled agent is moved to reach walkable ground.</summary>
    public static float SampleDistance
    {
        get => sampleDistance;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "distance must not be negative");
            sampleDistance = value;
        }
    }

    internal static NavGrid Grid => grid;

    internal static IReadOnlyList<NavAgent> Agents => agents;

    /// <summary>
    /// Computes a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>. False
    /// (and no corners) when either point is farther than <see cref="SampleDistance"/> from walkable ground or the
    /// mask takes no area; a cut-off goal gives a partial path to the nearest reachable point.
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Status = NavPathStatus.Invalid;
        path.corners.Clear();
        if ((areaMask & 1) == 0) return false;
        SyncObstacles();
        path.Status = grid.FindPath(from, to, agentRadius, sampleDistance, path.corners);
        return path.Status != NavPathStatus.Invalid;
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of <paramref name="source"/>.</summary>
    public static bool SamplePosition(Vector3 source, out NavHit hit, float maxDistance, int areaMask)
    {
        hit = new NavHit(false, source, float.PositiveInfinity);
        if ((areaMask & 1) == 0 || maxDistance < 0f) return false;
        SyncObstacles();
        var p = new Vector2(source.X, source.Z);
        if (!grid.Nearest(p, agentRadius, maxDistance, out var q)) return false;
        hit = new NavHit(true, new Vector3(q.X, 0f, q.Y), Vector2.Distance(p, q));
        return true;
    }

    /// <summary>True when a disc of <paramref name="radius"/> at the point touches no obstacle.</summary>
    public static bool IsWalkable(Vector3 point, float? radius = null)
    {
        SyncObstacles();
        return grid.IsWalkable(new Vector2(point.X, point.Z), radius ?? agentRadius);
    }

    // ---- obstacles

    internal static void AddObstacle(NavObstacle o)
    {
        EnsureHooked();
        if (o.IsCarving) return;
        o.SeenVersion = o.Transform.Version;
        grid.Add(o, o.ComputeFootprint());
    }

    internal static void RemoveObstacle(NavObstacle o) => grid.Remove(o);

    internal static void SyncObstacle(NavObstacle o)
    {
        o.SeenVersion = o.Transform.Version;
        grid.Move(o, o.ComputeFootprint());
    }

    /// <summary>Re-carves obstacles whose nodes moved since they were last looked at.</summary>
    internal static void SyncObstacles()
    {
        var list = grid.Obstacles;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.SeenVersion != o.Transform.Version) SyncObstacle(o);
        }
    }

    // ---- agents

    internal static void AddAgent(NavAgent a)
    {
        EnsureHooked();
        if (!agents.Contains(a)) agents.Add(a);
    }

    internal static void RemoveAgent(NavAgent a) => agents.Remove(a);

    internal static void RequestPath(NavAgent a)
    {
        if (a.Queued) return;
        a.Queued = true;
        requests.Enqueue(a);
    }

    private static void EnsureHooked()
    {
        if (hookedRuntime == Runtime.Current) return;
        hookedRuntime = Runtime.Current;
        hook?.Dispose();
        hook = Runtime.Current.AddHook(FramePhase.Update, Step);
    }

    /// <summary>The frame's navigation step: carving follows moved obstacles, waiting paths are searched, agents move.</summary>
    internal static void Step()
    {
        SyncObstacles();
        foreach (var a in agents) a.CheckPath();
        for (int n = 0; n < PathRequestsPerFrame && requests.Count > 0; n++)
        {
            var a = requests.Dequeue();
            a.Queued = false;
            if (a.IsActiveAndEnabled) a.ComputePath();
            else n--;
        }
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        foreach (var a in agents) a.StepMotion(dt);
        Separate();
        foreach (var a in agents) a.Commit();
    }

    /// <summary>Agents closer than their radii push each other apart a little each frame.</summary>
    private static void Separate()
    {
        int n = agents.Count;
        if (n < 2) return;
        order.Clear();
        order.AddRange(agents);
        order.Sort(static (a, b) => a.Position2.X.CompareTo(b.Position2.X));
        for (int i = 0; i < n; i++)
        {
            var a = order[i];
            for (int j = i + 1; j < n; j++)
            {
                var b = order[j];
                float reach = a.Radius + b.Radius;
                if (b.Position2.X - a.Position2.X >= reach) break;
                var d = b.Position2 - a.Position2;
                float dist2 = d.LengthSquared();
                if (dist2 >= reach * reach) continue;
                float dist = MathF.Sqrt(dist2);
                var dir = dist > 1e-5f ? d / dist : new Vector2(1f, 0f);
                var push = dir * ((reach - dist) * 0.25f);
                a.Nudge(-push);
                b.Nudge(push);
            }
        }
    }

    private static void Reset()
    {
        grid = new NavGrid(0.5f);
        agents.Clear();
        requests.Clear();
        hookedRuntime = null;
        hook = null;
        agentRadius = 0.5f;
        sampleDistance = 2f;
    }
}
