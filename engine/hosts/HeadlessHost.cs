namespace Zarvo;

/// <summary>
/// Runs the frame loop with no window. With a fixed step every frame advances the clock by exactly that step, as
/// fast as the machine allows, so a run is repeatable; without one it follows real time at the target frame rate.
/// </summary>
public sealed class HeadlessHost
{
    private readonly float? fixedStep;
    private readonly ManualClock? manual;

    public HeadlessHost(float? fixedStep = null)
    {
        if (fixedStep is <= 0f) throw new ArgumentOutOfRangeException(nameof(fixedStep), "the step must be above 0");
        this.fixedStep = fixedStep;
        manual = fixedStep is null ? null : new ManualClock();
        Runtime = Runtime.Reset(manual is null ? new RealClock() : manual);
    }

    public Runtime Runtime { get; }

    /// <summary>Runs until <paramref name="maxFrames"/> frames have run or the application quits; answers the frames run.</summary>
    public int Run(int? maxFrames = null, CancellationToken cancel = default)
    {
        int frames = 0;
        try
        {
            while ((maxFrames is null || frames < maxFrames) && !Runtime.QuitRequested && !cancel.IsCancellationRequested)
            {
                RunFrame();
                frames++;
                if (fixedStep is null) Pace();
            }
        }
        finally
        {
            Runtime.Shutdown();
        }
        return frames;
    }

    /// <summary>One frame; the fixed-step host advances its clock first.</summary>
    public void RunFrame()
    {
        if (manual is not null)
        {
            if (Time.FrameCount > 0) manual.Advance(fixedStep!.Value);
            Runtime.Frame(Time.FrameCount == 0 ? 0f : fixedStep!.Value);
        }
        else
        {
            Runtime.Frame();
        }
    }

    private double nextFrameAt;

    private void Pace()
    {
        int fps = App.TargetFrameRate > 0 ? App.TargetFrameRate : 60;
        double now = Runtime.Clock.Now;
        if (nextFrameAt == 0) nextFrameAt = now;
        nextFrameAt += 1.0 / fps;
        double wait = nextFrameAt - now;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -0.25) nextFrameAt = now; // fell far behind: do not race to catch up
    }
}
