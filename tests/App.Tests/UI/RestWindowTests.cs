using Xunit.Abstractions;

namespace App.Tests.UI;

/// <summary>
/// The menu at rest in a real window: it stops drawing while its frames go on, draws again for a click, a tween and a
/// language change, and what the X server shows at rest is the picture a fresh draw makes.
/// </summary>
[Collection("app")]
public sealed class RestWindowTests(ITestOutputHelper output)
{
    private const string Script = """
        wait screen UIMain timeout 60
        wait log [Shop]Finished timeout 30
        window rest 1
        window shown menu-shown
        screenshot menu-drawn
        click UIRoot/UIMain/Row/Buttons/Button_3
        window drawing 0.1          # the slide to the talents, after the click's input has ended
        window rest 1
        window shown page-shown
        screenshot page-drawn
        click UIRoot/UIMain/Row/Buttons/Button_2
        wait seconds 0.5
        click UIRoot/UIMain/Pages/Strip/UIMenu/settingButton
        wait screen UISetting
        wait seconds 0.8
        click UIRoot/UISetting/Body/languageButton
        wait active UIRoot/UISetting/ChangeLanguage/Body/Content/Row(Clone)[1]
        wait seconds 0.5
        click UIRoot/UISetting/ChangeLanguage/Body/Content/Row(Clone)[1]
        window rest 1
        window shown language-shown
        screenshot language-drawn
        end
        """;

    [WindowFact]
    public void The_menu_at_rest_draws_nothing_and_what_it_shows_is_what_a_draw_makes()
    {
        var launcher = WindowSmokeTests.DisplayLauncher();
        // The display's own picture is read back: the screen must hold the whole window.
        if (launcher.File.Length > 0) launcher = (launcher.File, ["-a", "-s", "-screen 0 540x960x24"]);
        var temp = Directory.CreateTempSubdirectory("zarvo-rest-window-");
        try
        {
            var script = Path.Combine(temp.FullName, "rest.script");
            File.WriteAllText(script, Script);
            var (code, log) = WindowSmokeTests.RunAppFor(TimeSpan.FromMinutes(2), temp.FullName, launcher,
                Path.Combine(temp.FullName, "data"), "--fixed-step", "0.0166667", "--script", script);
            output.WriteLine(string.Join('\n', log.Split('\n').Where(l => l.StartsWith("script line", StringComparison.Ordinal) || l.StartsWith("rested", StringComparison.Ordinal))));
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");
            // Each rest is a second of frames at 60 a second with none drawn.
            Assert.Equal(3, log.Split('\n').Count(l => l.StartsWith("rested 60 frames, none drawn", StringComparison.Ordinal)));

            var screens = Path.Combine(temp.FullName, "artifacts", "screens");
            PngImage Shot(int n, string name) => PngImage.Read(Path.Combine(screens, $"{n:00}-{name}.png"));
            var shown = new[] { Shot(1, "menu-shown"), Shot(3, "page-shown"), Shot(5, "language-shown") };
            var drawn = new[] { Shot(2, "menu-drawn"), Shot(4, "page-drawn"), Shot(6, "language-drawn") };
            for (int i = 0; i < shown.Length; i++)
            {
                double differs = Differing(shown[i], drawn[i]);
                output.WriteLine($"shot {i}: {differs:P2} of the pixels differ between shown and drawn");
                Assert.True(differs < 0.001, $"shot {i}: the picture at rest is stale ({differs:P2} of the pixels differ from a fresh draw)");
            }
            // The pictures read back are the window's own: each change shows.
            Assert.True(Differing(shown[0], shown[1]) > 0.2, "the page change did not show");
            Assert.True(Differing(shown[1], shown[2]) > 0.2, "the settings in the new language did not show");
        }
        finally
        {
            temp.Delete(true);
        }
    }

    /// <summary>The share of pixels whose colour differs by more than a little in any channel.</summary>
    private static double Differing(PngImage a, PngImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0;
        for (int i = 0; i < a.Width * a.Height; i++)
        {
            for (int k = 0; k < 3; k++)
            {
                if (Math.Abs(a.Pixels[i * a.Channels + k] - b.Pixels[i * b.Channels + k]) <= 8) continue;
                differ++;
                break;
            }
        }
        return differ / (double)(a.Width * a.Height);
    }
}
