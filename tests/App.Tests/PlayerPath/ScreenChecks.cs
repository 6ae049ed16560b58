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
        ("00-loading", "the title", (70, 300, 470, 420)),
        ("01-menu", "the fight button's label", (180, 680, 360, 740)),
        ("02-shop", "the supply store's name", (60, 190, 300, 240)),
        ("03-talent", "the page title", (170, 150, 370, 200)),
        ("04-leaderboard", "the board's title", (170, 160, 370, 220)),
        ("05-player-info", "the panel's title", (170, 250, 370, 310)),
        ("06-nickname", "the typed name", (150, 480, 390, 540)),
        ("07-chapter", "the popup's title", (170, 180, 370, 240)),
        ("08-fly-in", "the gold count", (300, 20, 420, 60)),
        ("09-talent-tip", "the tip's title", (150, 380, 390, 440)),
        ("10-goods", "the goods' name", (150, 330, 390, 390)),
        ("11-energy", "the popup's title", (170, 300, 370, 360)),
        ("12-settings", "the settings' title", (170, 110, 370, 170)),
        ("13-quality-chooser", "the chooser's title", (170, 300, 370, 360)),
        ("14-toast", "the toast", (120, 440, 420, 520)),
        ("15-contact-form", "the typed message", (90, 330, 450, 400)),
        ("16-wait-mask", "the wait text", (170, 500, 370, 560)),
        ("17-language-chooser", "the language rows", (150, 400, 390, 520)),
        ("18-settings-zh", "the Chinese title", (170, 110, 370, 170)),
        ("19-menu-zh", "the Chinese fight label", (180, 680, 360, 740)),
        ("20-battle", "the ore counter", (220, 20, 320, 80)),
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
