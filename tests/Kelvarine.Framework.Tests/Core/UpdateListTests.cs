/*
 * Checks the per-frame update lists: which entries run, in what order, and what happens when a
 * callback changes the list during the walk. Reg registers a callback that notes its key in ran,
 * and Host.RunFrame then drives the manager, so comparing ran with the expected keys shows exactly
 * who ran. Later tests cover intervals, the rules for owners and disposal, and the life of the
 * manager objects across destroyed nodes and scene loads.
 */
using Kelvarine;
using Kelvarine.Method;
using Kelvarine.UpdateSpace;
using Zarvo;

namespace Kelvarine.Framework.Tests.Core;

public class UpdateListTests : CoreTestBase
{
    private readonly List<string> ran = new();

    /// <summary>
    /// The key is noted before the extra action runs, so an entry that removes itself or others
    /// still counts as having run.
    /// </summary>
    private UpdateObject Reg(string key, Action? also = null)
        => GameUpdateManager.RegUpdate(() => { ran.Add(key); also?.Invoke(); }, key);

    [Fact]
    public void An_entry_removing_itself_or_a_later_entry_does_not_end_the_walk()
    {
        UpdateObject? a = null, d = null;
        // The lambda reads the variable when it runs, not when it is created, which is how an
        // entry can refer to itself before Reg has returned.
        a = Reg("a", () => a!.UnRegToOwner());
        Reg("b");
        Reg("c", () => d!.UnRegToOwner());
        d = Reg("d");
        Reg("e");

        Host.RunFrame();
        // The entry d is missing because c took it out before the walk got there. The walk still
        // goes on to e, so it doesn't depend on a next entry fixed in advance.
        Assert.Equal(["a", "b", "c", "e"], ran);

        ran.Clear();
        Host.RunFrame();
        Assert.Equal(["b", "c", "e"], ran);
    }

    [Fact]
    public void A_throwing_entry_logs_one_line_and_leaves_while_the_entries_after_it_still_run()
    {
        ExpectError("[DLog]: [Update] [broken]System.InvalidOperationException: bad run");
        GameUpdateManager.RegUpdate(() => throw new InvalidOperationException("bad run"), "broken");
        Reg("after");

        Host.RunFrame();
        Host.RunFrame();

        var line = Assert.Single(Errors);
        Assert.StartsWith("[DLog]: [Update] [broken]System.InvalidOperationException: bad run", line);
        Assert.Equal(["after", "after"], ran);
        // Only "after" is left: the broken entry is dropped on its first exception, which is why
        // two frames log a single error.
        Assert.Equal(1, GameUpdateManager.Instance.UpdateList.Count);
    }

    [Fact]
    public void An_entry_appended_during_the_walk_runs_later_in_the_same_walk_and_a_re_added_entry_runs_once()
    {
        UpdateObject? self = null;
        Reg("first", () => Reg("appended"));
        // Registering an entry that is already in the list moves it to the end. The walk meets it
        // there a second time and has to skip it, or it would move and run without end.
        self = Reg("again", () => GameUpdateManager.RegUpdate(self!));

        Host.RunFrame();

        Assert.Equal(["first", "again", "appended"], ran);
        Assert.Equal(["first", "appended", "again"], GameUpdateManager.Instance.UpdateList.Entries.Select(e => e.Key));
    }

    [Fact]
    public void Clear_disposes_every_entry_once_and_empties_the_list()
    {
        var released = new List<string>();
        var list = new UpdateObjectVector(UpdateType.Update);
        // The update callback may be null, unlike the release callback, which is required.
        foreach (var k in new[] { "x", "y", "z" }) list.Add(new UpdateNeedDisObject(k, null, () => released.Add(k)));

        list.Clear();
        list.Clear();

        Assert.Equal(["x", "y", "z"], released);
        Assert.Equal(0, list.Count);
    }

    /// <summary>
    /// Nine frames of 0.25 give 2 seconds, as the first adds none. At 0.6 the entry runs at 0.75
    /// and again at 1.5. Its time restarts from zero after a run; carrying over the extra 0.15
    /// would give three runs. A limit of 0 runs on all nine frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 2)]
    [InlineData(0f, 9)]
    [InlineData(0.6f, 2)]
    public void An_interval_runs_on_the_pass_at_which_it_has_accumulated(float maxTime, int runs)
    {
        var host = new HeadlessHost(0.25f);
        App.PersistentDataPath = Path.Combine(Root, "data");
        var entry = Reg("timed");
        entry.MaxTime = maxTime;

        for (int i = 0; i < 9; i++) host.RunFrame(); // the first frame has no time

        Assert.Equal(runs, ran.Count);
        // deleteTime holds the time that had built up at the last run, so 0.6 reports 0.75, the
        // first multiple of 0.25 to reach it.
        if (maxTime > 0) Assert.Equal(maxTime > 0.5f && maxTime < 1f ? 0.75f : 1f, entry.deleteTime);
    }

