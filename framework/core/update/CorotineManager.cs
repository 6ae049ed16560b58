using System.Collections;
using Zarvo;

namespace Kelvarine;

/// <summary>A component that routines of code without its own scene object run on.</summary>
public sealed class CorotineObject : Behaviour
{
    public object? Target;

    // Routines for a scene object must not outlive it (they would go on touching what is gone).
    protected override void Tick()
    {
        if (Target is EngineObject o && !EngineObject.IsAlive(o)) CorotineManager.RemoveCorotineObjectByTarget(o);
    }
}

/// <summary>
/// Runs routines for code that is not a scene object: one kept node with a root host, plus one child host per
/// caller-given target.
/// </summary>
public class CorotineManager : CoreBase
{
    private static CorotineManager? sInstance;

    static CorotineManager() => Runtime.Resetting += static () =>
    {
        sInstance = null;
        IsDispose = false;
    };

    /// <summary>The last manager was disposed and no new one exists yet.</summary>
    public static bool IsDispose { get; private set; }

    public readonly Node SelfObject;
    public readonly CorotineObject RootCorotineObject;
    public readonly Dictionary<object, CorotineObject> CorotineDic = new();

    private CorotineManager()
    {
        SelfObject = new Node("CorotineManager");
        EngineObject.KeepAcrossScenes(SelfObject);
        RootCorotineObject = SelfObject.AddComponent<CorotineObject>();
        RootCorotineObject.Target = this;
    }

    public static CorotineManager Instance
    {
        get
        {
            if (sInstance is null)
            {
                IsDispose = false;
                sInstance = new CorotineManager();
            }
            return sInstance;
        }
    }

    internal static bool HasInstance => sInstance is not null;

    public static Routine Start(IEnumerator routine) => Instance.RootCorotineObject.StartRoutine(routine);

    public static void Stop(Routine routine)
    {
        if (IsDispose) return;
        Instance.RootCorotineObject.StopRoutine(routine);
    }

    public static void StopAll()
    {
        if (IsDispose) return;
        Instance.RootCorotineObject.StopAllRoutines();
    }

    public static CorotineObject? GetCorotineObjectForTarget(object? target)
    {
        if (target is null) return null;
        var m = Instance;
        if (m.CorotineDic.TryGetValue(target, out var host)) return host;
        var child = new Node(target.ToString() ?? "Target");
        child.Transform.SetParent(m.SelfObject.Transform, true);
        host = child.AddComponent<CorotineObject>();
        host.Target = target;
        m.CorotineDic[target] = host;
        return host;
    }

    public static void RemoveCorotineObjectByTarget(object? target)
    {
        if (target is null || IsDispose || sInstance is null) return;
        if (sInstance.CorotineDic.Remove(target, out var host)) EngineObject.DestroyImmediate(host.Node);
    }

    protected override void Dispose(bool disposing)
    {
        if (mDisposed) return;
        base.Dispose(disposing);
        CorotineDic.Clear();
        IsDispose = true;
        if (ReferenceEquals(sInstance, this)) sInstance = null;
    }

    protected override void DisposeNoGcCode()
    {
        if (EngineObject.IsAlive(SelfObject)) EngineObject.DestroyImmediate(SelfObject);
    }
}
