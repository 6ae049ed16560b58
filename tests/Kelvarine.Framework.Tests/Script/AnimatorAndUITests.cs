/*
 * Checks the animation side of the script bridge: CustomAnimator on a bare "door" node, then
 * UIInterface panels bound to a fixture script. Both classes build a node, start a state and step
 * time with Frames, inherited from ScriptTestBase, before reading playback flags. The panel tests
 * also compare Journal, where the fixture script's calls gather, so an expected list proves both
 * which calls came and their order. InitCore has to run before a panel is bridged, and PanelWith
 * takes care of that.
 */
using Kelvarine.ScriptInterface;
using Xunit;
using Zarvo;

namespace Kelvarine.Framework.Tests.Script;

public sealed class CustomAnimatorTests : ScriptTestBase
{
    /// <summary>
    /// The node stays inactive while it is put together, so the controller is already assigned when
    /// SetActive(true) wakes the components.
    /// </summary>
    private static CustomAnimator Door(bool withAnimator = true)
    {
        var node = new Node("door");
        node.SetActive(false);
        if (withAnimator) node.AddComponent<Animator>().Controller = DoorController();
        var custom = node.AddComponent<CustomAnimator>();
        node.SetActive(true);
        return custom;
    }

    [Fact]
    public void After_waking_it_and_the_engine_animator_are_disabled()
    {
        var door = Door();
        Assert.False(door.Enabled);
        Assert.False(door.GetComponent<Animator>()!.Enabled);
        Assert.False(door.UnScaledTime);
        Assert.False(door.CanPlay);
    }

    [Fact]
    public void A_state_the_controller_lacks_does_not_play()
    {
        var door = Door();
        Assert.False(door.Play("Missing"));
        Assert.False(door.Enabled);
        Assert.False(door.IsPlaying);
        // Without an engine Animator on the node, Play answers false instead of throwing, and
        // IsDone is true although nothing ever ran.
        var bare = Door(withAnimator: false);
        Assert.False(bare.Play("Open"));
        Assert.True(bare.IsDone);
    }

    [Fact]
    public void A_non_looping_state_on_unscaled_time_finishes_while_the_game_is_paused()
    {
        var door = Door();
        string? ended = null;
        door.Init(s => ended = s, null);
        door.UnScaledTime = true;
        Time.TimeScale = 0f;
        Assert.True(door.Play("Open"));
        Assert.True(door.IsPlaying);
        // The animator sits in the shared late-update list only while a state plays: one entry
        // here, none once the state has ended.
        Assert.Equal(1, GameUpdateManager.Instance.LateUpdateList.Count);
        // Open ends after roughly 30 frames, so 25 frames must leave the callback silent and the
        // next 10 carry playback past the end, even with TimeScale at zero.
        Frames(25);
        Assert.Null(ended);
        Frames(10);
        Assert.Equal("Open", ended);
        Assert.False(door.IsPlaying);
        Assert.Equal(0, GameUpdateManager.Instance.LateUpdateList.Count);
    }

    [Fact]
    public void On_scaled_time_a_paused_game_holds_the_state()
    {
        var door = Door();
        string? ended = null;
        door.Init(s => ended = s, "Open");
        Assert.Equal("Open", door.State);
        // UnScaledTime is left false here, so 60 frames, about twice the length of Open, make no
        // progress until the scale returns to 1.
        Time.TimeScale = 0f;
        door.Play("Open");
        Frames(60);
        Assert.Null(ended);
        Time.TimeScale = 1f;
        Frames(40);
        Assert.Equal("Open", ended);
    }

