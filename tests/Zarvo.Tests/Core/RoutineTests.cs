/*
 * Pins down when routines and scheduled calls run, counted in whole frames. A routine runs to its
 * first yield inside StartRoutine and is then resumed by Host.RunFrame, so tests start one, step
 * frames and compare counters or the handle's IsRunning. The lower-case host is the component that
 * owns the routines, while the inherited Host drives the frames. Because the first frame adds no
 * time, a wait of t seconds begun before it ends in frame t / 0.125 + 1 at normal speed.
 */
using System.Collections;

namespace Zarvo.Tests.Core;

/// <summary>Frames are 0.125 s (exact in binary); the first frame has no elapsed time.</summary>
public sealed class RoutineTests : EngineTest
{
    private readonly Host host = new Node("host").AddComponent<Host>();

    /// <summary>Frames until the routine ends, started before the first frame; null when it has not ended after 40.</summary>
    private int? FramesUntilDone(Func<IEnumerator> body)
    {
        // The body has already run to its first yield when this returns. A routine with nothing
        // left to wait for is therefore still reported as frame 1, the first time the loop looks.
        var r = host.StartRoutine(body());
        for (int frame = 1; frame <= 40; frame++)
        {
            Host.RunFrame();
            if (!r.IsRunning) return frame;
        }
        return null;
    }

    /// <summary>
    /// At scale 0.5 each frame adds 0.0625 s of game time, so 0.5 s takes 8 steps and ends in frame
    /// 9. Real waits ignore the scale. At scale 0 a game wait never ends, which the null stands
    /// for.
    /// </summary>
    public static TheoryData<string, float, int?> Waits => new()
    {
        // wait, time scale, frames until resumed (frame 1 has dt 0; frame k has seen (k-1) * 0.125 s)
        { "null", 1f, 1 },
        { "null", 0f, 1 },
        { "game 0.5", 1f, 5 },
        { "game 0.5", 0f, null },
        { "game 0.5", 0.5f, 9 },
        { "real 0.5", 1f, 5 },
        { "real 0.5", 0f, 5 },
        { "until frame 3", 0f, 3 },
        { "while frame < 3", 1f, 3 },
        { "end of frame", 0f, 1 },
        { "nested game 0.25 twice", 1f, 5 },
        { "routine real 0.25", 0f, 3 },
    };

