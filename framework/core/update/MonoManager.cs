using Zarvo;

namespace Kelvarine;

/// <summary>Base of the framework's scene-hosted manager singletons.</summary>
public class MonoManagerBase : Behaviour
{
    public void InitMgr() => Init();

    protected virtual void Init() { }
}

/// <summary>
/// A manager singleton on its own hidden node kept across scene loads; created on first use, and again after its node
/// was destroyed.
/// </summary>
public class MonoManagerGeneric<T> : MonoManagerBase where T : MonoManagerGeneric<T>, new()
{
    private static T? sInstance;

    static MonoManagerGeneric() => Runtime.Resetting += static () => sInstance = null;

    public static T Instance
    {
        get
        {
            if (!EngineObject.IsAlive(sInstance))
            {
                var node = new Node(typeof(T).Name) { HideFlags = HideFlags.HideInHierarchy | HideFlags.HideInInspector };
                EngineObject.KeepAcrossScenes(node);
                sInstance = node.AddComponent<T>();
                sInstance.InitMgr();
            }
            return sInstance!;
        }
    }

    public static bool IsHaveInstance => EngineObject.IsAlive(sInstance);

    /// <summary>Drops the stored instance (its node is going away).</summary>
    protected static void ForgetInstance(T instance)
    {
        if (ReferenceEquals(sInstance, instance)) sInstance = null;
    }
}
