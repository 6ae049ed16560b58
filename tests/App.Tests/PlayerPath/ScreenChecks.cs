using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace App.Tests.PlayerPath;

/// <summary>
/// What every screenshot of the player path must show: a PNG of the window's size that is not blank, with text where
/// the layout puts text; on three of them a style colour where the layout paints it. Boxes are in the 540×960 window,
/// which shows the 1080×1920 reference layout at half size.
/// </summary>
internal static class ScreenChecks
{
    /// <summary>A box of the shot that holds text, for each screen, named after the shot.</summary>
    private static readonly (string Shot, string What, (int X0, int Y0, int X1, int Y1) Box)[] TextBoxes =
    [
        ("00-loading", "the title", (120, 235, 420, 290)),
        ("01-menu", "the fight button's label", (190, 550, 350, 598)),
        ("02-shop", "the supply store's name", (75, 188, 210, 214)),
        ("03-talent", "the page title", (200, 160, 340, 192)),
        ("04-leaderboard", "the board's title", (190, 92, 350, 124)),
        ("05-player-info", "the panel's title", (200, 280, 340, 308)),
        ("06-nickname", "the typed name", (108, 437, 300, 465)),
        ("07-chapter", "the popup's title", (200, 145, 340, 175)),
        ("08-fly-in", "the gold count", (60, 85, 160, 113)),
        ("09-talent-tip", "the tip's title", (95, 410, 245, 436)),
        ("10-goods", "the goods' name", (190, 200, 350, 230)),
        ("11-energy", "the popup's title", (195, 245, 345, 275)),
        ("12-settings", "the settings' title", (210, 175, 330, 203)),
        ("13-quality-chooser", "the chooser's title", (215, 296, 325, 322)),
        ("14-toast", "the toast's line", (200, 752, 340, 780)),
        ("15-contact-form", "the typed message", (75, 288, 320, 310)),
        ("16-wait-mask", "the wait text", (200, 523, 340, 550)),
        ("17-language-chooser", "the Chinese row", (220, 450, 320, 478)),
        ("18-settings-zh", "the Chinese title", (235, 175, 305, 203)),
        ("19-menu-zh", "the Chinese fight label", (230, 552, 310, 596)),
        ("20-battle", "the bag's ore count", (300, 32, 360, 62)),
        ("21-pause", "the pause title", (235, 262, 305, 292)),
        ("22-result", "the Chinese victory", (215, 245, 325, 295)),
        ("23-confirm", "the warning", (145, 440, 395, 472)),
    ];

    /// <summary>Where three screens paint a style colour: the shot, what, the box, the colour's name in Style.json.</summary>
    private static readonly (string Shot, string What, (int X0, int Y0, int X1, int Y1) Box, string Colour)[] StylePixels =
    [
        ("01-menu", "the open page's bottom button", (258, 895, 282, 925), "gold"),
        ("12-settings", "the settings panel", (60, 200, 90, 260), "cream"),
        ("04-leaderboard", "the board's panel", (60, 300, 90, 360), "cream"),
    ];

    // Lit from above and shaded below, a fill drifts a little from its style colour; another style colour is further off.
    private const int Tolerance = 32;

