using System.Collections.Concurrent;

namespace Zarvo;

/// <summary>The points of a frame where engine systems (physics, tweens, animators, UI) hook in.</summary>
public enum FramePhase
{
    /// <summary>Start of the frame, before fixed steps: input state, timers.</summary>
    EarlyUpdate,
    /// <summary>Each fixed step, after the behaviours' fixed callbacks: physics and triggers.</summary>
    FixedUpdate,
    /// <summary>After the behaviours' per-frame callbacks and routines: tweens, audio.</summary>
    Update,
    /// <summary>After the behaviours' late callbacks: animators, layout.</summary>
    LateUpdate,
    /// <summary>Last step before the host draws.</summary>
    PreRender,
    /// <summary>After drawing, before destroyed objects are removed.</summary>
    EndOfFrame,
}

/// <summary>Services only a window host has; none on the headless host.</summary>
public interface IPlatform
{
    string Clipboard { get; set; }

    void OpenUrl(string url);
}

/// <summary>
/// The one frame loop every host drives: time, fixed steps, the component callbacks, routines, delayed calls,
/// engine systems, destruction and scene changes. It lives on the main thread.
/// </summary>
public sealed class Runtime
{
    private static Runtime current = new(new RealClock());

    private readonly List<Behaviour?> updates = new();
    private readonly List<Behaviour?> lates = new();
    private readonly List<Behaviour?> fixeds = new();
    private readonly List<Behaviour> all = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly SortedList<(FramePhase, int, int), Action>[] hooksByPhase;
    private int hookSeq;
    private float fixedAccumulator;
    private bool compactNeeded;
    private double lastFrameClock;

    internal readonly RoutineRunner Routines = new();
    internal readonly ScheduledCalls Scheduled = new();
    internal readonly List<EngineObject.DelayedDestroy> Delayed = new();

