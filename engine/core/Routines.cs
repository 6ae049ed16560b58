using System.Collections;

namespace Zarvo;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>Polled once per frame (after the frame's updates) while the routine waits.</summary>
    internal virtual bool KeepWaiting => false;

    /// <summary>
    /// Timed waits answer when they end, counted from the yield. The routine keeps the answer, not the instruction,
    /// so one instruction kept in a field can serve many routines at once.
    /// </summary>
    internal virtual double Deadline() => 0;

    internal virtual bool KeepWaitingUntil(double deadline) => KeepWaiting;

    internal virtual bool AtEndOfFrame => false;

    internal virtual bool AtFixedStep => false;
}

/// <summary>Waits this many seconds of game (scaled) time: a paused game freezes it.</summary>
public sealed class WaitSeconds : YieldInstruction
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    /// <summary>
    /// Game time is a float summed frame by frame, so a wait of a whole number of frames would often see its last
    /// frame land a hair before the deadline and run one frame long; waits end up to this much early instead.
    /// </summary>
    internal const double Slack = 1e-3;

    public float Seconds { get; }

    internal override double Deadline() => Time.GameTime + Seconds;

    internal override bool KeepWaitingUntil(double deadline) => Time.GameTime < deadline - Slack;
}

/// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds : YieldInstruction
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    internal override double Deadline() => Time.RealtimeSinceStartupAsDouble + Seconds;

    internal override bool KeepWaitingUntil(double deadline) => Time.RealtimeSinceStartupAsDouble < deadline;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame : YieldInstruction
{
    public static readonly WaitEndOfFrame Instance = new();

    internal override bool AtEndOfFrame => true;
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitFixedStep : YieldInstruction
{
    public static readonly WaitFixedStep Instance = new();

    internal override bool AtFixedStep => true;
}

public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition) => this.condition = condition;

    internal override bool KeepWaiting => !condition();
}

public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> condition;

    public WaitWhile(Func<bool> condition) => this.condition = condition;

    internal override bool KeepWaiting => condition();
}

/// <summary>A running iterator owned by a behaviour. Yielding a routine waits for it to end.</summary>
public sealed class Routine : YieldInstruction
{
    private readonly Stack<IEnumerator> stack = new();
    private YieldInstruction? waitingOn;
    private double waitDeadline;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>The iterator the routine was started with.</summary>
    public IEnumerator Body { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>The frame in which the routine last ran in the update pass (or was started): it runs once a frame.</summary>
    internal int LastUpdateFrame = -1;

    internal override bool KeepWaiting => IsRunning;

    internal bool WaitsAtEndOfFrame => waitingOn?.AtEndOfFrame == true;

    internal bool WaitsAtFixedStep => waitingOn?.AtFixedStep == true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        waitingOn = null;
        Owner.routines?.Remove(this);
    }

    /// <summary>Runs the iterator up to its next yield; false once it has ended.</summary>
    internal bool Step()
    {
        if (!IsRunning) return false;
        if (waitingOn is not null)
        {
            if (!waitingOn.AtEndOfFrame && !waitingOn.AtFixedStep && waitingOn.KeepWaitingUntil(waitDeadline)) return true;
            waitingOn = null;
        }
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"routine of {Owner.GetType().Name} on '{Owner.Node?.Name}'");
                Stop();
                return false;
            }
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case Routine r:
                    waitingOn = r;
                    return true;
                case YieldInstruction y:
                    waitDeadline = y.Deadline();
                    waitingOn = y;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    return true; // any other value waits one frame
            }
        }
        Stop();
        return false;
    }

    /// <summary>True when the routine should run in this pass: waits that end only at a later point are skipped.</summary>
    internal bool ReadyForUpdatePass => waitingOn is null || (!waitingOn.AtEndOfFrame && !waitingOn.AtFixedStep);
}

/// <summary>All running routines, stepped once per frame after the updates, in start order.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> running = new();
    private readonly List<Routine> added = new();

    public int Count => running.Count + added.Count;

    public void Start(Routine r)
    {
        if (!CanRun(r))
        {
            Log.Warning($"routine of {r.Owner.GetType().Name} not started: its node '{r.Owner.Node?.Name}' is inactive or destroyed");
            r.Stop();
            return;
        }
        (r.Owner.routines ??= new()).Add(r);
        r.LastUpdateFrame = Time.FrameCount;
        // A routine runs to its first yield at once, as the caller expects.
        if (r.Step()) added.Add(r);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.routines is not { Count: > 0 } list) return;
        foreach (var r in list.ToArray()) r.Stop();
    }

    // A routine started or resumed in this frame's update pass waits for the next frame.
    public void StepUpdate() => StepWhere(static r =>
    {
        if (!r.ReadyForUpdatePass || r.LastUpdateFrame == Time.FrameCount) return false;
        r.LastUpdateFrame = Time.FrameCount;
        return true;
    });

    public void StepEndOfFrame() => StepWhere(r => r.WaitsAtEndOfFrame);

    public void StepFixed() => StepWhere(r => r.WaitsAtFixedStep);

    private void StepWhere(Func<Routine, bool> ready)
    {
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.IsRunning) continue;
            if (!CanRun(r)) { r.Stop(); continue; }
            if (!ready(r)) continue;
            r.Step();
        }
        running.RemoveAll(r => !r.IsRunning);
    }

    /// <summary>A routine dies with its owner, and stops when the owner's node is deactivated.</summary>
    private static bool CanRun(Routine r) => !r.Owner.IsDestroyed && r.Owner.Node.ActiveInHierarchy;

    public void Clear()
    {
        running.Clear();
        added.Clear();
    }
}

/// <summary>Delayed named calls of behaviours, in game time.</summary>
internal sealed class ScheduledCalls
{
    private sealed class Call
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Action;
        public float At;
        public float Repeat;
        public bool Cancelled;
    }

    private readonly List<Call> calls = new();

    public void Add(Behaviour owner, string name, Action action, float delay, float repeat)
        => calls.Add(new Call { Owner = owner, Name = name, Action = action, At = Time.GameTime + MathF.Max(0f, delay), Repeat = repeat });

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (name is null || c.Name == name)) c.Cancelled = true;
    }

    public bool IsScheduled(Behaviour owner, string? name)
        => calls.Any(c => !c.Cancelled && c.Owner == owner && (name is null || c.Name == name));

    public void Run()
    {
        int n = calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = calls[i];
            if (c.Cancelled) continue;
            if (c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            if (Time.GameTime < c.At) continue;
            // A call on an inactive behaviour still fires, as delayed calls are not tied to activity.
            if (c.Repeat > 0f) c.At += c.Repeat;
            else c.Cancelled = true;
            try { c.Action(); }
            catch (Exception ex) { Log.Exception(ex, $"scheduled call '{c.Name}' of {c.Owner.GetType().Name}"); }
        }
        calls.RemoveAll(c => c.Cancelled);
    }

    public void Clear() => calls.Clear();
}
