/*
 * Checks the order and timing of behaviour callbacks, mostly by comparing text traces with entries
 * such as "a:wake". Cases holds a table of scenarios for one theory, which hands each a delegate
 * for running frames and joins what Take returns into a single string. The separate tests cover
 * wake handlers, destruction, quitting and component lookup. One rule shapes many expectations:
 * Destroy called outside a frame acts at once, while Destroy called from a tick waits for the end
 * of that frame. EngineHookPairingTests counts the engine's internal hooks instead of using
 * traces.
 */
namespace Zarvo.Tests.Core;

public sealed class LifeCycleTests : EngineTest
{
    /// <summary>
    /// The parent and the active flag are set before the probe is added, because adding it to an
    /// active node wakes it at once. Set afterwards, the inactive cases would start with a wake and
    /// an enable.
    /// </summary>
    private static Probe Make(string name, Node? parent = null, bool active = true)
    {
        var n = new Node(name);
        if (parent is not null) n.Transform.SetParent(parent.Transform, false);
        if (!active) n.SetActive(false);
        return n.AddComponent<Probe>();
    }

    /// <summary>Each case acts, runs frames (a "|" in the expected trace marks a frame boundary) and compares the trace.</summary>
    public static readonly Dictionary<string, (Action<Func<int, string>> Act, string Expected)> Cases = new()
    {
        ["created: wake and enable at once, begin before the first tick, late after every tick"] = (frame =>
        {
            // Each phase goes over both probes before the next one starts, hence both begins, then
            // both ticks, then both lates.
            Make("a");
            Make("b");
            frame(1);
        }, "a:wake a:enable b:wake b:enable | a:begin b:begin a:tick b:tick a:late b:late"),

        ["created inactive: nothing until activated, then wake and enable"] = (frame =>
        {
            var p = Make("a", active: false);
            frame(1);
            p.Node.SetActive(true);
            frame(1);
        }, "| a:wake a:enable | a:begin a:tick a:late"),

        ["deactivated: disable at once, no ticks, enable again without a second wake or begin"] = (frame =>
        {
            var p = Make("a");
            frame(1);
            // The disable lands in the same section as the first frame's entries because no frame
            // lies between them; the section of the second frame is empty.
            p.Node.SetActive(false);
            frame(1);
            p.Node.SetActive(true);
            frame(1);
        }, "a:wake a:enable | a:begin a:tick a:late a:disable | a:enable | a:tick a:late"),

        ["parent deactivated: children disable, an inactive child is left alone, reactivation reaches the active ones"] = (frame =>
        {
            var root = Make("root");
            var child = Make("child", root.Node);
            // Its own flag is off, so it appears nowhere in the trace, not even when the root is
            // switched on again.
            var off = Make("off", root.Node, active: false);
            root.Node.SetActive(false);
            root.Node.SetActive(true);
        }, "root:wake root:enable child:wake child:enable root:disable child:disable root:enable child:enable"),

        ["child of an inactive parent wakes when the parent is activated"] = (frame =>
        {
            var parent = new Node("parent");
            // This node carries no probe, so the trace shows the child alone.
            parent.SetActive(false);
            Make("child", parent);
            frame(1);
            parent.SetActive(true);
        }, "| child:wake child:enable"),

        ["component disabled: no ticks; enabled again: ticks resume"] = (frame =>
        {
            var p = Make("a");
            frame(1);
            p.Enabled = false;
            frame(1);
            p.Enabled = true;
            frame(1);
        }, "a:wake a:enable | a:begin a:tick a:late a:disable | a:enable | a:tick a:late"),

        ["added disabled: wakes, but neither enables nor begins until enabled"] = (frame =>
        {
            var n = new Node("a");
            // The node is switched off first so that Enabled can be cleared before the probe
            // wakes; on an active node, AddComponent would already have enabled it.
            n.SetActive(false);
            var p = n.AddComponent<Probe>();
            p.Enabled = false;
            n.SetActive(true);
            frame(1);
            p.Enabled = true;
            frame(1);
        }, "a:wake | a:enable | a:begin a:tick a:late"),

        ["destroyed in its own tick: the frame finishes, then disable and destroy"] = (frame =>
        {
            var p = Make("a");
            // The second frame adds nothing, which is why the expected trace ends with a bare bar.
            p.OnTick = x => EngineObject.Destroy(x.Node);
            frame(2);
        }, "a:wake a:enable | a:begin a:tick a:late a:disable a:destroy |"),

        ["destroyed by another's tick: the victim still ticks this frame"] = (frame =>
        {
            var killer = Make("killer");
            var victim = Make("victim");
            // Only the component is destroyed, not its node. The killer calls this again in the
            // second frame, and the dead victim adds no further entries.
            killer.OnTick = _ => EngineObject.Destroy(victim);
            frame(2);
        }, "killer:wake killer:enable victim:wake victim:enable | killer:begin victim:begin killer:tick victim:tick killer:late victim:late victim:disable victim:destroy | killer:tick killer:late"),

        ["destroyed again inside its own disable and destroy callbacks: one destroy"] = (frame =>
        {
            var p = Make("a");
            // Three more destroys follow the first: one from the destroy callback and one at the
            // end of the case target something already dead. As no frame is running, disable and
            // destroy both come before the bar.
            p.OnDisable = x => EngineObject.Destroy(x.Node);
            p.OnDestroy = x => EngineObject.Destroy(x);
            p.Node.SetActive(false);
            frame(1);
            EngineObject.Destroy(p.Node);
        }, "a:wake a:enable a:disable a:destroy |"),

        ["a component added during a tick wakes at once and begins next frame, before its first tick"] = (frame =>
        {
            var a = Make("a");
            a.OnTick = x =>
            {
                // Limits the addition to the first frame. Both probes carry the node's name, so
                // the doubled entries in the second frame are one from each; the new one gets no
                // late call in the frame that added it.
                if (Time.FrameCount == 1) x.Node.AddComponent<Probe>();
            };
            frame(2);
        }, "a:wake a:enable | a:begin a:tick a:wake a:enable a:late | a:begin a:tick a:tick a:late a:late"),

        ["an exception in one callback is logged and the frame goes on"] = (frame =>
        {
            var a = Make("a");
            Make("b");
            // The throwing probe still gets its own late call, and the probe after it still ticks.
            a.OnTick = _ => throw new InvalidOperationException("boom");
            frame(1);
        }, "a:wake a:enable b:wake b:enable | a:begin b:begin a:tick b:tick a:late b:late"),

        ["fixed ticks run before the frame's ticks, as many as the elapsed time holds"] = (frame =>
        {
            // Half of the 0.125 s frame, so the second frame holds two fixed steps. The first
            // frame has no elapsed time and holds none.
            Time.FixedDeltaTime = 0.0625f;
            new Node("a").AddComponent<FixedProbe>();
            frame(2);
        }, "a:wake a:enable | a:begin a:tick a:late | a:fixed a:fixed a:tick a:late"),
    };

