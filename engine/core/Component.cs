using System.Collections;

namespace Zarvo;

/// <summary>A part of a node. Plain components have no callbacks; <see cref="Behaviour"/> adds them.</summary>
public abstract class Component : EngineObject
{
    protected Component() : base("") { }

    public Node Node { get; internal set; } = null!;

    public Transform Transform => Node.Transform;

    public string Tag
    {
        get => Node.Tag;
        set => Node.Tag = value;
    }

    public bool CompareTag(string tag) => Node.Tag == tag;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => Node.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => Node.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();

    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();

    /// <summary>Reached by the runtime when the node is woken; behaviours turn this into their callbacks.</summary>
    internal virtual void EngineWake() { }

    internal virtual void EngineEnable() { }

    internal virtual void EngineDisable() { }

    /// <summary>Whether <see cref="EngineEnable"/> ran and <see cref="EngineDisable"/> has not since: the runtime pairs them.</summary>
    internal bool engineOn;

    /// <summary>Whether <see cref="EngineWake"/> has run: it runs once, at the first activation.</summary>
    internal bool engineWoken;

    internal virtual void EngineDestroy() { }
}

/// <summary>
/// A component with the frame callbacks. Override only the callbacks you need: the runtime calls a per-frame callback
/// only on types that override it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool woken;
    internal bool on;       // enable callback ran and disable has not
    internal bool started;
    internal bool startQueued;
    internal readonly CallbackMask mask;
    internal int allSlot = -1, updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    internal List<Routine>? routines; // running routines of this behaviour, for stop-all

    protected Behaviour()
    {
        mask = CallbackMaskCache.Get(GetType());
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            DrawStamp.Note();
            if (!woken || IsDestroyed) return;
            if (value && Node.ActiveInHierarchy) Runtime.Current.Enable(this);
            else if (!value && on) Runtime.Current.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => on && !IsDestroyed;

    /// <summary>Once, when the component's node is first active (at creation or later activation).</summary>
    protected internal virtual void Wake() { }

    /// <summary>Each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnabled() { }

    protected internal virtual void OnDisabled() { }

    /// <summary>Once, before the first per-frame callback.</summary>
    protected internal virtual void Begin() { }

    /// <summary>Every frame, with scaled time in <see cref="Time.DeltaTime"/>.</summary>
    protected internal virtual void Tick() { }

    /// <summary>Every frame, after every <see cref="Tick"/>.</summary>
    protected internal virtual void LateTick() { }

    /// <summary>Every fixed step (<see cref="Time.FixedDeltaTime"/>).</summary>
    protected internal virtual void FixedTick() { }

    /// <summary>When the component or its node is destroyed (only if it was woken).</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>When the application quits.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>When the window gains or loses focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>When the application is paused or resumed by the platform.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    // ---- routines

    /// <summary>Runs an iterator across frames. Yield null (next frame), a <see cref="YieldInstruction"/>, another iterator or a routine.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        Runtime.Current.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops the routine of this behaviour that runs the given iterator.</summary>
    public void StopRoutine(IEnumerator? body)
    {
        if (body is null || routines is null) return;
        foreach (var r in routines.ToArray())
            if (r.Body == body) r.Stop();
    }

    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    // ---- delayed named calls

    /// <summary>Calls <paramref name="action"/> under <paramref name="name"/> after <paramref name="delay"/> game seconds, then every <paramref name="repeatRate"/> seconds when that is above 0.</summary>
    public void Schedule(string name, Action action, float delay, float repeatRate = 0f)
        => Runtime.Current.Scheduled.Add(this, name, action, delay, repeatRate);

    public void CancelScheduled(string? name = null) => Runtime.Current.Scheduled.Cancel(this, name);

    public bool IsScheduled(string? name = null) => Runtime.Current.Scheduled.IsScheduled(this, name);

    internal override void EngineWake()
    {
        if (woken) return;
        woken = true;
        Runtime.Current.Register(this);
        Runtime.Current.Invoke(this, static b => b.Wake());
    }
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    Tick = 1,
    LateTick = 2,
    FixedTick = 4,
    Begin = 8,

    All = Tick | LateTick | FixedTick | Begin,
}


internal static class CallbackMaskCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, CallbackMask> cache = new();

    public static CallbackMask Get(Type type) => cache.GetOrAdd(type, static t =>
    {
        var m = CallbackMask.None;
        if (Overrides(t, nameof(Behaviour.Tick))) m |= CallbackMask.Tick;
        if (Overrides(t, nameof(Behaviour.LateTick))) m |= CallbackMask.LateTick;
        if (Overrides(t, nameof(Behaviour.FixedTick))) m |= CallbackMask.FixedTick;
        if (Overrides(t, nameof(Behaviour.Begin))) m |= CallbackMask.Begin;
        return m;
    });

    private static bool Overrides(Type t, string name)
    {
        var mi = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return mi is not null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour);
    }
}
