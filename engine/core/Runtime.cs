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

    /// <summary>Opens a web link; <paramref name="failed"/> hears, on the main thread, of one that did not open.</summary>
    void OpenUrl(string url, Action<string>? failed = null);
}

/// <summary>
/// The one frame loop every host drives: time, fixed steps, the component callbacks, routines, delayed calls,
/// engine systems, destruction and scene changes. It lives on the main thread.
/// </summary>
public sealed class Runtime
{
    private static Runtime current = new(new RealClock());

    // Per-frame lists hold a slot per behaviour; a destroyed behaviour's slot is emptied at once and the lists are
    // compacted at the end of the frame, so removal never shifts a list that is being walked.
    private readonly List<Behaviour?> updates = new();
    private readonly List<Behaviour?> lates = new();
    private readonly List<Behaviour?> fixeds = new();
    private readonly List<Behaviour?> all = new();
    private int liveBehaviours;
    private readonly List<Behaviour> startQueue = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly SortedList<(FramePhase, int, int), Action>[] hooksByPhase;
    private readonly Action[]?[] hookSnapshots;
    private int hookSeq;
    private float fixedAccumulator;
    private bool compactNeeded;
    private double lastFrameClock;
    private bool shutDown;

    // While a scene is being built, waking waits until the whole scene exists (fields set, children attached).
    private int wakeHold;
    private readonly List<Component> heldWakes = new();
    private readonly HashSet<Component> heldSet = new(ReferenceEqualityComparer.Instance);

    internal readonly RoutineRunner Routines = new();
    internal readonly ScheduledCalls Scheduled = new();
    internal readonly List<EngineObject.DelayedDestroy> Delayed = new();

    private Runtime(IClock clock)
    {
        Clock = clock;
        MainThread = Environment.CurrentManagedThreadId;
        int phases = Enum.GetValues<FramePhase>().Length;
        hooksByPhase = new SortedList<(FramePhase, int, int), Action>[phases];
        hookSnapshots = new Action[]?[phases];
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
        RaiseEach(Resetting, "engine reset handler");
        Time.Reset();
        Scenes.Reset();
        App.Reset();
        Quality.Reset();
        Prefs.Reset();
        Packaged.Reset();
        Device.Reset();
        Screen.Reset();
        current = new Runtime(clock ?? new RealClock());
        return current;
    }

