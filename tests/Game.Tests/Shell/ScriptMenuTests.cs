/*
 * Runs small text scripts through ScriptRunner against the menu and settings screens and checks
 * the exit code, the line written on failure and what the screens show afterwards.
 * BattleScript.Parse turns the text into steps, Install puts the runner in place, and frames run
 * by hand carry the steps out. Play does all of that up to the script's end; tests that must act
 * or measure between frames install the runner themselves and step the host. The runner takes over
 * the static Input while its pointer and key steps run, and Dispose checks that it has let go.
 */
using Game.Script;
using OrvixGame;
using Zarvo;
using Zarvo.UI;

namespace Game.Tests.Shell;

/// <summary>The script runner's UI steps on the shipped menu and settings screens, headless at 1/60 s.</summary>
public sealed class ScriptMenuTests : MenuTestBase
{
    private const string Buttons = "UIRoot/UIMain/Row/Buttons/";
    private readonly StringWriter errors = new();

    /// <summary>
    /// Runs frames until the runner sets an exit code or the time is used up; 30 s allows 1800
    /// frames. A script that does not end leaves ExitCode null, so the caller's check fails instead
    /// of the test hanging.
    /// </summary>
    private ScriptRunner Play(string script, double seconds = 30)
    {
        var runner = ScriptRunner.Install(BattleScript.Parse(script), ScriptStart.Now, null, errors);
        runner.QuitAtEnd = false;
        for (int i = 0; i < seconds * 60 && runner.ExitCode is null; i++) Host.RunFrame();
        return runner;
    }

    public override void Dispose()
    {
        Assert.False(Input.ScriptDriven, "a finished script hands the input back");
        // The runner is held in a static, so its node is destroyed here before another test
        // installs its own.
        if (ScriptRunner.Current is { } r) EngineObject.Destroy(r.Node);
        base.Dispose();
    }

