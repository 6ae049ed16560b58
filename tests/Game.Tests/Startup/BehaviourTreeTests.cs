/*
 * Checks three start-up building blocks without a server or host: the behaviour tree under a
 * LiteBehaviourDriver, the CommandQueue that runs steps in order, and the step that uploads user
 * data. Probe behaviours write their hooks to a shared log and Scripted steps write their runs to
 * a list, so a test drives updates by hand and then compares the complete sequence. That makes the
 * order of the hooks, and the absence of extra ones, part of what is asserted.
 */
using Orvix.Game;

namespace Game.Tests.Startup;

public class BehaviourTreeTests
{
    private sealed class Probe(string name, List<string> log) : LiteBehaviour
    {
        protected override void OnInit() => log.Add(name + " init");
        protected override void OnEnable() => log.Add(name + " enable");
        protected override void OnDisable() => log.Add(name + " disable");
        protected override void OnDestroy() => log.Add(name + " destroy");
        protected override void OnUpdate(float deltaTime) => log.Add(name + " update");
    }

    private readonly List<string> log = new();

    /// <summary>
    /// Builds root with a and c beneath it and b beneath a. The root is initialised before anything
    /// is added, and the log is cleared at the end, so a test sees only the hooks that its own
    /// calls cause.
    /// </summary>
    private (LiteBehaviourDriver Root, Probe A, Probe B, Probe C) Tree()
    {
        var root = new LiteBehaviourDriver(null);
        root.Initialize();
        var a = new Probe("a", log);
        var b = new Probe("b", log);
        var c = new Probe("c", log);
        root.Add(a);
        a.AddNew(b);
        root.Add(c);
        log.Clear();
        return (root, a, b, c);
    }

    [Fact]
    public void A_disabled_behaviour_and_its_children_skip_updates_and_get_each_hook_once()
    {
        var (root, a, _, _) = Tree();
        a.SetEnabled(false);
        // The repeated call must add nothing to the log: a and b show one disable entry each.
        a.SetEnabled(false);
        root.RunUpdate(0.1f);
        a.SetEnabled(true);
        root.RunUpdate(0.1f);
        Assert.Equal(["a disable", "b disable", "c update", "a enable", "b enable", "a update", "b update", "c update"], log);
    }

    [Fact]
    public void Destroying_the_tree_removes_children_before_parents_once()
    {
        var (root, _, _, _) = Tree();
        root.Destroy();
        root.Destroy();
        root.RunUpdate(0.1f);
        Assert.Equal(["b disable", "b destroy", "a disable", "a destroy", "c disable", "c destroy"], log);
    }

    [Fact]
    public void A_child_added_under_a_parent_not_yet_initialised_waits_for_the_parent()
    {
        // The parent has no initialised owner here, so its child stays disabled until the parent
        // joins the root. The child's init then comes before the parent's, while its enable comes
        // after.
        var parent = new Probe("p", log);
        var child = new Probe("k", log);
        parent.AddNew(child);
        Assert.False(child.IsEnabled());
        var root = new LiteBehaviourDriver(null);
        root.Initialize();
        root.Add(parent);
        Assert.True(child.IsEnabled());
        Assert.Equal(["k init", "p init", "p enable", "k enable"], log);
    }

    [Fact]
    public void The_step_queue_reports_a_time_out_once_and_a_failed_step_runs_again_next_frame()
    {
        var queue = new CommandQueue();
        var runs = new List<string>();
        var timeouts = 0;
        var stalled = new Scripted(() => runs.Add("stall"));
        var flaky = 0;
        Scripted? second = null;
        second = new Scripted(() =>
        {
            runs.Add("try");
            // Tries 1 and 2 ask to be run again and try 3 finishes, which gives the three "try"
            // entries.
            if (++flaky < 3) second!.Retry();
            else second!.Finish();
        });
        var late = new Scripted(() => runs.Add("late"));
        queue.AddStep(stalled);
        queue.AddStep(second);
        queue.AddStep(late);
        queue.Finish(() => runs.Add("done"), () => timeouts++);
        queue.Init();

        // The stalled step neither finishes nor retries for 35 s. One time-out is counted, yet the
        // step is not run again and the queue does not move past it.
        for (var i = 0; i < 35; i++) queue.Update(1f);
        Assert.Equal(1, timeouts);
        stalled.Finish();
        for (var i = 0; i < 5; i++) queue.Update(1f);
        // The late step waits 40 s: the report was spent on the first stall.
        for (var i = 0; i < 40; i++) queue.Update(1f);
        late.Finish();
        queue.Update(1f);
        queue.Update(1f);
        Assert.Equal(["stall", "try", "try", "try", "late", "done"], runs);
        Assert.Equal(1, timeouts);
        Assert.False(queue.IsBusy());
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{broken")]
    public void An_upload_step_without_readable_data_finishes_at_once_without_a_request(string? json)
    {
        var finished = 0;
        var step = new OrvixGameInit.InitStepUploadUserData(() => finished++, json);
        Assert.Null(step.userData);
        // A single update of zero length has to be enough, because no reply is awaited when there
        // is nothing to upload.
        step.Update(0f);
        Assert.True(step.hasFinished());
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// Run only calls the delegate, so the step stays open until the test or the delegate calls
    /// Finish or Retry.
    /// </summary>
    private sealed class Scripted(Action run) : CommandQueue.Step(null)
    {
        public override void Run() => run();
    }
}
