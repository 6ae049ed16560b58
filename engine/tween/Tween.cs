namespace Zarvo.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
    /// <summary>Each loop goes on from where the last one ended by the same change.</summary>
    Incremental,
}

/// <summary>
/// A value animation: a tweener of one value or a sequence of them. It plays from the frame after it is made, on
/// scaled time unless told otherwise, and is removed when it completes or is killed. Settings chain:
/// <c>t.SetEase(Ease.OutQuad).SetDelay(1f).OnComplete(...)</c>.
/// </summary>
public abstract class Tween
{
    private Action? onStart, onUpdate, onComplete, onKill, onStepComplete;
    internal int CreatedFrame;
    internal bool CreatedInFrame;

    protected Tween(float duration)
    {
        if (float.IsNaN(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), "a tween's duration cannot be negative");
        Duration = duration;
        Ease = Tweens.DefaultEase;
    }

    /// <summary>What the tween animates: kill and pause by target find it, and it stops when this engine object is destroyed.</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    /// <summary>Number of loops; -1 plays for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; }

    /// <summary>A curve over [0, 1] used instead of <see cref="Ease"/> when set.</summary>
    public AnimationCurve? EaseCurve { get; private set; }

    /// <summary>Plays on real time, ignoring the time scale (and a paused game).</summary>
    public bool Unscaled { get; private set; }

    /// <summary>False once killed or completed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public bool IsPlaying => IsActive && !IsPaused;

    public bool IsComplete { get; private set; }

    public bool HasStarted { get; private set; }

    /// <summary>Seconds played, the delay included.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Seconds from start to end, the delay included; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>The sequence this tween belongs to, if any; it is then played by the sequence alone.</summary>
    public Sequence? Owner { get; internal set; }

    // ---- settings (the chaining forms are in TweenSettings)

    internal void SetTargetCore(object? target) => Target = target;

    internal void SetDelayCore(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), "a delay cannot be negative");
        Delay = seconds;
    }

    internal void SetEaseCore(Ease ease)
    {
        Ease = ease;
        EaseCurve = null;
    }

    internal void SetEaseCore(AnimationCurve curve) => EaseCurve = curve ?? throw new ArgumentNullException(nameof(curve));

    internal void SetLoopsCore(int loops, LoopType type)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), "loops are -1 (endless) or at least 1");
        // Inside a sequence an endless child would hide everything after it.
        Loops = Owner is not null && loops < 0 ? 1 : loops;
        LoopType = type;
    }

    internal void SetUnscaledCore(bool unscaled) => Unscaled = unscaled;

    internal void AddCallback(int which, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        switch (which)
        {
            case 0: onStart += action; break;
            case 1: onUpdate += action; break;
            case 2: onComplete += action; break;
            case 3: onKill += action; break;
            default: onStepComplete += action; break;
        }
    }

    // ---- control

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end (values and completion callback).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (Owner is not null)
        {
            // A child belongs to its sequence: killing it kills the whole sequence.
            Owner.Kill(complete);
            return;
        }
        if (complete) Complete();
        MarkKilled();
    }

    /// <summary>Jumps to the end: the end values are set and the completion callback runs. Endless tweens end their current loop.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        float end = Loops < 0 ? Delay + Duration * (CompletedLoops + 1) : TotalDuration;
        GoTo(end, forceComplete: true);
    }

    internal void MarkKilled()
    {
        if (!IsActive) return;
        IsActive = false;
        if (this is Sequence s) s.KillChildren();
        Invoke(onKill, "kill");
    }

    // ---- playing

    /// <summary>Moves by <paramref name="dt"/> seconds; answers true when the tween has completed.</summary>
    internal bool Advance(float dt)
    {
        GoTo(Elapsed + dt, false);
        return IsComplete;
    }

    /// <summary>Puts the tween at <paramref name="position"/> seconds (delay included), running callbacks it crosses going forwards.</summary>
    internal void GoTo(float position, bool forceComplete = false)
    {
        bool forwards = position >= Elapsed;
        Elapsed = position;
        if (position < Delay || (position == Delay && Duration > 0f && !forceComplete && Owner is null))
        {
            if (HasStarted && !forwards)
            {
                // Rewound before the start (a looping sequence going round again).
                ApplyAt(0, 0f);
                IsComplete = false;
                CompletedLoops = 0;
            }
            return;
        }
        if (!HasStarted)
        {
            HasStarted = true;
            Startup();
            Invoke(onStart, "start");
        }
        float e = position - Delay;
        int loop;
        float fraction;
        bool end = false;
        if (Duration <= 0f)
        {
            loop = Loops < 0 ? 0 : Loops - 1;
            fraction = 1f;
            end = Loops >= 0;
        }
        else
        {
            loop = (int)MathF.Floor(e / Duration);
            fraction = (e - loop * Duration) / Duration;
            if (Loops >= 0 && loop >= Loops)
            {
                loop = Loops - 1;
                fraction = 1f;
                end = true;
            }
        }
        if (!forwards && IsComplete && !end)
        {
            IsComplete = false;
        }
        ApplyAt(loop, fraction);
        if (forwards)
        {
            int finished = end ? loop + 1 : loop;
            while (CompletedLoops < finished && IsActive)
            {
                CompletedLoops++;
                Invoke(onStepComplete, "loop");
            }
        }
        else
        {
            CompletedLoops = Math.Min(CompletedLoops, end ? loop + 1 : loop);
        }
        Invoke(onUpdate, "update");
        if ((end || forceComplete) && forwards && !IsComplete)
        {
            IsComplete = true;
            Invoke(onComplete, "complete");
        }
    }

    private void ApplyAt(int loop, float fraction)
    {
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float t = backwards ? 1f - fraction : fraction;
        float eased = EaseCurve is { } curve ? curve.Evaluate(t) : Easing.Evaluate(Ease, t);
        Apply(loop, eased);
    }

    /// <summary>Reads start values; runs once, when the delay has passed.</summary>
    protected virtual void Startup()
    {
    }

    /// <summary>Shows the state at eased fraction <paramref name="eased"/> of loop <paramref name="loop"/>.</summary>
    protected abstract void Apply(int loop, float eased);

    private static void Invoke(Action? action, string what)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, "tween " + what + " callback"); }
    }
}

