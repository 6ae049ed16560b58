/*
 * Drives the autopilot through the script runner on the battle scene and learns what it did from
 * the trace lines it leaves. A test installs its script first, enters the battle, runs frames
 * until a condition holds, then compares the trace, the runner's exit code and the battle's state.
 * The first class checks single behaviours, building its own panels at the paths where the
 * autopilot looks for them. The second plays whole battles up to round 6 with several seeds. In
 * the first class a script still playing at the end must be stopped, because Dispose checks that
 * the input was handed back.
 */
using System.Numerics;
using Game.Script;
using OrvixGame;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Enemy;
using StaticAssets.Scripts.Mine_Game.Input;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.Miner;
using Zarvo;
using Zarvo.UI;

namespace Game.Tests.Battle;

/// <summary>The autopilot step on the real battle scene, headless at 1/60 s; panels it clicks are stand-ins built here.</summary>
public sealed class AutopilotTests : BattleTestBase
{
    /// <summary>
    /// Given to each runner; failure messages arrive in errors. xUnit makes a new instance for each
    /// test case, so both start empty.
    /// </summary>
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();

    /// <summary>
    /// Installs the script to start at once. QuitAtEnd is off so that the test stays in charge
    /// after the last line and can read ExitCode, which is null while the script still plays.
    /// </summary>
    private ScriptRunner Install(string script)
    {
        var runner = ScriptRunner.Install(BattleScript.Parse(script), ScriptStart.Now, output, errors);
        runner.QuitAtEnd = false;
        return runner;
    }

    /// <summary>Takes a runner away mid-script; it hands the input back as it goes.</summary>
    private void Stop(ScriptRunner runner)
    {
        EngineObject.Destroy(runner.Node);
        // One more frame after the destroy, so that the input is back before Dispose checks it.
        Host.RunFrame();
    }

    /// <summary>
    /// Looked up anew on each use, and valid only after EnterBattle, when the manager and its miner
    /// exist.
    /// </summary>
    private static Miner Miner => MinerMgr.Inst!.miner!;

