using Kelvarine.Method;
using Zarvo;
using Zarvo.Physics;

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

    /// <summary>
    /// The trigger filters: the target transform when set, and the object name when set (or always, with
    /// <paramref name="alwaysCompareName"/>).
    /// </summary>
    protected bool PassesTriggerFilters(Collider other, bool alwaysCompareName = false)
    {
        if (mTriggerTarget is not null && other.Transform != mTriggerTarget) return false;
        if ((alwaysCompareName || mTriggerTargetName.Length > 0) && other.Node.Name != mTriggerTargetName) return false;
        return true;
    }

    /// <summary>A trigger entry through the filters and the throttle; true when it reaches the script.</summary>
    protected bool ForwardTriggerEnter(MethodActionTyped<Collider>? method, Collider other)
    {
        if (method is null || !PassesTriggerFilters(other) || !PassThrottle(ref mTriggerEnterTimer, mTriggerEnterInterval)) return false;
        method.Call(other);
        return true;
    }

    protected void ForwardTriggerExit(MethodActionTyped<Collider>? method, Collider other)
    {
        if (method is not null && PassesTriggerFilters(other)) method.Call(other);
    }

    /// <summary>A collision entry through the contact filter (when <paramref name="ownCollider"/> is set), the tags and the throttle.</summary>
    protected void ForwardCollisionEnter(MethodActionTyped<Collision>? method, Collision collision, Collider? ownCollider)
    {
        if (method is null) return;
        if (ownCollider is not null && (collision.ContactCount == 0 || collision.GetContact(0).ThisCollider != ownCollider)) return;
        if (!IsInTagList(collision.Node) || !PassThrottle(ref mCollEnterTimer, mCollEnterInterval)) return;
        method.Call(collision);
    }

    protected void ForwardCollisionExit(MethodActionTyped<Collision>? method, Collision collision)
    {
        if (method is not null && IsInTagList(collision.Node)) method.Call(collision);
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

/// <summary>Forwards trigger entries and exits to the script, filtered by target, name and the enter throttle.</summary>
public class ScriptInterfaceTrigger : ScriptInterfaceCETBase, ITriggerHandler
{
    protected bool _CanEnter = true;

    /// <summary>The object's collider, taken on waking.</summary>
    public Collider? SelfCollider;

    protected MethodActionTyped<Collider>? mOnTriggerEnter;
    protected MethodActionTyped<Collider>? mOnTriggerExit;

    /// <summary>Switches entries off or on, with the object's collider and this component.</summary>
    public bool CanEnter
    {
        get => _CanEnter;
        set
        {
            _CanEnter = value;
            if (SelfCollider is not null) SelfCollider.Enabled = value;
            Enabled = value;
        }
    }

    protected override void InitParamList()
    {
        base.InitParamList();
        mOnTriggerEnter = mCodeTool!.GetMethodAction<Collider>(ScriptMethodNames.OnTriggerEntered, mScriptClass, mObject);
        mOnTriggerExit = mCodeTool.GetMethodAction<Collider>(ScriptMethodNames.OnTriggerExited, mScriptClass, mObject);
    }

    protected override void Wake()
    {
        base.Wake();
        SelfCollider = GetComponent<Collider>();
    }

    public virtual void OnTriggerEntered(Collider other)
    {
        if (_CanEnter) ForwardTriggerEnter(mOnTriggerEnter, other);
    }

    public virtual void OnTriggerExited(Collider other) => ForwardTriggerExit(mOnTriggerExit, other);

    public override void ClearScriptObject()
    {
        mOnTriggerEnter = null;
        mOnTriggerExit = null;
        base.ClearScriptObject();
    }
}

/// <summary>Forwards collision entries and exits to the script, filtered by the own collider, the tags and the enter throttle.</summary>
public class ScriptInterfaceCollision : ScriptInterfaceCETBase, ICollisionHandler
{
    protected MethodActionTyped<Collision>? mOnCollisionEnter;
    protected MethodActionTyped<Collision>? mOnCollisionExit;

    /// <summary>When set, only contacts of this collider reach the script.</summary>
    public Collider? AptCol { get; set; }

    protected override void InitParamList()
    {
        base.InitParamList();
        mOnCollisionEnter = mCodeTool!.GetMethodAction<Collision>(ScriptMethodNames.OnCollisionEntered, mScriptClass, mObject);
        mOnCollisionExit = mCodeTool.GetMethodAction<Collision>(ScriptMethodNames.OnCollisionExited, mScriptClass, mObject);
    }

    public virtual void OnCollisionEntered(Collision collision) => ForwardCollisionEnter(mOnCollisionEnter, collision, AptCol);

    public virtual void OnCollisionExited(Collision collision) => ForwardCollisionExit(mOnCollisionExit, collision);

    public override void ClearScriptObject()
    {
        mOnCollisionEnter = null;
        mOnCollisionExit = null;
        base.ClearScriptObject();
    }
}

/// <summary>
/// Forwards both collisions and triggers. It has no entry switch and no own-collider filter; an empty target name lets
/// every collider through, as it does for <see cref="ScriptInterfaceTrigger"/>.
/// </summary>
public class ScriptInterfaceCET : ScriptInterfaceCETBase, ITriggerHandler, ICollisionHandler
{
    protected MethodActionTyped<Collision>? mOnCollisionEnter;
    protected MethodActionTyped<Collision>? mOnCollisionExit;
    protected MethodActionTyped<Collider>? mOnTriggerEnter;
    protected MethodActionTyped<Collider>? mOnTriggerExit;

    protected override void InitParamList()
    {
        base.InitParamList();
        var tool = mCodeTool!;
        mOnCollisionEnter = tool.GetMethodAction<Collision>(ScriptMethodNames.OnCollisionEntered, mScriptClass, mObject);
        mOnCollisionExit = tool.GetMethodAction<Collision>(ScriptMethodNames.OnCollisionExited, mScriptClass, mObject);
        mOnTriggerEnter = tool.GetMethodAction<Collider>(ScriptMethodNames.OnTriggerEntered, mScriptClass, mObject);
        mOnTriggerExit = tool.GetMethodAction<Collider>(ScriptMethodNames.OnTriggerExited, mScriptClass, mObject);
    }

    public virtual void OnCollisionEntered(Collision collision) => ForwardCollisionEnter(mOnCollisionEnter, collision, null);

    public virtual void OnCollisionExited(Collision collision) => ForwardCollisionExit(mOnCollisionExit, collision);

    public virtual void OnTriggerEntered(Collider other) => ForwardTriggerEnter(mOnTriggerEnter, other);

    public virtual void OnTriggerExited(Collider other) => ForwardTriggerExit(mOnTriggerExit, other);

    public override void ClearScriptObject()
    {
        mOnCollisionEnter = null;
        mOnCollisionExit = null;
        mOnTriggerEnter = null;
        mOnTriggerExit = null;
        base.ClearScriptObject();
    }
}

/// <summary>Tells the script when the object's renderer comes into a camera's view and when it leaves every view.</summary>
public class ScriptInterfaceBecame : BehaviourInterfaceBase
{
    private Renderer? watched;

    protected override void Wake()
    {
        base.Wake();
        watched = GetComponent<Renderer>();
        if (watched is not null) watched.VisibilityChanged += OnVisibilityChanged;
    }

    private void OnVisibilityChanged(bool visible)
        => CallFunctionVoid(visible ? ScriptMethodNames.OnBecameVisible : ScriptMethodNames.OnBecameInvisible);

    protected override void OnDestroyed()
    {
        if (watched is not null) watched.VisibilityChanged -= OnVisibilityChanged;
        watched = null;
        base.OnDestroyed();
    }
}
