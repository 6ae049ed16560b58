/*
 * Checks the kit demo in two ways. The headless test loads the scene in this process, finds nodes
 * by path, and clicks buttons to see which clip plays. The window test starts the app as a process
 * of its own and judges the screenshot it saves by size, colour count and the pixels where a
 * button should be. The headless test changes the content path and log sinks, which are static and
 * so shared with other tests; Dispose puts them back.
 */
using Xunit.Abstractions;
using Zarvo;
using Zarvo.Audio;
using Zarvo.UI;

namespace App.Tests.Kit;

/// <summary>The content kit's demo: every sprite and part on one screen, buttons that play the clips.</summary>
[Collection("app")]
public sealed class ContentKitDemoTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Read when the instance is created, before a test body can change the path.
    /// </summary>
    private readonly string oldContent = Zarvo.App.ContentPath;

    public void Dispose()
    {
        Zarvo.App.ContentPath = oldContent;
        Log.SetSinks(new ConsoleLogSink());
    }

    [Fact]
    public void The_kit_shows_every_sprite_each_part_in_three_looks_and_plays_the_music()
    {
        Log.SetSinks();
        var host = new HeadlessHost(1 / 60f);
        Zarvo.App.ContentPath = Path.Combine(AppContext.BaseDirectory, "content");
        using var log = Log.Capture();
        Assert.Contains(", kit", AppOptions.Usage);
        Demos.RegisterAll();
        Scenes.Load(ContentKitDemo.Name);
        for (int i = 0; i < 3; i++) host.RunFrame();

        // Backdrop sprites are left out of the count because the grid is expected to show only the
        // others.
        var sprites = ContentKitDemo.SpritePaths().Where(p => !p.StartsWith("UI/Backdrop/", StringComparison.Ordinal)).ToList();
        var grid = Node.Find("KitCanvas/Sprites")!;
        // The search can return the grid's own Image too, so that one is excluded to leave one
        // Image per sprite.
        Assert.Equal(sprites.Count, grid.GetComponentsInChildren<Image>().Count(i => i.Node != grid));
        Assert.True(sprites.Count >= 80, $"only {sprites.Count} sprites");
        foreach (var look in new[] { "Normal", "Pressed", "Grey" })
            foreach (var b in new[] { "PrimaryButton", "SecondaryButton", "DangerButton" })
                Assert.NotNull(Node.Find($"KitCanvas/Parts/{b}_{look}"));
        var parts = Node.Find("KitCanvas/Parts")!.Transform;
        foreach (var name in new[] { "IconButton", "TabButton", "Switch", "CurrencyChip", "Badge", "Slider", "ProgressBar", "ListRow" })
            Assert.NotNull(parts.Find(name));
        Assert.NotNull(Node.Find("KitCanvas/Parts/PopupFrameView/PopupFrame/Body/closeButton"));
        Assert.Equal("UI/Grey", Node.Find("KitCanvas/Parts/PrimaryButton_Grey")!.GetComponent<Image>()!.Material?.Shader.Name);
        Assert.NotNull(Node.Find("KitCanvas/Parts/PrimaryButton_Normal")!.GetComponent<OrvixUtils.UI.ClickSmallButton>());

        // The same source is checked after both clicks, so the second button has to replace the
        // clip the first one started. A missing clip compares as null and fails the assertion
        // instead of throwing.
        var music = Node.Find("Music")!.GetComponent<AudioSource>()!;
        Node.Find("KitCanvas/Parts/PrimaryButton_Normal")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(("uibg", true), (music.Clip?.Name, music.IsPlaying));
        Node.Find("KitCanvas/Parts/SecondaryButton_Normal")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(("BGM_finght1", true), (music.Clip?.Name, music.IsPlaying));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_kit_draws_in_the_window_at_phone_sizes(int width, int height)
    {
        var launcher = WindowSmokeTests.FindDisplayLauncher()!.Value;
        // A virtual screen as large as the window, so that nothing of it falls off the screen.
        if (launcher.File.Length > 0) launcher = (launcher.File, new[] { "-a", "-s", $"-screen 0 {width}x{height}x24" });
        var temp = Directory.CreateTempSubdirectory("zarvo-kit-window-");
        try
        {
            var shot = Path.Combine(temp.FullName, "kit.png");
            var (code, log) = WindowSmokeTests.RunApp(launcher, temp.FullName, "--demo", "kit", "--window", $"{width}x{height}", "--frames", "20", "--screenshot", shot);
            output.WriteLine(log);
            Assert.True(code == 0, $"the app exited with {code}:\n{log}");
            var image = PngImage.Read(shot);
            Assert.Equal((width, height), (image.Width, image.Height));
            // A blank or single-colour picture would have the right size too, so the number of
            // colours is what shows that something was drawn.
            Assert.True(image.DistinctColours() >= 500, $"the screenshot looks flat ({image.DistinctColours()} colours)");
            // The gold primary button sits at (174, 1272) of the 1080×1920 reference screen.
            float k = width / 1080f;
            // Scales a box from the reference screen to the window. At width 540, k is 0.5, which
            // gives centre (87, 631) and half sizes 45 and 7, so 90 × 14 = 1,260 pixels are
            // sampled.
            int cx = (int)(174 * k), cy = (int)(1262 * k), hw = (int)(90 * k), hh = (int)(14 * k);
            // A double, so that gold / total below is not an integer division, which would give 0
            // for any share under one.
            double gold = 0;
            int total = 0;
            for (int y = cy - hh; y < cy + hh; y++)
                for (int x = cx - hw; x < cx + hw; x++)
                {
                    int at = (y * image.Width + x) * image.Channels;
                    total++;
                    // Gold here means strong red and green with weaker blue. More than 40% of the
                    // box must match, so at width 540 at least 505 of the 1,260 pixels.
                    if (image.Pixels[at] > 200 && image.Pixels[at + 1] > 150 && image.Pixels[at + 2] < 140) gold++;
                }
            Assert.True(gold / total > 0.4, $"the primary button is not where the kit puts it ({gold / total:P0} gold)");
        }
        finally
        {
            temp.Delete(true);
        }
    }
}
