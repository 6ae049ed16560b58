using Kelvarine.CodeTool;
using Kelvarine.Method;
using Kelvarine.UpdateSpace;
using Zarvo;

namespace Kelvarine.ScriptInterface;

/// <summary>
/// The names of the script methods the bridge components call: a script class is written with the engine's own
/// callback names.
/// </summary>
public static class ScriptMethodNames
{
    public const string Wake = "Wake";
    public const string Begin = "Begin";
    public const string OnEnabled = "OnEnabled";
    public const string OnDisabled = "OnDisabled";
    public const string OnDestroyed = "OnDestroyed";
    public const string Tick = "Tick";
    public const string FixedTick = "FixedTick";
    public const string LateTick = "LateTick";
    public const string OnGUI = "OnGUI";
    public const string OnTriggerEntered = "OnTriggerEntered";
    public const string OnTriggerExited = "OnTriggerExited";
    public const string OnCollisionEntered = "OnCollisionEntered";
    public const string OnCollisionExited = "OnCollisionExited";
    public const string OnApplicationFocus = "OnApplicationFocus";
    public const string OnApplicationPause = "OnApplicationPause";
    public const string OnApplicationQuit = "OnApplicationQuit";
    public const string OnBecameVisible = "OnBecameVisible";
    public const string OnBecameInvisible = "OnBecameInvisible";
}

/// <summary>
/// Binds a script class to a scene object: on waking it creates an object of the class (the constructor receives this
/// component) and forwards the life cycle and the four update passes to the script's methods by name.
/// </summary>
public class BehaviourInterfaceBase : Behaviour
{
    public string mScriptClass = "";

    protected bool mIsDestory;
    protected bool mInitScript;

    protected CodeToolBase? mCodeTool;
    protected IBaseType? mScriptType;
    protected object? mObject;

    protected readonly Dictionary<string, MethodBase?> mMethodCache = new(StringComparer.Ordinal);

    protected UpdateBase? mUpdateDelegate;
    protected UpdateBase? mFixedUpdateDelegate;
    protected UpdateBase? mLateUpdateDelegate;
    protected UpdateBase? mOnGUIDelegate;

    /// <summary>The script object, or none while unbound.</summary>
    public object? ScriptObject => mObject;

    public bool IsScriptBound => mInitScript;

    protected string ObjectName => Node?.Name ?? "";

    private bool HasScript => mObject is not null && mScriptType is not null && mCodeTool is not null;

    // ---- intervals

    public virtual void SetUpdateInterval(float seconds) => SetInterval(mUpdateDelegate, seconds);

    public virtual void SetFixedUpdateInterval(float seconds) => SetInterval(mFixedUpdateDelegate, seconds);

    public virtual void SetLateUpdateInterval(float seconds) => SetInterval(mLateUpdateDelegate, seconds);

    public virtual void SetOnGUIInterval(float seconds) => SetInterval(mOnGUIDelegate, seconds);

    private static void SetInterval(UpdateBase? entry, float seconds)
    {
        if (entry is not null) entry.MaxTime = seconds;
    }

    // ---- binding

    /// <summary>Tears the script side down once: the destruction method, the update entries, then the script object.</summary>
    public virtual void ClearScriptObject()
    {
        if (mIsDestory) return;
        mIsDestory = true;
        CallFunctionVoid(ScriptMethodNames.OnDestroyed);
        DropEntries();
        mObject = null;
        mScriptType = null;
        mCodeTool = null;
        mMethodCache.Clear();
    }

    private void DropEntries()
    {
        mOnGUIDelegate?.Dispose();
        mOnGUIDelegate = null;
        mLateUpdateDelegate?.Dispose();
        mLateUpdateDelegate = null;
        mFixedUpdateDelegate?.Dispose();
        mFixedUpdateDelegate = null;
        mUpdateDelegate?.Dispose();
        mUpdateDelegate = null;
    }

    /// <summary>Looks up the script's methods: the four update entries, created unregistered with their lists as owners.</summary>
    protected virtual void InitParamList()
    {
        var tool = mCodeTool!;
        mUpdateDelegate = tool.GetUpdateObjectAction(ScriptMethodNames.Tick, mScriptClass, mObject);
        if (mUpdateDelegate is not null) GameUpdateManager.SetUpdateOwner(mUpdateDelegate);
        mFixedUpdateDelegate = tool.GetUpdateObjectAction(ScriptMethodNames.FixedTick, mScriptClass, mObject);
        if (mFixedUpdateDelegate is not null) GameUpdateManager.SetFixedUpdateOwner(mFixedUpdateDelegate);
        mLateUpdateDelegate = tool.GetUpdateObjectAction(ScriptMethodNames.LateTick, mScriptClass, mObject);
        if (mLateUpdateDelegate is not null) GameUpdateManager.SetLateUpdateOwner(mLateUpdateDelegate);
        mOnGUIDelegate = tool.GetUpdateObjectAction(ScriptMethodNames.OnGUI, mScriptClass, mObject);
        if (mOnGUIDelegate is not null)
        {
            GameUpdateManager.SetGUIUpdateOwner(mOnGUIDelegate);
            mOnGUIDelegate.MaxTime = 0f;
        }
    }

    /// <summary>Binds a component placed without a class name; runs the waking and enabling methods when the object is active.</summary>
    public virtual void InitScript(string className)
    {
        if (string.IsNullOrEmpty(className) || mInitScript) return;
        mScriptClass = className;
        Bind();
        if (Node.ActiveInHierarchy)
        {
            CallFunctionVoid(ScriptMethodNames.Wake);
            CallFunctionVoid(ScriptMethodNames.OnEnabled);
            RegAll();
        }
    }