    private static IEnumerator Wait(string what)
    {
        switch (what)
        {
            case "null": yield return null; break;
            case "game 0.5": yield return new WaitSeconds(0.5f); break;
            case "real 0.5": yield return new WaitRealSeconds(0.5f); break;
            case "until frame 3": yield return new WaitUntil(() => Time.FrameCount >= 3); break;
            case "while frame < 3": yield return new WaitWhile(() => Time.FrameCount < 3); break;
            case "end of frame": yield return WaitEndOfFrame.Instance; break;
            // Yielding an enumerator runs it as a nested routine. The first 0.25 s ends in frame 3
            // and the second starts in that same frame, so the whole ends in frame 5; a frame lost
            // between the two would make it 6.
            case "nested game 0.25 twice":
                yield return Wait("game 0.25");
                yield return Wait("game 0.25");
                break;
            case "game 0.25": yield return new WaitSeconds(0.25f); break;
            // This is an iterator, so an unknown name throws when the routine is first stepped and
            // not when Wait is called.
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void RoutinesResumeWhenTheirWaitIsOver(string wait, float timeScale, int? frames)
    {
        Time.TimeScale = timeScale;
        IEnumerator Body()
        {
            // Handled here because it needs the host, which the static Wait cannot reach. An
            // array's enumerator serves as a routine body that yields its single element; the
            // outer routine waits on the inner one's handle and ends in the same frame as it,
            // frame 3.
            if (wait == "routine real 0.25") yield return host.StartRoutine(new[] { new WaitRealSeconds(0.25f) }.GetEnumerator());
            else yield return Wait(wait);
        }
        Assert.Equal(frames, FramesUntilDone(Body));
    }

    [Fact]
    public void AWaitKeptInAFieldTimesEachRoutineThatYieldsItOnItsOwn()
    {
        // Callers keep one wait object for routines that pause alike; each routine's pause counts from its own yield.
        var shared = new WaitSeconds(0.5f);
        var sharedReal = new WaitRealSeconds(0.5f);
        IEnumerator Pause(YieldInstruction wait) { yield return wait; }
        var first = host.StartRoutine(Pause(shared));
        var firstReal = host.StartRoutine(Pause(sharedReal));
        Frames(3); // 0.25 s
        // Started with 0.25 s on the clock, so this pair is due at 0.75 s, which is frame 7.
        var second = host.StartRoutine(Pause(shared));
        var secondReal = host.StartRoutine(Pause(sharedReal));
        Frames(2); // 0.5 s: the first pair is done, the second is half-way
        Assert.False(first.IsRunning);
        Assert.False(firstReal.IsRunning);
        Assert.True(second.IsRunning);
        Assert.True(secondReal.IsRunning);
        Frames(2);
        Assert.False(second.IsRunning);
        Assert.False(secondReal.IsRunning);
    }

    [Fact]
    public void ARoutineRunsToItsFirstYieldAtOnceAndOncePerFrameAfter()
    {
        var steps = new List<int>();
        var starter = new Node("starter").AddComponent<Probe>();
        starter.OnTick = p =>
        {
            // Started from inside a tick, the case where a runner could step the new routine again
            // later in the same frame.
            if (Time.FrameCount == 2) host.StartRoutine(Count());
        };
        Frames(4);
        // Started in frame 2's tick: first step there, the next ones in frames 3 and 4, not twice in frame 2.
        Assert.Equal(new[] { 2, 3, 4 }, steps);

        IEnumerator Count()
        {
            while (true)
            {
                steps.Add(Time.FrameCount);
                yield return null;
            }
        }
    }

    /// <summary>
    /// Forever counts one step at the start and one per frame. So a is 1 + 2 = 3 when it is
    /// stopped, and b is 1 + 4 = 5 when all are stopped.
    /// </summary>
    [Fact]
    public void StoppingOneOrAllAndDeactivatingEndRoutines()
    {
        int a = 0, b = 0;
        var ra = host.StartRoutine(Forever(() => a++));
        host.StartRoutine(Forever(() => b++));
        Frames(2);
        host.StopRoutine(ra);
        Frames(2);
        Assert.Equal((3, 5), (a, b));
        Assert.False(ra.IsRunning);

        host.StopAllRoutines();
        Frames(2);
        Assert.Equal((3, 5), (a, b));

        // The start alone raises a from 3 to 4. Turning the node off ends the routine for good, so
        // the two frames after it is turned on again add nothing.
        var rc = host.StartRoutine(Forever(() => a++));
        host.Node.SetActive(false);
        host.Node.SetActive(true); // back at once: the routine stays stopped
        Frames(2);
        Assert.False(rc.IsRunning);
        Assert.Equal(4, a);
        Assert.Equal(0, Host.Runtime.RoutineCount);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEndsWhileOthersGoOn()
    {
        ExpectError("routine of Host on 'host': System.InvalidOperationException: routine failed");
        using var log = Log.Capture();
        int other = 0;
        // Gets past its first yield in frame 1 and throws there. The other routine still counts
        // its start and all three frames, giving 4.
        var bad = host.StartRoutine(Fails());
        host.StartRoutine(Forever(() => other++));
        Frames(3);
        Assert.False(bad.IsRunning);
        Assert.Equal(4, other);
        Assert.True(log.Contains("routine failed"));

        static IEnumerator Fails()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    [Fact]
    public void RoutinesCannotStartOnAnInactiveNode()
    {
        using var log = Log.Capture();
        host.Node.SetActive(false);
        int a = 0;
        // The caller still gets a handle, one that is not running. The body is not entered at all,
        // not even up to its first yield, and a warning is logged rather than an error.
        var r = host.StartRoutine(Forever(() => a++));
        Assert.False(r.IsRunning);
        Assert.Equal(0, a);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Calls step once inside StartRoutine and once in each later frame until it is stopped, so the
    /// count tells how often the routine was resumed.
    /// </summary>
    private static IEnumerator Forever(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }

    // ---- delayed named calls

    public static TheoryData<float, int?> ScheduledAtScale => new()
    {
        { 1f, 5 },   // 0.5 s of game time: frame 5
        { 0f, null }, // game time stands still
    };

    [Theory]
    [MemberData(nameof(ScheduledAtScale))]
    public void ScheduledCallsRunOnGameTime(float timeScale, int? frame)
    {
        Time.TimeScale = timeScale;
        int? ranAt = null;
        host.Schedule("go", () => ranAt = Time.FrameCount, 0.5f);
        Frames(12);
        Assert.Equal(frame, ranAt);
        // A call leaves the schedule when it has run. With time standing still it must be pending
        // after all 12 frames.
        Assert.Equal(frame is null, host.IsScheduled("go"));
    }

    [Fact]
    public void ScheduledCallsCanBeCancelledByNameAndScheduledAgain()
    {
        var ran = new List<string>();
        host.Schedule("a", () => ran.Add("a"), 0.25f);
        host.Schedule("b", () => ran.Add("b"), 0.25f);
        host.CancelScheduled("a");
        Assert.False(host.IsScheduled("a"));
        // Without a name this asks whether any call is pending; b still is.
        Assert.True(host.IsScheduled());
        Frames(4);
        Assert.Equal(new[] { "b" }, ran);

        // A cancelled name is free again. The new call has its own 0.25 s delay, counted from
        // here.
        host.Schedule("a", () => ran.Add("a2"), 0.25f);
        Frames(3);
        Assert.Equal(new[] { "b", "a2" }, ran);

        // The last argument makes the call repeat, here every 0.25 s with no delay before the
        // first run.
        host.Schedule("tick", () => ran.Add("t"), 0f, 0.25f);
        Frames(5); // 0.625 s: at 0, 0.25, 0.5
        host.CancelScheduled();
        // Another 0.5 s passes, enough for further runs if cancelling without a name had left the
        // repeating call alive.
        Frames(4);
        Assert.Equal(3, ran.Count(x => x == "t"));
    }

    [Fact]
    public void ScheduledCallsDieWithTheirOwnerAndFailuresAreLogged()
    {
        ExpectError("scheduled call 'bad' of Host: System.InvalidOperationException: scheduled failed");
        using var log = Log.Capture();
        bool ran = false;
        host.Schedule("x", () => ran = true, 0.25f);
        var other = new Node("o").AddComponent<Host>();
        other.Schedule("bad", () => throw new InvalidOperationException("scheduled failed"), 0f);
        // Destroyed before the 0.25 s are over, so x must not run although five frames reach 0.5
        // s. The bad call belongs to another owner and still runs and fails.
        EngineObject.Destroy(host.Node);
        Frames(5);
        Assert.False(ran);
        Assert.True(log.Contains("scheduled failed"));
    }
}
