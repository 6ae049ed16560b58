/*
 * Covers the screen manager, the task scheduler, the state machine and the routine host, which are
 * reached through static members and do their work as frames run. The UI tests register node
 * templates as packaged resources, and UIManager.Show builds screens from them by name. Timing
 * tests get their host from Stepped, which spends the first, timeless frame, so that later frame
 * counts can be worked out by hand. Results are read from counters, trace lists and the captured
 * log.
 */
using System.Collections;
using Kelvarine.Framework.Tests.Core;
using Kelvarine.TemPlate.State;
using Kelvarine.TemPlate.Task;
using Kelvarine.TemPlate.UI;
using Zarvo;

namespace Kelvarine.Framework.Tests.Templates;

public sealed class CountingScreen : UIBase
{
    /// <summary>
    /// Updates grows with each frame and DataUpdates only with the slower refresh, so comparing
    /// them shows the refresh rhythm.
    /// </summary>
    public int Updates, DataUpdates, Rests;

    public override void Rest() => Rests++;

    public override void UpdateUI(float deltaTime) => Updates++;

    public override void UpdateUIDate() => DataUpdates++;
}

/// <summary>
/// Throws on every update, to show whether one screen's failure stays away from the others.
/// </summary>
public sealed class FailingScreen : UIBase
{
    public override void UpdateUI(float deltaTime) => throw new InvalidOperationException("screen boom");
}

public class UIManagerTests : CoreTestBase
{
    /// <summary>A host of a fixed step whose first frame (which has no time) has run.</summary>
    internal static HeadlessHost Stepped(float step)
    {
        var host = new HeadlessHost(step);
        // With this frame spent, n further frames gather exactly n steps of time.
        host.RunFrame();
        return host;
    }

    private readonly HeadlessHost host;

    public UIManagerTests()
    {
        // At 0.15 s a frame, one frame stays below the 0.2 s needed for a data refresh and two
        // frames pass it.
        host = Stepped(0.15f);
        // The manager is built from this resource on first use, so it must be registered before
        // UIManager is touched.
        Packaged.Register("UI/UIRoot", Node.NewTemplate("UIRoot"));
        Screen("Main", 5);
        Screen("Shop", 1);
        Screen("Bag", 3);
        // Has no UIBase component, so showing it must fail although the resource exists.
        Packaged.Register("UI/Plain", Node.NewTemplate("Plain"));
    }

    private static void Screen(string name, int deep)
    {
        var t = Node.NewTemplate(name);
        // The depth is set on the template, and the screens built from it are sorted by that
        // value.
        t.AddComponent<CountingScreen>().deep = deep;
        Packaged.Register("UI/" + name, t);
    }

    [Fact]
    public void Showing_a_shown_screen_answers_it_without_pushing_again_and_screens_sort_by_depth()
    {
        var main = UIManager.Show("Main", push: true)!;
        // Asking for a shown screen answers the same object, and even with push set it adds no
        // second entry to the stack.
        Assert.Same(main, UIManager.Show("Main", push: true));
        Assert.Equal(["Main"], UIManager.Instance!.UIStack);
        Assert.Equal("Main", main.Node.Name);
        Assert.True(main.Node.ActiveSelf);
        UIManager.Show("Shop");
        UIManager.Show("Bag");
        var order = Enumerable.Range(0, UIManager.Instance.Transform.ChildCount)
            .Select(i => UIManager.Instance.Transform.GetChild(i).Node.Name);
        // Ascending depth, 1, 3 and 5, and not the order of showing, which was Main, Shop, Bag.
        Assert.Equal(["Shop", "Bag", "Main"], order);
        Assert.Same(main, UIManager.Get<CountingScreen>("Main"));
    }

    [Fact]
    public void A_name_without_a_resource_or_without_a_screen_component_answers_none()
    {
        ExpectError("[DLog]: UI未能找到 UIBase 接口.");
        Assert.Null(UIManager.Show("Nothing"));
        Assert.Null(UIManager.Show("Plain"));
        Assert.True(Captured.Contains("UI未能找到 UIBase 接口."));
        // A failed Show must leave neither a cache entry nor a stray child under the root.
        Assert.Empty(UIManager.Instance!.mUiCache);
        Assert.Equal(0, UIManager.Instance.Transform.ChildCount);
    }

    [Fact]
    public void Without_a_root_resource_there_is_no_manager()
    {
        // Done before Instance is first read, because reading it would already build the manager.
        Packaged.Unregister("UI/UIRoot");
        Assert.Null(UIManager.Instance);
        Assert.Null(UIManager.Show("Main"));
    }

