namespace App.Tests;

/// <summary>The battle in a real window, played by a script: fed input reaches the joystick and named shots are saved.</summary>
[Collection("app")]
public sealed class BattleWindowTests
{
    [WindowFact]
    public void A_script_drives_the_battle_joystick_in_the_window_and_saves_its_numbered_screenshots()
    {
        var launcher = WindowSmokeTests.DisplayLauncher();
        var temp = Directory.CreateTempSubdirectory("zarvo-battle-window-");
        try
        {
            var script = Path.Combine(temp.FullName, "play.txt");
            // The stick step fails its line when the deflection does not reach the joystick, which is what the
            // window's own input feed would do to fed input.
            File.WriteAllText(script, """
                wait battle
                stick 0.8 0.6 0.5
                screenshot held
                release
                wait seconds 0.3
                screenshot released
                end
                """);
            var (code, log) = WindowSmokeTests.RunAppIn(temp.FullName, launcher, temp.FullName, "--battle", "--seed", "3", "--fixed-step", "0.0166667", "--script", script);
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");
            Assert.Contains("trace 0.000 r1 phase Mine", log);

            var held = PngImage.Read(Path.Combine(temp.FullName, "artifacts", "screens", "01-held.png"));
            var released = PngImage.Read(Path.Combine(temp.FullName, "artifacts", "screens", "02-released.png"));
            Assert.Equal((540, 960), (held.Width, held.Height));
            Assert.True(held.DistinctColours() >= 3, "the battle shot looks blank");
            // The knob is drawn off centre while held and back at rest after the release.
            Assert.NotEqual(held.Pixels, released.Pixels);
        }
        finally
        {
            temp.Delete(true);
        }
    }

    [WindowFact]
    public void The_HUD_buttons_take_real_clicks_and_open_their_panels_over_the_joystick_zone()
    {
        var launcher = WindowSmokeTests.DisplayLauncher();
        var temp = Directory.CreateTempSubdirectory("zarvo-battle-hud-");
        try
        {
            var script = Path.Combine(temp.FullName, "hud.txt");
            // A click step fails its line when another graphic takes the press, so each button is reachable.
            File.WriteAllText(script, """
                wait battle
                wait seconds 0.2
                check text BattleCanvas/UIRoot/Hud/Ore/Text_Count 0/20
                check text BattleCanvas/UIRoot/Hud/Round/Value 1
                click BattleCanvas/UIRoot/Hud/ListButton
                wait active BattleCanvas/UIRoot/RogueListPanel
                wait paused
                screenshot list
                click BattleCanvas/UIRoot/RogueListPanel/CloseButton
                click BattleCanvas/UIRoot/Hud/RankButton
                wait active BattleCanvas/UIRoot/RankPanel
                click BattleCanvas/UIRoot/RankPanel/CloseButton
                click BattleCanvas/UIRoot/Hud/PauseButton
                wait screen UIPause
                screenshot pause
                end
                """);
            var (code, log) = WindowSmokeTests.RunAppIn(temp.FullName, launcher, temp.FullName, "--battle", "--seed", "3", "--fixed-step", "0.0166667", "--script", script);
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");
            var list = PngImage.Read(Path.Combine(temp.FullName, "artifacts", "screens", "01-list.png"));
            var pause = PngImage.Read(Path.Combine(temp.FullName, "artifacts", "screens", "02-pause.png"));
            Assert.True(list.DistinctColours() >= 3, "the list shot looks blank");
            Assert.NotEqual(list.Pixels, pause.Pixels);
        }
        finally
        {
            temp.Delete(true);
        }
    }
}
