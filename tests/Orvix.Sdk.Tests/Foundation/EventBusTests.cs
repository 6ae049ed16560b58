/*
 * Exercises both roles of OrvixEventDispatch: a keyed event bus with persistent and once-only
 * listeners, and named signals through which waiters put a yes-or-no question to a producer.
 * Listeners write to trace or to lists of their own, and the tests compare exact contents, since
 * order and number of calls are part of the contract. In the signal tests the producer often
 * stores the answer callback it is given, so the test decides when, and how often, the question is
 * answered.
 */
using Orvix.CustomEvent;
using Zarvo;

namespace Orvix.Sdk.Tests.Foundation;

public sealed class EventBusTests : FoundationTestBase
{
    private readonly List<string> trace = new();

    /// <summary>
    /// Each RunFrame advances engine time by one second, which lets the timeout test count seconds
    /// in frames.
    /// </summary>
    public EventBusTests() : base(1f) { }

    private sealed class Listener
    {
        public readonly List<string> Seen = new();
        public void On(string key, object? data) => Seen.Add(key + ":" + data);
    }

    /// <summary>
    /// A Behaviour, so that the delegate's target is an engine object that can be destroyed while
    /// still registered.
    /// </summary>
    private sealed class NodeListener : Behaviour
    {
        public int Calls;
        public void On(string key, object? data) => Calls++;
    }

    private static void StaticListener(string key, object? data) => StaticCalls++;

    /// <summary>
    /// Static, so it outlives a single test and has to be set to zero before use.
    /// </summary>
    private static int StaticCalls;

    /// <summary>
    /// The two kinds are registered alternately to show that the kind decides first and
    /// registration order second. The second send finds the once-only listeners gone.
    /// </summary>
    [Fact]
    public void PersistentListenersComeBeforeOnceOnlyOnesEachInRegistrationOrder()
    {
        OrvixEventDispatch.Register("k", (_, d) => trace.Add("once1"), true);
        OrvixEventDispatch.Register("k", (_, d) => trace.Add("p1"), false);
        OrvixEventDispatch.Register("k", (_, d) => trace.Add("once2"), true);
        OrvixEventDispatch.Register("k", (_, d) => trace.Add("p2"), false);
        OrvixEventDispatch.Send("k", null);
        OrvixEventDispatch.Send("k", null);
        Assert.Equal(new[] { "p1", "p2", "once1", "once2", "p1", "p2" }, trace);
    }

    /// <summary>
    /// Each l.On creates a new delegate, but delegates with the same target and method are equal,
    /// so the second persistent registration adds nothing. The first send reaches one entry in each
    /// list, giving "k:1" twice; the second reaches just the persistent one.
    /// </summary>
    [Fact]
    public void AnEqualListenerIsKeptOncePerListAndUnRegisterTakesItFromBoth()
    {
        var l = new Listener();
        OrvixEventDispatch.Register("k", l.On, false);
        OrvixEventDispatch.Register("k", l.On, false);
        OrvixEventDispatch.Register("k", l.On, true);
        OrvixEventDispatch.Send("k", 1);
        OrvixEventDispatch.Send("k", 2);
        Assert.Equal(new[] { "k:1", "k:1", "k:2" }, l.Seen);

        // Puts the listener back in the once-only list, so that UnRegister has an entry to remove
        // from both.
        OrvixEventDispatch.Register("k", l.On, true);
        OrvixEventDispatch.UnRegister("k", l.On);
        OrvixEventDispatch.Send("k", 3);
        Assert.Equal(3, l.Seen.Count);
    }

    /// <summary>
    /// The first listener removes itself during the send, which must not make the loop skip its
    /// neighbour, and the second throws, which must not keep "after" from running. The throwing one
    /// stays registered, so two sends log two errors.
    /// </summary>
    [Fact]
    public void AThrowingListenerDoesNotStopTheOthersAndMayUnsubscribeItself()
    {
        ExpectError("[OrvixLog][Event]: System.InvalidOperationException: boom");
        // Assigned in two steps because the lambda has to refer to itself in order to unregister.
        Action<string, object?>? self = null;
        self = (_, _) =>
        {
            trace.Add("self");
            OrvixEventDispatch.UnRegister("k", self);
        };
        OrvixEventDispatch.Register("k", self, false);
        OrvixEventDispatch.Register("k", (_, _) => throw new InvalidOperationException("boom"), false);
        OrvixEventDispatch.Register("k", (_, _) => trace.Add("after"), false);
        OrvixEventDispatch.Send("k", null);
        OrvixEventDispatch.Send("k", null);
        Assert.Equal(new[] { "self", "after", "after" }, trace);
        Assert.Equal(2, Lines(LogLevel.Error).Count(l => l.StartsWith("[OrvixLog][Event]: System.InvalidOperationException: boom")));
    }

