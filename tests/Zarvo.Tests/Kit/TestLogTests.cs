/*
 * Tests the log watcher that other tests use to fail on unexpected error lines. A TestLog collects
 * what is written through the static Log, and its Dispose throws when error lines remain that
 * nothing declared. For that reason most tests here pass log.Dispose to Assert.Throws instead of
 * using a using statement. The last test covers WaitUntil, which runs frames through the action
 * given to the constructor.
 */
using Xunit.Sdk;

namespace Zarvo.Tests.Kit;

/// <summary>The fixtures' watched log: what fails a test at its end, what a test may declare, and the one wait.</summary>
public sealed class TestLogTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 60f);

    /// <summary>
    /// With no sinks set, the deliberate errors stay out of the console; Dispose puts a console
    /// sink back for whatever runs next.
    /// </summary>
    public TestLogTests() => Log.SetSinks();

    public void Dispose()
    {
        Runtime.Reset();
        Log.SetSinks(new ConsoleLogSink());
    }

    /// <summary>
    /// Breaks inside the engine's own update, so the exception can reach the test through the log
    /// alone.
    /// </summary>
    private sealed class Throws : Behaviour
    {
        protected internal override void Tick() => throw new InvalidOperationException("tick broke");
    }

    [Fact]
    public void AnUndeclaredErrorLineFailsTheFixtureAtItsEndWithThatLine()
    {
        var log = new TestLog();
        Log.Info("fine");
        Log.Warning("only a warning");
        Log.Error("the stronghold has no grid");
        var failure = Assert.Throws<XunitException>(log.Dispose);
        Assert.Contains("1 error line(s) the test did not declare", failure.Message);
        Assert.Contains("the stronghold has no grid", failure.Message);
        Assert.DoesNotContain("only a warning", failure.Message);
    }

    [Fact]
    public void AnExceptionTheEngineCatchesInATickFailsTheFixture()
    {
        var log = new TestLog(() => host.RunFrame());
        new Node("broken").AddComponent<Throws>();
        // This returns normally: the engine catches the exception and writes it as an error line
        // with its type and message.
        host.RunFrame();
        var failure = Assert.Throws<XunitException>(log.Dispose);
        Assert.Contains("System.InvalidOperationException: tick broke", failure.Message);
    }

    [Fact]
    public void DeclaredTextsCoverTheirLinesBeforeAndAfterAndAScopeOnlyItsOwn()
    {
        var log = new TestLog();
        Log.Error("bundle 'a' could not be opened");
        // A declared text also covers matching lines written earlier, so both bundle 'a' and
        // bundle 'b' are accepted.
        log.ExpectError("could not be opened");
        Log.Error("bundle 'b' could not be opened");
        // Without a text, the scope accepts whatever errors are written before it closes.
        using (log.ExpectErrors())
            Log.Error("anything inside the scope");
        // With a text, the scope accepts matching lines only, so the error inside it still counts.
        using (log.ExpectErrors("damaged"))
            Log.Error("not what the scope names");
        Log.Error("after the scope");
        var failure = Assert.Throws<XunitException>(log.Dispose);
        // Five errors were written; the declared text covers two and the open scope one, which
        // leaves two.
        Assert.Contains("2 error line(s)", failure.Message);
        Assert.Contains("not what the scope names", failure.Message);
        Assert.Contains("after the scope", failure.Message);
        Assert.DoesNotContain("could not be opened", failure.Message);
        Assert.DoesNotContain("anything inside", failure.Message);
    }

    [Fact]
    public void ASwappedSinkListDoesNotHideALineAndACleanFixtureEndsQuietly()
    {
        var log = new TestLog();
        // The sinks change after the watcher was made, so this fails if the watcher depends on
        // staying in the sink list.
        Log.SetSinks();
        Log.Error("written after the sinks were replaced");
        Assert.Contains("written after the sinks were replaced", Assert.Throws<XunitException>(log.Dispose).Message);

        var clean = new TestLog();
        Log.Info("all well");
        clean.Dispose();
        // A second Dispose must be as quiet as the first.
        clean.Dispose();
    }

    [Fact]
    public void AWaitThatRunsOutNamesWhatItWaitedForAndTheLastLogLines()
    {
        using var log = new TestLog(() => host.RunFrame());
        for (int i = 0; i < 30; i++) Log.Info("line " + i);
        var wall = Assert.Throws<XunitException>(() => log.WaitUntil(() => false, "the base to fall", seconds: 0.05));
        Assert.StartsWith("timed out after 0.05 s waiting for the base to fall; last log lines:", wall.Message);
        Assert.Contains("line 29", wall.Message);
        Assert.Contains("line 10", wall.Message);
        Assert.DoesNotContain("line 9\n", wall.Message);

        int frames = Time.FrameCount;
        var capped = Assert.Throws<XunitException>(() => log.WaitUntil(() => false, "round 3", frames: 120, sleepMs: 0));
        Assert.StartsWith("round 3: not reached within 120 frames", capped.Message);
        // The frame limit is exact: 120 frames run, neither one more nor one less.
        Assert.Equal(frames + 120, Time.FrameCount);

        // The count already stands at frames + 120, so this wait succeeds after five frames and
        // returns without throwing.
        log.WaitUntil(() => Time.FrameCount >= frames + 125, "five more frames");
    }
}