    protected virtual void InitScriptOnAwake() => Bind();

    private void Bind()
    {
        if (string.IsNullOrEmpty(mScriptClass) || mInitScript) return;
        try
        {
            mCodeTool = GameCore.CodeTool
                ?? throw new InvalidOperationException("the framework core has no code tool: GameCore.InitGameCore has not run");
            mScriptType = mCodeTool.GetLType(mScriptClass);
            mObject = mCodeTool.GetObject(mScriptType, this);
            InitParamList();
            InitInterface();
            mInitScript = true;
        }
        catch (Exception ex)
        {
            DLog.LogErrorFormat("脚本初始化出错:Class = {0},GameObject = {1},Error = {2}", mScriptClass, ObjectName, ex.ToString());
            DropEntries();
            mObject = null;
            mScriptType = null;
            mCodeTool = null;
            mMethodCache.Clear();
        }
    }

    /// <summary>The last step of binding; the UI component publishes its objects here.</summary>
    protected virtual void InitInterface() { }

    // ---- calls by name

    /// <summary>The script method of that name for that many arguments, looked up once per component (a miss included).</summary>
    public MethodBase? GetMethod(string name, int count)
    {
        var key = name + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!mMethodCache.TryGetValue(key, out var method))
        {
            method = mCodeTool!.GetLMethod(mScriptType, mObject, name, count);
            mMethodCache[key] = method;
        }
        return method;
    }

    /// <summary>"Method|argument": runs the method with the one text argument; further pieces are ignored.</summary>
    public virtual void CallFunVoidStringPams(string text)
    {
        var pieces = (text ?? "").Split('|');
        if (pieces.Length < 2)
        {
            DLog.LogErrorFormat("[{0}] CallFunVoidStringPams needs \"method|argument\", got \"{1}\"", mScriptClass, text);
            return;
        }
        CallScriptFunctionByNameParams(pieces[0], [pieces[1]]);
    }

    public virtual void CallFunctionVoid(string name)
    {
        if (!mInitScript || !HasScript) return;
        try
        {
            GetMethod(name, 0)?.Call();
        }
        catch (Exception ex)
        {
            LogCallFailure(name, ex);
        }
    }

    public virtual object? CallScriptFunctionByNameParams(string name, object?[]? args)
    {
        if (!HasScript) return null;
        try
        {
            var method = GetMethod(name, args?.Length ?? 0);
            return method?.Invoke(args);
        }
        catch (Exception ex)
        {
            LogCallFailure(name, ex);
            return null;
        }
    }

    /// <summary>Runs a bound script method; a failure is logged as a call by name is.</summary>
    protected void CallGuarded(MethodBase? method, string name)
    {
        if (method is null) return;
        try
        {
            method.Call();
        }
        catch (Exception ex)
        {
            LogCallFailure(name, ex);
        }
    }

    private void LogCallFailure(string name, Exception ex)
        => DLog.LogErrorFormat("[{0}->{1}] {2} {3}", mScriptClass, name, ObjectName, ex.ToString());

    /// <summary>Runs a callback of the script; a failure is logged and goes no further.</summary>
    public void CallAction(Action? action)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            DLog.LogErrorFormat("[{0}] Error:{1}", mScriptClass, ex.ToString());
        }
    }

    public void CallAction<T>(Action<T>? action, T value)
    {
        if (action is null) return;
        try
        {
            action(value);
        }
        catch (Exception ex)
        {
            DLog.LogErrorFormat("[{0}] Error:{1}", mScriptClass, ex.ToString());
        }
    }

    /// <summary>Switches the object on or off when that differs from its state in the hierarchy.</summary>
    public virtual void SetActive(bool active)
    {
        if (Node.ActiveInHierarchy != active) Node.SetActive(active);
    }

    /// <summary>Plays the clip as a sound through the framework's audio manager.</summary>
    public virtual void PlaySound(Zarvo.Audio.AudioClip? clip) => PlayAudioManager.PlaySound(clip);

    /// <summary>Nothing here; the UI component plays the state on its custom animator.</summary>
    public virtual void PlayAnimation(string state) { }

    // ---- engine callbacks

    protected override void Wake()
    {
        InitScriptOnAwake();
        CallFunctionVoid(ScriptMethodNames.Wake);
    }

    protected override void Begin()
    {
        CallFunctionVoid(ScriptMethodNames.Begin);
        RegAll();
    }

    protected override void OnDestroyed() => ClearScriptObject();

    protected override void OnDisabled()
    {
        CallFunctionVoid(ScriptMethodNames.OnDisabled);
        UnRegAll();
    }

    protected override void OnEnabled()
    {
        CallFunctionVoid(ScriptMethodNames.OnEnabled);
        RegAll();
    }

    public virtual void UnRegAll()
    {
        mUpdateDelegate?.UnRegToOwner();
        mFixedUpdateDelegate?.UnRegToOwner();
        mLateUpdateDelegate?.UnRegToOwner();
        mOnGUIDelegate?.UnRegToOwner();
    }

    public virtual void RegAll()
    {
        mUpdateDelegate?.RegToOwner();
        mFixedUpdateDelegate?.RegToOwner();
        mLateUpdateDelegate?.RegToOwner();
        mOnGUIDelegate?.RegToOwner();
    }
}