/// <summary>Animates one value through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private T start = default!;
    private bool hasFrom;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.lerp = lerp;
        End = end;
    }

    public T End { get; private set; }

    public T Start => start;

    /// <summary>Starts from <paramref name="value"/> instead of the value read when the tween starts.</summary>
    public Tweener<T> From(T value)
    {
        start = value;
        hasFrom = true;
        return this;
    }

    /// <summary>Changes the end value; a running tween heads for it from where it started.</summary>
    public Tweener<T> ChangeEnd(T end)
    {
        End = end;
        return this;
    }

    protected override void Startup()
    {
        if (!hasFrom) start = getter();
    }

    protected override void Apply(int loop, float eased)
        => setter(lerp(start, End, (LoopType == LoopType.Incremental ? loop : 0) + eased));
}

/// <summary>
/// Tweens and callbacks placed on one timeline: <see cref="Append"/> after the end, <see cref="Join"/> with the last
/// appended one, <see cref="Insert"/> at a time. The children are played by the sequence only.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> items = new();
    private float lastAppendAt;
    private float local;
    private int shownLoop = -1;
    private bool locked;

    internal Sequence() : base(0f) => SetEaseCore(Ease.Linear);

    private sealed class Item(float at, Tween? tween, Action? callback)
    {
        public float At = at;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
        public float End => At + (Tween?.TotalDuration ?? 0f);
    }

    public Sequence Append(Tween tween)
    {
        float at = Duration;
        Add(at, tween);
        lastAppendAt = at;
        return this;
    }

    /// <summary>Starts together with the last appended (or inserted) tween.</summary>
    public Sequence Join(Tween tween)
    {
        Add(lastAppendAt, tween);
        return this;
    }

    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (float.IsNaN(atSeconds) || atSeconds < 0f) throw new ArgumentOutOfRangeException(nameof(atSeconds));
        Add(atSeconds, tween);
        lastAppendAt = atSeconds;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds));
        CheckOpen();
        lastAppendAt = Duration;
        Duration += seconds;
        return this;
    }

    /// <summary>Moves everything later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds));
        CheckOpen();
        foreach (var item in items) item.At += seconds;
        lastAppendAt += seconds;
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (float.IsNaN(atSeconds) || atSeconds < 0f) throw new ArgumentOutOfRangeException(nameof(atSeconds));
        CheckOpen();
        Place(new Item(atSeconds, null, callback));
        return this;
    }

    /// <summary>Every tween of this sequence and of sequences inside it.</summary>
    internal bool Animates(object target)
    {
        foreach (var item in items)
        {
            if (item.Tween is null) continue;
            if (Tweens.Matches(item.Tween.Target, target)) return true;
            if (item.Tween is Sequence s && s.Animates(target)) return true;
        }
        return false;
    }

    internal bool AnyTargetGone()
    {
        foreach (var item in items)
        {
            if (item.Tween is null) continue;
            if (Tweens.TargetGone(item.Tween)) return true;
            if (item.Tween is Sequence s && s.AnyTargetGone()) return true;
        }
        return false;
    }

    private void Add(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (tween == this) throw new InvalidOperationException("a sequence cannot hold itself");
        if (tween.Owner is not null) throw new InvalidOperationException("the tween already belongs to a sequence");
        if (!tween.IsActive || tween.HasStarted) throw new InvalidOperationException("only a new tween can join a sequence");
        tween.Owner = this;
        Tweens.Detach(tween);
        if (tween.Loops < 0) tween.SetLoopsCore(1, tween.LoopType);
        Place(new Item(at, tween, null));
    }

    private void Place(Item item)
    {
        // Kept in start order (stable), so a later child on the same value wins.
        int i = items.Count;
        while (i > 0 && items[i - 1].At > item.At) i--;
        items.Insert(i, item);
        Duration = Math.Max(Duration, item.End);
    }

    private void CheckOpen()
    {
        if (locked || HasStarted) throw new InvalidOperationException("a sequence cannot change once it has started");
    }

    protected override void Startup() => locked = true;

    protected override void Apply(int loop, float eased)
    {
        float target = eased * Duration;
        if (shownLoop < 0)
        {
            shownLoop = loop;
            local = 0f;
            Move(0f, target, fromStart: true);
            return;
        }
        if (loop > shownLoop)
        {
            bool wasBackwards = LoopType == LoopType.Yoyo && (shownLoop & 1) == 1;
            Move(local, wasBackwards ? 0f : Duration, fromStart: false);
            if (LoopType != LoopType.Yoyo) Move(Duration, 0f, fromStart: false);
            shownLoop = loop;
            local = LoopType == LoopType.Yoyo && (loop & 1) == 1 ? Duration : 0f;
            Move(local, target, fromStart: true);
            return;
        }
        if (loop < shownLoop)
        {
            shownLoop = loop;
        }
        Move(local, target, fromStart: false);
    }

    private void Move(float from, float to, bool fromStart)
    {
        local = to;
        if (to >= from)
        {
            for (int i = 0; i < items.Count && IsActive; i++)
            {
                var item = items[i];
                if (item.At > to) break;
                if (item.Callback is { } cb)
                {
                    if (item.At > from || (fromStart && item.At >= from)) Run(cb);
                    continue;
                }
                if (item.End < from && !(fromStart && item.End >= from)) continue;
                item.Tween!.GoTo(to - item.At);
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                if (item.Tween is null || item.At > from || item.End < to) continue;
                item.Tween.GoTo(to - item.At);
            }
        }
    }

    private static void Run(Action cb)
    {
        try { cb(); }
        catch (Exception ex) { Log.Exception(ex, "sequence callback"); }
    }

    internal void KillChildren()
    {
        foreach (var item in items) item.Tween?.MarkKilled();
    }
}

