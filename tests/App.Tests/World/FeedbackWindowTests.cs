namespace App.Tests;

/// <summary>The battle's feedback in a real window, shown by script steps.</summary>
[Collection("app")]
public sealed class FeedbackWindowTests
{
    /// <summary>Pixels near the ore icon's teal in an RGB(A) picture: nothing else in the mine field has that colour.</summary>
    private static int OrePixels(PngImage image)
    {
        int n = 0;
        for (int i = 0; i + 2 < image.Pixels.Length; i += image.Channels)
        {
            byte r = image.Pixels[i], g = image.Pixels[i + 1], b = image.Pixels[i + 2];
            if (g > 150 && b > 130 && g > r + 60 && b > r + 40) n++;
        }
        return n;
    }

    [WindowFact]
    public void A_script_shows_a_tip_a_damage_number_an_effect_a_life_bar_and_ore_icons_with_their_sparks()
    {
        var launcher = WindowSmokeTests.DisplayLauncher();
        var temp = Directory.CreateTempSubdirectory("zarvo-feedback-window-");
        try
        {
            var script = Path.Combine(temp.FullName, "feedback.txt");
            File.WriteAllText(script, """
                wait battle
                screenshot before
                tip Ore found
                damage 1234 -2 3
                effect 003 -3 -3
                lifebar 60 100 0 -4
                ore 12 4 -6
                wait seconds 0.6
                screenshot shown
                end
                """);
            var (code, log) = WindowSmokeTests.RunAppIn(temp.FullName, launcher, temp.FullName, "--battle", "--seed", "3", "--fixed-step", "0.0166667", "--script", script);
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");
            var before = PngImage.Read(Path.Combine(temp.FullName, "artifacts", "screens", "01-before.png"));
            var shown = PngImage.Read(Path.Combine(temp.FullName, "artifacts", "screens", "02-shown.png"));
            Assert.NotEqual(before.Pixels, shown.Pixels);
            // Counted as colours the shot before has nowhere: the mine field alone already shows many.
            Assert.True(shown.NewColours(before) > 20, $"the feedback added {shown.NewColours(before)} colours");
            // Twelve ore icons in flight, besides the counter's own.
            Assert.True(OrePixels(shown) > OrePixels(before) + 400, $"ore pixels {OrePixels(before)} → {OrePixels(shown)}");
        }
        finally
        {
            temp.Delete(true);
        }
    }
}
