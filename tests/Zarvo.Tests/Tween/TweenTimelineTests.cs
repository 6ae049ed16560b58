/*
 * Plays tweens and sequences on a headless host with a fixed step and compares the animated values
 * frame by frame. Host uses up the zero-length first frame, so each later RunFrame moves time by
 * 0.125 s unless the time scale changes it. Tweens read and write local variables or node
 * properties through the getter and setter they are given. Beyond timelines, the tests cover
 * killing, pausing, unscaled time, destroyed targets, throwing callbacks and refused settings. The
 * running tweens are reached through static Tweens methods, so a test builds its host first.
 */
using System.Numerics;
using Zarvo.Tweening;

namespace Zarvo.Tests.Tween;

public sealed class TweenTimelineTests
{
    /// <summary>
    /// An eighth is exact in binary, as are the sums and most fractions used here, so the timelines
    /// can be compared without a tolerance.
    /// </summary>
    private const float Step = 0.125f;

    /// <summary>
    /// Rows are ease, time and expected value. The in and out forms mirror each other, in(t) = 1 -
    /// out(1 - t): out-bounce gives 0.765625 at 0.5, so in-bounce gives 0.234375. In-out forms
    /// squeeze both halves together: in-out-quad at 0.25 is 2 × 0.25² = 0.125.
    /// </summary>
    public static TheoryData<Ease, float, float> EaseValues => new()
    {
        { Ease.Linear, 0.5f, 0.5f },
        { Ease.InQuad, 0.5f, 0.25f }, { Ease.OutQuad, 0.5f, 0.75f }, { Ease.InOutQuad, 0.25f, 0.125f }, { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f }, { Ease.OutCubic, 0.5f, 0.875f }, { Ease.InOutCubic, 0.25f, 0.0625f },
        // Back dips below the start before heading for the end; out-back overshoots the end.
        { Ease.InBack, 0.5f, -0.0876975f }, { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.OutElastic, 0.5f, 1.015625f }, { Ease.InElastic, 0.5f, -0.015625f },
        { Ease.OutBounce, 0.5f, 0.765625f }, { Ease.InBounce, 0.5f, 0.234375f }, { Ease.InOutBounce, 0.5f, 0.5f },
    };