/// <summary>Tween settings that chain and keep the tween's own type: <c>Tweens.To(...).SetEase(Ease.OutBack).From(0f)</c>.</summary>
public static class TweenSettings
{
    /// <summary>What the tween animates: kill and pause by target find it, and it stops when this engine object is destroyed.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween { tween.SetTargetCore(target); return tween; }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween { tween.SetDelayCore(seconds); return tween; }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.SetEaseCore(ease); return tween; }

    /// <summary>A curve over [0, 1] in place of an ease.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween { tween.SetEaseCore(curve); return tween; }

    /// <summary>Number of loops (-1 for ever) and how each goes.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween { tween.SetLoopsCore(loops, type); return tween; }

    /// <summary>Plays on real time, ignoring the time scale.</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : Tween { tween.SetUnscaledCore(unscaled); return tween; }

    public static T OnStart<T>(this T tween, Action action) where T : Tween { tween.AddCallback(0, action); return tween; }

    public static T OnUpdate<T>(this T tween, Action action) where T : Tween { tween.AddCallback(1, action); return tween; }

    public static T OnComplete<T>(this T tween, Action action) where T : Tween { tween.AddCallback(2, action); return tween; }

    public static T OnKill<T>(this T tween, Action action) where T : Tween { tween.AddCallback(3, action); return tween; }

    /// <summary>Runs at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action action) where T : Tween { tween.AddCallback(4, action); return tween; }
}
