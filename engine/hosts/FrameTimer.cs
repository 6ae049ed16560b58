namespace Zarvo;

/// <summary>
/// The clock side of a host: answers each frame's delta. With a fixed step the clock is a <see cref="ManualClock"/>
/// moved by exactly the step every frame (the first frame has no elapsed time), so runs repeat; without one it is
/// real time.
/// </summary>
public sealed class FrameTimer
{
    private readonly ManualClock? manual;
    private double nextFrameAt = double.NaN;

    public FrameTimer(float? fixedStep)
    {
        if (fixedStep is { } s && (!(s > 0f) || float.IsInfinity(s)))
            throw new ArgumentOutOfRangeException(nameof(fixedStep), "the step must be above 0");
        FixedStep = fixedStep;
        manual = fixedStep is null ? null : new ManualClock();
        Clock = manual is null ? new RealClock() : manual;
    }

    public float? FixedStep { get; }

    public IClock Clock { get; }

    /// <summary>The unscaled delta of the frame about to run.</summary>
    public float NextDelta(Runtime runtime)
    {
        if (manual is null) return runtime.NextDeltaFromClock();
        if (Time.FrameCount == 0) return 0f;
        manual.Advance(FixedStep!.Value);
        return FixedStep.Value;
    }

    /// <summary>Sleeps off what is left of this frame at <paramref name="framesPerSecond"/>; a run far behind does not race to catch up.</summary>
    public void Pace(int framesPerSecond)
    {
        if (manual is not null || framesPerSecond <= 0) return;
        double now = Clock.Now;
        if (double.IsNaN(nextFrameAt)) nextFrameAt = now;
        nextFrameAt += 1.0 / framesPerSecond;
        double wait = nextFrameAt - now;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -0.25) nextFrameAt = now;
    }
}