    /// <summary>
    /// A static listener has no target object at all, and that must not be mistaken for a target
    /// that has been destroyed.
    /// </summary>
    [Fact]
    public void ListenersOfDestroyedEngineObjectsAreDroppedWhileStaticOnesStay()
    {
        var gone = new Node("gone").AddComponent<NodeListener>();
        var kept = new Node("kept").AddComponent<NodeListener>();
        StaticCalls = 0;
        OrvixEventDispatch.Register("k", gone.On, false);
        OrvixEventDispatch.Register("k", kept.On, false);
        OrvixEventDispatch.Register("k", StaticListener, false);
        EngineObject.DestroyImmediate(gone.Node);
        OrvixEventDispatch.Send("k", null);
        Assert.Equal((0, 1, 1), (gone.Calls, kept.Calls, StaticCalls));
    }

    [Fact]
    public void ASendFromAnotherThreadArrivesOnTheMainThreadNextFrameInOrder()
    {
        Host.RunFrame();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        OrvixEventDispatch.Register("k", (_, d) => { trace.Add((string)d!); threads.Add(Environment.CurrentManagedThreadId); }, false);
        var worker = new Thread(() =>
        {
            OrvixEventDispatch.Send("k", "1");
            OrvixEventDispatch.Send("k", "2");
            OrvixEventDispatch.Send("", "empty key");
        });
        worker.Start();
        worker.Join();
        // Join has returned, so both sends are complete. The empty trace shows that they were
        // queued and not run on the worker; the next frame delivers them. The send with an empty
        // key must not disturb the others.
        Assert.Empty(trace);
        Host.RunFrame();
        Assert.Equal(new[] { "1", "2" }, trace);
        Assert.All(threads, t => Assert.Equal(mainThread, t));

        // On the main thread no frame is needed: the listener has run by the time Send returns.
        OrvixEventDispatch.Send("k", "3");
        Assert.Equal("3", trace[^1]);
    }

    /// <summary>
    /// Nobody can be listening before the bus exists, so the event is dropped and the bus is not
    /// created for it.
    /// </summary>
    [Fact]
    public void ASendBeforeTheBusExistsDeliversNothingAndDoesNotCreateIt()
    {
        OrvixEventDispatch.Send("k", 1);
        Assert.False(OrvixEventDispatch.IsHaveInstance);
    }

    [Fact]
    public void ListenersRegisteredByKeyArraysGetEveryKey()
    {
        var l = new Listener();
        OrvixEventDispatch.Register(new[] { "a", "b" }, l.On);
        // An empty key array registers nothing and must not throw.
        OrvixEventDispatch.Register(Array.Empty<string>(), l.On);
        OrvixEventDispatch.Send("a", 1);
        OrvixEventDispatch.Send("b", 2);
        OrvixEventDispatch.UnRegister(new[] { "a", "b" }, l.On);
        OrvixEventDispatch.Send("a", 3);
        Assert.Equal(new[] { "a:1", "b:2" }, l.Seen);
    }

    /// <summary>
    /// The listener adds itself back while the once-only list is being delivered. If the same send
    /// picked up the new entry it would call it again without end, so each send must produce
    /// exactly one call.
    /// </summary>
    [Fact]
    public void AOnceOnlyListenerThatSubscribesAgainWhileCalledWaitsForTheNextSend()
    {
        Action<string, object?>? again = null;
        again = (_, d) =>
        {
            trace.Add("again" + d);
            OrvixEventDispatch.Register("k", again, true);
        };
        OrvixEventDispatch.Register("k", again, true);
        OrvixEventDispatch.Send("k", 1);
        OrvixEventDispatch.Send("k", 2);
        Assert.Equal(new[] { "again1", "again2" }, trace);
    }

    // ---- signals

    [Fact]
    public void WithoutASignalOrWithoutAProducerTheAnswerIsTrueAtOnce()
    {
        // Nobody could answer in either case, an unknown name or a null producer, so the waiter is
        // let through instead of being left to time out.
        var answers = new List<bool>();
        OrvixEventDispatch.WaitingSignal("none", answers.Add);
        OrvixEventDispatch.SetSignal("s", null);
        OrvixEventDispatch.WaitingSignal("s", answers.Add);
        Assert.Equal(new[] { true, true }, answers);
        Assert.Contains("[OrvixLog][Event]: SetSignal: key = s ", Cap.Messages);
    }

