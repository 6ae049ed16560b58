/*
 * Plays short text scripts on the battle scene and checks what the runner leaves behind: its exit
 * code, its error lines, its trace and what the steps did to the game. Play is the path most tests
 * take: it parses the script, installs a runner that writes to the two shared writers, enters a
 * battle if given a seed, and runs frames until an exit code is set. Without a seed the test must
 * have entered the battle itself. Step names live in a static registry and are looked up during
 * parsing, so a test's own step has to be registered before its script is parsed.
 */
using System.Numerics;
using Game.Script;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Input;
using Zarvo;
using Zarvo.UI;

namespace Game.Tests.Battle;

/// <summary>The script runner on the real battle scene, headless at 1/60 s.</summary>
public sealed class ScriptRunnerTests : BattleTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so both writers start empty. Within one test they
    /// collect the text of all its scripts, which is why tests that play a second script search the
    /// errors instead of comparing the whole text.
    /// </summary>
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();

    /// <summary>
    /// Runs once, before the first test instance exists, because the step registry is static.
    /// GameMgr.Inst is read inside the lambda, when the step runs, so the step acts on the battle
    /// of that moment and not on one alive at registration.
    /// </summary>
    static ScriptRunnerTests()
    {
        // Steps a later piece would add; here they stand for the miner's first dig and the base falling.
        ScriptSteps.Register("dig", _ => new Call(() => GameMgr.Inst!.StartWaveCounting()));
        ScriptSteps.Register("fall", _ => new Call(() => GameMgr.Inst!.GameEnd()));
    }

    /// <summary>
    /// Turns a plain action into a script step. It acts on its first update and reports Done at
    /// once, so the action runs once for each line that names the step.
    /// </summary>
    private sealed class Call(Action action) : ScriptStep
    {
        public override StepResult Update(ScriptRunner runner)
        {
            action();
            return StepResult.Done;
        }
    }

    /// <summary>
    /// A bad script throws from Parse before a runner is installed. The battle is entered after the
    /// install, so the runner is already there for the battle's first frame and the trace can start
    /// at 0.000. The seconds limit how long the script may run; the returned runner still holds its
    /// exit code and trace for the caller to check.
    /// </summary>
    private ScriptRunner Play(string script, float seconds = 120f, int? battleSeed = null, bool keepTrace = true)
    {
        var runner = ScriptRunner.Install(BattleScript.Parse(script), ScriptStart.Now, output, errors);
        runner.QuitAtEnd = false;
        runner.KeepTrace = keepTrace;
        if (battleSeed is { } seed) EnterBattle(seed);
        // ExitCode is null while the script is running; 0 means it reached its end and 1 that a
        // line failed.
        RunUntil(() => runner.ExitCode is not null, seconds);
        return runner;
    }

    /// <summary>
    /// Runs after each test here, so a script that failed half way must also have let go of the
    /// input. The check comes before base.Dispose, so it sees the state the script left and not one
    /// the teardown made.
    /// </summary>
    public override void Dispose()
    {
        Assert.False(Input.ScriptDriven, "a finished script hands the input back");
        base.Dispose();
    }

    [Theory]
    [InlineData("fly", 1, "unknown step 'fly'")]
    [InlineData("# setup\n\nstick 2 0", 3, "at most 1 long")]
    [InlineData("stick x 0", 1, "needs the x deflection")]
    [InlineData("stick 0 1 -2", 1, "negative")]
    [InlineData("wait", 1, "needs what to wait for")]
    [InlineData("wait phase Fight", 1, "Mine, PreCombat, Combat")]
    [InlineData("wait round two", 1, "the round as a whole number")]
    [InlineData("wait phase Mine timeout 0", 1, "above 0")]
    [InlineData("wait phase Mine soon", 1, "unexpected 'soon'")]
    [InlineData("wait sunrise", 1, "cannot wait for 'sunrise'")]
    [InlineData("end\nscreenshot ../escape", 2, "letters, digits")]
    [InlineData("click", 1, "one node path")]
    [InlineData("release now", 1, "takes 0 argument")]
    [InlineData("wait log", 1, "needs the text of the line")]
    [InlineData("wait log done timeout 0", 1, "above 0")]
    [InlineData("wait screen UINowhere", 1, "needs a screen name")]
    [InlineData("wait active", 1, "needs a node path")]
    [InlineData("prop gain", 1, "needs a kind")]
    [InlineData("prop gain Laser", 1, "needs a kind")]
    [InlineData("prop gain Bomb 0", 1, "a count above 0")]
    [InlineData("prop gain Bomb 2 now", 1, "takes 3 argument")]
    [InlineData("drag UIRoot/A 10", 1, "node path and the DX DY")]
    [InlineData("drag UIRoot/A 10 0 0", 1, "more than 0 seconds")]
    [InlineData("key W", 1, "the seconds to hold")]
    [InlineData("key Jump 1", 1, "needs a key name")]
    [InlineData("key 3 1", 1, "needs a key name")]
    [InlineData("key Grave 1", 1, "the names are Backspace, Tab, Return")]
    [InlineData("key ` 1", 1, "KeypadEnter, BackQuote")]
    [InlineData("key W -1", 1, "negative")]
    [InlineData("type", 1, "the text to type")]
    [InlineData("check text UIRoot/A", 1, "text PATH TEXT")]
    [InlineData("check colour UIRoot/A red", 1, "text PATH TEXT")]
    [InlineData("activate", 1, "one node path")]
    [InlineData("deactivate", 1, "one node path")]
    [InlineData("check value UIRoot/A", 1, "value PATH NUMBER")]
    [InlineData("check value UIRoot/A loud", 1, "the slider's value as a number")]
    [InlineData("wait text UIRoot/A", 1, "a node path and the text")]
    [InlineData("wait text UIRoot/A Tester01 timeout -1", 1, "above 0")]
    [InlineData("window", 1, "needs the step to play")]
    [InlineData("headless window end", 1, "one step, not another host")]
    [InlineData("end\nwindow stick 3 0", 2, "at most 1 long")]
    [InlineData("autopilot until 5", 1, "'autopilot' takes nothing, 'until round N' or 'until ore|weapons|warning|hit'")]
    [InlineData("autopilot until sunset", 1, "'autopilot' takes nothing, 'until round N'")]
    [InlineData("autopilot until 2", 1, "'autopilot' takes nothing, 'until round N'")]
    [InlineData("autopilot until round five", 1, "the round as a whole number")]
    [InlineData("autopilot until round 1", 1, "N of 2 or more")]
    [InlineData("autopilot until round 4 now", 1, "'autopilot' takes nothing, 'until round N'")]
    [InlineData("autopilot until ore now", 1, "'autopilot' takes nothing, 'until round N'")]
    public void A_bad_line_is_refused_with_its_number_and_reason(string script, int line, string reason)
    {
        // Assert.Throws accepts exactly ScriptException, so another exception that escapes the
        // parser, such as one from number parsing, fails the row.
        var ex = Assert.Throws<ScriptException>(() => BattleScript.Parse(script));
        Assert.Equal(line, ex.Line);
        Assert.Contains(reason, ex.Message);
        Assert.StartsWith($"line {line}: ", ex.Message);
    }

    /// <summary>
    /// The deflection (0.6, 0.8) has length 1, the longest a stick line may ask for. The probe
    /// after the 0.5 s stick line still reads it, so the seconds hold back the next line and do not
    /// let the stick go; that takes another stick line or "release".
    /// </summary>
    [Fact]
    public void The_stick_is_driven_through_fed_pointer_input_and_released()
    {
        EnterBattle();
        var joystick = InputManager.Inst!.joystick!;
        var held = new List<Vector2>();
        // Registered here and not in the static constructor because the step captures this test's
        // list and joystick. It must come before Play, whose parsing would otherwise refuse
        // "probe" as unknown.
        ScriptSteps.Register("probe", _ => new Call(() => held.Add(joystick.Value)));
        var runner = Play("""
            wait phase Mine
            stick 0.6 0.8 0.5   # up and to the right, 0.5 s
            probe
            stick -0.5 0
            probe
            release
            probe
            end
            """);
        Assert.Equal(0, runner.ExitCode);
        Assert.Equal(3, held.Count);
        // The deflection goes through pointer input and comes back from the joystick, so it is
        // compared with a tolerance. After the release the value has to be exactly zero.
        Assert.Equal(0.6f, held[0].X, 0.02f);
        Assert.Equal(0.8f, held[0].Y, 0.02f);
        Assert.Equal(-0.5f, held[1].X, 0.02f);
        Assert.Equal(0f, held[1].Y, 0.02f);
        Assert.Equal(Vector2.Zero, held[2]);
        Assert.Empty(errors.ToString());
    }

    /// <summary>
    /// "prop gain Bomb 2" and then "prop gain Bomb", which counts as 1, must add up to 3 in a
    /// single slot. The slot's label is waited for because it is the player's view of the count;
    /// the inventory is then checked directly.
    /// </summary>
    [Fact]
    public void Prop_gain_puts_charges_on_the_bar_unused_and_wait_text_holds_until_the_slot_shows_them()
    {
        EnterBattle();
        var runner = Play("""
            wait battle
            prop gain Bomb 2
            wait text BattleCanvas/UIRoot/Hud/PropPanel/Slot_0/Count 2 timeout 5
            prop gain Bomb
            wait text BattleCanvas/UIRoot/Hud/PropPanel/Slot_0/Count 3 timeout 5
            end
            """);
        Assert.Equal(0, runner.ExitCode);
        var slot = Assert.Single(StaticAssets.Scripts.Mine_Game.Prop.PropMgr.Inst!.Inventory);
        Assert.Equal((StaticAssets.Scripts.Mine_Game.Prop.Prop.Type.Bomb, 3), (slot.type, slot.count));
        Assert.Empty(errors.ToString());

        // A text that never comes fails its line when the time is out.
        var failed = Play("wait text BattleCanvas/UIRoot/Hud/PropPanel/Slot_0/Count 9 timeout 0.5");
        // The second script runs in the same battle, where the slot still shows 3, so waiting for
        // 9 can end only by the timeout.
        Assert.Equal(1, failed.ExitCode);
        Assert.Contains("timed out after 0.5 s waiting for 'BattleCanvas/UIRoot/Hud/PropPanel/Slot_0/Count' to show '9'", errors.ToString());
    }

    [Fact]
    public void Click_presses_the_node_at_the_path_through_the_UI_and_a_missing_node_fails_the_line()
    {
        EnterBattle();
        var rect = RectTransform.Create("TestButton", Mgr.uiRoot, new Vector2(0.8f, 0.5f), new Vector2(0.8f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        rect.Node.AddComponent<Image>();
        int clicks = 0;
        rect.Node.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // Lets the new button go through one frame before the script looks for it and clicks it.
        Host.RunFrame();

        Assert.Equal(0, Play("click BattleCanvas/UIRoot/TestButton").ExitCode);
        Assert.Equal(1, clicks);

        // Removes the finished runner's node before the next script installs its own.
        Destroy();
        var failed = Play("wait battle\nclick BattleCanvas/UIRoot/Nothing");
        Assert.Equal(1, failed.ExitCode);
        Assert.Contains("script line 2: no active node at 'BattleCanvas/UIRoot/Nothing'", errors.ToString());
    }

    [Fact]
    public void A_wait_that_times_out_ends_the_run_with_1_and_its_line_even_while_paused()
    {
        EnterBattle();
        Time.TimeScale = 0f;
        var runner = Play("wait counting timeout 100\n# nothing digs\nwait phase Combat timeout 2.5", 200f);
        Assert.Equal(1, runner.ExitCode);
        Assert.Equal("script line 1: timed out after 100 s waiting for counting", errors.ToString().Trim());
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// The run gets 20 s while the script asks for 30 s of game time, so an exit code within the
    /// limit can come only from the early failure and not from the wait running out.
    /// </summary>
    [Fact]
    public void A_wait_on_game_time_while_a_panel_pauses_the_game_fails_at_once_naming_the_panel()
    {
        EnterBattle();
        // Enough experience for a level: the miner's upgrade choice opens and pauses the game.
        var runner = Play("wait battle\norb 100000\nwait seconds 30", 20f);
        Assert.Equal(1, runner.ExitCode);
        Assert.Equal("script line 3: the game is paused by MinerRoguePanel; waits on game time cannot end", errors.ToString().Trim());
    }

    /// <summary>
    /// Both pictures are skipped, yet the second is numbered 02: a skipped screenshot still uses up
    /// its number. The exit code stays 0, so scripts with screenshots can also run headless.
    /// </summary>
    [Fact]
    public void A_screenshot_without_a_window_is_logged_and_skipped_and_the_run_goes_on()
    {
        EnterBattle();
        var runner = Play("screenshot first\nscreenshot second-shot\nend");
        Assert.Equal(0, runner.ExitCode);
        Assert.Contains(Lines, l => l == "screenshot " + Path.Combine("artifacts/screens", "01-first.png") + " skipped: nothing is drawn without a window");
        Assert.Contains(Lines, l => l.StartsWith("screenshot " + Path.Combine("artifacts/screens", "02-second-shot.png"), StringComparison.Ordinal));
        Assert.False(Directory.Exists("artifacts/screens/01-first.png"));
    }

    /// <summary>
    /// Each run loads a fresh player and the same seed, so scores and rewards kept from the first
    /// run cannot leak into the second. The full lines are compared, with times and reward figures;
    /// the check against the fixed list then leaves those out.
    /// </summary>
    [Fact]
    public void The_same_seed_and_script_give_the_same_trace_twice()
    {
        const string script = """
            wait battle
            wait seconds 2
            dig
            wait phase PreCombat
            wait phase Combat
            wait seconds 1.5
            fall
            wait ended
            end
            """;
        List<string> Run()
        {
            Load(Player());
            var runner = Play(script, battleSeed: 11);
            Assert.Equal(0, runner.ExitCode);
            // Copied before the runner is destroyed, so the list no longer depends on it.
            var trace = runner.Trace.ToList();
            Destroy();
            return trace;
        }
        Host.RunFrame(); // the host's first frame has no elapsed time; a battle never starts in it
        var first = Run();
        var second = Run();
        Assert.Equal(first, second);
        Assert.Equal(
            ["phase Mine", "stage enter 1", "phase PreCombat", "tip \"3\"", "tip \"2\"", "tip \"1\"", "tip key TIP_PROTECT_YOUR_BASE", "phase Combat", "stage pass 1 ladder 1 rewards", "result chapterId=0 isSucceess=True stageName=\"\" level=1 currentScore=1 bestScore=1 rewards="],
            first.Select(l => Strip(l)));
        // A line is the time in seconds, the round and then the event. The start of the battle is
        // stamped 0.000, so an event's time can be read as time since then.
        Assert.Equal("0.000 r1 phase Mine", first[0]);
        Assert.Equal("32.033 r1 phase PreCombat", first[2]); // a frame to see the start, 2 s, then the 30 s countdown
        // Keeping the trace does not replace the output: the same line is also written there,
        // after the word "trace".
        Assert.Contains("trace " + first[^1], output.ToString());
    }

    /// <summary>
    /// The opposite of the test above: the runner's list must stay empty while the output still
    /// gets the lines, so a long run can be traced without holding its lines in memory.
    /// </summary>
    [Fact]
    public void A_run_that_does_not_keep_its_trace_writes_every_line_to_the_output_and_holds_none()
    {
        Load(Player());
        var runner = Play("dig\nwait phase PreCombat\nfall\nwait ended\nend", battleSeed: 11, keepTrace: false);
        Assert.Equal(0, runner.ExitCode);
        Assert.Empty(runner.Trace);
        var traced = output.ToString().Split('\n').Where(l => l.StartsWith("trace ", StringComparison.Ordinal)).ToList();
        Assert.Contains(traced, l => l.EndsWith(" phase PreCombat", StringComparison.Ordinal));
        Assert.Contains(traced, l => l.Contains(" stage pass 1 ladder 1", StringComparison.Ordinal));
    }

    /// <summary>A trace line without its time and round, and without the reward figures.</summary>
    private static string Strip(string line)
    {
        // Cuts after the second space. In "32.033 r1 phase PreCombat" the spaces are at 6 and 9,
        // so the rest starts at 10 and reads "phase PreCombat".
        var what = line[(line.IndexOf(' ', line.IndexOf(' ') + 1) + 1)..];
        int rewards = what.IndexOf("rewards", StringComparison.Ordinal);
        // "rewards" has 7 letters, and an equals sign straight after it is kept as the eighth
        // character, so "rewards=..." becomes "rewards=" and "rewards ..." becomes "rewards". The
        // character after the word is read, so the word may not be the last thing in the line.
        return rewards < 0 ? what : what[..(rewards + (what[rewards + 7] == '=' ? 8 : 7))];
    }

    /// <summary>
    /// Does nothing when no runner is installed, so it may be called whether or not one is left.
    /// </summary>
    private static void Destroy()
    {
        if (ScriptRunner.Current is { } r) EngineObject.Destroy(r.Node);
    }
}
