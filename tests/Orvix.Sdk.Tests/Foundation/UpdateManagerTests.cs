/*
 * Drives OrvixUpdateManager through a headless host, one frame at a time, and checks what ran, in
 * which order and on which pass. Tests queue callbacks, delayed actions or coroutines, advance the
 * host, then compare the shared trace list or counters with the expected sequence. Work is queued
 * first and runs only when a frame is pumped, so the number of RunFrame calls is part of what is
 * asserted. Exceptions thrown by queued work must end up in the log and not in the frame loop.
 */
using System.Collections;
using Orvix.Tool;
using Zarvo;

namespace Orvix.Sdk.Tests.Foundation;

public sealed class UpdateManagerTests : FoundationTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so the trace starts empty without a
    /// reset.
    /// </summary>
    private readonly List<string> trace = new();

    [Fact]
    public void CallbacksRunInOrderBeforeTasksAndAFailingCallbackIsDropped()
    {
        Host.RunFrame();
        int failing = 0;
        OrvixUpdateManager.AddUpdate(() => trace.Add("a"));
        OrvixUpdateManager.AddUpdate(() => { failing++; throw new InvalidOperationException("x"); });
        OrvixUpdateManager.AddUpdate(() => trace.Add("b"));
        OrvixUpdateManager.RunAction(() => trace.Add("task"), 0f);
        Host.RunFrame();
        Host.RunFrame();
        // The first frame gives a, b, task and the second only a, b, since the action ran once.
        // The throwing callback sits between a and b, so b also proves that the pass goes on after
        // a failure.
        Assert.Equal(new[] { "a", "b", "task", "a", "b" }, trace);
        Assert.Equal(1, failing);
        Assert.Contains("[OrvixLog][[Update]]: Method : System.InvalidOperationException: x", Lines(LogLevel.Info).Single(l => l.Contains("Method :")));
        Assert.Equal("OrvixUpdateManager", OrvixUpdateManager.Instance.Node.Name);
    }

    [Fact]
    public void ACallbackAddedOrRemovedDuringThePassIsHandledInTheSameFrame()
    {
        Host.RunFrame();
        // Declared before the assignment because the lambda captures the variable; it reads the
        // node only when the callback runs, by which time AddUpdate has returned it.
        LinkedListNode<OrvixUpdateDelgate>? self = null;
        self = OrvixUpdateManager.AddUpdate(() =>
        {
            trace.Add("self");
            OrvixUpdateManager.RemoveUpdate(self);
            OrvixUpdateManager.AddUpdate(() => trace.Add("late"));
        });
        OrvixUpdateManager.AddUpdate(() => trace.Add("next"));
        Host.RunFrame();
        // Removing the running node must not lose the walk to "next", and a node added during the
        // pass is still reached, after the ones already there.
        Assert.Equal(new[] { "self", "next", "late" }, trace);
    }

    /// <summary>
    /// The sum must be greater than the delay, not equal to it: steps of 0.5 reach 1.0 on pass 2
    /// but run on pass 3 at 1.5, and steps of 0.25 run on pass 5. A zero delay runs on pass 1.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1.0f, 3)]
    [InlineData(0.5f, 1.0f, 3)]
    [InlineData(0.25f, 1.0f, 5)]
    [InlineData(0.5f, 0f, 1)]
    public void ADelayedActionRunsOnceOnThePassWhoseSummedRealTimeExceedsTheDelay(float step, float delay, int pass)
    {
        var host = new HeadlessHost(step);
        host.RunFrame();
        // With scaled time stopped, only real time can bring the action due.
        Time.TimeScale = 0f;
        int runs = 0, ranAt = 0;
        // One frame ran before the action was queued, so one is taken off: frame 4 counts as pass
        // 3.
        OrvixUpdateManager.RunAction(() => { runs++; ranAt = Time.FrameCount - 1; }, delay);
        // The three extra frames would expose a second run.
        for (int i = 0; i < pass + 3; i++) host.RunFrame();
        Assert.Equal(1, runs);
        Assert.Equal(pass, ranAt);
    }

    [Fact]
    public void AFailingDelayedActionIsLoggedAndCountsAsRun()
    {
        Host.RunFrame();
        int runs = 0;
        OrvixUpdateManager.RunAction(() => { runs++; throw new InvalidOperationException("t"); }, 0f);
        OrvixUpdateManager.RunAction(() => trace.Add("other"), 0f);
        for (int i = 0; i < 3; i++) Host.RunFrame();
        Assert.Equal(1, runs);
        Assert.Equal(new[] { "other" }, trace);
        Assert.Contains(Lines(LogLevel.Info), l => l.StartsWith("[OrvixLog][[Task]]: TaskAction : System.InvalidOperationException: t"));
    }

    [Fact]
    public void RoutinesKeepRunningAcrossSceneLoads()
    {
        Scenes.Register("S", _ => { });
        var routine = OrvixUpdateManager.RunCoroutine(Count);
        Assert.NotNull(routine);
        Host.RunFrame();
        Scenes.Load("S");
        // Counted after the load, so the four frames below must add exactly four steps whatever
        // ran earlier.
        int before = trace.Count;
        for (int i = 0; i < 4; i++) Host.RunFrame();
        Assert.Equal(before + 4, trace.Count);
        OrvixUpdateManager.RemoveCoroutine(routine);
        Host.RunFrame();
        Assert.Equal(before + 4, trace.Count);

        IEnumerator Count()
        {
            while (true)
            {
                // Yielding before the trace means that starting the routine adds no step by
                // itself.
                yield return null;
                trace.Add("step");
            }
        }
    }

    [Fact]
    public void AFailingRoutineFactoryAnswersNone()
    {
        // The factory itself throws, so there is no enumerator to start and the caller gets null
        // instead of the exception.
        Assert.Null(OrvixUpdateManager.RunCoroutine(() => throw new InvalidOperationException("f")));
        Assert.Contains(Lines(LogLevel.Info), l => l.Contains("RunCoroutine : System.InvalidOperationException: f"));
    }
}
