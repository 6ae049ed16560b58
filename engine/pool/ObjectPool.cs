using System.Numerics;

namespace Zarvo.Pooling;

/// <summary>
/// Copies of templates kept for reuse. Spawning takes an idle copy of the template (or clones a new one), parents,
/// places and activates it; despawning deactivates it and keeps it for the next spawn. A copy is woken once, when it is
/// first made; later spawns only enable it again. Copies destroyed elsewhere (a scene load) are dropped quietly.
/// </summary>
public static class ObjectPool
{
    private sealed class Pool
    {
        public readonly Queue<Node> Idle = new();
        public readonly HashSet<Node> IdleSet = new();
        public int Made;
    }

    private static readonly Dictionary<Node, Pool> pools = new();
    private static readonly Dictionary<Node, Node> templateOf = new();
    private static int madeSinceSweep;

    static ObjectPool() => Runtime.Resetting += () =>
    {
        pools.Clear();
        templateOf.Clear();
    };

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/> at its template's local placement.</summary>
    public static Node Spawn(Node template, Transform? parent = null) => Take(template, parent, null, null);

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/> at a world position and rotation.</summary>
    public static Node Spawn(Node template, Transform? parent, Vector3 position, Quaternion rotation) => Take(template, parent, position, rotation);

    /// <summary>A copy of the node of <paramref name="template"/>; answers the copy's component of the same type.</summary>
    public static T Spawn<T>(T template, Transform? parent = null) where T : Component
        => Take(template.Node, parent, null, null).GetComponent<T>()!;

    public static T Spawn<T>(T template, Transform? parent, Vector3 position, Quaternion rotation) where T : Component
        => Take(template.Node, parent, position, rotation).GetComponent<T>()!;

    /// <summary>Deactivates <paramref name="instance"/> and keeps it for reuse; an idle or destroyed one is left as it is.</summary>
    public static void Despawn(Node instance)
    {
        if (!EngineObject.IsAlive(instance) || instance.IsPendingDestroy) return;
        if (!templateOf.TryGetValue(instance, out var template))
        {
            Log.Warning($"despawning '{instance.Name}', which did not come from the object pool: deactivated only");
            instance.SetActive(false);
            return;
        }
        var pool = pools[template];
        if (pool.IdleSet.Contains(instance)) return;
        instance.SetActive(false);
        pool.Idle.Enqueue(instance);
        pool.IdleSet.Add(instance);
    }

    public static void Despawn(Component instance) => Despawn(instance.Node);

    /// <summary>Makes idle copies until <paramref name="count"/> wait for <paramref name="template"/>.</summary>
    public static void Prewarm(Node template, int count, Transform? parent = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var pool = PoolOf(template);
        Prune(pool);
        while (pool.Idle.Count < count)
        {
            var copy = Make(template, pool, parent, null, null);
            copy.SetActive(false);
            pool.Idle.Enqueue(copy);
            pool.IdleSet.Add(copy);
        }
    }

    /// <summary>Idle copies of <paramref name="template"/>.</summary>
    public static int CountIdle(Node template)
    {
        if (!pools.TryGetValue(template, out var pool)) return 0;
        Prune(pool);
        return pool.Idle.Count;
    }

    /// <summary>Copies of <paramref name="template"/> in play (spawned, not yet despawned nor destroyed).</summary>
    public static int CountSpawned(Node template)
    {
        if (!pools.TryGetValue(template, out var pool)) return 0;
        int n = 0;
        foreach (var (instance, t) in templateOf)
            if (t == template && EngineObject.IsAlive(instance) && !pool.IdleSet.Contains(instance)) n++;
        return n;
    }

    /// <summary>Copies ever made for <paramref name="template"/>.</summary>
    public static int CountMade(Node template) => pools.TryGetValue(template, out var pool) ? pool.Made : 0;

    public static bool IsSpawned(Node instance)
        => EngineObject.IsAlive(instance) && templateOf.TryGetValue(instance, out var t) && !pools[t].IdleSet.Contains(instance);

    /// <summary>Destroys the idle copies of <paramref name="template"/> (copies in play are left alone).</summary>
    public static void Clear(Node template)
    {
        if (!pools.TryGetValue(template, out var pool)) return;
        foreach (var n in pool.Idle)
        {
            templateOf.Remove(n);
            if (EngineObject.IsAlive(n)) EngineObject.Destroy(n);
        }
        pool.Idle.Clear();
        pool.IdleSet.Clear();
    }

    private static Node Take(Node template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!EngineObject.IsAlive(template)) throw new ArgumentException("the template has been destroyed", nameof(template));
        var pool = PoolOf(template);
        while (pool.Idle.TryDequeue(out var copy))
        {
            pool.IdleSet.Remove(copy);
            if (!EngineObject.IsAlive(copy) || copy.IsPendingDestroy)
            {
                templateOf.Remove(copy);
                continue;
            }
            var t = copy.Transform;
            t.SetParent(parent, false);
            if (position is { } p) t.Position = p;
            else t.LocalPosition = template.Transform.LocalPosition;
            if (rotation is { } r) t.Rotation = r;
            else t.LocalRotation = template.Transform.LocalRotation;
            copy.SetActive(true);
            return copy;
        }
        var made = Make(template, pool, parent, position, rotation);
        if (!made.ActiveSelf) made.SetActive(true);
        return made;
    }

    private static Node Make(Node template, Pool pool, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var copy = position is { } p
            ? EngineObject.Clone(template, p, rotation ?? template.Transform.Rotation, parent)
            : EngineObject.Clone(template, parent);
        if (position is null && rotation is { } r) copy.Transform.Rotation = r;
        pool.Made++;
        // Copies destroyed by scene loads would pile up here: sweep now and then.
        if (++madeSinceSweep >= 256)
        {
            madeSinceSweep = 0;
            foreach (var dead in templateOf.Keys.Where(n => !EngineObject.IsAlive(n)).ToArray()) templateOf.Remove(dead);
        }
        templateOf[copy] = template;
        return copy;
    }

    private static Pool PoolOf(Node template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (templateOf.ContainsKey(template)) throw new ArgumentException("a pooled copy is not a template; spawn from the template itself", nameof(template));
        if (!pools.TryGetValue(template, out var pool)) pools[template] = pool = new Pool();
        return pool;
    }

    private static void Prune(Pool pool)
    {
        if (pool.Idle.All(n => EngineObject.IsAlive(n) && !n.IsPendingDestroy)) return;
        var alive = pool.Idle.Where(n => EngineObject.IsAlive(n) && !n.IsPendingDestroy).ToArray();
        foreach (var n in pool.Idle) if (!alive.Contains(n)) templateOf.Remove(n);
        pool.Idle.Clear();
        pool.IdleSet.Clear();
        foreach (var n in alive)
        {
            pool.Idle.Enqueue(n);
            pool.IdleSet.Add(n);
        }
    }
}
