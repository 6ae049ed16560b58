/*
 * Checks an event bus keyed by event type and subscribing target. Tests subscribe through
 * EventDispatch, which takes a Type, or EventStaticClass, which takes it as a type argument; both
 * work on the same records, so EventDispatch.TargetCount also reflects subscriptions made through
 * the other. Receivers append to a per-test trace that shows who was called and in what order.
 */
using Orvix.Event;
using Zarvo;

namespace Orvix.Sdk.Tests.Foundation;

public sealed class TypeEventBusTests : FoundationTestBase
{
    private sealed class LanguageChanged { }

    /// <summary>
    /// Has a subscribed base class, to show that delivery goes by exact type.
    /// </summary>
    private sealed class Derived : BaseEvent { }

    private class BaseEvent { }

    /// <summary>Two distinct objects that claim the same hash code: still two targets.</summary>
    private sealed class SameHash
    {
        /// <summary>
        /// Together with the Equals below, this would make an ordinary dictionary treat two
        /// instances as one key; only comparison by reference keeps them apart.
        /// </summary>
        public override int GetHashCode() => 42;
        public override bool Equals(object? obj) => obj is SameHash;
    }

    private sealed class Screen : Behaviour { }

    private readonly List<string> trace = new();

    [Fact]
    public void TargetsAreCalledInSubscriptionOrderAndATargetKeepsItsFirstReceiver()
    {
        var a = new object();
        var b = new object();
        EventDispatch.Reg(a, typeof(LanguageChanged), _ => trace.Add("a1"));
        // Same target and same type as the line above, so this receiver is ignored and "a2" never
        // appears.
        EventDispatch.Reg(a, typeof(LanguageChanged), _ => trace.Add("a2"));
        EventDispatch.Reg(b, typeof(LanguageChanged), _ => trace.Add("b"));
        EventDispatch.Send(typeof(LanguageChanged), null);
        Assert.Equal(new[] { "a1", "b" }, trace);
    }

    [Fact]
    public void TargetsAreToldApartByReferenceNotByHashCode()
    {
        var a = new SameHash();
        var b = new SameHash();
        EventStaticClass.RegEvent<LanguageChanged>(a, _ => trace.Add("a"));
        EventStaticClass.RegEvent<LanguageChanged>(b, _ => trace.Add("b"));
        // Must remove only the first target; if the two were mixed up, "b" would be lost as well.
        EventStaticClass.UnRegAllEvent(a);
        EventStaticClass.Send<LanguageChanged>(null, null);
        Assert.Equal(new[] { "b" }, trace);
    }

    [Fact]
    public void AReceiverMayUnsubscribeItsTargetAndAThrowingOneDoesNotStopTheRest()
    {
        ExpectError("[OrvixLog]: System.InvalidOperationException: r");
        var a = new object();
        // Removes its own target while the send is still running, so the bus must cope with its
        // records changing mid-delivery.
        EventDispatch.Reg(a, typeof(LanguageChanged), _ => { trace.Add("a"); EventDispatch.UnRegAllEvent(a); });
        EventDispatch.Reg(new object(), typeof(LanguageChanged), _ => throw new InvalidOperationException("r"));
        EventDispatch.Reg(new object(), typeof(LanguageChanged), _ => trace.Add("c"));
        EventDispatch.Send(typeof(LanguageChanged), null);
        EventDispatch.Send(typeof(LanguageChanged), null);
        // The first send gives "a" and "c", the second only "c", because the first target has
        // left.
        Assert.Equal(new[] { "a", "c", "c" }, trace);
        // One error per send: a receiver that throws stays subscribed.
        Assert.Equal(2, Lines(LogLevel.Error).Count(l => l.StartsWith("[OrvixLog]: System.InvalidOperationException: r")));
    }

    [Fact]
    public void UnRegOfTheLastTypeDropsTheTargetRecord()
    {
        var a = new object();
        EventDispatch.Reg(a, typeof(LanguageChanged), _ => trace.Add("l"));
        EventDispatch.Reg(a, typeof(BaseEvent), _ => trace.Add("b"));
        EventDispatch.UnReg(a, typeof(LanguageChanged));
        // Counts targets and not subscriptions: one type is gone, but the target still has the
        // other.
        Assert.Equal(1, EventDispatch.TargetCount);
        EventDispatch.UnReg(a, typeof(BaseEvent));
        Assert.Equal(0, EventDispatch.TargetCount);
        // Removing an unknown target, passing a null target and sending to nobody must all do
        // nothing.
        EventDispatch.UnRegAllEvent(a);
        EventDispatch.UnReg(null, typeof(BaseEvent));
        EventDispatch.Send(typeof(BaseEvent), null);
        Assert.Empty(trace);
    }

    [Fact]
    public void SendEventUsesTheDataRunTimeTypeAndSkipsNoneData()
    {
        EventStaticClass.RegEvent<BaseEvent>(this, d => trace.Add("base:" + (d is null ? "none" : d.GetType().Name)));
        // Sent under the type Derived, which has no receiver; the BaseEvent receiver is not called
        // for a subclass.
        EventStaticClass.SendEvent(this, new Derived());
        // Null data has no runtime type to send under, so it is skipped, whereas Send<BaseEvent>
        // names the type and delivers the null.
        EventStaticClass.SendEvent(this, null);
        EventStaticClass.Send<BaseEvent>(this, null);
        EventStaticClass.SendEvent(this, new BaseEvent());
        Assert.Equal(new[] { "base:none", "base:BaseEvent" }, trace);
    }

    [Fact]
    public void ADestroyedEngineTargetIsDroppedInsteadOfCalled()
    {
        var screen = new Node("screen").AddComponent<Screen>();
        EventStaticClass.RegEvent<LanguageChanged>(screen, _ => trace.Add("screen"));
        // The component goes with its node, but its subscription was never removed by hand; the
        // next send has to drop it.
        EngineObject.DestroyImmediate(screen.Node);
        EventStaticClass.Send<LanguageChanged>(null, new LanguageChanged());
        Assert.Empty(trace);
        Assert.Equal(0, EventDispatch.TargetCount);
    }

    [Fact]
    public void NoneReceiverIsIgnoredAndNoneTargetIsRefused()
    {
        // A null receiver must not leave an empty target record behind.
        EventDispatch.Reg(new object(), typeof(LanguageChanged), null);
        Assert.Equal(0, EventDispatch.TargetCount);
        // Unlike a null receiver, a null target throws, and the count below shows that nothing was
        // stored first.
        Assert.Throws<ArgumentNullException>(() => EventDispatch.Reg(null!, typeof(LanguageChanged), _ => { }));
        Assert.Equal(0, EventDispatch.TargetCount);
    }
}
