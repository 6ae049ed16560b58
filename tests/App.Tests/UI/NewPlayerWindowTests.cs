using Xunit.Abstractions;

namespace App.Tests.UI;

/// <summary>
/// What a new player meets first, in a real window at phone sizes and in landscape: the mail button reaches the mail
/// server, the contact form and the choosers close by their buttons and by Esc, and the toasts speak English.
/// </summary>
[Collection("app")]
public sealed class NewPlayerWindowTests(ITestOutputHelper output)
{
    // A click fails when something above the node takes the press, so each click on the settings screen's own
    // buttons shows that the panel before it has closed.
    private const string Script = """
        wait screen UIMain timeout 60
        wait log [Shop]Finished timeout 30
        wait seconds 1.5
        screenshot menu
        click UIRoot/UIMain/Pages/Strip/UIMenu/mailButton
        wait log mails/list,delayTime timeout 30
        click UIRoot/UIMain/Pages/Strip/UIMenu/settingButton
        wait screen UISetting
        wait seconds 0.8
        screenshot settings
        click UIRoot/UISetting/Body/supportButton
        wait active UIRoot/UISetting/ConnectUs/Body/messageFiled
        click UIRoot/UISetting/ConnectUs/Body/submitButton
        wait text UIRoot/UIToast/ToastItem/Text Write a message first.
        screenshot contact-toast
        click UIRoot/UISetting/ConnectUs/Body/closeButton
        wait seconds 0.3
        click UIRoot/UISetting/Body/languageButton
        wait active UIRoot/UISetting/ChangeLanguage/Body/closeButton
        wait seconds 0.3
        screenshot language-chooser
        key Escape 0
        wait seconds 0.3
        click UIRoot/UISetting/Body/pictureQualityButton
        wait active UIRoot/UISetting/ChangeQuality/Body/closeButton
        wait seconds 0.3
        screenshot quality-chooser
        key Escape 0
        wait seconds 0.3
        key Escape 0
        wait log UIHide = UISetting
        wait seconds 0.5
        key Escape 0
        wait seconds 0.3
        screenshot menu-again
        click UIRoot/UIMain/Pages/Strip/UIMenu/settingButton
        wait screen UISetting
        end
        """;

    // In the battle, Esc closes the leaderboard panel, then the pause screen as its continue button would. Both stop
    // the game's time, so nothing waits on game seconds while they are open.
    private const string BattleScript = """
        wait battle timeout 60
        wait phase Mine
        click BattleCanvas/UIRoot/Hud/RankButton
        wait active BattleCanvas/UIRoot/RankPanel
        wait text BattleCanvas/UIRoot/RankPanel/Me/Text_Name Player10001 timeout 20
        screenshot battle-rank
        key Escape 0
        wait battle
        wait seconds 0.3
        click BattleCanvas/UIRoot/Hud/PauseButton
        wait screen UIPause
        key Escape 0
        wait log UIHide = UIPause
        wait seconds 0.3
        screenshot battle-after-esc
        click BattleCanvas/UIRoot/Hud/RankButton
        wait active BattleCanvas/UIRoot/RankPanel
        end
        """;

    [WindowFact]
    public void In_the_battle_Esc_closes_the_leaderboard_panel_and_continues_from_pause()
    {
        var temp = Directory.CreateTempSubdirectory("zarvo-new-player-battle-");
        try
        {
            var script = Path.Combine(temp.FullName, "battle-esc.txt");
            File.WriteAllText(script, BattleScript);
            // Each step has its own cap; the run's is only there for a hang, and on a busy machine a window run with its
            // screenshots can take minutes.
            var (code, log) = WindowSmokeTests.RunAppFor(TimeSpan.FromMinutes(4), temp.FullName, WindowSmokeTests.DisplayLauncher(),
                Path.Combine(temp.FullName, "data"), "--battle", "--seed", "1", "--script", script, "--fixed-step", "0.0166667");
            output.WriteLine(log);
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");
            Assert.DoesNotContain("[error]", log, StringComparison.OrdinalIgnoreCase);
            Keep(Path.Combine(temp.FullName, "artifacts", "screens"), "battle", ["01-battle-rank", "02-battle-after-esc"], (540, 960));
        }
        finally
        {
            temp.Delete(true);
        }
    }

