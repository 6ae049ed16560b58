/*
 * Checks what the battle HUD and its panels show and what their buttons do. Tests enter a battle,
 * change the miner, the manager or the prop stock directly, and then step a frame, because the
 * displays pick up new values as frames run. Animations are sampled at chosen moments with
 * RunSeconds, and buttons are pressed through Click by their node path. The colour comparer at the
 * end serves the flash test, where faded values are not exact.
 */
using System.Numerics;
using OrvixGame;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Prop;
using StaticAssets.Scripts.Mine_Game.UI;
using Zarvo;
using Zarvo.UI;
using HudType = StaticAssets.Scripts.Mine_Game.UI.Hud;

namespace Game.Tests.Battle.Hud;

/// <summary>The HUD's texts, bar, countdown and flash, the prop bar, the pause button, and the rank, result and debug panels.</summary>
public sealed class HudPanelTests : HudTestBase
{
    /// <summary>
    /// The pair 29.5 and 28.5 tells half-to-even from half-up, which would give 30 and 29. A
    /// consequence is that half a second left already reads 00:00.
    /// </summary>
    [Theory]
    [InlineData(29.5f, "00:30")]
    [InlineData(28.5f, "00:28")]
    [InlineData(30f, "00:30")]
    [InlineData(5f, "00:05")]
    [InlineData(0.5f, "00:00")]
    public void The_countdown_rounds_half_to_even_and_shows_two_digits(float seconds, string shown)
        => Assert.Equal(shown, HudType.CountdownText(HudType.WaveSeconds(seconds)));

    [Fact]
    public void The_texts_follow_the_round_the_bag_and_the_level_and_the_bar_the_experience()
    {
        EnterBattle();
        var hud = TheHud;
        var m = TheMiner;
        m.Coins = 7;
        m.BagLimit = 20;
        Frames(1);
        Assert.Equal("7/20", hud.coinsTxt!.Value);
        Assert.Equal(Mgr.RoundIndex.ToString(), hud.roundsTxt!.Value);
        Assert.Equal("1", hud.levelTxt!.Value);
        Assert.Equal("00:30", hud.waveTimeTxt!.Value);

        m.BagLimit = 35;
        m.Exps = 2;
        Mgr.RoundIndex = 4;
        Frames(1);
        Assert.Equal("7/35", hud.coinsTxt.Value);
        Assert.Equal("4", hud.roundsTxt.Value);
        // The bar is the experience divided by what the current level requires. Raising the level
        // alone leaves the 2 points in place and divides them by the next level's requirement.
        Assert.Equal(2f / HeroLevelConfig.Inst!.Get(1)!.exp, hud.levelSlider!.Value, 4);
        m.Level = 2;
        Frames(1);
        Assert.Equal("2", hud.levelTxt.Value);
        Assert.Equal(2f / HeroLevelConfig.Inst.Get(2)!.exp, hud.levelSlider.Value, 4);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_countdown_slides_in_once_when_counting_starts_and_goes_when_it_stops()
    {
        EnterBattle();
        var group = TheHud.waveTimeGroup!;
        var rect = (RectTransform)group.Transform;
        Assert.False(group.Node.ActiveSelf);
        // Without counting, the countdown must stay hidden however many frames pass, not just in
        // the first one.
        Frames(30);
        Assert.False(group.Node.ActiveSelf);

        Mgr.StartWaveCounting();
        Frames(1);
        Assert.True(group.Node.ActiveSelf);
        Assert.True(rect.LocalScale.X > 2.5f, "starts at three times its size");
        Assert.True(rect.AnchoredPosition.Y < -250f, "starts 300 below its place");
        // The slide-in has two parts: within 0.25 s the group fades in and shrinks to normal size
        // while still low, then after a wait it rises and is in place by 1.55 s.
        RunSeconds(0.25);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(Vector3.One, rect.LocalScale);
        Assert.True(rect.AnchoredPosition.Y < -250f, "waits a second before it moves up");
        RunSeconds(1.3);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);

        // Still counting: no second slide-in.
        RunSeconds(1);
        Assert.Equal(Vector3.One, rect.LocalScale);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);