    [Fact]
    public void The_data_refresh_runs_when_more_than_two_tenths_of_a_second_have_gathered_and_then_restarts()
    {
        var main = (CountingScreen)UIManager.Show("Main")!;
        var counts = new List<(int, int)>();
        for (int i = 0; i < 4; i++)
        {
            host.RunFrame();
            counts.Add((main.Updates, main.DataUpdates));
        }
        // The gathered time is 0.15, then 0.30, which passes 0.2, refreshes and goes back to 0;
        // the next two frames repeat this. Had the extra 0.1 been carried over, frame 3 would
        // reach 0.25 and refresh already.
        Assert.Equal([(1, 0), (2, 1), (3, 1), (4, 2)], counts);
        Assert.Equal(1, main.Rests);
    }

    [Fact]
    public void A_screen_whose_update_throws_is_logged_and_the_other_screens_keep_updating()
    {
        ExpectError("[DLog]: screen Broken failed to update: System.InvalidOperationException: screen boom");
        var t = Node.NewTemplate("Broken");
        t.AddComponent<FailingScreen>().deep = 9;
        Packaged.Register("UI/Broken", t);
        var main = (CountingScreen)UIManager.Show("Main")!;
        UIManager.Show("Broken");
        for (int i = 0; i < 3; i++) host.RunFrame();
        Assert.True(Captured.Contains("screen boom"));
        // Main gets one update for each of the three frames although Broken throws in the same
        // passes.
        Assert.Equal(3, main.Updates);
    }

    [Fact]
    public void HideAll_keeps_the_named_screen_and_released_hidden_screens_leave_every_cache()
    {
        UIManager.Show("Main");
        UIManager.Show("Shop");
        var bag = UIManager.Show("Bag")!;
        UIManager.HideAll("Shop");
        Assert.Equal([false, true, false], new[] { "Main", "Shop", "Bag" }.Select(UIManager.IsShow));
        Assert.False(bag.Node.ActiveSelf);
        // Get answers only screens that are showing: Bag is hidden but stays alive until
        // ReleaseAllHide.
        Assert.Null(UIManager.Get<CountingScreen>("Bag"));

        UIManager.ReleaseAllHide();
        Assert.Equal(["Shop"], UIManager.Instance!.mUiCache.Keys);
        Assert.False(EngineObject.IsAlive(bag));
        // One more frame shows that the update pass no longer touches the released screens; an
        // exception would fail the test.
        host.RunFrame();
    }

    [Fact]
    public void The_stack_shows_the_last_pushed_screen_again()
    {
        UIManager.Show("Bag", push: true);
        // Hiding leaves the pushed name on the stack. ShowStackUI then takes it off and shows that
        // screen again.
        UIManager.Hide("Bag");
        UIManager.Instance!.ShowStackUI();
        Assert.True(UIManager.IsShow("Bag"));
        Assert.Empty(UIManager.Instance.UIStack);
        // With the stack empty the call must simply do nothing.
        UIManager.Instance.ShowStackUI();
    }

    [Fact]
    public void Destroying_the_manager_releases_every_screen()
    {
        var main = UIManager.Show("Main")!;
        var manager = UIManager.Instance!;
        manager.DestroyManager();
        Assert.False(EngineObject.IsAlive(main));
        Assert.False(EngineObject.IsAlive(manager));
        // Instance does not hand out the destroyed manager but builds a new one from the root
        // resource, which is still registered.
        Assert.NotSame(manager, UIManager.Instance);
    }
}

