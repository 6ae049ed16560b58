using Zarvo;

namespace Orvix;

/// <summary>Base of the kit's scene-hosted managers: a behaviour with one set-up hook.</summary>
public abstract class OrvixMonoManagerBase : Behaviour
{
    /// <summary>One-time set-up, run right after the instance has been created and stored. Overrides call the base first.</summary>
    public virtual void Init() { }

    public void InitMgr() => Init();
}

/// <summary>
/// One process-wide instance of <typeparamref name="T"/>, living on a hidden node kept across scene loads, created on
/// first use. <typeparamref name="T"/> is the manager class itself.
/// </summary>
public abstract class OrvixMonoManager<T> : OrvixMonoManagerBase where T : OrvixMonoManager<T>, new()
{
    private static T? sInstance;

    static OrvixMonoManager()
    {
        // A reset runtime has thrown every node away; the next use builds a fresh manager.
        Runtime.Resetting += () => sInstance = null;
    }

    public static T Instance
    {
        get
        {
            if (!IsHaveInstance)
            {
                sInstance = SceneHosted.Create<T>();
                sInstance.InitMgr();
            }
            return sInstance!;
        }
    }

    /// <summary>True while a live instance exists; never creates one.</summary>
    public static bool IsHaveInstance => SceneHosted.IsAlive(sInstance);
}
