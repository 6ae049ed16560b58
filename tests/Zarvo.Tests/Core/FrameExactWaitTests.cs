using System.Collections;

namespace Zarvo.Tests.Core;

/// <summary>At 1/60 s game time is not exact in binary: a wait of a whole number of frames still takes that many.</summary>
public sealed class FrameExactWaitTests : EngineTest
{
    public FrameExactWaitTests() : base(1f / 60f) { }

    [Theory]
    [InlineData(0f, 1.3f, 78)]
    [InlineData(30f, 1.3f, 78)]
    [InlineData(31.3f, 1.3f, 78)]
    [InlineData(600f, 0.5f, 30)]
    [InlineData(5f, 0.01f, 1)] // shorter than a frame: the next frame
    public void AWaitOfWholeFramesResumesOnItsLastFrameNotOneLater(float after, float seconds, int frames)
    {
        var host = new Node("host").AddComponent<Probe>();
        Frames((int)Math.Round(after * 60f) + 1);
        int started = Time.FrameCount, resumed = -1;
        IEnumerator Body()
        {
            yield return new WaitSeconds(seconds);
            resumed = Time.FrameCount;
        }
        host.StartRoutine(Body());
        Frames(frames + 2);
        Assert.Equal(frames, resumed - started);
    }
}