    /// <summary>Runs every handler of an engine event, logging what one throws so that the others still run.</summary>
    internal static void RaiseEach(Action? handlers, string what)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception ex) { Log.Exception(ex, what); }
        }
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
    public int BehaviourCount => liveBehaviours;

    /// <summary>Routines still running; for tools and tests.</summary>
    public int RoutineCount => Routines.Count;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs an action on the main thread during the next frame's update phase; callable from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        posted.Enqueue(action);
    }

    /// <summary>Adds an engine system callback at a phase; lower order runs first. Dispose the answer to remove it.</summary>
    public IDisposable AddHook(FramePhase phase, Action action, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        var key = (phase, order, hookSeq++);
        hooksByPhase[(int)phase].Add(key, action);
        hookSnapshots[(int)phase] = null;
        return new HookHandle(this, key);
    }

    private sealed class HookHandle(Runtime owner, (FramePhase, int, int) key) : IDisposable
    {
        public void Dispose()
        {
            if (owner.hooksByPhase[(int)key.Item1].Remove(key)) owner.hookSnapshots[(int)key.Item1] = null;
        }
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
        if (!(unscaledDelta >= 0f) || float.IsInfinity(unscaledDelta)) unscaledDelta = 0f;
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
            int steps = 0;
            while (fixedAccumulator >= fixedStep && steps++ < 64)
            {
                fixedAccumulator -= fixedStep;
                Time.InFixedStep = true;
                Time.DeltaTime = fixedStep;
                Time.FixedTime += fixedStep;
                Time.FixedUnscaledTime += Time.TimeScale > 0 ? fixedStep / Time.TimeScale : 0f;
                RunList(fixeds, CallbackMask.FixedTick);
                RunHooks(FramePhase.FixedUpdate);
                Routines.StepFixed();
                Time.InFixedStep = false;
                Time.DeltaTime = scaled;
            }
            if (steps >= 64) fixedAccumulator = 0f;
        }

        RunStarts();
        // Only what was posted before this pass: an action that posts again runs next frame.
        for (int n = posted.Count; n > 0 && posted.TryDequeue(out var action); n--) Safe(action, "posted action");
        RunList(updates, CallbackMask.Tick);
        Scheduled.Run();
        Routines.StepUpdate();
        RunDelayedDestroys();
        RunHooks(FramePhase.Update);
        RunList(lates, CallbackMask.LateTick);
        RunHooks(FramePhase.LateUpdate);
        RunHooks(FramePhase.PreRender);
    }

    /// <summary>After drawing: end-of-frame routines, destruction, scene changes.</summary>
    public void EndFrame()
    {
        Routines.StepEndOfFrame();
        RunHooks(FramePhase.EndOfFrame);
        // Destroying and loading can each ask for more of the other (callbacks that destroy, builders that load):
        // go on until quiet.
        for (int round = 0; round < 16; round++)
        {
            DrainDestroyQueue();
            if (!Scenes.ApplyPending() && destroyQueue.Count == 0) break;
        }
        if (compactNeeded) Compact();
        InFrame = false;
    }

    private void DrainDestroyQueue()
    {
        for (int round = 0; destroyQueue.Count > 0 && round < 16; round++)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    /// <summary>Quit callbacks of every live behaviour, the quit event and a preference save; hosts call it once.</summary>
    public void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        App.IsQuitting = true;
        foreach (var b in LiveBehaviours()) Invoke(b, static x => x.OnApplicationQuit());
        Safe(App.RaiseQuitting, "quit event");
        try { Prefs.Save(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("preferences not saved: " + ex.Message); }
        Running = false;
    }

    /// <summary>Tells every live behaviour that the window gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        if (App.IsFocused == focused) return;
        App.IsFocused = focused;
        foreach (var b in LiveBehaviours()) Invoke(b, x => x.OnApplicationFocus(focused));
    }

    /// <summary>Tells every live behaviour that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        foreach (var b in LiveBehaviours()) Invoke(b, x => x.OnApplicationPause(paused));
    }

    private List<Behaviour> LiveBehaviours()
    {
        var list = new List<Behaviour>(liveBehaviours);
        foreach (var b in all)
            if (b is not null && !b.IsDestroyed) list.Add(b);
        return list;
    }

    private void RunHooks(FramePhase phase)
    {
        var snapshot = hookSnapshots[(int)phase];
        if (snapshot is null)
        {
            var list = hooksByPhase[(int)phase];
            snapshot = list.Count == 0 ? Array.Empty<Action>() : list.Values.ToArray();
            hookSnapshots[(int)phase] = snapshot;
        }
        foreach (var action in snapshot)
        {
            // The label is built only on failure: this runs several times a frame.
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, phase + " system"); }
        }
    }

    private void RunList(List<Behaviour?> list, CallbackMask which)
    {
        // Behaviours added during the walk wait for the next frame (they have not started yet anyway).
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is null || !b.on || !b.started) continue;
            try
            {
                switch (which)
                {
                    case CallbackMask.Tick: b.Tick(); break;
                    case CallbackMask.LateTick: b.LateTick(); break;
                    default: b.FixedTick(); break;
                }
            }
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
        b.allSlot = Add(all, b);
        liveBehaviours++;
        if ((b.mask & CallbackMask.Tick) != 0) b.updateSlot = Add(updates, b);
        if ((b.mask & CallbackMask.LateTick) != 0) b.lateSlot = Add(lates, b);
        if ((b.mask & CallbackMask.FixedTick) != 0) b.fixedSlot = Add(fixeds, b);

        static int Add(List<Behaviour?> list, Behaviour b)
        {
            list.Add(b);
            return list.Count - 1;
        }
    }

    private void Unregister(Behaviour b)
    {
        if (b.allSlot < 0) return;
        Clear(all, ref b.allSlot, b);
        Clear(updates, ref b.updateSlot, b);
        Clear(lates, ref b.lateSlot, b);
        Clear(fixeds, ref b.fixedSlot, b);
        liveBehaviours--;
        compactNeeded = true;

        static void Clear(List<Behaviour?> list, ref int slot, Behaviour b)
        {
            if (slot >= 0 && slot < list.Count && list[slot] == b) list[slot] = null;
            slot = -1;
        }
    }

    private void Compact()
    {
        Squeeze(all, static (b, i) => b.allSlot = i);
        Squeeze(updates, static (b, i) => b.updateSlot = i);
        Squeeze(lates, static (b, i) => b.lateSlot = i);
        Squeeze(fixeds, static (b, i) => b.fixedSlot = i);
        compactNeeded = false;

        static void Squeeze(List<Behaviour?> list, Action<Behaviour, int> setSlot)
        {
            int w = 0;
            for (int r = 0; r < list.Count; r++)
            {
                var b = list[r];
                if (b is null) continue;
                list[w] = b;
                setSlot(b, w);
                w++;
            }
            list.RemoveRange(w, list.Count - w);
        }
    }

    internal void Enable(Behaviour b)
    {
        if (!b.woken || b.on || b.IsDestroyed) return;
        b.on = true;
        DrawStamp.Note();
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
        DrawStamp.Note();
        Invoke(b, static x => x.OnDisabled());
    }

    /// <summary>Holds waking until <see cref="ReleaseWakes"/>: a scene is built whole before any of it wakes.</summary>
    internal void HoldWakes() => wakeHold++;

    internal void ReleaseWakes()
    {
        if (wakeHold == 0 || --wakeHold > 0) return;
        // Components woken here may add more; those wake at once, as the hold is over.
        var batch = heldWakes.ToArray();
        heldWakes.Clear();
        heldSet.Clear();
        foreach (var c in batch)
            if (!c.IsDestroyed && c.Node.ActiveInHierarchy) WakeAndEnable(c);
    }

    private void WakeAndEnable(Component c)
    {
        if (wakeHold > 0)
        {
            if (heldSet.Add(c)) heldWakes.Add(c);
            return;
        }
        if (!c.engineWoken)
        {
            c.engineWoken = true;
            c.EngineWake();
        }
        // Waking may have deactivated or destroyed what it woke.
        if (c.IsDestroyed || !c.Node.ActiveInHierarchy) return;
        EngineOn(c);
        if (c is Behaviour b && b.Enabled && !b.IsDestroyed && c.Node.ActiveInHierarchy) Enable(b);
    }

    internal static void EngineOn(Component c)
    {
        if (c.engineOn) return;
        c.engineOn = true;
        c.EngineEnable();
    }

    internal static void EngineOff(Component c)
    {
        if (!c.engineOn) return;
        c.engineOn = false;
        c.EngineDisable();
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.Node.ActiveInHierarchy) return;
        WakeAndEnable(c);
    }

    internal void OnHierarchyActiveChanged(Node node, bool nowActive)
    {
        if (nowActive) Activate(node);
        else Deactivate(node, true);
    }

    private void Activate(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        // Callbacks may add or remove components and children, so each list is walked as it stood; the snapshots
        // are rented, because pooled objects go in and out of play every frame.
        var (comps, nc) = Snapshot(node.components);
        try
        {
            for (int i = 0; i < nc; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed || !node.ActiveInHierarchy) continue;
                WakeAndEnable(c);
            }
        }
        finally { Return(comps, nc); }
        var (kids, nk) = Snapshot(node.Transform.children);
        try
        {
            for (int i = 0; i < nk; i++) Activate(kids[i].Node);
        }
        finally { Return(kids, nk); }
    }

    private static (T[] Items, int Count) Snapshot<T>(List<T> list)
    {
        int n = list.Count;
        if (n == 0) return (Array.Empty<T>(), 0);
        var items = System.Buffers.ArrayPool<T>.Shared.Rent(n);
        list.CopyTo(items);
        return (items, n);
    }

    private static void Return<T>(T[] items, int count)
    {
        if (items.Length == 0) return;
        Array.Clear(items, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(items);
    }

    /// <summary>Disables a subtree that has just left the active hierarchy; children that were inactive already are skipped.</summary>
    private void Deactivate(Node node, bool root)
    {
        if (!root && !node.ActiveSelf) return;
        var (comps, nc) = Snapshot(node.components);
        try
        {
            for (int i = 0; i < nc; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (c is Behaviour b)
                {
                    // Routines die with the activity of their node, as do pending waits.
                    Routines.StopAll(b);
                    Disable(b);
                }
                EngineOff(c);
            }
        }
        finally { Return(comps, nc); }
        var (kids, nk) = Snapshot(node.Transform.children);
        try
        {
            for (int i = 0; i < nk; i++) Deactivate(kids[i].Node, false);
        }
        finally { Return(kids, nk); }
    }

    internal void QueueDestroy(EngineObject obj)
    {
        if (obj is Transform t) obj = t.Node; // a transform goes with its node
        if (obj.IsDestroyed || obj.IsPendingDestroy || obj.Destroying) return;
        obj.IsPendingDestroy = true;
        if (InFrame) destroyQueue.Add(obj);
        else DestroyNow(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed || obj.Destroying) return;
        DrawStamp.Note();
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
        foreach (var x in nodes) x.Destroying = true;
        foreach (var x in nodes)
            foreach (var c in x.components.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (c is Behaviour b) Disable(b);
                EngineOff(c);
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
            x.Destroying = false;
        }
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed || c.Destroying) return;
        c.Destroying = true;
        if (heldSet.Remove(c)) heldWakes.Remove(c);
        if (c is Behaviour b)
        {
            Disable(b);
            Routines.StopAll(b);
            if (b.woken)
            {
                Invoke(b, static x => x.OnDestroyed());
                Unregister(b);
            }
        }
        else if (detach) EngineOff(c);
        c.EngineDestroy();
        c.IsDestroyed = true;
        c.IsPendingDestroy = false;
        c.Destroying = false;
        if (detach && c is not Transform) c.Node.components.Remove(c);
    }
}