        // Stopping hides the group on the next frame and also readies the slide-in for the next
        // counting phase.
        Mgr.StopWaveCounting();
        Frames(1);
        Assert.False(group.Node.ActiveSelf);
        Mgr.StartWaveCounting();
        Frames(1);
        Assert.True(group.Node.ActiveSelf);
        Assert.True(rect.LocalScale.X > 2.5f, "a new phase slides in again");
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_flash_turns_half_red_and_fades_and_a_second_hit_starts_it_again()
    {
        EnterBattle();
        var glow = TheHud.screenGlow!;
        Assert.Equal(0f, glow.Color.A);
        TheHud.GlowScreen();
        // The flash is at its peak 0.2 s after a hit and part-way through its fade at 0.3 s. The
        // second hit lands in that fade and must reach the full peak again, not carry on from the
        // old one.
        RunSeconds(0.2);
        Assert.Equal(HudType.GlowOn, glow.Color, new ColorNear());
        RunSeconds(0.1);
        Assert.InRange(glow.Color.A, 0.1f, 0.4f);
        TheHud.GlowScreen();
        RunSeconds(0.2);
        Assert.Equal(HudType.GlowOn, glow.Color, new ColorNear());
        RunSeconds(0.25);
        Assert.Equal(HudType.GlowOff, glow.Color, new ColorNear());
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_prop_bar_shows_stocked_slots_and_disables_empty_ones_and_a_tap_uses_the_slot()
    {
        EnterBattle();
        var props = PlacePropMgr();
        // Icons are looked up by the prop type's number in propOrgs, so the list is filled up to
        // four before the bar draws anything.
        while (props.propOrgs.Count < 4)
        {
            var org = Node.NewTemplate("Prop" + props.propOrgs.Count).AddComponent<Prop>();
            org.icon = Packaged.Load<Sprite>("Battle/Sheet/Prop#bomb_0");
            props.propOrgs.Add(org);
        }
        props.Inventory.Clear();
        props.Inventory.Add(new PropMgr.PropInfo { type = Prop.Type.Bomb, count = 2 });
        props.Inventory.Add(new PropMgr.PropInfo { type = Prop.Type.Portal, count = 0 });
        Frames(1);

        var bar = TheHud.GetComponentInChildren<PropPanel>()!;
        Assert.Equal(4, bar.slots.Length);
        var stocked = bar.slots[0];
        Assert.True(stocked.icon!.Enabled);
        Assert.Same(props.propOrgs[(int)Prop.Type.Bomb].icon, stocked.icon.Sprite);
        Assert.Equal("2", stocked.countLabel!.Value);
        Assert.True(stocked.countLabel.Enabled);
        Assert.True(stocked.button!.interactable);
        // Slot 1 has an inventory entry with a count of 0 and the remaining slots have no entry;
        // both kinds must look the same.
        foreach (var empty in bar.slots.Skip(1))
        {
            Assert.False(empty.icon!.Enabled);
            Assert.Null(empty.icon.Sprite);
            Assert.False(empty.countLabel!.Enabled);
            Assert.False(empty.button!.interactable);
        }

        props.Inventory[0].count = 1;
        Frames(1);
        Assert.Equal("1", stocked.countLabel.Value);
        // Using up the stock leaves the entry in the inventory, so the slot has to react to the
        // count and not to the entry's presence.
        props.Inventory[0].count = 0;
        Frames(1);
        Assert.False(stocked.button.interactable);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Places 1 and 2 have marks of their own; every other tested rank, 0 included, falls to the
    /// third mark.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(0, 2)]
    [InlineData(57, 2)]
    public void A_leaderboard_row_shows_the_mark_of_its_place(int rank, int mark)
    {
        EnterBattle();
        var row = Ui.RankPanel.slotMe!;
        Assert.Same(row, row.Setup(rank, "Digger", 12));
        Assert.Equal((rank.ToString(), "Digger", "12"), (row.rankIndex!.Value, row.playerName!.Value, row.round!.Value));
        Assert.Equal(3, row.rankIcons.Length);
        // Exactly one mark may be on: rank 57 gives off, off, on. Rows can be set up again, so the
        // other marks must be switched off too.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == mark), row.rankIcons.Select(n => n!.ActiveSelf));
    }

    [Fact]
    public void The_pause_button_shows_the_pause_screen_and_pauses_but_not_over_an_open_panel()
    {
        EnterBattle();
        // With the choice open the pause click must be ignored. Selecting an entry closes it and
        // resumes the game, after which the same click works.
        Ui.RoguePanel.Show();
        Click(TheHud, "PauseButton");
        Assert.False(UIManager.IsShow(UIType.UIPause));
        Ui.RoguePanel.SelectRogue(0);
        Assert.False(Paused);

        Click(TheHud, "PauseButton");
        Assert.True(UIManager.IsShow(UIType.UIPause));
        Assert.True(Paused);
        Assert.Empty(Errors);
    }

    [Fact]
    public void F9_toggles_the_debug_panel_whose_buttons_count_a_round_and_end_the_battle()
    {
        EnterBattle();
        var debug = Ui.DebugPanel;
        Assert.False(debug.Node.ActiveSelf);
        // Press and release get a frame each, so that the later press is seen as a new one and
        // toggles the panel back.
        Input.FeedKey(KeyCode.F9, true);
        Frames(1);
        Input.FeedKey(KeyCode.F9, false);
        Frames(1);
        Assert.True(debug.Node.ActiveSelf);

        // Taken before the click to show that the button raises the round number and leaves phase
        // and counting alone.
        var (round, phase, counting) = (Mgr.RoundIndex, Mgr.State, Mgr.WaveCounting);
        Click(debug, "Buttons/NewRound");
        Assert.Equal((round + 1, phase, counting), (Mgr.RoundIndex, Mgr.State, Mgr.WaveCounting));
        Click(debug, "Buttons/GameEnd");
        Assert.True(Mgr.Ended);

        Input.FeedKey(KeyCode.F9, true);
        Frames(1);
        Input.FeedKey(KeyCode.F9, false);
        Frames(1);
        Assert.False(debug.Node.ActiveSelf);
    }

    [Fact]
    public void The_result_panel_shows_its_numbers_and_its_restart_drops_the_battle_handlers()
    {
        EnterBattle();
        var panel = Ui.ResultPanel;
        Assert.Same(panel, Mgr.resultPanel);
        panel.Show(3, 40);
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal(("3", "40"), (panel.txt_round!.Value, panel.txt_coin!.Value));

        int starts = 0;
        GameMgr.OnGameStart += () => starts++;
        // The restart moves on to the main state, so it needs a state manager and a registered
        // main scene before the click.
        var states = new StateManager();
        GameMain.stateManager = states;
        Scenes.Register(MainState.SceneName, ShellScenes.BuildMainScene);
        Click(panel, "RestartButton");
        Assert.False(panel.Node.ActiveSelf);
        Assert.IsType<MainState>(states.curState);
        // The battle manager may be gone after the restart, hence the null check. If it is still
        // there, starting again must not reach the dropped handler.
        Mgr?.StartGame();
        Assert.Equal(0, starts);
    }
}

/// <summary>Colours equal to three places.</summary>
internal sealed class ColorNear : IEqualityComparer<Color>
{
    /// <summary>
    /// Compares each channel on its own with a tolerance of 0.001, alpha included.
    /// </summary>
    public bool Equals(Color a, Color b) => MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f && MathF.Abs(a.A - b.A) < 1e-3f;

    /// <summary>
    /// Colours that count as equal must share a hash, and near-equal ones could hash differently,
    /// so a constant is used.
    /// </summary>
    public int GetHashCode(Color c) => 0;
}
