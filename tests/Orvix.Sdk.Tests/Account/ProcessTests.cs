/*
 * Drives chains of process steps by hand to pin down when a chain starts the next step, which code
 * and text it ends with, and how it treats bypass, repeated starts, exceptions and time limits. A
 * chain is built from `Step` objects, started, and moved on by ending its current step; a step
 * that ends inside its own start lets the chain go on within the same call. The time limit test
 * runs host frames, since no call from the test ends that step in time.
 */
using Orvix.Account.Data;
using Orvix.Account.Process;
using Orvix.Sdk.Tests.Foundation;
using Zarvo;

namespace Orvix.Sdk.Tests.Account;

public sealed class ProcessTests : FoundationTestBase
{
    /// <summary>A step the test ends by hand, or at once with a given code, or by throwing.</summary>
    private sealed class Step : ProcessBase<object>
    {
        /// <summary>
        /// Counts the runs, so 0 proves that a step was skipped or not reached.
        /// </summary>
        public int Starts;
        public int? EndAtOnce;
        public bool Throw;

        /// <summary>
        /// Counting comes first, so a step that throws still counts as started. `Throw` is looked
        /// at before `EndAtOnce` and wins when both are set.
        /// </summary>
        protected override void OnStart()
        {
            Starts++;
            if (Throw) throw new InvalidOperationException("broken step");
            if (EndAtOnce is int c) Finish(runId, c, null, null);
        }

        public void End(int c, string? error = null) => Finish(runId, c, null, error);
    }

    private static ProcessSequen Chain(params IProcess[] steps)
    {
        var s = new ProcessSequen();
        foreach (var step in steps) s.Add(step);
        return s;
    }

    [Fact]
    public void AnEmptySequenceSucceedsInsideItsStart()
    {
        var s = new ProcessSequen();
        int? code = null;
        s.Start(p => code = p.code);
        Assert.Equal(0, code);
        Assert.Equal(ProcessState.end, s.state);
    }

    [Fact]
    public void AFailingStepEndsTheSequenceWithItsCodeAndTextAndLaterStepsNeverStart()
    {
        var (a, b, c) = (new Step { EndAtOnce = 0 }, new Step(), new Step());
        var s = Chain(a, b, c);
        s.Start();
        // `a` ended inside its start, so `b` is already the running step here.
        b.End(5, "bad");
        Assert.Equal((5, "bad"), (s.code, s.errorMsg));
        Assert.Equal(0, c.Starts);
        Assert.Null(s.data);
    }

    [Fact]
    public void ABypassedStepIsSkippedAndCannotBeChangedWhileRunning()
    {
        ExpectError("[OrvixLog][AccountSDK]: SetBypass cannot be set after startup");
        var (a, b) = (new Step(), new Step());
        a.SetBypass(true);
        var s = Chain(a, b);
        s.Start();
        Assert.Equal((0, 1), (a.Starts, b.Starts));
        // `b` is running by now, so the call logs the error and leaves `Bypass` false; the same
        // call on `a` before the start took effect.
        b.SetBypass(true);
        Assert.False(b.Bypass);
        Assert.Contains(Cap.Messages, m => m.Contains("SetBypass cannot be set after startup"));
        b.End(0);
        Assert.Equal(0, s.code);
    }

    [Fact]
    public void TwoStartsOnARunningChainMakeOneRunAndCallBothCallbacksInOrder()
    {
        var a = new Step();
        var s = Chain(a);
        var calls = new List<string>();
        s.Start(_ => calls.Add("first"));
        // The chain is still waiting for `a`, so this start adds a callback and does not start `a`
        // again.
        s.Start(_ => calls.Add("second"));
        a.End(0);
        Assert.Equal(1, a.Starts);
        Assert.Equal(new[] { "first", "second" }, calls);
        // Ended steps run again from the start.
        s.Start(_ => calls.Add("third"));
        Assert.Equal(2, a.Starts);
    }

    [Fact]
    public void AStepThatThrowsEndsWithAFailureCodeSoTheChainReports()
    {
        ExpectError("[OrvixLog][AccountSDK]: Process Step start error = System.InvalidOperationException: broken step");
        var s = Chain(new Step { Throw = true }, new Step());
        int? code = null;
        s.Start(p => code = p.code);
        Assert.Equal(AccountHelper.StepExceptionCode, code);
        Assert.Contains("broken step", s.errorMsg);
    }

    [Fact]
    public void AStepThatOutlivesItsTimeLimitEndsWithAFailureEvenWhilePausedAndItsLateEndIsIgnored()
    {
        Time.TimeScale = 0f;
        var a = new Step { timeLimit = 1f };
        var s = Chain(a);
        int? code = null;
        s.Start(p => code = p.code);
        // With frames of 1/60 s, 55 frames are about 0.92 s, under the limit of 1 s, and 65 are
        // about 1.08 s. A time scale of 0 stops scaled time, so the limit has to run on unscaled
        // time.
        for (int i = 0; i < 55; i++) Host.RunFrame();
        Assert.Null(code);
        for (int i = 0; i < 10; i++) Host.RunFrame();
        Assert.Equal(AccountHelper.StepTimeOutCode, code);
        // The step has already ended by its time limit, so this end must not replace the stored
        // code.
        a.End(0);
        Assert.Equal(AccountHelper.StepTimeOutCode, a.code);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOtherNotificationsStillRun()
    {
        ExpectError("[OrvixLog][AccountSDK]: Process Step OnDone error = System.InvalidOperationException: listener");
        var a = new Step { EndAtOnce = 0 };
        a.OnDoneEvent += (_, _, _) => throw new InvalidOperationException("listener");
        bool ended = false, completed = false;
        a.onComplete += _ => completed = true;
        a.Start(_ => ended = true);
        Assert.True(ended && completed);
        Assert.Contains(Lines(LogLevel.Error), m => m.Contains("listener"));
    }
}