    /// <summary>
    /// The middle value is held to four decimals, but the ends must be exactly 0 and 1, or a
    /// finished tween would miss its target.
    /// </summary>
    [Theory]
    [MemberData(nameof(EaseValues))]
    public void EasesHaveTheirShapeAndKeepTheirEnds(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    /// <summary>
    /// The looping rows use shorter rounds than 1 s: 0.5 s moves 2 per frame, and the endless row's
    /// 0.25 s moves 4. The delay of 0.5 s takes four frames, so the fifth reads 1. In-quad reads 8
    /// × (1/8)² = 0.125 first. Restart reads 0 in frame 4, not 8, because the end of one round is
    /// already the start of the next. Incremental carries on from 8 to 16.
    /// </summary>
    public static TheoryData<string, float[]> Timelines => new()
    {
        // 0 → 8 in 1 s linear, read every 0.125 s (frame 1 is 0.125 s after the tween was made).
        { "plain", new[] { 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 8f } },
        { "delay", new[] { 0f, 0f, 0f, 0f, 1f, 2f, 3f, 4f, 5f } },
        { "in-quad", new[] { 0.125f, 0.5f, 1.125f, 2f, 3.125f, 4.5f, 6.125f, 8f, 8f } },
        { "yoyo", new[] { 2f, 4f, 6f, 8f, 6f, 4f, 2f, 0f, 0f } },
        { "restart", new[] { 2f, 4f, 6f, 0f, 2f, 4f, 6f, 8f, 8f } },
        { "incremental", new[] { 2f, 4f, 6f, 8f, 10f, 12f, 14f, 16f, 16f } },
        { "from", new[] { 4.5f, 5f, 5.5f, 6f, 6.5f, 7f, 7.5f, 8f, 8f } },
        { "endless", new[] { 4f, 8f, 4f, 0f, 4f, 8f, 4f, 0f, 4f } },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void FloatTweenFollowsItsTimeline(string kind, float[] expected)
    {
        var host = Host();
        // Getter and setter close over this one variable, so reading it after a frame shows what
        // the tween wrote.
        float value = 0f;
        var tween = kind switch
        {
            "plain" => Tweens.To(() => value, v => value = v, 8f, 1f).SetEase(Ease.Linear),
            "delay" => Tweens.To(() => value, v => value = v, 8f, 1f).SetEase(Ease.Linear).SetDelay(0.5f),
            "from" => Tweens.To(() => value, v => value = v, 8f, 1f).SetEase(Ease.Linear).From(4f),
            "in-quad" => Tweens.To(() => value, v => value = v, 8f, 1f).SetEase(Ease.InQuad),
            "yoyo" => Tweens.To(() => value, v => value = v, 8f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo),
            "restart" => Tweens.To(() => value, v => value = v, 8f, 0.5f).SetEase(Ease.Linear).SetLoops(2),
            "incremental" => Tweens.To(() => value, v => value = v, 8f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental),
            _ => Tweens.To(() => value, v => value = v, 8f, 0.25f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo),
        };
        var seen = new float[expected.Length];
        for (int i = 0; i < seen.Length; i++)
        {
            host.RunFrame();
            seen[i] = value;
        }
        Assert.Equal(expected, seen);
        // Nine frames are 1.125 s. The delayed tween needs 0.5 + 1 = 1.5 s and is still running;
        // the endless one has no end.
        Assert.Equal(kind is "endless" or "delay", tween.IsActive);
    }

    [Fact]
    public void SequencePlacesAppendsJoinsInsertsIntervalsAndCallbacks()
    {
        var host = Host();
        float a = 0f, b = 0f, c = 0f, d = 0f;
        var calls = new List<string>();
        // Append and AppendInterval add at the end, Join starts together with the last appended
        // tween, and Insert uses an absolute time without moving what follows. The length is
        // therefore 0.5 + 0.25 + 0.5 = 1.25, as the shorter joined and inserted tweens end
        // earlier.
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => a, v => a = v, 1f, 0.5f).SetEase(Ease.Linear))       // 0 – 0.5
            .AppendInterval(0.25f)                                                           // 0.5 – 0.75
            .AppendCallback(() => calls.Add("mid@" + b))                                     // 0.75
            .Append(Tweens.To(() => b, v => b = v, 2f, 0.5f).SetEase(Ease.Linear))       // 0.75 – 1.25
            .Join(Tweens.To(() => c, v => c = v, 4f, 0.25f).SetEase(Ease.Linear))        // 0.75 – 1.0
            .Insert(0.25f, Tweens.To(() => d, v => d = v, 1f, 0.25f).SetEase(Ease.Linear)) // 0.25 – 0.5
            .OnComplete(() => calls.Add("done"));
        Assert.Equal(1.25f, seq.Duration);

        var at = new List<(float, float, float, float)>();
        // Entry i is read at (i + 1) × 0.125 s. Eleven frames reach 1.375 s, one past the end, so
        // a repeated completion would show in calls.
        for (int i = 0; i < 11; i++)
        {
            host.RunFrame();
            at.Add((a, b, c, d));
        }
        Assert.Equal((0.25f, 0f, 0f, 0f), at[0]);     // 0.125
        Assert.Equal((0.75f, 0f, 0f, 0.5f), at[2]);   // 0.375
        Assert.Equal((1f, 0f, 0f, 1f), at[4]);        // 0.625: in the interval
        Assert.Equal((1f, 0.5f, 2f, 1f), at[6]);      // 0.875
        Assert.Equal((1f, 2f, 4f, 1f), at[9]);        // 1.25: the end
        // "mid@0" shows that the callback at 0.75 runs before the tween starting at that same time
        // has moved b.
        Assert.Equal(new[] { "mid@0", "done" }, calls);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// A tween inside a sequence takes its start value when its turn comes, not when it is made. x
    /// is 0 when all three are made, yet the second runs from 10 to -10 in four frames of -5, and
    /// the third from -10 back to 0. One round is 1 s or 8 frames, so 16 frames show that the
    /// second repeats the first.
    /// </summary>
    [Fact]
    public void SequencesOfOneValueChainFromWhereThePreviousEnded()
    {
        var host = Host();
        float x = 0f;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 10f, 0.25f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => x, v => x = v, -10f, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => x, v => x = v, 0f, 0.25f).SetEase(Ease.Linear));
        seq.SetLoops(2);
        var seen = new List<float>();
        for (int i = 0; i < 16; i++)
        {
            host.RunFrame();
            seen.Add(x);
        }
        Assert.Equal(new[] { 5f, 10f, 5f, 0f, -5f, -10f, -5f, 0f, 5f, 10f, 5f, 0f, -5f, -10f, -5f, 0f }, seen);
    }

    /// <summary>
    /// A plain kill leaves the value alone and skips OnComplete; a completing kill jumps to the end
    /// value and calls it. OnKill runs in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 3f, false)]
    [InlineData(true, 10f, true)]
    public void KillStopsWhereItIsOrCompletes(bool complete, float expected, bool completed)
    {
        var host = Host();
        float x = 0f;
        bool done = false, killed = false;
        var node = new Node("target");
        var tween = Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetTarget(node).OnComplete(() => done = true).OnKill(() => killed = true);
        host.RunFrame();
        // The tween wrote 1.25 in the first frame. Overwriting it by hand makes any later write
        // visible: 3 survives only if the kill stopped the tween for good.
        x = 3f;
        Assert.Equal(1, Tweens.Kill(node, complete));
        host.RunFrame();
        Assert.Equal(expected, x);
        Assert.Equal(completed, done);
        Assert.True(killed);
        Assert.False(tween.IsActive);
        Assert.False(Tweens.IsTweening(node));
    }

    [Fact]
    public void KillByTargetReachesSequencesThatAnimateIt()
    {
        var host = Host();
        var body = new Node("body").Transform;
        var seq = Tweens.Sequence().Append(body.TweenScale(2f, 1f)).Append(body.TweenLocalRotation(new Vector3(0, 90, 0), 1f));
        var other = Tweens.To(() => 0f, _ => { }, 1f, 1f);
        host.RunFrame();
        // The sequence holds two tweens of this transform but counts as one kill. The tween
        // without a target is not touched.
        Assert.Equal(1, body.KillTweens());
        Assert.False(seq.IsActive);

        // The node stands for its components.
        var moving = body.TweenLocalPositionX(3f, 1f);
        Assert.Equal(1, Tweens.Kill(body.Node));
        Assert.False(moving.IsActive);
        Assert.True(other.IsActive);
        // Just the tween without a target is left by now, hence 1.
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// A frame is worth 0.25 here, 0.125 s of 0.5 s. With the scale at 0 the unscaled tween gains
    /// 0.5 in two frames while the other stays at 0; back at scale 1 both gain 0.25.
    /// </summary>
    [Fact]
    public void UnscaledTweensPlayAtTimeScaleZeroAndScaledOnesWait()
    {
        var host = Host();
        float scaled = 0f, unscaled = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 0.5f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 0.5f).SetEase(Ease.Linear).SetUnscaled();
        Time.TimeScale = 0f;
        host.RunFrame();
        host.RunFrame();
        Assert.Equal((0f, 0.5f), (scaled, unscaled));
        Time.TimeScale = 1f;
        host.RunFrame();
        Assert.Equal((0.25f, 0.75f), (scaled, unscaled));
    }

    /// <summary>
    /// The two paused frames are not made up for: the value rests at 0.25 and goes on to 0.5 in the
    /// first frame after Play.
    /// </summary>
    [Fact]
    public void PausedTweensHoldAndResume()
    {
        var host = Host();
        var t = new Node("n").Transform;
        t.TweenLocalPositionX(1f, 0.5f).SetEase(Ease.Linear);
        host.RunFrame();
        Assert.Equal(1, Tweens.Pause(t));
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(0.25f, t.LocalPosition.X);
        Tweens.Play(t);
        host.RunFrame();
        Assert.Equal(0.5f, t.LocalPosition.X);
    }

    [Fact]
    public void DestroyedTargetEndsItsTweensQuietly()
    {
        var host = Host();
        var node = new Node("tip");
        // The callback throws so that ending the sequence by running the rest of it would leave an
        // error in the log. Destroying the target has to end the whole sequence without that.
        var seq = Tweens.Sequence().Append(node.Transform.TweenLocalPositionY(100f, 1f)).AppendCallback(() => throw new InvalidOperationException("ran"));
        host.RunFrame();
        EngineObject.Destroy(node);
        using var cap = Log.Capture();
        host.RunFrame();
        host.RunFrame();
        Assert.False(seq.IsActive);
        Assert.DoesNotContain(cap.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The maker creates the tween in its Tick, inside the frame. That frame must not advance it,
    /// so x is still 0 and the first 0.25 comes one frame later.
    /// </summary>
    [Fact]
    public void TweenMadeDuringAFrameStartsOnTheNext()
    {
        var host = Host();
        float x = 0f;
        var maker = new Node("maker").AddComponent<Maker>();
        maker.Make = () => Tweens.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear);
        host.RunFrame();
        Assert.Equal(0f, x);
        host.RunFrame();
        Assert.Equal(0.25f, x);
    }

    [Fact]
    public void CallbacksThatThrowAreLoggedAndTheTweenGoesOn()
    {
        var host = Host();
        float x = 0f;
        bool done = false;
        // The update callback fails in both frames of the 0.25 s tween, and the value still has to
        // reach 1 and completion still has to be reported.
        Tweens.To(() => x, v => x = v, 1f, 0.25f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => done = true);
        using var cap = Log.Capture();
        host.RunFrame();
        host.RunFrame();
        Assert.True(done);
        Assert.Equal(1f, x);
        Assert.True(cap.Contains("boom"));
    }

    [Fact]
    public void BadSettingsAreRefused()
    {
        _ = Host();
        float x = 0f;
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(() => x, v => x = v, 1f, -1f));
        var t = Tweens.To(() => x, v => x = v, 1f, 1f);
        // Zero rounds are refused, while -1 is accepted and means endless, as the "endless"
        // timeline uses it.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetLoops(0));
        var seq = Tweens.Sequence().Append(t);
        // A tween belongs to one sequence at most, and a sequence cannot contain itself.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(t));
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));
    }

    /// <summary>A fixed-step host past its first frame, whose step is zero.</summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(Step);
        // Without this frame the expected values would arrive one frame late.
        host.RunFrame();
        return host;
    }

    private sealed class Maker : Behaviour
    {
        public Action? Make;

        protected internal override void Tick()
        {
            Make?.Invoke();
            // Cleared after use, or a new tween would be made in each frame and compete for the
            // same value.
            Make = null;
        }
    }
}
