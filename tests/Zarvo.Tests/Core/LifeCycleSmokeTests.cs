/*
 * Gives a quick pass over callback order, routine waits and cloning, with a HeadlessHost made in
 * each test. Probe writes its callbacks to a static list, and the order test compares that list
 * after two frames. The other two tests look at flags and references instead of the list.
 */
using System.Collections;
using Zarvo;

namespace Zarvo.Tests.Core;

public sealed class LifeCycleSmokeTests
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Shared by all probes, also those of other tests, so a test that reads it has to clear it
        /// before adding its probe: wake and enable are written during AddComponent.
        /// </summary>
        public static readonly List<string> Trace = new();
        protected internal override void Wake() => Trace.Add("wake");
        protected internal override void OnEnabled() => Trace.Add("enable");
        protected internal override void Begin() => Trace.Add("begin");
        public bool DestroyOnTick;
        protected internal override void Tick()
        {
            Trace.Add("tick");
            if (DestroyOnTick)
            {
                // Within a tick this only marks the node: IsDestroyed still reads false on the
                // next line, and LateTick still runs before disable and destroy.
                Destroy(Node);
                Trace.Add(IsDestroyed ? "gone" : "still here");
            }
        }
        protected internal override void LateTick() => Trace.Add("late");
        protected internal override void OnDisabled() => Trace.Add("disable");
        protected internal override void OnDestroyed() => Trace.Add("destroy");
    }

    [Fact]
    public void CallbacksRunInOrderAndDestroyWaitsForTheEndOfTheFrame()
    {
        var host = new HeadlessHost(1f / 60f);
        Probe.Trace.Clear();
        var node = new Node("probe");
        var p = node.AddComponent<Probe>();
        host.RunFrame();
        p.DestroyOnTick = true;
        host.RunFrame();
        Assert.True(p.IsDestroyed);
        Assert.Equal(new[] { "wake", "enable", "begin", "tick", "late", "tick", "still here", "late", "disable", "destroy" }, Probe.Trace);
    }

    [Fact]
    public void GameTimeWaitsFreezeAtTimeScaleZero()
    {
        var host = new HeadlessHost(0.1f);
        var node = new Node("r");
        var p = node.AddComponent<Probe>();
        bool done = false;
        p.StartRoutine(Wait());
        Time.TimeScale = 0f;
        // 30 frames are 3 s of unscaled time, well past the 1 s wait, so a wait on the wrong clock
        // would finish here.
        for (int i = 0; i < 30; i++) host.RunFrame();
        Assert.False(done);
        Time.TimeScale = 1f;
        // 12 frames give 1.2 s, which leaves room for rounding in the repeated 0.1 steps.
        for (int i = 0; i < 12; i++) host.RunFrame();
        Assert.True(done);

        IEnumerator Wait()
        {
            yield return new WaitSeconds(1f);
            done = true;
        }
    }

    [Fact]
    public void CloneRepointsReferencesInsideTheTree()
    {
        _ = new HeadlessHost(0.1f);
        var template = Node.NewTemplate("enemy");
        var child = new Node("bar", Scenes.Templates);
        child.Transform.SetParent(template.Transform, false);
        var holder = template.AddComponent<Holder>();
        var outside = new Node("outside");
        holder.Inner = child;
        holder.Outer = outside;
        var copy = EngineObject.Clone(template);
        var h = copy.GetComponent<Holder>()!;
        Assert.Equal("enemy(Clone)", copy.Name);
        Assert.Same(copy.Transform.Find("bar")!.Node, h.Inner);
        Assert.Same(outside, h.Outer);
        // No frame has run, so the copy must have woken inside Clone itself.
        Assert.True(h.Woken);
        Assert.False(holder.Woken);
    }

    private sealed class Holder : Behaviour
    {
        public Node? Inner;
        public Node? Outer;
        public bool Woken;
        protected internal override void Wake() => Woken = true;
    }
}