public class TaskAndStateTests : CoreTestBase
{
    /// <summary>
    /// A frame adds 0.25 s times the scale: 1 s takes 4 frames at scale 1, and 8 at scale 0.5,
    /// where each adds 0.125 s. Counting a frame twice would halve these numbers.
    /// </summary>
    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0.5f, 8)]
    public void A_game_time_wait_counts_scaled_frame_time_once(float scale, int updates)
    {
        var host = UIManagerTests.Stepped(0.25f);
        Time.TimeScale = scale;
        var frames = 0;
        string? key = null;
        new TaskWaitCall(1f, "k", k => key = k).Start();
        // The cap of 50 frames turns a wait that never ends into a failed assert.
        while (key is null && frames < 50)
        {
            host.RunFrame();
            frames++;
        }
        Assert.Equal(("k", updates), (key, frames));
        Assert.Empty(TaskManager.Instance.taskList);
    }

    [Fact]
    public void A_real_time_wait_ignores_the_time_scale()
    {
        var host = UIManagerTests.Stepped(0.25f);
        // The wait still takes 4 frames of 0.25 s; under scaled time it would take 8.
        Time.TimeScale = 0.5f;
        var frames = 0;
        var done = false;
        new TaskWaitCallNoTimeScale(1f, null, _ => done = true).Start();
        while (!done) { host.RunFrame(); frames++; }
        Assert.Equal(4, frames);
    }

    [Fact]
    public void A_task_added_twice_is_listed_once_and_a_queue_runs_its_tasks_in_turn()
    {
        var host = UIManagerTests.Stepped(0.25f);
        var trace = new List<string>();
        var once = new TaskCallBack(() => trace.Add("once"));
        once.Start();
        once.Start();
        Assert.Single(TaskManager.Instance.taskList);

        // The 0.5 s wait ends in the second 0.25 s frame, so the first frame already counts
        // towards it: the queue moves on to the wait without losing a frame after "first". In the
        // same way "last" runs in the frame in which the wait ends.
        TaskQueue.RunQueue(new TaskCallBack(() => trace.Add("first")), new TaskWaitCall(0.5f, "w", k => trace.Add(k!)), new TaskCallBack(() => trace.Add("last")));
        host.RunFrame();
        Assert.Equal(["first", "once"], trace);
        host.RunFrame();
        Assert.Equal(["first", "once", "w", "last"], trace);
        // A queue without tasks has nothing to wait for and counts as done from the start.
        Assert.True(new TaskQueue(null).IsDone);
    }

    [Fact]
    public void A_task_that_throws_is_dropped_with_an_error_and_the_other_tasks_go_on()
    {
        ExpectError("[DLog]: task TaskCallBack failed: System.InvalidOperationException: boom");
        var host = UIManagerTests.Stepped(0.25f);
        var bad = new TaskCallBack(() => throw new InvalidOperationException("boom"));
        string? key = null;
        // Listed beside the failing task, and it needs two frames of 0.25 s, so it finishes only
        // if the scheduler gets past the exception.
        new TaskWaitCall(0.5f, "w", k => key = k).Start();
        bad.Start();
        for (int i = 0; i < 4 && key is null; i++) host.RunFrame();
        Assert.Equal("w", key);
        Assert.True(Captured.Contains("boom"));
        // The failed task must leave the list just as the finished one does, or it would throw
        // again in each frame.
        Assert.Empty(TaskManager.Instance.taskList);
        // The scheduler still runs tasks started later.
        var later = false;
        new TaskCallBack(() => later = true).Start();
        host.RunFrame();
        Assert.True(later);
    }

    private sealed class Probe : StateBase
    {
        /// <summary>
        /// Static because the machine creates the states itself from their type, so a test holds no
        /// instance to read. The list outlives a test, so each one clears it first.
        /// </summary>
        public static readonly List<string> Trace = new();
        /// <summary>
        /// The name is the first data value passed with the state change, with "?" when there is
        /// none.
        /// </summary>
        public string Name => GetData<string>(0) ?? "?";
        public override void OnEnter() => Trace.Add("enter " + Name);
        public override void OnQuit() => Trace.Add("quit " + Name);
        public override void Dispose() => Trace.Add("dispose " + Name);
        public override void Update() => Trace.Add("update " + Name);
    }

    private sealed class Throwing : StateBase
    {
        public override void OnEnter() { }
        /// <summary>
        /// Writes to the shared trace to show that a state whose update failed is still quit in the
        /// normal way.
        /// </summary>
        public override void OnQuit() => Probe.Trace.Add("quit throwing");
        public override void Dispose() { }
        public override void Update() => throw new InvalidOperationException("state boom");
    }

    [Fact]
    public void A_state_whose_update_throws_is_logged_and_the_machine_still_changes_state()
    {
        ExpectError("[DLog]: state Throwing failed: System.InvalidOperationException: state boom");
        Probe.Trace.Clear();
        var sm = StateManager.Instance;
        sm.ChangeStateImmediately<Throwing>();
        Host.RunFrame();
        Host.RunFrame();
        Assert.True(Captured.Contains("state boom"));
        // The first argument is the callback for the finished change, unused here; the values
        // after it become the state's data.
        sm.ChangeState<Probe>(null, "B");
        Host.RunFrame();
        Host.RunFrame();
        // The first frame after the request makes the change, and the second gives B its first
        // update.
        Assert.Equal(["quit throwing", "enter B", "update B"], Probe.Trace);
    }

    [Fact]
    public void A_change_happens_at_the_next_pass_and_the_new_state_updates_from_the_pass_after()
    {
        Probe.Trace.Clear();
        var sm = StateManager.Instance;
        sm.ChangeStateImmediately<Probe>("A");
        // The immediate change enters the state inside the call, with no frame in between.
        Assert.Equal(["enter A"], Probe.Trace);
        sm.ChangeState<Probe>(() => Probe.Trace.Add("done"), "B", 2);
        Assert.True(Captured.Contains("Change State to Probe"));
        Host.RunFrame();
        // The pass quits and disposes the old state, enters the new one and only then calls back.
        // Neither state is updated in that pass, so no "update" line appears.
        Assert.Equal(["enter A", "quit A", "dispose A", "enter B", "done"], Probe.Trace);
        Host.RunFrame();
        Assert.Equal("update B", Probe.Trace[^1]);
        Assert.Equal(2, sm.State!.GetData<int>(1));
        // An index outside the data, too high or negative, answers null and does not throw.
        Assert.Null(sm.State.GetData<string>(5));
        Assert.Null(sm.State.GetData<string>(-1));
    }
}

