using System.Numerics;

namespace Zarvo.Tweening;

/// <summary>
/// Makes and plays tweens. Tweens advance once per frame after the behaviours' Tick; one made during a frame starts
/// on the next. A tween whose target engine object is destroyed stops without touching it.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> running = new();
    private static readonly List<Tween> added = new();
    private static Runtime? hookedRuntime;
    private static bool updating;

    static Tweens() => Runtime.Resetting += Clear;

    /// <summary>The ease new tweens get.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens playing or waiting to play (sequence children not counted).</summary>
    public static int Count => CountActive(running) + CountActive(added);

    // ---- makers

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => Add(new Tweener<float>(getter, setter, end, duration, Lerps.Float));

    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration)
        => Add(new Tweener<int>(getter, setter, end, duration, Lerps.Int));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => Add(new Tweener<Vector2>(getter, setter, end, duration, Lerps.Vector2));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => Add(new Tweener<Vector3>(getter, setter, end, duration, Lerps.Vector3));

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration)
        => Add(new Tweener<Vector4>(getter, setter, end, duration, Lerps.Vector4));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => Add(new Tweener<Color>(getter, setter, end, duration, Lerps.Color));

    /// <summary>A rotation along the shortest arc.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
        => Add(new Tweener<Quaternion>(getter, setter, end, duration, Lerps.Rotation));

    /// <summary>A tween of any value type with its own interpolation (t may leave [0, 1] for overshooting eases).</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        => Add(new Tweener<T>(getter, setter, end, duration, lerp ?? throw new ArgumentNullException(nameof(lerp))));

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> (a tween of nothing).</summary>
    public static Tween DelayedCall(float seconds, Action action, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        float dummy = 0f;
        return To(() => dummy, v => dummy = v, 1f, seconds).SetEase(Ease.Linear).SetUnscaled(unscaled).OnComplete(action);
    }

    public static Sequence Sequence() => Add(new Sequence());

    // ---- by target and all

    /// <summary>Kills the tweens of <paramref name="target"/> (a node: of its components too) and sequences animating it; answers how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        foreach (var t in Snapshot())
        {
            if (!t.IsActive || !Touches(t, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        int n = 0;
        foreach (var t in Snapshot())
        {
            if (!t.IsActive) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static int Pause(object target) => ForTarget(target, static t => t.Pause());

    public static int Play(object target) => ForTarget(target, static t => t.Play());

    public static int PauseAll() => ForTarget(null, static t => t.Pause());

    public static int PlayAll() => ForTarget(null, static t => t.Play());

    /// <summary>Jumps the tweens of <paramref name="target"/> to their end and removes them.</summary>
    public static int Complete(object target) => Kill(target, complete: true);

    public static bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var t in running) if (t.IsActive && Touches(t, target)) return true;
        foreach (var t in added) if (t.IsActive && Touches(t, target)) return true;
        return false;
    }

    /// <summary>Plays every tween by <paramref name="dt"/> seconds (scaled) and <paramref name="unscaledDt"/> (unscaled).</summary>
    public static void Update(float dt, float unscaledDt)
    {
        if (updating) return;
        updating = true;
        try
        {
            int frame = Time.FrameCount;
            bool inFrame = Runtime.Current.InFrame;
            for (int i = 0; i < added.Count; i++)
            {
                var t = added[i];
                if (t.Owner is null) running.Add(t);
            }
            added.Clear();
            int keep = 0;
            for (int i = 0; i < running.Count; i++)
            {
                var t = running[i];
                if (t.IsActive && t.Owner is null)
                {
                    if (TargetGone(t))
                    {
                        t.MarkKilled();
                    }
                    else if (!t.IsPaused && !(inFrame && t.CreatedInFrame && t.CreatedFrame == frame))
                    {
                        try
                        {
                            if (t.Advance(t.Unscaled ? unscaledDt : dt)) t.MarkKilled();
                        }
                        catch (Exception ex)
                        {
                            // A setter that throws (its object gone, say) ends its tween, not the frame.
                            Log.Exception(ex, "tween");
                            t.MarkKilled();
                        }
                    }
                }
                if (t.IsActive && t.Owner is null) running[keep++] = t;
            }
            running.RemoveRange(keep, running.Count - keep);
        }
        finally
        {
            updating = false;
        }
    }

    internal static bool TargetGone(Tween t)
    {
        if (t.Target is EngineObject o && !EngineObject.IsAlive(o)) return true;
        return t is Sequence s && s.AnyTargetGone();
    }

    internal static void Detach(Tween tween) => added.Remove(tween);

    private static T Add<T>(T tween) where T : Tween
    {
        EnsureHook();
        var rt = Runtime.Current;
        tween.CreatedFrame = Time.FrameCount;
        tween.CreatedInFrame = rt.InFrame;
        added.Add(tween);
        return tween;
    }

    private static void EnsureHook()
    {
        var rt = Runtime.Current;
        if (hookedRuntime == rt) return;
        hookedRuntime = rt;
        rt.AddHook(FramePhase.Update, static () => Update(Time.DeltaTime, Time.UnscaledDeltaTime), order: 100);
    }

    private static bool Touches(Tween t, object target) => Matches(t.Target, target) || (t is Sequence s && s.Animates(target));

    /// <summary>A node stands for its components too: killing a node's tweens kills those of its transform and graphics.</summary>
    internal static bool Matches(object? tweenTarget, object target)
        => Equals(tweenTarget, target) || (target is Node n && tweenTarget is Component c && c.Node == n);

    private static int ForTarget(object? target, Action<Tween> action)
    {
        int n = 0;
        foreach (var t in Snapshot())
        {
            if (!t.IsActive || (target is not null && !Touches(t, target))) continue;
            action(t);
            n++;
        }
        return n;
    }

    private static Tween[] Snapshot() => running.Concat(added).Where(t => t.Owner is null).ToArray();

    private static int CountActive(List<Tween> list)
    {
        int n = 0;
        foreach (var t in list) if (t.IsActive && t.Owner is null) n++;
        return n;
    }

    private static void Clear()
    {
        running.Clear();
        added.Clear();
        hookedRuntime = null;
        DefaultEase = Ease.OutQuad;
    }
}

/// <summary>Interpolations that go past their ends for overshooting eases.</summary>
public static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<int, int, float, int> Int = static (a, b, t) => (int)MathF.Round(a + (b - a) * t, MidpointRounding.AwayFromZero);
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector4, Vector4, float, Vector4> Vector4 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Color, Color, float, Color> Color = static (a, b, t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public static readonly Func<Quaternion, Quaternion, float, Quaternion> Rotation = static (a, b, t)
        => System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Slerp(a, b, t));
}
