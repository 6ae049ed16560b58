using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace App.Tests.UI;

/// <summary>The shop and talent pages in a real window, opened by clicking their bottom buttons from a script.</summary>
[Collection("app")]
public sealed class MetaPagesWindowTests(ITestOutputHelper output)
{
    private const string Script = """
        wait seconds 3
        screenshot menu
        click UIRoot/UIMain/Row/Buttons/Button_1
        wait seconds 1.5
        screenshot shop
        click UIRoot/UIMain/Row/Buttons/Button_3
        wait seconds 1.5
        screenshot talent
        end
        """;

    // Lit from above and shaded below, a fill drifts a little from its style colour; another style colour is further off.
    private const int Tolerance = 32;

    [WindowFact]
    public void Clicking_the_shop_and_talent_buttons_shows_their_goods_and_talent_tree()
    {
        var temp = Directory.CreateTempSubdirectory("zarvo-meta-window-");
        try
        {
            var work = temp.CreateSubdirectory("run");
            var data = temp.CreateSubdirectory("data");
            var script = Path.Combine(temp.FullName, "pages.txt");
            File.WriteAllText(script, Script);
            var (code, log) = WindowSmokeTests.RunAppIn(work.FullName, WindowSmokeTests.DisplayLauncher(), data.FullName,
                "--script", script, "--fixed-step", "0.0166667");
            output.WriteLine(log);
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");
            Assert.DoesNotContain("[error]", log, StringComparison.OrdinalIgnoreCase);

            var screens = Path.Combine(work.FullName, "artifacts", "screens");
            var menu = Shot(screens, "01-menu");
            var shop = Shot(screens, "02-shop");
            var talent = Shot(screens, "03-talent");
            double toShop = Changed(menu, shop), toTalent = Changed(shop, talent);
            output.WriteLine($"changed: menu → shop {toShop:P0}, shop → talent {toTalent:P0}");
            Assert.True(toShop > 0.3, "the shop click changed little of the screen");
            Assert.True(toTalent > 0.3, "the talent click changed little of the screen");

            var colours = StyleColours();
            var (gold, stone, sky, white, night, sand) =
                (colours["gold"], colours["stone"], colours["sky"], colours["white"], colours["night"], colours["sand"]);

            // Points below are in the 540×960 window, which shows the 1080×1920 reference layout at half size.
            // The bottom bar: the open page's button is gold, the others stone. The leftmost and rightmost
            // buttons keep these spots whichever is open.
            (int, int, int, int) shopButton = (64, 895, 90, 925), talentButton = (452, 895, 478, 925);
            Near(menu, shopButton, stone, "menu: the shop button");
            Near(menu, talentButton, stone, "menu: the talent button");
            Near(shop, shopButton, gold, "shop: the shop button");
            Near(shop, talentButton, stone, "shop: the talent button");
            Near(talent, shopButton, stone, "talent: the shop button");
            Near(talent, talentButton, gold, "talent: the talent button");

            // The supply store's six goods in a 3×2 grid of 284×372 cells 24 apart: a strip at each cell's left,
            // under its badge and beside its icon, shows the blue fill under its 30 % white sheen.
            var cellFill = Mix(sky, white, 0.3);
            for (int row = 0; row < 2; row++)
                for (int column = 0; column < 3; column++)
                {
                    int left = 50 + column * 154, top = 263 + row * 198;
                    Near(shop, (left + 10, top + 55, left + 30, top + 95), cellFill, $"shop: goods cell {row * 3 + column + 1}");
                }
            // The shop replaced the menu's chapter card: none of these strips was blue before.
            Assert.True(menu.Share(60, 318, 80, 358, Close(cellFill)) < 0.1, "the menu already showed a goods cell");

            // The talent page: its sand title plate and, around the two talent columns, the night panel of the tree.
            Near(talent, (160, 160, 200, 185), sand, "talent: the title plate");
            Near(talent, (40, 380, 120, 460), night, "talent: the tree's panel left of the columns");
            Near(talent, (240, 390, 300, 440), night, "talent: the tree's panel between the columns");
            Near(talent, (420, 380, 500, 460), night, "talent: the tree's panel right of the columns");
            Assert.True(shop.Share(40, 380, 120, 460, Close(night)) < 0.1, "the shop already showed the talent tree");
        }
        finally
        {
            temp.Delete(true);
        }
    }

    private PngImage Shot(string screens, string name)
    {
        var path = Path.Combine(screens, name + ".png");
        Assert.True(File.Exists(path), $"no screenshot {name}");
        var image = PngImage.Read(path);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(image.DistinctColours() >= 50, $"{name} looks blank ({image.DistinctColours()} colours)");
        return image;
    }

    private void Near(PngImage image, (int X0, int Y0, int X1, int Y1) box, (int R, int G, int B) colour, string what)
    {
        double share = image.Share(box.X0, box.Y0, box.X1, box.Y1, Close(colour));
        output.WriteLine($"{what}: {share:P0} near #{colour.R:X2}{colour.G:X2}{colour.B:X2}");
        Assert.True(share > 0.9, $"{what}: only {share:P0} of {box} is near #{colour.R:X2}{colour.G:X2}{colour.B:X2}");
    }

    private static Func<byte, byte, byte, bool> Close((int R, int G, int B) c) =>
        (r, g, b) => Math.Abs(r - c.R) <= Tolerance && Math.Abs(g - c.G) <= Tolerance && Math.Abs(b - c.B) <= Tolerance;

    private static (int R, int G, int B) Mix((int R, int G, int B) under, (int R, int G, int B) over, double alpha) =>
        ((int)Math.Round(under.R + (over.R - under.R) * alpha), (int)Math.Round(under.G + (over.G - under.G) * alpha),
         (int)Math.Round(under.B + (over.B - under.B) * alpha));

    /// <summary>The share of pixels that differ clearly between two shots of one size.</summary>
    private static double Changed(PngImage a, PngImage b)
    {
        int changed = 0, total = a.Width * a.Height;
        for (int i = 0; i < total; i++)
        {
            int pa = i * a.Channels, pb = i * b.Channels, diff = 0;
            for (int k = 0; k < 3; k++) diff = Math.Max(diff, Math.Abs(a.Pixels[pa + k] - b.Pixels[pb + k]));
            if (diff > 24) changed++;
        }
        return changed / (double)total;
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
