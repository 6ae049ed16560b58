using Zarvo;

namespace Kelvarine.ScriptInterface;

/// <summary>The common base of the contact components: the accepted object tags, the enter throttles and the trigger filters.</summary>
public class ScriptInterfaceCETBase : BehaviourInterfaceBase
{
    protected readonly List<string> mCollIsionObjectTagList = new();
    protected int mCollListTagCount;

    protected float mCollEnterTimer;
    protected float mCollEnterInterval = 1f;
    protected float mTriggerEnterTimer;
    protected float mTriggerEnterInterval = 1f;

    protected Transform? mTriggerTarget;
    protected string mTriggerTargetName = "";

    /// <summary>Real seconds between two collision entries that reach the script.</summary>
    public float CollEnterInterval
    {
        get => mCollEnterInterval;
        set => mCollEnterInterval = value;
    }

    /// <summary>Real seconds between two trigger entries that reach the script.</summary>
    public float TriggerEnterInterval
    {
        get => mTriggerEnterInterval;
        set => mTriggerEnterInterval = value;
    }

    /// <summary>When set, only this transform's colliders reach the trigger methods.</summary>
    public Transform? TriggerTarget
    {
        get => mTriggerTarget;
        set => mTriggerTarget = value;
    }

    /// <summary>When not empty, only objects of this name reach the trigger methods.</summary>
    public string TriggerTargetName
    {
        get => mTriggerTargetName;
        set => mTriggerTargetName = value ?? "";
    }

    /// <summary>True when no tag is listed, or when the object carries one of the listed tags.</summary>
    public virtual bool IsInTagList(Node? obj)
    {
        if (mCollListTagCount == 0) return true;
        if (obj is null) return false;
        foreach (var tag in mCollIsionObjectTagList)
            if (obj.Tag == tag) return true;
        return false;
    }

    public virtual void AddCollIsionTag(string tag)
    {
        mCollIsionObjectTagList.Add(tag);
        mCollListTagCount++;
    }

    public override void ClearScriptObject()
    {
        mCollIsionObjectTagList.Clear();
        mCollListTagCount = 0;
        mTriggerTarget = null;
        base.ClearScriptObject();
    }

    /// <summary>The throttle: true, and the timer moved on, when the last passing entry is at least the interval ago in real time.</summary>
    protected static bool PassThrottle(ref float timer, float interval)
    {
        float now = Time.RealtimeSinceStartup;
        if (timer > now) return false;
        timer = now + interval;
        return true;
    }
}

/// <summary>The base's life-cycle forwarding only.</summary>
public class ScriptInterfaceOnEnable : ScriptInterfaceCETBase
{
}

/// <summary>Forwards application focus, pause and quit to the script.</summary>
public class ScriptInterfaceApplication : BehaviourInterfaceBase
{
    protected override void OnApplicationFocus(bool focused)
        => CallScriptFunctionByNameParams(ScriptMethodNames.OnApplicationFocus, [focused]);

    protected override void OnApplicationPause(bool paused)
        => CallScriptFunctionByNameParams(ScriptMethodNames.OnApplicationPause, [paused]);

    protected override void OnApplicationQuit() => CallFunctionVoid(ScriptMethodNames.OnApplicationQuit);
}