    /// <summary>
    /// Hands xUnit only the names, which are plain strings it can list and show; the delegates are
    /// looked up by name in the test.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void CallbacksFollowTheLifeCycle(string name)
    {
        ExpectError("Probe on 'a': System.InvalidOperationException: boom");
        var (act, expected) = Cases[name];
        using var log = Log.Capture();
        var trace = new List<string>();
        act(n =>
        {
            for (int i = 0; i < n; i++)
            {
                // Collects what happened since the last call before writing the bar, so a bar
                // stands in front of the entries of the frame it announces.
                trace.AddRange(Take());
                trace.Add("|");
                Host.RunFrame();
            }
            // The delegate type asks for a string, but the cases ignore it.
            return "";
        });
        trace.AddRange(Take());
        Assert.Equal(expected, string.Join(" ", trace));
        if (name.Contains("exception")) Assert.True(log.Contains("boom"));
    }

    [Fact]
    public void WakeThatDestroysItsNodeLeavesNoEnable()
    {
        var n = new Node("a");
        // Built by hand because AddComponent wakes the probe before it returns, which is too late
        // to set OnWake. As the probe was never enabled, destroy comes without a disable.
        var p = new Probe { OnWake = x => EngineObject.Destroy(x.Node) };
        n.AttachComponent(p);
        Host.RunFrame();
        Assert.True(n.IsDestroyed);
        Assert.Equal(new[] { "a:wake", "a:destroy" }, Take());
    }

