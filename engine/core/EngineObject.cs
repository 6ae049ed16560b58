namespace Zarvo;

/// <summary>How an object shows in tools; kept for callers that set it, the engine does not act on it.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSave = 4,
    NotEditable = 8,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}

/// <summary>Base of every engine-owned object: scene nodes and their components.</summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref nextId);
    }

    public string Name { get; set; }

    public int InstanceId { get; }

    public HideFlags HideFlags { get; set; }

    /// <summary>True once the object has been destroyed (at the end of the frame of the destroy call, or at once).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set while the object's destroy callbacks run, so that destroying it again from them does nothing.</summary>
    internal bool Destroying;

    /// <summary>True between a destroy call and the end of that frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>False for none and for destroyed objects: the one test callers should use before touching an object.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a node (with its subtree) or a component at the end of this frame, or after a delay in game seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay > 0f)
        {
            Runtime.Current.Delayed.Add(new DelayedDestroy(obj, Time.GameTime + delay));
            return;
        }
        Runtime.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys at once, running the disable and destroy callbacks now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Runtime.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root node (or the root of a component's node) alive across scene loads.</summary>
    public static void KeepAcrossScenes(EngineObject obj)
    {
        var node = obj as Node ?? (obj as Component)?.Node;
        if (node is null) return;
        node.Transform.Root.Node.MoveToScene(Scenes.Persistent);
    }

    /// <summary>Copies a node tree (or the tree of a component's node) into the active scene; answers the copy of the given object.</summary>
    public static T Clone<T>(T template, Transform? parent = null) where T : EngineObject
        => Cloner.Clone(template, parent, null, null, false);

    public static T Clone<T>(T template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Cloner.Clone(template, parent, position, rotation, false);

    public override string ToString() => $"{Name} ({GetType().Name})";

    internal sealed record DelayedDestroy(EngineObject Target, float At);
}