    [Fact]
    public void Each_list_runs_in_its_own_pass()
    {
        GameUpdateManager.RegFixedUpdate(() => ran.Add("fixed"), "f");
        GameUpdateManager.RegLateUpdate(() => ran.Add("late"), "l");
        GameUpdateManager.RegGUIUpdate(() => ran.Add("gui"), "g");
        GameUpdateManager.RegUpdate(() => ran.Add("update"), "u");
        // Chosen so that the second frame contains exactly one fixed step. The first frame is run
        // and cleared beforehand.
        Time.FixedDeltaTime = 1f / 60f;

        Host.RunFrame();
        ran.Clear();
        Host.RunFrame();

        Assert.Equal(["fixed", "update", "late", "gui"], ran);
    }

    [Fact]
    public void Registration_rules_keys_owners_and_refusals()
    {
        Assert.Equal("", GameUpdateManager.RegUpdate(() => { }, null).Key);

        var entry = new UpdateObject("later", new MethodActionDelegate(() => ran.Add("later")), null);
        // Setting the owner only remembers the list. The entry has no node and doesn't run until
        // RegToOwner puts it in.
        GameUpdateManager.SetLateUpdateOwner(entry);
        Assert.Null(entry.node);
        entry.RegToOwner();
        Assert.Same(GameUpdateManager.Instance.LateUpdateList, entry.Owner);
        Assert.Equal(1, GameUpdateManager.Instance.LateUpdateList.Count);

        // Unregistering through the wrong list's method throws, and the entry stays where it is.
        Assert.Throws<InvalidOperationException>(() => GameUpdateManager.UnRegUpdate(entry));
        var ex = Assert.Throws<NullReferenceException>(() => new UpdateNeedDisObject("k", () => { }, null!));
        Assert.Equal("释放委托不可为NULL. _disposable = null", ex.Message);

        // Adding to another list moves the entry.
        GameUpdateManager.RegUpdate(entry);
        Assert.Equal(0, GameUpdateManager.Instance.LateUpdateList.Count);
        entry.Dispose();
        // The one left is the entry registered at the top with a null key; disposing the other
        // took it out of the list.
        Assert.Equal(1, GameUpdateManager.Instance.UpdateList.Count);
    }

    [Fact]
    public void Destroying_the_host_clears_the_lists_and_the_next_use_makes_a_new_manager()
    {
        int released = 0;
        var first = GameUpdateManager.Instance;
        GameUpdateManager.RegUpdate(new UpdateNeedDisObject("d", null, () => released++));

        EngineObject.Destroy(first.Node);
        Host.RunFrame();

        Assert.Equal(1, released);
        // This has to come before the next line, because reading Instance creates a new manager.
        Assert.False(GameUpdateManager.IsHaveInstance);
        Assert.NotSame(first, GameUpdateManager.Instance);
    }

    [Fact]
    public void The_lists_keep_running_across_a_scene_load()
    {
        Reg("kept");
        Scenes.Register("next", _ => new Node("scenery"));

        Scenes.Load("next");
        Host.RunFrame();
        Host.RunFrame();

        Assert.Equal("next", Scenes.Active.Name);
        Assert.Equal(["kept", "kept"], ran);
    }

    [Fact]
    public void A_manager_instance_is_made_once_on_a_hidden_node_kept_across_scenes()
    {
        var a = CountingManager.Instance;
        var b = CountingManager.Instance;

        Assert.Same(a, b);
        Assert.Equal(1, a.Inits);
        Assert.Equal(nameof(CountingManager), a.Node.Name);
        Assert.Same(Scenes.Persistent, a.Node.Scene);
        Assert.True(a.Node.HideFlags.HasFlag(HideFlags.HideInHierarchy));
    }

    [Fact]
    public void The_public_list_sleeps_when_empty_and_wakes_on_add()
    {
        UpdateObject? once = null;
        once = new UpdateObject("once", new MethodActionDelegate(() => { ran.Add("once"); once!.UnRegToOwner(); }), null);
        PublicUpdateManager.AddUpdate(once);

        Host.RunFrame();
        Assert.Equal(["once"], ran);
        // The node is switched off once its list is empty, so an idle manager costs no update
        // calls. Adding an entry must switch it back on, or that entry would never run.
        Assert.False(PublicUpdateManager.Instance.Node.ActiveSelf);

        Host.RunFrame();
        PublicUpdateManager.AddUpdate(once);
        Assert.True(PublicUpdateManager.Instance.Node.ActiveSelf);
        Host.RunFrame();
        Assert.Equal(["once", "once"], ran);
    }

    public sealed class CountingManager : MonoManagerGeneric<CountingManager>
    {
        public int Inits;

        protected override void Init() => Inits++;
    }
}
