using Xunit.Abstractions;

namespace App.Tests.UI;

/// <summary>Draws the UI sample screen in a real window (a virtual display when there is no screen) and reads the screenshot.</summary>
[Collection("app")]
public sealed class UiWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void TheSampleScreenShowsLatinAndChineseTextAndItsWidgets()
    {
        var launcher = WindowSmokeTests.DisplayLauncher();
        var temp = Directory.CreateTempSubdirectory("zarvo-ui-window-");
        try
        {
            var shot = Path.Combine(temp.FullName, "ui.png");
            var (code, log) = WindowSmokeTests.RunApp(launcher, temp.FullName, "--demo", "ui", "--frames", "20", "--screenshot", shot);
            output.WriteLine(log);
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");
            Assert.True(File.Exists(shot), "no screenshot was written");
            var image = PngImage.Read(shot);
            Assert.Equal((540, 960), (image.Width, image.Height));
            Assert.True(image.DistinctColours() >= 50, $"the screenshot looks blank ({image.DistinctColours()} colours)");

            // The sample is laid out at half its 1080×1920 reference size: the title's line is rows 45–95, the
            // Chinese line (yellow) rows 115–165, both spanning most of the width.
            double white = Share(image, 30, 45, 510, 95, (r, g, b) => r > 200 && g > 200 && b > 200);
            double yellow = Share(image, 30, 115, 510, 165, (r, g, b) => r > 200 && g > 150 && b < 130);
            output.WriteLine($"title ink {white:P1}, Chinese ink {yellow:P1}");
            // Glyphs cover a part of their line, not none of it (missing text) and not all of it (boxes).
            Assert.InRange(white, 0.04, 0.6);
            Assert.InRange(yellow, 0.04, 0.6);
            // The slider's fill (green) and the button (blue) are where the layout puts them.
            Assert.True(Share(image, 60, 383, 290, 397, (r, g, b) => g > 180 && r < 140 && b < 140) > 0.9, "the slider fill is missing");
            Assert.True(Share(image, 270, 190, 470, 200, (r, g, b) => b > 200 && r < 90) > 0.9, "the button is missing");
        }
        finally
        {
            temp.Delete(true);
        }
    }

    /// <summary>Share of the pixels of a box (top-left origin) that match.</summary>
    private static double Share(PngImage image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        int hits = 0, total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int at = (y * image.Width + x) * image.Channels;
                byte r = image.Pixels[at], g = image.Channels >= 3 ? image.Pixels[at + 1] : r, b = image.Channels >= 3 ? image.Pixels[at + 2] : r;
                total++;
                if (match(r, g, b)) hits++;
            }
        return total == 0 ? 0 : hits / (double)total;
    }
}