    private Runtime(IClock clock)
    {
        Clock = clock;
        MainThread = Environment.CurrentManagedThreadId;
        hooksByPhase = new SortedList<(FramePhase, int, int), Action>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < hooksByPhase.Length; i++) hooksByPhase[i] = new();
    }

    public static Runtime Current => current;

    /// <summary>Raised by <see cref="Reset"/> so that engine modules drop their static state.</summary>
    public static event Action? Resetting;

    /// <summary>
    /// Throws away every object and all engine state and starts a new runtime on the given clock (real time when
    /// none). Hosts call it once at start; tests call it before each case.
    /// </summary>
    public static Runtime Reset(IClock? clock = null)
    {
        Resetting?.Invoke();
        Time.Reset();
        Scenes.Reset();
        App.Reset();
        Quality.Reset();
        Prefs.Reset();
        Assets.Reset();
        Device.Reset();
        Screen.Reset();
        current = new Runtime(clock ?? new RealClock());
        return current;
    }

    public IClock Clock { get; }

    public IPlatform? Platform { get; set; }

    public int MainThread { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThread;

    public bool InFrame { get; private set; }

    public bool Running { get; internal set; }

    public bool QuitRequested { get; private set; }

    internal float SceneLoadTime { get; set; }

    /// <summary>Live behaviours (woken, not destroyed); for tools and tests.</summary>
    public int BehaviourCount => all.Count;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs an action on the main thread during the next frame's update phase; callable from any thread.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>Adds an engine system callback at a phase; lower order runs first. Dispose the answer to remove it.</summary>
    public IDisposable AddHook(FramePhase phase, Action action, int order = 0)
    {
        var key = (phase, order, hookSeq++);
        hooksByPhase[(int)phase].Add(key, action);
        return new HookHandle(this, key);
    }

    private sealed class HookHandle(Runtime owner, (FramePhase, int, int) key) : IDisposable
    {
        public void Dispose() => owner.hooksByPhase[(int)key.Item1].Remove(key);
    }

    // ---- the frame

    /// <summary>A whole frame: <see cref="Step"/> then <see cref="EndFrame"/>; the headless host's frame.</summary>
    public void Frame(float unscaledDelta)
    {
        Step(unscaledDelta);
        EndFrame();
    }

    /// <summary>A frame with the delta taken from the clock.</summary>
    public void Frame() => Frame(NextDeltaFromClock());

    /// <summary>Seconds on the clock since the last frame (0 on the first).</summary>
    public float NextDeltaFromClock()
    {
        double now = Clock.Now;
        float dt = Time.FrameCount == 0 ? 0f : (float)(now - lastFrameClock);
        lastFrameClock = now;
        return MathF.Max(0f, dt);
    }

    /// <summary>Everything of a frame up to drawing.</summary>
    public void Step(float unscaledDelta)
    {
        InFrame = true;
        Running = true;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaledDelta;
        Time.UnscaledTime += unscaledDelta;
        float scaled = MathF.Min(unscaledDelta, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.DeltaTime = scaled;
        Time.GameTime += scaled;
        Time.SmoothDeltaTime = Time.FrameCount == 1 ? scaled : Time.SmoothDeltaTime + (scaled - Time.SmoothDeltaTime) * 0.2f;

        RunHooks(FramePhase.EarlyUpdate);
        RunStarts();

        // Fixed steps run before the frame's updates; the scaled clock decides how many.
        fixedAccumulator += scaled;
        float fixedStep = Time.FixedDeltaTime;
        if (fixedStep > 0f)
        {
            int guard = 0;
            while (fixedAccumulator >= fixedStep && guard++ < 64)
            {
                fixedAccumulator -= fixedStep;
                Time.InFixedStep = true;
                Time.DeltaTime = fixedStep;
                Time.FixedTime += fixedStep;
                Time.FixedUnscaledTime += Time.TimeScale > 0 ? fixedStep / Time.TimeScale : 0f;
                RunList(fixeds, static b => b.FixedTick());
                RunHooks(FramePhase.FixedUpdate);
                Routines.StepFixed();
                Time.InFixedStep = false;
                Time.DeltaTime = scaled;
            }
            if (guard >= 64) fixedAccumulator = 0f;
        }

        RunStarts();
        while (posted.TryDequeue(out var action)) Safe(action, "posted action");
        RunList(updates, static b => b.Tick());
        Scheduled.Run();
        Routines.StepUpdate();
        RunDelayedDestroys();
        RunHooks(FramePhase.Update);
        RunList(lates, static b => b.LateTick());
        RunHooks(FramePhase.LateUpdate);
        RunHooks(FramePhase.PreRender);
    }

    /// <summary>After drawing: end-of-frame routines, destruction, scene changes.</summary>
    public void EndFrame()
    {
        Routines.StepEndOfFrame();
        RunHooks(FramePhase.EndOfFrame);
        // Destroying can queue more destruction (callbacks that destroy); drain until quiet.
        for (int round = 0; destroyQueue.Count > 0 && round < 16; round++)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        Scenes.ApplyPending();
        if (compactNeeded) Compact();
        InFrame = false;
    }

    /// <summary>Quit callbacks of every live behaviour, the quit event and a preference save; hosts call it once.</summary>
    public void Shutdown()
    {
        App.IsQuitting = true;
        foreach (var b in all.ToArray())
            if (!b.IsDestroyed) Invoke(b, static x => x.OnApplicationQuit());
        Safe(App.RaiseQuitting, "quit event");
        try { Prefs.Save(); }
        catch (IOException ex) { Log.Error("preferences not saved: " + ex.Message); }
        Running = false;
    }

    /// <summary>Tells every live behaviour that the window gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        if (App.IsFocused == focused) return;
        App.IsFocused = focused;
        foreach (var b in all.ToArray())
            if (!b.IsDestroyed) Invoke(b, x => x.OnApplicationFocus(focused));
    }

    public void SetPaused(bool paused)
    {
        foreach (var b in all.ToArray())
            if (!b.IsDestroyed) Invoke(b, x => x.OnApplicationPause(paused));
    }

    private void RunHooks(FramePhase phase)
    {
        var list = hooksByPhase[(int)phase];
        if (list.Count == 0) return;
        foreach (var action in list.Values.ToArray()) Safe(action, phase + " system");
    }

    private void RunList(List<Behaviour?> list, Action<Behaviour> call)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is null || !b.on || !b.started) continue;
            try { call(b); }
            catch (Exception ex) { LogCallbackFailure(b, ex); }
        }
    }

    private void RunStarts()
    {
        for (int guard = 0; startQueue.Count > 0 && guard < 16; guard++)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            foreach (var b in batch)
            {
                b.startQueued = false;
                if (b.started || !b.on || b.IsDestroyed) continue;
                b.started = true;
                Invoke(b, static x => x.Begin());
            }
        }
    }

    private void RunDelayedDestroys()
    {
        if (Delayed.Count == 0) return;
        for (int i = Delayed.Count - 1; i >= 0; i--)
        {
            var d = Delayed[i];
            if (Time.GameTime >= d.At)
            {
                Delayed.RemoveAt(i);
                QueueDestroy(d.Target);
            }
        }
    }

    internal void Invoke(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception ex) { LogCallbackFailure(b, ex); }
    }

    private static void LogCallbackFailure(Behaviour b, Exception ex)
        => Log.Exception(ex, $"{b.GetType().Name} on '{(b.Node is null ? "?" : b.Node.Name)}'");

    private static void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, what); }
    }

    // ---- life cycle

    internal void Register(Behaviour b)
    {
        all.Add(b);
        if ((b.mask & CallbackMask.Tick) != 0) updates.Add(b);
        if ((b.mask & CallbackMask.LateTick) != 0) lates.Add(b);
        if ((b.mask & CallbackMask.FixedTick) != 0) fixeds.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        if ((b.mask & CallbackMask.Tick) != 0) NullOut(updates, b);
        if ((b.mask & CallbackMask.LateTick) != 0) NullOut(lates, b);
        if ((b.mask & CallbackMask.FixedTick) != 0) NullOut(fixeds, b);
        int i = all.IndexOf(b);
        if (i >= 0) all.RemoveAt(i);
        compactNeeded = true;
    }

    private static void NullOut(List<Behaviour?> list, Behaviour b)
    {
        int i = list.IndexOf(b);
        if (i >= 0) list[i] = null;
    }

    private void Compact()
    {
        updates.RemoveAll(static b => b is null);
        lates.RemoveAll(static b => b is null);
        fixeds.RemoveAll(static b => b is null);
        compactNeeded = false;
    }

    internal void Enable(Behaviour b)
    {
        if (!b.woken || b.on || b.IsDestroyed) return;
        b.on = true;
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            startQueue.Add(b);
        }
        Invoke(b, static x => x.OnEnabled());
    }

    internal void Disable(Behaviour b)
    {
        if (!b.on) return;
        b.on = false;
        Invoke(b, static x => x.OnDisabled());
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.Node.ActiveInHierarchy) return;
        c.EngineWake();
        c.EngineEnable();
        if (c is Behaviour b && b.Enabled && !b.IsDestroyed) Enable(b);
    }

    internal void OnHierarchyActiveChanged(Node node, bool nowActive)
    {
        if (nowActive) Activate(node);
        else Deactivate(node, changed: true);
    }

    private void Activate(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        foreach (var c in node.components.ToArray())
        {
            if (c.IsDestroyed || !node.ActiveInHierarchy) continue;
            c.EngineWake();
            c.EngineEnable();
            if (c is Behaviour b && b.Enabled) Enable(b);
        }
        foreach (var child in node.Transform.children.ToArray()) Activate(child.Node);
    }

    /// <summary>The node whose change this is may already be switched off itself; its children only count when on.</summary>
    private void Deactivate(Node node, bool changed = false)
    {
        if (!changed && !node.ActiveSelf) return;
        foreach (var c in node.components.ToArray())
        {
            if (c is Behaviour b) Disable(b);
            c.EngineDisable();
        }
        foreach (var child in node.Transform.children.ToArray()) Deactivate(child.Node);
    }

    internal void QueueDestroy(EngineObject obj)
    {
        if (obj.IsDestroyed || obj.IsPendingDestroy) return;
        if (obj is Transform t) obj = t.Node; // a transform goes with its node
        obj.IsPendingDestroy = true;
        if (InFrame) destroyQueue.Add(obj);
        else DestroyNow(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case Transform t:
                DestroyNow(t.Node);
                break;
            case Node n:
                DestroyNode(n);
                break;
            case Component c:
                DestroyComponent(c, detach: true);
                break;
        }
    }

    private void DestroyNode(Node n)
    {
        var nodes = Scenes.Walk(n).ToList();
        foreach (var x in nodes)
            foreach (var c in x.components.ToArray())
            {
                if (c is Behaviour b) Disable(b);
                c.EngineDisable();
            }
        foreach (var x in nodes)
            foreach (var c in x.components.ToArray()) DestroyComponent(c, detach: false);
        var parent = n.Transform.Parent;
        if (parent is not null) parent.children.Remove(n.Transform);
        else n.scene?.roots.Remove(n);
        foreach (var x in nodes)
        {
            x.IsDestroyed = true;
            x.IsPendingDestroy = false;
        }
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Disable(b);
            if (b.woken)
            {
                Invoke(b, static x => x.OnDestroyed());
                Unregister(b);
            }
        }
        else if (detach) c.EngineDisable();
        c.EngineDestroy();
        c.IsDestroyed = true;
        c.IsPendingDestroy = false;
        if (detach && c is not Transform) c.Node.components.Remove(c);
    }
}