    // The window's first picture is the loading screen, shown before the boot reads the tables and enters the login
    // state; the boot's own loading screen, drawn in the first frame of the loop, looks the same.
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_first_presented_frame_is_the_loading_screen_before_the_content_loads(int width, int height)
    {
        var launcher = WindowSmokeTests.FindDisplayLauncher()!.Value;
        if (launcher.File.Length > 0) launcher = (launcher.File, new[] { "-a", "-s", $"-screen 0 {Math.Max(width, 1280)}x{Math.Max(height, 1024)}x24" });
        var temp = Directory.CreateTempSubdirectory("zarvo-first-frame-");
        try
        {
            string first = Path.Combine(temp.FullName, "first-frame.png"), loading = Path.Combine(temp.FullName, "loading.png");
            var (code, log) = WindowSmokeTests.RunAppFor(TimeSpan.FromSeconds(90), temp.FullName, launcher, Path.Combine(temp.FullName, "data"),
                "--window", $"{width}x{height}", "--frames", "1", "--first-frame", first, "--screenshot", loading);
            output.WriteLine(log);
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");
            var lines = log.Split('\n');
            int presented = Array.FindIndex(lines, l => l.StartsWith("first frame presented", StringComparison.Ordinal));
            int boot = Array.FindIndex(lines, l => l.Contains("Change  to LoginState", StringComparison.Ordinal));
            Assert.True(presented >= 0 && boot >= 0, "the run logged no first frame or no boot:\n" + log);
            Assert.True(presented < boot, "the first frame came after the boot had loaded the content:\n" + log);

            var picture = PngImage.Read(first);
            Assert.Equal((width, height), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours() >= 50, "the first frame looks blank");
            Assert.True(picture.Share(0, 0, width, height, (r, g, b) => r + g + b < 60) < 0.05, "the first frame is mostly black");
            double same = picture.SameAs(PngImage.Read(loading), 8);
            Assert.True(same >= 0.97, $"the first frame differs from the boot's loading screen: {same:P1} of it alike");
            if (PlayerPath.PlayerPathTests.RepoRoot() is { } root)
                File.Copy(first, Path.Combine(Directory.CreateDirectory(Path.Combine(root, "artifacts", "screens")).FullName, $"first-frame-{width}x{height}.png"), true);
        }
        finally
        {
            temp.Delete(true);
        }
    }

    // The desktop's opener finds no browser and says so, as xdg-open does: the settings' legal link toasts instead of
    // doing nothing, in the player's language, and the settings stay usable.
    private const string LinkScript = """
        wait screen UIMain timeout 60
        wait seconds 1
        click UIRoot/UIMain/Pages/Strip/UIMenu/settingButton
        wait screen UISetting
        wait seconds 0.8
        click UIRoot/UISetting/Body/TermOfServiceButton
        wait text UIRoot/UIToast/ToastItem/Text No browser could open the page. timeout 30
        screenshot link-toast
        key Escape 0
        wait log UIHide = UISetting
        end
        """;

