using Xunit.Abstractions;

namespace App.Tests.UI;

/// <summary>Draws the UI sample screen in a real window (a virtual display when there is no screen) and reads the screenshot.</summary>
[Collection("app")]
public sealed class UiWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_sample_screen_shows_latin_and_chinese_text_and_its_widgets()
    {
        var launcher = WindowSmokeTests.DisplayLauncher();
        var temp = Directory.CreateTempSubdirectory("zarvo-ui-window-");
        try
        {
            var shot = Path.Combine(temp.FullName, "ui.png");
            var (code, log) = WindowSmokeTests.RunApp(launcher, temp.FullName, "--demo", "ui", "--frames", "20", "--fixed-step", "0.0166667", "--screenshot", shot);
            output.WriteLine(log);
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");
            Assert.True(File.Exists(shot), "no screenshot was written");
            var image = PngImage.Read(shot);
            Assert.Equal((540, 960), (image.Width, image.Height));
            Assert.True(image.DistinctColours() >= 50, $"the screenshot looks blank ({image.DistinctColours()} colours)");

            // On a fixed step the title's colour tween is a third of a second in, still near white, whatever the
            // machine's load. The sample is laid out at half its 1080×1920 reference size: the title's line is rows 45–95, the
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

    [WindowFact]
    public void In_a_landscape_window_the_widgets_are_drawn_where_the_layout_puts_them()
    {
        const int width = 1000, height = 700;
        // The layout at this size, worked out here without a window.
        var host = new Zarvo.HeadlessHost(1f / 60f);
        Zarvo.App.ContentPath = Path.Combine(AppContext.BaseDirectory, "content");
        Zarvo.Screen.SetSize(width, height);
        Zarvo.UI.UiDemoScene.Build(Zarvo.Scenes.Active);
        Zarvo.Kit.KitDemo.AddTo(Zarvo.UI.UiDemoScene.Last!);
        for (int i = 0; i < 3; i++) host.RunFrame();
        var rects = Zarvo.UI.UiDemoScene.WidgetRects().ToDictionary(r => r.Name, r => r.Rect);
        Zarvo.Runtime.Reset();

        var temp = Directory.CreateTempSubdirectory("zarvo-ui-landscape-");
        try
        {
            var shot = Path.Combine(temp.FullName, "ui.png");
            var (code, log) = WindowSmokeTests.RunApp(WindowSmokeTests.DisplayLauncher(), temp.FullName,
                "--demo", "ui", "--window", $"{width}x{height}", "--frames", "20", "--fixed-step", "0.0166667", "--screenshot", shot);
            output.WriteLine(log);
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");
            var image = PngImage.Read(shot);
            Assert.Equal((width, height), (image.Width, image.Height));

            // A box inside each widget (fractions of its rect from its left and its top) holds its colour.
            void Holds(string widget, float x0, float y0, float x1, float y1, Func<byte, byte, byte, bool> colour, string what)
            {
                var r = rects[widget];
                int Left(float f) => (int)(r.XMin + f * r.Width);
                int Top(float f) => (int)(height - r.YMax + f * r.Height);
                double share = Share(image, Left(x0), Top(y0), Left(x1), Top(y1), colour);
                Assert.True(share > 0.9, $"{widget} at {r}: only {share:P0} of the box is {what}");
            }
            Holds("Button", 0.02f, 0.1f, 0.12f, 0.9f, (r, g, b) => b > 200 && r < 90, "blue");
            Holds("Slider", 0.02f, 0.2f, 0.4f, 0.8f, (r, g, b) => g > 180 && r < 140 && b < 140, "the green fill");
            Holds("Input", 0.8f, 0.2f, 0.98f, 0.8f, (r, g, b) => r > 230 && g > 230 && b > 230, "white");
            // The table's panel is lighter than the background (28, 36, 51) around it.
            Holds("Table", 0.9f, 0.02f, 0.98f, 0.98f, (r, g, b) => b > 60, "the table's panel");
            Assert.True(rects["Table"].XMin > rects["Input"].XMax && rects["JoystickZone"].XMax < rects["Input"].XMin,
                "the table and the joystick zone sit at the sides of the centred column");
        }
        finally
        {
            temp.Delete(true);
        }
    }

    /// <summary>Share of the pixels of a box (top-left origin) that match.</summary>
    private static double Share(PngImage image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match) =>
        image.Share(x0, y0, x1, y1, match);
}
