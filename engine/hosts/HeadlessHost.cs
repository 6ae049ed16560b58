namespace Zarvo;

/// <summary>
/// Runs the frame loop with no window. With a fixed step every frame advances the clock by exactly that step (the
/// first frame has no elapsed time), as fast as the machine allows, so a run is repeatable; without one it follows
/// real time at the target frame rate (60 when none is set).
/// </summary>
public sealed class HeadlessHost
{
    private readonly FrameTimer timer;

    public HeadlessHost(float? fixedStep = null)
    {
        timer = new FrameTimer(fixedStep);
        Runtime = Runtime.Reset(timer.Clock);
    }

    public Runtime Runtime { get; }

    public float? FixedStep => timer.FixedStep;

    /// <summary>Runs until <paramref name="maxFrames"/> frames have run or the application quits; answers the frames run.</summary>
    public int Run(int? maxFrames = null, CancellationToken cancel = default)
    {
        if (maxFrames is < 0) throw new ArgumentOutOfRangeException(nameof(maxFrames));
        int frames = 0;
        try
        {
            while ((maxFrames is null || frames < maxFrames) && !Runtime.QuitRequested && !cancel.IsCancellationRequested)
            {
                RunFrame();
                frames++;
                timer.Pace(App.TargetFrameRate > 0 ? App.TargetFrameRate : 60);
            }
        }
        finally
        {
            Runtime.Shutdown();
        }
        return frames;
    }

    /// <summary>One frame; the fixed-step host advances its clock first.</summary>
    public void RunFrame() => Runtime.Frame(timer.NextDelta(Runtime));
}