    /// <summary>
    /// What the autopilot said so far, without the words before it: " autopilot " is 11 characters
    /// long, so a line ending in " autopilot dig 2,0" gives "dig 2,0". Each call builds a new list,
    /// so one kept in a variable does not grow as frames run.
    /// </summary>
    private List<string> Autopilot() => TraceLines.Where(l => l.Contains(" autopilot ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(" autopilot ", StringComparison.Ordinal) + 11)..]).ToList();

    /// <summary>
    /// Runs after each test, so a test whose script has neither ended nor failed must call Stop
    /// before it returns.
    /// </summary>
    public override void Dispose()
    {
        Assert.False(Input.ScriptDriven, "a finished script hands the input back");
        base.Dispose();
    }

    [Fact]
    public void It_digs_the_nearest_mines_from_open_ground_and_goes_home_when_the_warning_sounds()
    {
        // The last line has no "until", so the runner is still playing when the test ends and has
        // to be stopped.
        var runner = Install("""
            autopilot until ore
            autopilot until warning
            autopilot
            """);
        EnterBattle(3);
        // No eruptions: without bullets in this field, a wild enemy would end the walk early.
        MineLinks.SpawnWildEnemy = null;
        var grid = MineMgr.Inst!;
        RunUntil(() => Mgr.State == GameState.PreCombat, 60f);
        // The state has just changed and the autopilot has not yet reported the warning, so its
        // latest stop is still the one for ore; the extra frame further down brings the next.
        Assert.Equal("stops at ore", Autopilot().Last(l => l.StartsWith("stops", StringComparison.Ordinal)));

        // A snapshot from before that extra frame; the checks on counts and positions below rely
        // on it not growing.
        var lines = Autopilot();
        var digs = lines.Where(l => l.StartsWith("dig ", StringComparison.Ordinal)).Select(l => l[4..]).ToList();
        var crashes = lines.Where(l => l.StartsWith("crash ", StringComparison.Ordinal)).Select(l => l[6..]).ToList();
        Assert.True(crashes.Count >= 6, "crashed: " + string.Join("; ", lines));
        // The first mines are the ring's axis cells, nearest the start, each dug until it broke.
        Assert.Contains(digs[0], new[] { "2,0", "-2,0", "0,2", "0,-2" });
        // The warning may come in the middle of a dig, leaving one dig without its crash, so only
        // as many digs as there are crashes are compared. Digs A, B, C with crashes A, B pass;
        // crashes B, A do not.
        Assert.Equal(digs.Take(crashes.Count), crashes);
        foreach (var cell in crashes)
        {
            var xy = cell.Split(',').Select(int.Parse).ToArray();
            Assert.True(grid.IsCrashed(new CellKey(xy[0], xy[1])), cell + " is open ground now");
        }
        // A delivery may already have emptied the miner's pockets, so a deposit counts as proof as
        // well.
        Assert.True(Miner.Coins > 0 || lines.Any(l => l.StartsWith("deposit ", StringComparison.Ordinal)), "the digs paid ore");
        Assert.DoesNotContain(lines, l => l.StartsWith("gives up", StringComparison.Ordinal));
        // Each "until" hands over at its moment, and the next line plays on from there.
        int ore = lines.IndexOf("stops at ore");
        // The ore stop must directly follow a broken mine, so index 0 or -1 (not found) fails
        // here.
        Assert.True(ore > 0 && lines[ore - 1].StartsWith("crash ", StringComparison.Ordinal), string.Join("; ", lines));
        Assert.Equal(1, lines.Count(l => l.StartsWith("stops at", StringComparison.Ordinal)));
        Host.RunFrame();
        Assert.Equal(["stops at warning", "start"], Autopilot()[^2..]);

        // Home for the wave: it walks back and stands by the base.
        RunUntil(() => Miner.GetPos().Length() <= AutopilotStep.HomeRadius && Miner.State == MinerStateEnum.Idle, 20f);
        Assert.Null(runner.ExitCode);
        Assert.Empty(errors.ToString());
        Stop(runner);
    }

    [Fact]
    public void It_stands_still_to_shoot_an_enemy_in_reach()
    {
        var runner = Install("autopilot");
        EnterBattle(2);
        RunUntil(() => Autopilot().Any(l => l.StartsWith("dig ", StringComparison.Ordinal)), 10f);
        // Placed 1.2 to the side of the miner, and only after the first dig line, so the autopilot
        // is already at work when the enemy appears.
        var enemy = EnemyMgr.Inst!.Spawn("001", 1, Miner.GetPos() + new Vector3(1.2f, 0f, 0f), GameState.Mine)!;
        enemy.BornPhase = GameState.Mine;
        enemy.Active(null);
        RunUntil(() => Miner.State == MinerStateEnum.Attacking, 2f);
        // Gives the autopilot a frame to react to the attacking state before the stick is read.
        Host.RunFrame();
        Assert.Equal(Vector2.Zero, InputManager.Inst!.joystick!.Value);
        Assert.Null(runner.ExitCode);
        Stop(runner);
    }

    [Fact]
    public void A_miner_that_cannot_reach_a_mine_tries_others_and_a_battle_without_progress_fails_the_line()
    {
        var runner = Install("autopilot");
        EnterBattle(1);
        MineLinks.SpawnWildEnemy = null;
        // A miner with no speed never arrives, so each mine the autopilot picks has to be given up
        // in the end. The miner exists only once the battle is entered.
        Miner.MoveSpeed = 0f;
        // The limit lies 10 s beyond the stall time, so the line's own failure ends the wait, not
        // this limit.
        RunUntil(() => runner.ExitCode is not null, AutopilotStep.StallSeconds + 10f);

        Assert.Equal(1, runner.ExitCode);
        Assert.Equal($"script line 1: the battle made no progress for {AutopilotStep.StallSeconds:0} s in round 1 (Mine)", errors.ToString().Trim());
        var givenUp = Autopilot().Where(l => l.StartsWith("gives up on ", StringComparison.Ordinal)).ToList();
        Assert.True(givenUp.Count >= 5, string.Join("; ", givenUp));
        // No mine is given up twice: a repeated entry would make the distinct count smaller.
        Assert.Equal(givenUp.Count, givenUp.Distinct().Count());
        // A failed line hands the input back by itself, so no Stop is needed here.
        Assert.False(Input.ScriptDriven);
    }

    /// <summary>Renames the scene's own node of that name under the UI root, so the stand-in built here is the one found.</summary>
    private static void SetAside(string name)
    {
        // Does nothing when the scene has no such node.
        if (ScriptSteps.FindAny(AutopilotPaths.UiRoot + name) is { } own) own.Name = name + "-set-aside";
    }

    /// <summary>A stand-in panel under the UI root: each press on its buttons hides the panel and resumes the game.</summary>
    private Node Panel(string path, string group, string prefix, int count, List<string> pressed, Action<int>? press = null)
    {
        SetAside(path);
        var panel = RectTransform.Create(path, Mgr.uiRoot, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.Node.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
        var slots = RectTransform.Create(group, panel, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        for (int i = 0; i < count; i++)
        {
            var name = prefix + i;
            // Each button gets its own height: slot 0 at 0.8 of the panel, slot 7 at 0.1. A count
            // of 10 or more would put buttons below the bottom edge.
            var at = new Vector2(0.5f, 0.8f - 0.1f * i);
            var slot = RectTransform.Create(name, slots, at, at, Vector2.Zero, new Vector2(300, 80));
            slot.Node.AddComponent<Image>();
            // The loop variable is shared by all the listeners and would read as count once the
            // loop is over; this copy keeps each button's own number. The name needs none, being
            // declared inside the loop.
            int index = i;
            slot.Node.AddComponent<Button>().OnClick.AddListener(() =>
            {
                pressed.Add(name);
                press?.Invoke(index);
                panel.Node.SetActive(false);
                SettingManager.ResumeGame();
            });
        }
        panel.Node.SetActive(false);
        return panel.Node;
    }

    /// <summary>
    /// Pauses the game as the panel opens; the press on one of its buttons is what resumes it, so
    /// each Show needs a press before the next.
    /// </summary>
    private static void Show(Node panel)
    {
        panel.SetActive(true);
        SettingManager.PauseGame();
    }

    [Fact]
    public void It_takes_the_first_offer_shown_and_builds_the_weapons_in_a_fixed_order()
    {
        var runner = Install("autopilot");
        EnterBattle(1);
        var pressed = new List<string>();
        var rogue = Panel("MinerRoguePanel", "Slots", "Slot_", 8, pressed);
        // As the weapon panel's buttons do: build the kind the base lacks, else level it up.
        var weapons = Panel("BaseRoguePanel", "Weapons", "Weapon_", 4, pressed, i =>
        {
            // Button 1 gives "001", button 3 gives "003". Without a base the lookup yields null,
            // so the press takes the build branch.
            var id = "00" + i;
            if (StaticAssets.Scripts.Mine_Game.Stronghold.Stronghold.Inst?.GetWeapon(id) is null) Mgr.CreateWeapon(id);
            else Mgr.UpgradeWeapon(id);
        });
        weapons.Transform.Find("Weapons/Weapon_0")!.Node.SetActive(false); // the panel's buttons count from 1
        Host.RunFrame();

        Show(rogue);
        RunUntil(() => !rogue.ActiveSelf, 2f);
        // With the first slot hidden, the first offer still shown is Slot_1, which the second
        // round must pick.
        rogue.Transform.Find("Slots/Slot_0")!.Node.SetActive(false);
        Show(rogue);
        RunUntil(() => !rogue.ActiveSelf, 2f);
        // Four openings for three visible buttons: the first three build 001, 002 and 003, and the
        // fourth starts over at 001.
        for (int i = 0; i < 4; i++)
        {
            Show(weapons);
            RunUntil(() => !weapons.ActiveSelf, 2f);
        }
        Host.RunFrame();

        Assert.Equal(["Slot_0", "Slot_1", "Weapon_1", "Weapon_2", "Weapon_3", "Weapon_1"], pressed);
        var lines = Autopilot();
        Assert.Contains("rogue choice 0", lines);
        Assert.Contains("rogue choice 1", lines);
        Assert.Contains("weapon build 001", lines);
        Assert.Contains("weapon build 003", lines);
        // The fourth press meets a weapon that is already there, so it reports an upgrade; with no
        // base to hold weapons it reports a build again.
        Assert.Equal("weapon " + (StaticAssets.Scripts.Mine_Game.Stronghold.Stronghold.Inst is null ? "build" : "upgrade") + " 001", lines.Last(l => l.StartsWith("weapon ", StringComparison.Ordinal)));
        // Each pause was matched by a resume, so time runs at its normal rate again.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(runner.ExitCode);
        Stop(runner);
    }

    /// <summary>The debug panel's stand-in: hidden, F9 shows and hides it, its GameEnd button ends the battle.</summary>
    private sealed class DebugToggle : Behaviour
    {
        public Node? panel;
        public bool answers = true;

        protected override void Tick()
        {
            // With answers off the key is ignored and the panel stays hidden, which makes the
            // "deaf" case.
            if (answers && Input.GetKeyDown(KeyCode.F9)) panel!.SetActive(!panel.ActiveSelf);
        }
    }

    /// <summary>
    /// With "panel" the autopilot opens the panel and clicks GameEnd; with "none" there is no panel
    /// to find and it ends the battle itself; with "deaf" the panel exists but never opens, so the
    /// line fails with exit code 1 and the battle goes on.
    /// </summary>
    [Theory]
    [InlineData("panel", 0, "game end clicked")]
    [InlineData("none", 0, "round 3 reached, ending the battle")]
    [InlineData("deaf", 1, "F9 did not show 'BattleCanvas/UIRoot/DebugPanel'")]
    public void Until_round_N_ends_the_battle_through_the_debug_panel_once_round_N_begins(string panel, int exit, string said)
    {
        var runner = Install("autopilot until round 3");
        EnterBattle(1);
        var pressed = new List<string>();
        SetAside("DebugPanel");
        if (panel != "none")
        {
            var debug = RectTransform.Create("DebugPanel", Mgr.uiRoot, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            var buttons = RectTransform.Create("Buttons", debug, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            var end = RectTransform.Create("GameEnd", buttons, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100));
            end.Node.AddComponent<Image>();
            end.Node.AddComponent<Button>().OnClick.AddListener(() =>
            {
                pressed.Add("GameEnd");
                Mgr.GameEnd();
            });
            debug.Node.SetActive(false);
            // The toggle sits on a node of its own, not on the panel, which starts out inactive.
            var toggle = new Node("DebugToggle").AddComponent<DebugToggle>();
            toggle.panel = debug.Node;
            toggle.answers = panel == "panel";
        }
        RunUntil(() => Autopilot().Any(l => l.StartsWith("dig ", StringComparison.Ordinal)), 10f);
        Assert.False(Mgr.Ended);
        // Sets the round directly instead of playing two waves. The dig seen before shows that the
        // autopilot was playing and had not ended the battle in round 1.
        Mgr.RoundIndex = 3;
        RunUntil(() => runner.ExitCode is not null, 5f);

        Assert.Equal(exit, runner.ExitCode);
        Assert.Equal(exit == 0, Mgr.Ended);
        // Tells the two successes apart: the battle ends in both, but only "panel" gets there
        // through the button.
        Assert.Equal(panel == "panel" ? ["GameEnd"] : [], pressed);
        if (exit == 0)
        {
            Assert.Contains(said, Autopilot());
            Assert.Equal("done in round 3", Autopilot()[^1]);
        }
        else Assert.Contains("script line 1: " + said, errors.ToString());
    }
}

/// <summary>Whole battles played by the autopilot, headless at 1/60 s, with the scene's own waves, tips and sounds.</summary>
public sealed class AutopilotBattleTests : BattleTestBase
{
    /// <summary>
    /// The constructor runs for each seed before the test body, so the links are in place before
    /// EnterBattle.
    /// </summary>
    public AutopilotBattleTests()
    {
        // The recording stand-ins of the test base would hold the waves back: the scene links its own.
        LetTheSceneLinkItsOwn();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_autopilot_reaches_round_6_digging_delivering_building_and_clearing_waves(int seed)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var runner = ScriptRunner.Install(BattleScript.Parse("autopilot until round 6"), ScriptStart.Now, output, errors);
        runner.QuitAtEnd = false;
        EnterBattle(seed);
        // Ends on success and failure alike, since both set the exit code; the next assert tells
        // them apart and shows the script's error.
        RunUntil(() => runner.ExitCode is not null, 900f);

        Assert.True(runner.ExitCode == 0, errors.ToString());
        Assert.True(Mgr.Ended);
        Assert.Equal(6, Mgr.RoundIndex);
        // Drops the first two words of each trace line and keeps the rest, "autopilot" included:
        // "a b autopilot dig 2,0" becomes "autopilot dig 2,0".
        var lines = runner.Trace.Select(l => l[(l.IndexOf(' ', l.IndexOf(' ') + 1) + 1)..]).ToList();
        // Beginnings of lines, each needed at least once and in any order; those ending in a space
        // leave the cell, amount or choice open.
        foreach (var seen in new[] { "autopilot dig ", "autopilot crash ", "autopilot deposit ", "autopilot base upgrade to level 2", "autopilot weapon build 001", "autopilot rogue choice ", "autopilot wave cleared, round 2 begins", "autopilot wave cleared, round 5 begins" })
            Assert.True(lines.Any(l => l.StartsWith(seen, StringComparison.Ordinal)), $"seed {seed}: no '{seen}' in the trace:\n{string.Join('\n', runner.Trace)}");
        Assert.Equal("autopilot done in round 6", lines.Last(l => l.StartsWith("autopilot", StringComparison.Ordinal)));
        // This is the list inherited from the test base, not the local errors writer, which holds
        // the script's own messages.
        Assert.Empty(Errors);
    }
}