    [Fact]
    public void WakeThatDeactivatesItsNodeLeavesNoEnable()
    {
        var n = new Node("a");
        // The frame that follows must add no begin or tick either, as the node is inactive by
        // then.
        n.AttachComponent(new Probe { OnWake = x => x.Node.SetActive(false) });
        Host.RunFrame();
        Assert.Equal(new[] { "a:wake" }, Take());
    }

    [Fact]
    public void DestroyedObjectsAreDeadAndFindSkipsThem()
    {
        var p = Make("a");
        var child = Make("kid", p.Node);
        Host.RunFrame();
        Assert.Same(child.Node, Node.Find("a/kid"));
        // Outside a frame this is immediate and takes the child along, so the checks below need no
        // frame in between.
        EngineObject.Destroy(p.Node);
        Assert.False(EngineObject.IsAlive(p.Node));
        Assert.True(child.IsDestroyed);
        Assert.Null(Node.Find("a"));
        Assert.Equal(0, Host.Runtime.BehaviourCount);
        // A second frame compacts the lists; nothing ticks.
        Take();
        Host.RunFrame();
        Assert.Empty(Take());
    }

    // A destroy callback that adds to the dying tree must not leave something alive and ticking under a dead node.
    [Theory]
    [InlineData("a component on its own node")]
    [InlineData("a child node")]
    [InlineData("a node under a dying child")]
    public void WhatADestroyCallbackAddsToTheDyingTreeDoesNotLiveOn(string what)
    {
        ExpectError("Probe on 'a': System.InvalidOperationException:");
        using var log = Log.Capture();
        var p = Make("a");
        // Has no probe of its own, so any entry found at the end must come from something the
        // callback added.
        var kid = new Node("kid");
        kid.Transform.SetParent(p.Transform, false);
        p.OnDestroy = x =>
        {
            if (what == "a child node") Make("late", x.Node);
            else if (what == "a node under a dying child") Make("late", kid);
            else x.Node.AddComponent<Probe>();
        };
        Host.RunFrame();
        EngineObject.Destroy(p.Node);
        // Drops the entries of the setup and of the destroy itself, so only what happens in the
        // two later frames is judged.
        Take();
        Frames(2);
        Assert.Empty(Take());
        Assert.Equal(0, Host.Runtime.BehaviourCount);
    }

    [Fact]
    public void DelayedDestroyWaitsForGameTime()
    {
        var p = Make("a");
        // The delay falls between two frame times, so rounding cannot move the result to another
        // frame.
        EngineObject.Destroy(p.Node, 0.3f);
        Frames(3); // 0, 0.125, 0.25
        Assert.True(EngineObject.IsAlive(p.Node));
        Host.RunFrame(); // 0.375
        Assert.True(p.Node.IsDestroyed);
    }