    /// <summary>
    /// The producer answers false because true is also the answer given without a producer. The
    /// nullable variable separates an answer of false from no answer yet.
    /// </summary>
    [Fact]
    public void ASynchronousAnswerArrivesBeforeWaitingSignalReturns()
    {
        OrvixEventDispatch.SetSignal("s", answer => answer(false));
        bool? got = null;
        OrvixEventDispatch.WaitingSignal("s", r => got = r);
        Assert.False(got);
        Assert.Contains(Cap.Messages, m => m.StartsWith("[OrvixLog][Event]: WaitingSignal: key = s, delgate = "));
    }

    /// <summary>
    /// The first waiter opens the question and the other two join it, so the producer is asked
    /// once. The waiter that throws must not cost the one after it its answer.
    /// </summary>
    [Fact]
    public void WaitersOfOneOpenQuestionShareOneAnswerAndTheProducerIsAskedOnce()
    {
        ExpectError("[OrvixLog][Event]: System.InvalidOperationException: waiter");
        int asked = 0;
        Action<bool>? answer = null;
        OrvixEventDispatch.SetSignal("s", a => { asked++; answer = a; });
        var got = new List<string>();
        OrvixEventDispatch.WaitingSignal("s", r => got.Add("a" + r));
        OrvixEventDispatch.WaitingSignal("s", r => throw new InvalidOperationException("waiter"));
        OrvixEventDispatch.WaitingSignal("s", r => got.Add("b" + r));
        answer!(true);
        // The question is already settled, so a second answer has no effect and neither list entry
        // is repeated.
        answer(false);
        Assert.Equal(1, asked);
        Assert.Equal(new[] { "aTrue", "bTrue" }, got);
    }

    /// <summary>
    /// With frames of one second, 61 frames still leave the question open, and the next one answers
    /// it with false.
    /// </summary>
    [Fact]
    public void AnUnansweredQuestionTimesOutWithFalseAfter61SecondsOfEngineTime()
    {
        Host.RunFrame();
        Action<bool>? firstAnswer = null;
        int asked = 0;
        // Keeps the first question's callback even when the producer is asked again, so that the
        // late answer can be tried on the second question.
        OrvixEventDispatch.SetSignal("s", a => { asked++; firstAnswer ??= a; });
        var got = new List<bool>();
        OrvixEventDispatch.WaitingSignal("s", got.Add);
        for (int i = 0; i < 61; i++) Host.RunFrame();
        Assert.Empty(got);
        Host.RunFrame();
        Assert.Equal(new[] { false }, got);

        // A new question opens; the stale answer to the timed-out one must not settle it.
        OrvixEventDispatch.WaitingSignal("s", got.Add);
        firstAnswer!(true);
        Assert.Single(got);
        Assert.Equal(2, asked);
    }

    /// <summary>
    /// Replacing the producer does not close the question. The second waiter joins the one already
    /// open, so the new producer is not asked and the old callback answers both.
    /// </summary>
    [Fact]
    public void AReplacedProducerLeavesTheOpenQuestionAnswerable()
    {
        Action<bool>? oldAnswer = null;
        OrvixEventDispatch.SetSignal("s", a => oldAnswer = a);
        var got = new List<bool>();
        OrvixEventDispatch.WaitingSignal("s", got.Add);
        int newAsked = 0;
        OrvixEventDispatch.SetSignal("s", a => newAsked++);
        OrvixEventDispatch.WaitingSignal("s", got.Add);
        oldAnswer!(true);
        Assert.Equal(new[] { true, true }, got);
        Assert.Equal(0, newAsked);
    }

    /// <summary>
    /// The question must be closed before its waiters are called. Otherwise the inner WaitingSignal
    /// would join the question being settled instead of asking the producer again.
    /// </summary>
    [Fact]
    public void AWaiterAskingAgainFromItsCallbackOpensANewQuestion()
    {
        int asked = 0;
        Action<bool>? answer = null;
        OrvixEventDispatch.SetSignal("s", a => { asked++; answer = a; });
        var got = new List<bool>();
        OrvixEventDispatch.WaitingSignal("s", r =>
        {
            got.Add(r);
            OrvixEventDispatch.WaitingSignal("s", got.Add);
        });
        answer!(true);
        Assert.Equal(2, asked);
        // The producer was asked again during the previous call, so this variable now holds the
        // second question's callback, and its false goes to the inner waiter.
        answer(false);
        Assert.Equal(new[] { true, false }, got);
    }
}
