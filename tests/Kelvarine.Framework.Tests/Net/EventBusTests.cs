/*
 * Checks the event bus reached through RegEvent, SendEvent and UnRegEvent on plain objects and on
 * an engine node. A target registers a callback for an event type, a send walks that type's group
 * from the newest slot down, and unregistering frees the slot. Callbacks write names into calls,
 * so a test reads both who was called and in what order. Some tests also look into
 * EventDispatch.Eventdp, where Receivers holds the group of a type and objParentlists maps a
 * target to its registrations.
 */
using Kelvarine.Event;
using Kelvarine.Framework.Tests.Core;
using Zarvo;

namespace Kelvarine.Framework.Tests.Net;

public class BaseEvent
{
    public int n;
}

public sealed class DerivedEvent : BaseEvent
{
}

public sealed class EventBusTests : CoreTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this list starts empty each time, unlike
    /// staticCalls.
    /// </summary>
    private readonly List<string> calls = new();

    private sealed class Target(string name)
    {
        public override string ToString() => name;
    }

    private static readonly List<string> staticCalls = new();

    private static void StaticReceiver(object? e) => staticCalls.Add("static");

    private Dictionary<string, object> Targets(params string[] names) => names.ToDictionary(n => n, n => (object)new Target(n));

    /// <summary>
    /// Registers in the order given, which fixes the slots: in an empty group the first name gets
    /// the lowest.
    /// </summary>
    private void RegAll(Dictionary<string, object> targets, params string[] order)
    {
        foreach (var name in order) targets[name].RegEvent<BaseEvent>(_ => calls.Add(name));
    }

    /// <summary>
    /// In the third case A, B, C take slots 0, 1, 2. Removing A then B frees 0 then 1, so D gets 1
    /// and E gets 0, and the walk from 2 down gives C, D, E. In the fourth, C reuses slot 1 and D,
    /// with none free, goes to 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "B", "C" }, new string[0], new string[0], "C,B,A")]
    // A new entry takes the slot of the group's most recently removed one.
    [InlineData(new[] { "A", "B", "C" }, new[] { "B" }, new[] { "D" }, "C,D,A")]
    [InlineData(new[] { "A", "B", "C" }, new[] { "A", "B" }, new[] { "D", "E" }, "C,D,E")]
    [InlineData(new[] { "A", "B" }, new[] { "B" }, new[] { "C", "D" }, "D,C,A")]
    public void ASendCallsTheNewestSlotFirst(string[] registered, string[] removed, string[] added, string expected)
    {
        var targets = Targets(registered.Concat(added).ToArray());
        RegAll(targets, registered);
        foreach (var name in removed) targets[name].UnRegEvent<BaseEvent>();
        RegAll(targets, added);
        new object().Send(new BaseEvent());

        Assert.Equal(expected, string.Join(",", calls));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_target_registered_twice_keeps_its_first_callback()
    {
        var a = new Target("A");
        a.RegEvent<BaseEvent>(_ => calls.Add("first"));
        a.RegEvent<BaseEvent>(_ => calls.Add("second"));
        a.Send<BaseEvent>(new BaseEvent());

        Assert.Equal(["first"], calls);
    }

    /// <summary>
    /// SendEvent looks up the runtime type, Send the type argument. The DerivedEvent with n = 1 and
    /// the null find no receiver; 2 through Send and 4 through SendEvent make the 6.
    /// </summary>
    [Fact]
    public void The_key_is_the_events_own_type()
    {
        var a = new Target("A");
        int got = 0;
        a.RegEvent<BaseEvent>(e => got += e!.n);
        a.SendEvent(new DerivedEvent { n = 1 });
        a.SendEvent(null);
        Assert.Equal(0, got);

        a.Send<BaseEvent>(new DerivedEvent { n = 2 });
        a.SendEvent(new BaseEvent { n = 4 });
        Assert.Equal(6, got);
    }

    [Fact]
    public void Un_reg_all_event_drops_every_registration_and_the_index_entry()
    {
        var a = new Target("A");
        var b = new Target("B");
        a.RegEvent<BaseEvent>(_ => calls.Add("A base"));
        a.RegEvent<DerivedEvent>(_ => calls.Add("A derived"));
        b.RegEvent<BaseEvent>(_ => calls.Add("B base"));
        Assert.Equal(2, EventDispatch.Eventdp.objParentlists[a].Count);

        a.UnRegAllEvent();
        a.SendEvent(new BaseEvent());
        a.SendEvent(new DerivedEvent());

        Assert.Equal(["B base"], calls);
        Assert.False(EventDispatch.Eventdp.objParentlists.ContainsKey(a));
        // Groups stay once made.
        Assert.True(EventDispatch.Eventdp.Receivers.ContainsKey(typeof(DerivedEvent)));
        // Both calls must pass quietly: a null target and a target that never registered leave
        // nothing to remove.
        EventDispatch.UnRegAllEvent(null);
        EventDispatch.UnReg(new Target("never"), typeof(BaseEvent));
    }

    [Fact]
    public void Un_reg_of_the_last_type_drops_the_target_from_the_index()
    {
        var a = new Target("A");
        a.RegEvent<BaseEvent>(_ => { });
        a.RegEvent<DerivedEvent>(_ => { });
        a.UnRegEvent<BaseEvent>();
        Assert.True(EventDispatch.Eventdp.objParentlists.ContainsKey(a));
        a.UnRegEvent(typeof(DerivedEvent));
        Assert.False(EventDispatch.Eventdp.objParentlists.ContainsKey(a));
    }

    /// <summary>
    /// C has the newest slot, so it removes itself while B and A are still to come; the second send
    /// adds only B, A.
    /// </summary>
    [Fact]
    public void A_callback_that_unregisters_itself_lets_the_send_go_on_and_hears_no_more()
    {
        var t = Targets("A", "B", "C");
        RegAll(t, "A", "B");
        t["C"].RegEvent<BaseEvent>(_ =>
        {
            calls.Add("C");
            t["C"].UnRegEvent<BaseEvent>();
        });
        t["A"].SendEvent(new BaseEvent());
        t["A"].SendEvent(new BaseEvent());

        Assert.Equal("C,B,A,B,A", string.Join(",", calls));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// C runs first and removes B before its turn, so the walk has to cope with a slot emptied
    /// ahead of it.
    /// </summary>
    [Fact]
    public void A_callback_that_unregisters_a_later_target_skips_only_that_target()
    {
        var t = Targets("A", "B", "C");
        RegAll(t, "A", "B");
        t["C"].RegEvent<BaseEvent>(_ =>
        {
            calls.Add("C");
            t["B"].UnRegAllEvent();
        });
        t["A"].SendEvent(new BaseEvent());

        Assert.Equal("C,A", string.Join(",", calls));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// B lands above A's slot, so the next send calls it first: A from the first send, then B, A. A
    /// registers B again there, which changes nothing, as a target keeps its first callback.
    /// </summary>
    [Fact]
    public void A_registration_during_a_send_is_not_called_by_that_send()
    {
        var t = Targets("A", "B");
        t["A"].RegEvent<BaseEvent>(_ =>
        {
            calls.Add("A");
            t["B"].RegEvent<BaseEvent>(_ => calls.Add("B"));
        });
        t["A"].SendEvent(new BaseEvent());
        Assert.Equal(["A"], calls);
        t["A"].SendEvent(new BaseEvent());
        Assert.Equal(["A", "B", "A"], calls);
    }

    /// <summary>
    /// B is newer and throws before A's turn, so A in calls shows that the walk went on.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_hear()
    {
        ExpectError("[DLog]: System.InvalidOperationException: receiver bug");
        var t = Targets("A", "B");
        t["A"].RegEvent<BaseEvent>(_ => calls.Add("A"));
        t["B"].RegEvent<BaseEvent>(_ => throw new InvalidOperationException("receiver bug"));
        t["A"].SendEvent(new BaseEvent());

        Assert.Equal(["A"], calls);
        var error = Assert.Single(Errors);
        Assert.Contains("InvalidOperationException: receiver bug", error);
    }

    /// <summary>
    /// staticCalls outlives a test instance and needs clearing. The count of 1 is the registration
    /// of S: the destroyed node has left both the group and the index, though the send was made
    /// through it.
    /// </summary>
    [Fact]
    public void A_destroyed_target_is_dropped_uncalled_and_a_static_callback_is_called()
    {
        staticCalls.Clear();
        var node = new Node("receiver");
        node.RegEvent<BaseEvent>(_ => calls.Add("node"));
        new Target("S").RegEvent(typeof(BaseEvent), StaticReceiver);
        EngineObject.Destroy(node);
        Host.RunFrame();
        node.SendEvent(new BaseEvent());

        Assert.Empty(calls);
        Assert.Equal(["static"], staticCalls);
        Assert.False(EventDispatch.Eventdp.objParentlists.ContainsKey(node));
        Assert.Equal(1, EventDispatch.Eventdp.Receivers[typeof(BaseEvent)].Count);
    }

    [Fact]
    public void Registering_needs_a_target_and_ignores_a_missing_callback()
    {
        Assert.Throws<ArgumentNullException>(() => EventDispatch.Reg(null!, typeof(BaseEvent), _ => { }));
        var a = new Target("A");
        EventDispatch.Reg(a, typeof(BaseEvent), null);
        Assert.False(EventDispatch.Eventdp.objParentlists.ContainsKey(a));
    }

    /// <summary>
    /// Order and index must both survive: B, A before the removal, then B alone.
    /// </summary>
    [Fact]
    public void Refresh_keeps_every_registration()
    {
        var t = Targets("A", "B");
        RegAll(t, "A", "B");
        EventDispatch.Refresh();
        t["A"].SendEvent(new BaseEvent());
        t["A"].UnRegAllEvent();
        t["A"].SendEvent(new BaseEvent());

        Assert.Equal("B,A,B", string.Join(",", calls));
        Assert.Same(t["B"], Assert.Single(EventDispatch.Eventdp.objParentlists).Key);
    }
}
