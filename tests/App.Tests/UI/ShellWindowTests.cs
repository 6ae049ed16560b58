using Xunit.Abstractions;

namespace App.Tests.UI;

/// <summary>The shell's overlays in a real window: a two-button box, a toast and the wait screen's late mask.</summary>
[Collection("app")]
public sealed class ShellWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_box_and_the_toast_show_at_once_the_wait_mask_only_after_a_second_and_the_toast_stays()
    {
        var launcher = WindowSmokeTests.DisplayLauncher();
        var temp = Directory.CreateTempSubdirectory("zarvo-shell-window-");
        try
        {
            var early = Shot(launcher, temp.FullName, 30);  // 0.5 s
            var late = Shot(launcher, temp.FullName, 90);   // 1.5 s
            var later = Shot(launcher, temp.FullName, 150); // 2.5 s, past the first toast's life

            // The box's cream panel between its title and its text, and the dark toast left of its text.
            static bool Cream(byte r, byte g, byte b) => r > 220 && g > 210 && b > 190;
            static bool Ink(byte r, byte g, byte b) => r < 45 && g < 35 && b < 45;
            double panelEarly = Share(early, 150, 390, 390, 415, Cream), toastEarly = Share(early, 70, 695, 160, 730, Ink);
            double panelLate = Share(late, 150, 390, 390, 415, Cream);
            output.WriteLine($"panel {panelEarly:P0} → {panelLate:P0}, toast {toastEarly:P0}");
            Assert.True(panelEarly > 0.9, "the two-button box is missing");
            Assert.True(toastEarly > 0.9, "the toast is missing");
            // After a second the wait screen's mask dims everything under it.
            Assert.True(panelLate < 0.05, "the wait mask did not come");
            Assert.True(Mean(late) < Mean(early) * 0.8);
            // The demo shows its toast again as one fades, so every frame holds all three overlays.
            static bool DimInk(byte r, byte g, byte b) => r < 50 && g < 40 && b < 55;
            double toastLater = Share(later, 70, 695, 160, 730, DimInk), hillLater = Share(later, 70, 760, 160, 790, DimInk);
            output.WriteLine($"toast under the mask {toastLater:P0}, the hill below it {hillLater:P0}");
            Assert.True(toastLater > 0.9 && hillLater < 0.1, "the toast is gone from the demo's later frames");
        }
        finally
        {
            temp.Delete(true);
        }
    }

    [WindowFact]
    public void The_loading_screens_outlined_title_is_drawn_with_an_outline()
    {
        var launcher = WindowSmokeTests.DisplayLauncher();
        var temp = Directory.CreateTempSubdirectory("zarvo-outline-window-");
        try
        {
            var shot = Path.Combine(temp.FullName, "loading.png");
            // Nothing answers on that port: the loading screen stays.
            var (code, log) = WindowSmokeTests.RunApp(launcher, temp.FullName, "--frames", "20", "--screenshot", shot, "--server", "http://127.0.0.1:9");
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");
            var image = PngImage.Read(shot);
            // The title's band: gold glyphs, each ringed in the style's ink; the sky beside it has no ink.
            static bool Ink(byte r, byte g, byte b) => r < 80 && g < 60 && b < 100;
            double gold = Share(image, 110, 235, 430, 290, (r, g, b) => r > 200 && g > 150 && b < 100);
            double ink = Share(image, 110, 235, 430, 290, Ink), sky = Share(image, 10, 235, 100, 290, Ink);
            output.WriteLine($"title gold {gold:P1}, ink {ink:P1}, sky ink {sky:P1}");
            Assert.True(gold > 0.05, "the title is missing");
            Assert.True(ink > 0.1, "the title has no outline");
            Assert.True(sky < 0.01);
        }
        finally
        {
            temp.Delete(true);
        }
    }

    private PngImage Shot((string File, string[] Prefix) launcher, string dir, int frames)
    {
        var shot = Path.Combine(dir, $"shell-{frames}.png");
        var (code, log) = WindowSmokeTests.RunApp(launcher, dir, "--demo", "shell", "--frames", frames.ToString(), "--fixed-step", "0.0166667", "--screenshot", shot);
        Assert.True(code == 0, $"the app exited with {code}:\n{log}");
        var image = PngImage.Read(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        if (log.Contains("[error]", StringComparison.OrdinalIgnoreCase)) output.WriteLine(log);
        return image;
    }

    private static double Share(PngImage image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match) =>
        image.Share(x0, y0, x1, y1, match);

    private static double Mean(PngImage image)
    {
        long sum = 0;
        for (int i = 0; i < image.Pixels.Length; i += image.Channels) sum += image.Pixels[i] + image.Pixels[i + 1] + image.Pixels[i + 2];
        return sum / (3.0 * image.Width * image.Height);
    }
}