    [Theory]
    // script, whether the wait screen is up, failing line, reason
    [InlineData("wait screen UIMain\nwait screen UISetting timeout 0.5", false, 2, "timed out after 0.5 s waiting for screen UISetting")]
    [InlineData("wait log no such line timeout 0.25", false, 1, "timed out after 0.25 s waiting for a log line with 'no such line'")]
    [InlineData("wait active " + Buttons + "Button_0 timeout 1", false, 1, "timed out after 1 s waiting for '" + Buttons + "Button_0' to be active")]
    [InlineData("# the equipment page is locked\nclick " + Buttons + "Button_0", false, 2, "no active node at '" + Buttons + "Button_0' (it is hidden)")]
    [InlineData("wait screen UIWaitServer\nclick " + Buttons + "Button_1", true, 2, "the press on '" + Buttons + "Button_1' is caught by 'UIRoot/UIWaitServer")]
    [InlineData("click " + Buttons + "Button_9", false, 1, "no active node at '" + Buttons + "Button_9' (there is none)")]
    [InlineData("drag UIRoot/UIMain/Nowhere 10 0", false, 1, "no active node at 'UIRoot/UIMain/Nowhere' (there is none)")]
    [InlineData("wait seconds 0.1\n\ncheck text " + Buttons + "Button_2/Title Shop", false, 3, "'" + Buttons + "Button_2/Title' shows 'Battle', not 'Shop'")]
    [InlineData("check text " + Buttons + "Button_2 Battle", false, 1, "'" + Buttons + "Button_2' has no text")]
    [InlineData("type Tester01", false, 1, "no input field is selected to type into")]
    [InlineData("activate UIRoot/UIMain/Nowhere", false, 1, "no node at 'UIRoot/UIMain/Nowhere'")]
    [InlineData("wait text " + Buttons + "Button_2/Title Shop timeout 0.5", false, 1, "timed out after 0.5 s waiting for '" + Buttons + "Button_2/Title' to show 'Shop'")]
    [InlineData("check value " + Buttons + "Button_2 0.5", false, 1, "'" + Buttons + "Button_2' is not a slider")]
    [InlineData("headless click " + Buttons + "Button_9", false, 1, "no active node at '" + Buttons + "Button_9' (there is none)")]
    public void A_failing_UI_step_ends_the_run_with_1_and_its_line_and_reason(string script, bool waitScreen, int line, string reason)
    {
        var main = ShowMenu(0);
        RunSeconds(0.3);
        if (waitScreen) UIManager.Show(UIType.UIWaitServer, true);
        var runner = Play(script);
        Assert.Equal(1, runner.ExitCode);
        // Compares only the start, because the node that catches the press may lie deeper in
        // UIWaitServer; that expected path is left open after the name.
        Assert.StartsWith($"script line {line}: {reason}", errors.ToString().Trim());
        Assert.Single(errors.ToString().Trim().Split('\n'));
        // A blocked or failed press reaches no page.
        Assert.Equal(2, main.currentPageIndex);
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void A_click_whose_release_lands_on_the_wait_screen_fails_instead_of_passing_unheard()
    {
        var main = ShowMenu(0);
        RunSeconds(0.3);
        // Installed without Play, which would run to the end; the wait screen has to come up
        // between press and release.
        var runner = ScriptRunner.Install(BattleScript.Parse($"click {Buttons}Button_1"), ScriptStart.Now, null, errors);
        runner.QuitAtEnd = false;
        Frames(2); // pointed at the button, then pressed
        Assert.True(Input.GetMouseButton(0));
        // A request begun while the button is held: its wait screen takes the release, as it would a player's.
        UIManager.Show(UIType.UIWaitServer, true);
        Frames(3);
        Assert.Equal(1, runner.ExitCode);
        // The words "at the release" tell this apart from a press that was blocked from the start.
        Assert.StartsWith($"script line 1: at the release, the press on '{Buttons}Button_1' is caught by 'UIRoot/UIWaitServer", errors.ToString());
        Assert.Equal(2, main.currentPageIndex);
        // A failed step must still let the button go, or it would stay held after the script.
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void A_menu_script_opens_the_shop_page_shows_the_test_panel_and_turns_a_page_by_dragging()
    {
        var main = ShowMenu(0);
        var menu = (UIMenu)main.pages[2]!;
        Assert.False(menu.uiTest!.Node.ActiveSelf);
        var runner = Play($"""
            wait screen UIMain
            activate UIRoot/UIMain/Pages/Strip/UIMenu/UITest
            wait active UIRoot/UIMain/Pages/Strip/UIMenu/UITest
            click {Buttons}Button_1        # the shop
            wait log [Shop]Finished timeout 5
            wait active {Buttons}Button_1/Title
            check text {Buttons}Button_1/Title Shop
            wait seconds 0.5
            drag UIRoot/UIMain/Pages/Strip/UIShop -500 0 0.2
            wait seconds 0.5
            """);
        Assert.Equal("", errors.ToString());
        Assert.Equal(0, runner.ExitCode);
        Assert.True(menu.uiTest.Node.ActiveInHierarchy);
        // The drag left from the shop turns back to the battle page.
        Assert.Equal(2, main.currentPageIndex);
        Assert.Empty(Errors);
        Assert.Equal(1, Count("script line 5: wait log [Shop]Finished"));
    }

    [Fact]
    public void Typed_text_goes_to_the_field_a_click_selected_through_the_input_model()
    {
        var setting = (UISetting)UIManager.Show(UIType.UISetting, true)!;
        const string form = "UIRoot/UISetting/ConnectUs/Body/";
        // Typing needs a selected field, so the click on messageFiled comes first. The text to
        // type or compare runs to the end of the line, spaces included.
        var runner = Play($"""
            wait screen UISetting
            click UIRoot/UISetting/Body/supportButton
            wait active UIRoot/UISetting/ConnectUs timeout 1
            click {form}messageFiled
            type The drill is stuck
            check text {form}messageFiled/Text The drill is stuck
            """);
        Assert.Equal("", errors.ToString());
        Assert.Equal(0, runner.ExitCode);
        Assert.Equal("The drill is stuck", setting.UISettingConnectUs!.messageFiled!.Text);
        Assert.Equal("", setting.UISettingConnectUs.emailFiled!.Text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_held_Backspace_repeats_until_the_field_is_empty_and_a_numbered_path_picks_the_nth_copy()
    {
        var setting = (UISetting)UIManager.Show(UIType.UISetting, true)!;
        const string form = "UIRoot/UISetting/ConnectUs/Body/";
        // Copies are numbered from 0, and a path without a number means the first: Row(Clone) and
        // Row(Clone)[0] are both English, [1] is 简体中文. Holding Backspace for 1.5 s has to clear 25
        // characters, which a single press could not, so that Tester01 then stands alone. The
        // closing click on [9] is meant to fail.
        var runner = Play($"""
            wait screen UISetting
            click UIRoot/UISetting/Body/languageButton
            wait active UIRoot/UISetting/ChangeLanguage/Body/Content/Row(Clone)[1] timeout 1
            check text UIRoot/UISetting/ChangeLanguage/Body/Content/Row(Clone)[1]/Text 简体中文
            check text UIRoot/UISetting/ChangeLanguage/Body/Content/Row(Clone)/Text English
            check text UIRoot/UISetting/ChangeLanguage/Body/Content/Row(Clone)[0]/Text English
            click UIRoot/UISetting/ChangeLanguage/Body/Content/Row(Clone)[0]
            click UIRoot/UISetting/Body/supportButton
            wait active UIRoot/UISetting/ConnectUs timeout 1
            click {form}messageFiled
            type a message of twenty-eight
            key Backspace 1.5
            type Tester01
            check text {form}messageFiled/Text Tester01
            click UIRoot/UISetting/ChangeLanguage/Body/Content/Row(Clone)[9]
            """);
        Assert.True(runner.ExitCode == 1, errors.ToString());
        Assert.Equal("Tester01", setting.UISettingConnectUs!.messageFiled!.Text);
        Assert.True(errors.ToString().StartsWith("script line 15: no active node at 'UIRoot/UISetting/ChangeLanguage/Body/Content/Row(Clone)[9]' (there is none)", StringComparison.Ordinal), errors.ToString());
    }

    [Fact]
    public void The_script_takes_the_input_only_in_the_frames_its_pointer_and_key_steps_drive_and_window_steps_wait_for_a_window()
    {
        var setting = (UISetting)UIManager.Show(UIType.UISetting, true)!;
        RunSeconds(0.3);
        var runner = ScriptRunner.Install(BattleScript.Parse("""
            wait seconds 0.5
            window click UIRoot/UISetting/Body/Nowhere
            drag UIRoot/UISetting/Body/musicSlider 0 0 0.2
            wait seconds 0.5
            check value UIRoot/UISetting/Body/musicSlider 0.5
            check value UIRoot/UISetting/Body/musicSlider 0.75
            """), ScriptStart.Now, null, errors);
        runner.QuitAtEnd = false;
        // Holds one entry per frame, so an index is a frame number: the 0.5 s wait puts the first
        // driven frame near 30.
        var driven = new List<bool>();
        for (int i = 0; i < 300 && runner.ExitCode is null; i++)
        {
            Host.RunFrame();
            driven.Add(Input.ScriptDriven);
        }
        Assert.Equal(1, runner.ExitCode);
        Assert.StartsWith("script line 6: 'UIRoot/UISetting/Body/musicSlider' is at 0.5, not 0.75", errors.ToString());
        Assert.Equal(0.5f, setting.musicSlider!.Value, 0.001f);
        // Waits leave the input to the window; the drag holds it from its first frame to its release.
        int first = driven.IndexOf(true), last = driven.LastIndexOf(true);
        Assert.InRange(first, 29, 31);
        Assert.All(driven[first..(last + 1)], Assert.True);
        // Dragging for 0.2 s takes 12 frames; the rest leaves room for pointing, pressing and
        // releasing.
        Assert.InRange(last - first, 14, 20);
        Assert.All(driven[(last + 1)..], Assert.False);
    }

    [Theory]
    [InlineData("key W 0.5", KeyCode.W, 30, 1f)]
    [InlineData("key space 0", KeyCode.Space, 1, 1f)]
    [InlineData("key W 0.5", KeyCode.W, 30, 0f)] // on a paused screen, such as a choice panel
    public void A_key_is_held_for_its_seconds_of_game_time_and_then_let_go(string script, KeyCode key, int frames, float timeScale)
    {
        // Half a second is 30 frames at either scale: the hold does not follow Time.TimeScale, or
        // a key at scale 0 would never come up. A hold of 0 s still lasts one frame, so the game
        // can see it.
        Time.TimeScale = timeScale;
        var runner = ScriptRunner.Install(BattleScript.Parse(script), ScriptStart.Now, null, errors);
        runner.QuitAtEnd = false;
        int held = 0, downs = 0, ups = 0;
        for (int i = 0; i < 120 && runner.ExitCode is null; i++)
        {
            Host.RunFrame();
            held += Input.GetKey(key) ? 1 : 0;
            downs += Input.GetKeyDown(key) ? 1 : 0;
            ups += Input.GetKeyUp(key) ? 1 : 0;
        }
        // Put back before the checks, so that a failing one cannot leave time stopped.
        Time.TimeScale = 1f;
        Assert.Equal(0, runner.ExitCode);
        Assert.InRange(held, frames, frames + 1);
        // One press edge and one release edge mean the key was held without a break.
        Assert.Equal((1, 1), (downs, ups));
        Assert.False(Input.GetKey(key));
    }
}