    public static void CheckAll(string screens, ITestOutputHelper output)
    {
        var names = Directory.GetFiles(screens, "*.png").Select(f => Path.GetFileNameWithoutExtension(f)).Order().ToList();
        output.WriteLine("screens: " + string.Join(", ", names));
        Assert.Equal(TextBoxes.Select(t => t.Shot), names);
        var failures = new List<string>();
        var shots = names.ToDictionary(n => n, n => PngImage.Read(Path.Combine(screens, n + ".png")));
        foreach (var (name, image) in shots)
        {
            if ((image.Width, image.Height) != (540, 960)) failures.Add($"{name}: {image.Width}×{image.Height}, not the window's 540×960");
            if (image.DistinctColours() < 50) failures.Add($"{name} looks blank ({image.DistinctColours()} colours)");
        }
        foreach (var (shot, what, box) in TextBoxes)
        {
            double ink = TextShare(shots[shot], box);
            output.WriteLine($"{shot}: {what} {ink:P1} text-like");
            if (ink is < 0.01 or > 0.7) failures.Add($"{shot}: {what} in {box} holds no text ({ink:P1} of it stands out)");
        }
        var colours = StyleColours();
        foreach (var (shot, what, box, colour) in StylePixels)
        {
            var c = colours[colour];
            double share = shots[shot].Share(box.X0, box.Y0, box.X1, box.Y1, (r, g, b) =>
                Math.Abs(r - c.R) <= Tolerance && Math.Abs(g - c.G) <= Tolerance && Math.Abs(b - c.B) <= Tolerance);
            output.WriteLine($"{shot}: {what} {share:P0} {colour}");
            if (share < 0.9) failures.Add($"{shot}: only {share:P0} of {what} {box} is {colour}");
        }
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    /// <summary>
    /// What moves on its own between two runs of the path, left out of the comparison: the shot and the box (in the
    /// 540×960 window) of a clock counting down, coins in flight, a spinner turning, or what a server rolls by chance.
    /// </summary>
    private static readonly (string Shot, string What, (int X0, int Y0, int X1, int Y1) Box)[] Moving =
    [
        ("02-shop", "the refresh clock", (40, 748, 185, 774)),
        ("02-shop", "the goods' names, rolled by each new server", (60, 785, 495, 848)),
        ("08-fly-in", "the coins in flight", (125, 95, 270, 465)),
        ("10-goods", "the refresh clock", (40, 748, 185, 774)),
        ("10-goods", "the goods' names, rolled by each new server", (60, 785, 495, 848)),
        ("11-energy", "the refresh clock", (40, 748, 185, 774)),
        ("11-energy", "the goods' names, rolled by each new server", (60, 785, 495, 848)),
        ("16-wait-mask", "the spinner", (215, 398, 325, 505)),
        ("22-result", "the rewards, where a chance drop falls on the frame the battle ends or not", (60, 515, 480, 625)),
    ];

    /// <summary>A pixel differs when a channel is further off than this; the share of such pixels allowed per shot.</summary>
    private const int PixelTolerance = 8;
    private const double DifferingShare = 0.001;

    /// <summary>
    /// Every shot of the path (the loading screen is not on it) against the same shot drawn the plain way: the same
    /// picture within a small per-pixel tolerance, outside the boxes of what moves on its own.
    /// </summary>
    public static void SameAsPlain(string screens, string plainScreens, ITestOutputHelper output)
    {
        var names = TextBoxes.Select(t => t.Shot).Where(n => n != "00-loading").ToList();
        Assert.Equal(names, Directory.GetFiles(plainScreens, "*.png").Select(f => Path.GetFileNameWithoutExtension(f)).Order());
        var failures = new List<string>();
        foreach (var name in names)
        {
            var shot = PngImage.Read(Path.Combine(screens, name + ".png"));
            var plain = PngImage.Read(Path.Combine(plainScreens, name + ".png"));
            if ((shot.Width, shot.Height) != (plain.Width, plain.Height))
            {
                failures.Add($"{name}: {shot.Width}×{shot.Height} against {plain.Width}×{plain.Height} drawn plainly");
                continue;
            }
            var moving = Moving.Where(m => m.Shot == name).ToList();
            var masks = moving.Select(m => m.Box).ToList();
            int differ = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            for (int y = 0; y < shot.Height; y++)
                for (int x = 0; x < shot.Width; x++)
                {
                    if (masks.Any(b => x >= b.X0 && x < b.X1 && y >= b.Y0 && y < b.Y1)) continue;
                    int a = (y * shot.Width + x) * shot.Channels, p = (y * plain.Width + x) * plain.Channels;
                    bool off = false;
                    for (int k = 0; k < 3 && !off; k++) off = Math.Abs(shot.Pixels[a + k] - plain.Pixels[p + k]) > PixelTolerance;
                    if (!off) continue;
                    differ++;
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x + 1), Math.Max(y1, y + 1));
                }
            double share = differ / (double)(shot.Width * shot.Height);
            output.WriteLine($"{name}: {share:P3} of the pixels differ from the plain draw" + (differ > 0 ? $" within ({x0}, {y0}, {x1}, {y1})" : "")
                + (moving.Count > 0 ? $", leaving out {string.Join(", ", moving.Select(m => m.What))}" : ""));
            if (share > DifferingShare) failures.Add($"{name}: {share:P3} of the pixels differ from the plain draw, within ({x0}, {y0}, {x1}, {y1})");
        }
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    /// <summary>
    /// The share of the box whose brightness stands clearly apart from the box's middle brightness: glyphs on a
    /// plate are a small share, an empty plate none, a box full of noise most of it.
    /// </summary>
    internal static double TextShare(PngImage image, (int X0, int Y0, int X1, int Y1) box)
    {
        var lum = new List<int>();
        for (int y = box.Y0; y < box.Y1; y++)
            for (int x = box.X0; x < box.X1; x++)
            {
                int at = (y * image.Width + x) * image.Channels;
                lum.Add((image.Pixels[at] * 299 + image.Pixels[at + 1] * 587 + image.Pixels[at + 2] * 114) / 1000);
            }
        var middle = lum.Order().ElementAt(lum.Count / 2);
        return lum.Count(l => Math.Abs(l - middle) > 80) / (double)lum.Count;
    }

    private static Dictionary<string, (int R, int G, int B)> StyleColours()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "resources", "UI", "Style.json");
        var colours = JsonNode.Parse(File.ReadAllText(path))!["colors"]!.AsObject();
        return colours.ToDictionary(c => c.Key, c =>
        {
            var hex = c.Value!.GetValue<string>().TrimStart('#');
            return (Convert.ToInt32(hex[..2], 16), Convert.ToInt32(hex[2..4], 16), Convert.ToInt32(hex[4..6], 16));
        });
    }
}