    [WindowFact]
    public void A_link_that_no_browser_opens_tells_the_player_so()
    {
        if (!OperatingSystem.IsLinux()) return;
        var temp = Directory.CreateTempSubdirectory("zarvo-new-player-link-");
        try
        {
            var bin = temp.CreateSubdirectory("bin");
            var opener = Path.Combine(bin.FullName, "xdg-open");
            File.WriteAllText(opener, "#!/bin/sh\necho \"xdg-open: no method available for opening '$1'\" >&2\nexit 3\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var script = Path.Combine(temp.FullName, "link.txt");
            File.WriteAllText(script, LinkScript);
            var path = bin.FullName + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
            var (code, log) = WindowSmokeTests.RunAppWith(TimeSpan.FromMinutes(2), temp.FullName, WindowSmokeTests.DisplayLauncher(),
                Path.Combine(temp.FullName, "data"), new Dictionary<string, string> { ["PATH"] = path }, null, "--script", script, "--fixed-step", "0.0166667");
            output.WriteLine(log);
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");
            Assert.Contains("no method available for opening 'http://127.0.0.1:", log, StringComparison.Ordinal);
            Assert.Contains("a link did not open: xdg-open ended with code 3", log, StringComparison.Ordinal);
            Keep(Path.Combine(temp.FullName, "artifacts", "screens"), "link", ["01-link-toast"], (540, 960));
        }
        finally
        {
            temp.Delete(true);
        }
    }

    /// <summary>Checks the run's screenshots and keeps copies in the repository's ignored artifacts folder.</summary>
    private static void Keep(string screens, string prefix, string[] names, (int Width, int Height) size)
    {
        var kept = PlayerPath.PlayerPathTests.RepoRoot() is { } root ? Directory.CreateDirectory(Path.Combine(root, "artifacts", "screens")).FullName : null;
        foreach (var name in names)
        {
            var path = Path.Combine(screens, name + ".png");
            var image = PngImage.Read(path);
            Assert.Equal(size, (image.Width, image.Height));
            Assert.True(image.DistinctColours() >= 50, $"{name} looks blank");
            if (kept is not null) File.Copy(path, Path.Combine(kept, $"new-player-{prefix}-{name}.png"), true);
        }
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1080, 1920)]
    public void The_mail_reaches_its_server_and_every_panel_closes_by_its_button_and_by_Esc(int width, int height)
    {
        var launcher = WindowSmokeTests.FindDisplayLauncher()!.Value;
        if (launcher.File.Length > 0) launcher = (launcher.File, new[] { "-a", "-s", $"-screen 0 {Math.Max(width, 1280)}x{Math.Max(height, 1024)}x24" });
        var temp = Directory.CreateTempSubdirectory("zarvo-new-player-");
        try
        {
            var work = temp.CreateSubdirectory("run");
            var data = temp.CreateSubdirectory("data");
            var script = Path.Combine(temp.FullName, "new-player.txt");
            File.WriteAllText(script, Script);
            var (code, log) = WindowSmokeTests.RunAppFor(TimeSpan.FromMinutes(4), work.FullName, launcher, data.FullName,
                "--window", $"{width}x{height}", "--script", script, "--fixed-step", "0.0166667");
            output.WriteLine(log);
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");
            Assert.DoesNotContain("[error]", log, StringComparison.OrdinalIgnoreCase);

            // The mail server answered the list with code 0: it took the player's token.
            var reply = log.Split('\n').Single(l => l.Contains("[HTTPResponse]", StringComparison.Ordinal) && l.Contains("mails/list", StringComparison.Ordinal));
            Assert.Contains("/mail/api/v1/mails/list", reply, StringComparison.Ordinal);
            Assert.Contains("StatusCode = 200 Json = {\"code\":0", reply, StringComparison.Ordinal);
            // Esc closed the settings once; on the menu it closed nothing.
            Assert.Single(log.Split('\n'), l => l.Contains("UIHide = UISetting", StringComparison.Ordinal) && !l.StartsWith("script", StringComparison.Ordinal));
            Assert.DoesNotContain("UIHide = UIMain", log, StringComparison.Ordinal);

            Keep(Path.Combine(work.FullName, "artifacts", "screens"), $"{width}x{height}",
                ["01-menu", "02-settings", "03-contact-toast", "04-language-chooser", "05-quality-chooser", "06-menu-again"], (width, height));
        }
        finally
        {
            temp.Delete(true);
        }
    }
}