    [Fact]
    public void QuitCallsEveryLiveBehaviourOnceAndSavesPreferences()
    {
        ExpectError("quit event handler: System.InvalidOperationException: quit boom");
        var dir = Directory.CreateTempSubdirectory("zarvo-quit-");
        try
        {
            // A fresh directory for this test, so the file checked below can only have been
            // written during it.
            Prefs.FilePath = Path.Combine(dir.FullName, "prefs.json");
            var quits = new List<string>();
            var n = new Node("q");
            n.AttachComponent(new QuitProbe(quits));
            Prefs.SetInt("k", 7);
            // A quit handler that throws must not keep the later ones (saves, most likely) from running.
            App.Quitting += () => throw new InvalidOperationException("quit boom");
            App.Quitting += () => quits.Add("quit event");
            Assert.Equal(2, Host.Run(100));
            // Running the shutdown after Run has ended must not call anyone twice: each entry is
            // still in the list once, the behaviour's ahead of the event's.
            Host.Runtime.Shutdown();
            Assert.Equal(new[] { "quit", "quit event" }, quits);
            Assert.True(File.Exists(Prefs.FilePath));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private sealed class QuitProbe(List<string> quits) : Behaviour
    {
        protected internal override void Tick()
        {
            if (Time.FrameCount == 2) App.Quit();
        }

        protected internal override void OnApplicationQuit() => quits.Add("quit");
    }

    [Fact]
    public void ComponentsAreFoundByTypeAndInterfaceAndRemoved()
    {
        var n = new Node("a");
        var p = n.AddComponent<Probe>();
        var h = n.AddComponent<Host>();
        Assert.Same(p, n.GetComponent<Probe>());
        Assert.Same(h, n.GetComponent<Host>());
        // Asking for the base type finds the two behaviours but not the Transform, which is a
        // component without being a Behaviour.
        Assert.Equal(2, n.GetComponents<Behaviour>().Length);
        Assert.Same(n.Transform, n.GetComponent<Transform>());
        EngineObject.Destroy(p);
        Assert.Null(n.GetComponent<Probe>());
        Assert.True(EngineObject.IsAlive(n));
        Assert.Equal(new[] { "a:wake", "a:enable", "a:disable", "a:destroy" }, Take());
    }
}

/// <summary>
/// Counts the internal hooks directly, to show that enable and disable stay balanced and that a
/// component wakes only once.
/// </summary>
public sealed class EngineHookPairingTests : EngineTest
{
    private sealed class Counting : Component
    {
        public int On, Off, Woken;
        internal override void EngineWake() => Woken++;
        internal override void EngineEnable() => On++;
        internal override void EngineDisable() => Off++;
    }

    private sealed class WideTransform : Transform
    {
        public int On;
        internal override void EngineEnable() => On++;
    }

    [Fact]
    public void EngineEnableAndDisableComeInPairs()
    {
        var n = new Node("n");
        var c = n.AddComponent<Counting>();
        n.SetActive(false);
        // Repeating the current state calls no hook. The tally is one enable on adding, then off,
        // on, off: two of each.
        n.SetActive(false);
        n.SetActive(true);
        n.SetActive(false);
        EngineObject.Destroy(n); // inactive: nothing more to disable
        Assert.Equal((1, 2, 2), (c.Woken, c.On, c.Off));
    }

    [Fact]
    public void AComponentHeldDuringASceneBuildAndDeactivatedThereIsNeverEnabled()
    {
        Counting? c = null;
        // Hooks are held back while a scene is being built. The node is already inactive when the
        // build ends, so all counts stay at zero until it is activated by hand.
        Scenes.Register("s", _ =>
        {
            var n = new Node("n");
            c = n.AddComponent<Counting>();
            n.SetActive(false);
        });
        Scenes.Load("s");
        Assert.Equal((0, 0, 0), (c!.Woken, c.On, c.Off));
        c.Node.SetActive(true);
        Assert.Equal((1, 1, 0), (c.Woken, c.On, c.Off));
    }

    [Fact]
    public void AReplacingTransformTakesTheOldOnesPlaceAndIsEnabled()
    {
        var parent = new Node("p");
        var n = new Node("n");
        n.Transform.SetParent(parent.Transform, false);
        n.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        // Adding a transform replaces the node's existing one. The new one has to take over the
        // parent, the local position and the slot in the parent's child list, or the parent would
        // still point to the old one.
        var wide = n.AddComponent<WideTransform>();
        Assert.Same(wide, n.Transform);
        Assert.Same(parent.Transform, wide.Parent);
        Assert.Same(wide, parent.Transform.GetChild(0));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), wide.LocalPosition);
        Assert.Equal(1, wide.On);
    }
}