    [Fact]
    public void A_looping_state_never_finishes_and_playing_it_again_does_not_restart_it()
    {
        var door = Door();
        var ends = 0;
        door.Init(_ => ends++, null);
        door.Play("Idle");
        Frames(30);
        var animator = door.GetComponent<Animator>()!;
        // No frame runs between the two readings, so exact equality is fair: a restart would have
        // put the time back to the beginning.
        var before = animator.GetCurrentAnimatorStateInfo().NormalizedTime;
        Assert.True(door.Play("Idle"));
        Assert.Equal(before, animator.GetCurrentAnimatorStateInfo().NormalizedTime);
        Frames(200);
        Assert.Equal(0, ends);
        Assert.True(door.IsPlaying);
        // A loop has no end of its own, so GoToEnd is what fires the end callback, exactly once,
        // and stops playback.
        door.GoToEnd();
        Assert.Equal(1, ends);
        Assert.False(door.IsPlaying);
    }
}

public sealed class UIInterfaceTests : ScriptTestBase
{
    private const string Panel = "ScriptFixture.PanelScript";

    /// <summary>
    /// Lengths are in seconds and a frame is about a sixtieth: Show and Hide take some 30 frames
    /// and Shake 15, which is why the tests step 40 and 20 frames to get past them. Idle loops and
    /// never ends.
    /// </summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("panel");
        c.AddState("Idle", 1f, loop: true);
        c.AddState("Show", 0.5f, loop: false);
        c.AddState("Hide", 0.5f, loop: false);
        c.AddState("Shake", 0.25f, loop: false);
        return c;
    }

    /// <summary>
    /// All UIAnimator components share the node's single Animator, and each ties one kind to one
    /// state name. Repeated kinds are not refused here; the broken-panel cases depend on that.
    /// </summary>
    private static void Animators(Node n, params (UIAniType Kind, string State)[] kinds)
    {
        n.AddComponent<Animator>().Controller = Controller();
        foreach (var (kind, state) in kinds)
        {
            var a = n.AddComponent<UIAnimator>();
            a.Type = kind;
            a.State = state;
        }
    }

    private UIInterface PanelWith(params (UIAniType Kind, string State)[] kinds)
    {
        InitCore();
        // The callback runs before the script is bound, so the animators are already on the node
        // when the panel collects them.
        return Bridge<UIInterface>(Panel, "panel", ui => Animators(ui.Node, kinds));
    }

    [Fact]
    public void Binding_publishes_the_objects_to_the_script_fields()
    {
        InitCore();
        var title = new Node("title");
        var ui = Bridge<UIInterface>(Panel, "panel", u => u.objects = [new UIInterface.UIObject { key = "title", gameobject = title }]);
        Assert.True(ui.IsScriptBound);
        Assert.Same(title, ui["title"]);
        Assert.Null(ui["close"]);
        // Reads the field from the script object itself, proving that the object was written there
        // and not just kept in the panel's own lookup.
        Assert.Same(title, Tool!.GetTargetMemberByKey("title", ui.ScriptObject));
    }

    /// <summary>
    /// Each setup leaves the panel in a state that binding rejects, by a doubled key, a key with no
    /// matching field or a doubled animation kind.
    /// </summary>
    public static TheoryData<string, Action<UIInterface>> BrokenPanels => new()
    {
        { "a repeated key", u => u.objects = [new() { key = "title" }, new() { key = "title" }] },
        { "a key without a script field", u => u.objects = [new() { key = "nothing" }] },
        { "two animators of one kind", u => Animators(u.Node, (UIAniType.Show, "Show"), (UIAniType.Show, "Hide")) },
    };

    [Theory]
    [MemberData(nameof(BrokenPanels))]
    public void A_panel_that_cannot_be_bound_is_logged(string name, Action<UIInterface> setup)
    {
        ExpectError("[DLog]: 脚本初始化出错:Class = ScriptFixture.PanelScript,GameObject = panel,Error = System.");
        InitCore();
        var ui = Bridge<UIInterface>(Panel, "panel", setup);
        Assert.False(ui.IsScriptBound, name);
        Assert.Contains(Errors, e => e.Contains("脚本初始化出错:Class = " + Panel));
        // A panel whose binding failed still answers calls, with null from the indexer and false
        // from PlayUIAni.
        Assert.Null(ui["title"]);
        Assert.False(ui.PlayUIAni(UIAniType.Show));
    }

    [Fact]
    public void Showing_without_a_show_animation_ends_at_once()
    {
        // The panel has an Animator but no UIAnimator, so SetActive(true) reaches Normal and
        // reports the end within the same call, with no frame run.
        var ui = PanelWith();
        ui.SetActive(true);
        Assert.Equal(UIInterface.UISate.Normal, ui.State);
        Assert.Equal(["OnShowAnimationEnd"], Journal);
        ui.BtnCall("ok");
        Assert.Equal(["OnShowAnimationEnd", "BtnCall ok"], Journal);
    }

    [Fact]
    public void While_the_show_animation_runs_buttons_reach_no_script_method()
    {
        var ui = PanelWith((UIAniType.Show, "Show"), (UIAniType.Normal, "Idle"));
        // Switches the node off directly rather than through ui.SetActive, so no hide sequence
        // starts and the next call shows the panel from an inactive state.
        ui.Node.SetActive(false);
        ui.SetActive(true);
        Assert.Equal(UIInterface.UISate.Showing, ui.State);
        // Presses made while Showing are dropped, not queued: "early" is still absent from the
        // journal after the animation ends.
        ui.BtnCall("early");
        ui.BtnPressDown("early");
        Frames(40);
        Assert.Equal(UIInterface.UISate.Normal, ui.State);
        ui.BtnCall("late");
        Assert.Equal(["OnShowAnimationEnd", "BtnCall late"], Journal);
        // Nothing in the test starts the Normal kind; the panel does so itself when the show
        // animation is over.
        var normal = ui.GetComponents<UIAnimator>().Single(a => a.Type == UIAniType.Normal);
        Assert.True(normal.IsPlaying);
        Assert.True(ui.PlayUIAni(UIAniType.Normal));
    }

    [Fact]
    public void Hiding_plays_the_hide_animation_then_switches_the_object_off()
    {
        var ui = PanelWith((UIAniType.Hide, "Hide"));
        ui.SetActive(false);
        Assert.Equal(UIInterface.UISate.Hidden, ui.State);
        // The node has to stay active while Hide plays, and goes off only when the animation ends.
        Assert.True(ui.Node.ActiveSelf);
        Frames(40);
        Assert.False(ui.Node.ActiveSelf);
        Assert.Equal(UIInterface.UISate.Normal, ui.State);
        Assert.Equal(["OnHideAnimationEnd"], Journal);
        // Hiding a panel that is already off does not report a second end.
        ui.SetActive(false);
        Assert.Equal(["OnHideAnimationEnd"], Journal);
    }

    [Fact]
    public void PlayUIAni_of_the_playing_kind_does_not_restart_it()
    {
        var ui = PanelWith((UIAniType.Normal, "Idle"), (UIAniType.Custom, "Shake"));
        Assert.True(ui.PlayUIAni(UIAniType.Normal));
        Frames(20);
        var animator = ui.GetComponent<Animator>()!;
        var t = animator.GetCurrentAnimatorStateInfo().NormalizedTime;
        Assert.True(ui.PlayUIAni(UIAniType.Normal));
        Assert.Equal(t, animator.GetCurrentAnimatorStateInfo().NormalizedTime);
        Assert.False(ui.PlayUIAni(UIAniType.Show));
        // Shake takes over the shared Animator, so the Normal animator stops counting as playing
        // at once, before any frame runs.
        ui.PlayAnimation("Shake");
        Assert.False(ui.GetComponents<UIAnimator>().Single(a => a.Type == UIAniType.Normal).IsPlaying);
        Frames(20);
        Assert.Equal(["OnCustomAnimationEnd"], Journal);
    }

    [Fact]
    public void Only_a_custom_animator_plays_a_named_state()
    {
        var ui = PanelWith((UIAniType.Normal, "Idle"));
        var normal = ui.GetComponent<UIAnimator>()!;
        // A Normal animator refuses a state name passed to it, and with no Custom animator on the
        // panel PlayAnimation does not set it playing either.
        Assert.False(normal.Play("Shake"));
        ui.PlayAnimation("Shake");
        Assert.False(normal.IsPlaying);
    }
}