public class RoutineHostTests : CoreTestBase
{
    /// <summary>
    /// Never ends by itself, so the list stops growing only when the routine is stopped from
    /// outside.
    /// </summary>
    private static IEnumerator Count(List<int> into)
    {
        for (int i = 0; ; i++)
        {
            into.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void One_host_per_target_and_routines_run_on_the_kept_root()
    {
        var target = new object();
        var host1 = CorotineManager.GetCorotineObjectForTarget(target)!;
        Assert.Same(host1, CorotineManager.GetCorotineObjectForTarget(target));
        // The second request for the same target reused the host, so the manager's node has one
        // child.
        Assert.Equal(1, CorotineManager.Instance.SelfObject.Transform.ChildCount);
        Assert.Null(CorotineManager.GetCorotineObjectForTarget(null));

        var ticks = new List<int>();
        var r = CorotineManager.Start(Count(ticks));
        Host.RunFrame();
        Host.RunFrame();
        // Compared with itself later and not with a fixed number, so it does not matter whether
        // the first step runs at the start or in the next frame.
        var n = ticks.Count;
        Assert.True(n > 0, "the routine never ran, so stopping it proves nothing");
        CorotineManager.Stop(r);
        Host.RunFrame();
        Host.RunFrame();
        Assert.Equal(n, ticks.Count);

        CorotineManager.RemoveCorotineObjectByTarget(target);
        Assert.False(EngineObject.IsAlive(host1));
    }

    [Fact]
    public void A_host_whose_target_node_is_destroyed_stops_its_routines_and_goes()
    {
        var target = new Node("target");
        var host = CorotineManager.GetCorotineObjectForTarget(target)!;
        var ticks = new List<int>();
        host.StartRoutine(Count(ticks));
        Host.RunFrame();
        EngineObject.Destroy(target);
        // The host is cleaned up as frames run, so the count is taken after this frame and must
        // then stand still.
        Host.RunFrame();
        var n = ticks.Count;
        Host.RunFrame();
        Host.RunFrame();
        Assert.Equal(n, ticks.Count);
        Assert.False(EngineObject.IsAlive(host));
        // The entry for the destroyed target must go too, not only the host object.
        Assert.Empty(CorotineManager.Instance.CorotineDic);
    }

    [Fact]
    public void After_dispose_stop_creates_nothing_and_start_makes_a_fresh_manager()
    {
        var first = CorotineManager.Instance;
        // Fetched before the dispose, because asking Instance for it afterwards would create a new
        // manager.
        var self = first.SelfObject;
        first.Dispose();
        Assert.False(EngineObject.IsAlive(self));
        Assert.True(CorotineManager.IsDispose);
        CorotineManager.StopAll();
        // Checked through HasInstance, since reading Instance would itself create the manager
        // whose absence is being tested.
        Assert.False(CorotineManager.HasInstance);
        // Unlike StopAll, Start needs a manager, so it creates a new one, and IsDispose is false
        // again.
        CorotineManager.Start(Count(new List<int>()));
        Assert.NotSame(first, CorotineManager.Instance);
        Assert.False(CorotineManager.IsDispose);
    }
}
