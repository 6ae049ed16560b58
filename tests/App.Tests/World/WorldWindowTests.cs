using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;
using Zarvo;
using Zarvo.Raylib.World;

namespace App.Tests.World;

/// <summary>
/// Runs "--demo world" in a window (under a virtual display when there is no screen) and looks in its screenshot for
/// each kind of world renderer where the scene's camera puts it.
/// </summary>
[Collection("app")]
public sealed class WorldWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zarvo-world-");

    public void Dispose() => temp.Delete(true);

    /// <summary>The demo's screenshot after a number of 1/60 s frames, with helpers that find things in it.</summary>
    private sealed class Shot
    {
        public required int Width, Height;
        public required byte[] Rgba;
        public required Camera Camera;

        public (int X, int Y) At(Vector3 world)
        {
            var s = Camera.WorldToScreenPoint(world);
            return ((int)MathF.Round(s.X), Height - 1 - (int)MathF.Round(s.Y));
        }

        public (byte R, byte G, byte B) Pixel((int X, int Y) p)
        {
            int i = (p.Y * Width + p.X) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }

        public int Count((int X, int Y) c, int rx, int ry, Func<(byte R, byte G, byte B), bool> test)
        {
            int n = 0;
            for (int y = Math.Max(0, c.Y - ry); y <= Math.Min(Height - 1, c.Y + ry); y++)
                for (int x = Math.Max(0, c.X - rx); x <= Math.Min(Width - 1, c.X + rx); x++)
                    if (test(Pixel((x, y)))) n++;
            return n;
        }

        public static Vector3 Pos(string path) => Node.Find(path)!.Transform.Position;
    }

    private Shot TakeShot(int frames)
    {
        var (w, h, rgba) = Screenshot(frames);
        // Where things are: the same scene built headless, projected through its own main camera.
        _ = new HeadlessHost(1f / 60f);
        WorldDemoScene.Build(Scenes.Active);
        return new Shot { Width = w, Height = h, Rgba = rgba, Camera = Camera.Main! };
    }

    [WindowFact]
    public void The_world_demo_shows_boxes_sprites_text_line_particles_and_the_mini_map()
    {
        // One second of frames: the base's hit flash (from 0.5 s, 1.5 s, ... for 0.15 s) is off in the last one.
        var shot = TakeShot(61);
        var (w, h) = (shot.Width, shot.Height);
        Vector3 Pos(string path) => Shot.Pos(path);
        // Boxes: the tops of an ore box and a stone box, lit from above.
        Vector3 BoxTop(string material) => Node.FindObjectsOfType<MeshRenderer>()
            .First(r => r.SharedMaterial.Name == material).Transform.Position + new Vector3(0f, 0.3f, 0f);
        var ore = shot.Pixel(shot.At(BoxTop("Ore")));
        Assert.True(ore.R > 180 && ore.G > 130 && ore.B < 90, $"ore box top is {ore}");
        var stone = shot.Pixel(shot.At(BoxTop("Stone")));
        Assert.True(Math.Abs(stone.R - stone.B) < 30 && stone.R > 110, $"stone box top is {stone}");
        // The ground in the clearing.
        var ground = shot.Pixel(shot.At(new Vector3(-1.2f, 0f, -0.3f)));
        Assert.True(ground.R > ground.B && ground.R < 140, $"ground is {ground}");

        // Sprites: the orange miner (left of its centre, clear of the path line) and the blue base wall.
        var miner = shot.Pixel(shot.At(Pos("Miner") + new Vector3(-0.25f, 0f, 0f)));
        Assert.True(miner.R > 200 && miner.G is > 100 and < 190 && miner.B < 80, $"miner sprite is {miner}");
        var wall = shot.Pixel(shot.At(Pos("Base") + new Vector3(-0.35f, 0f, -0.2f)));
        Assert.True(wall.B > 180 && wall.R < 120, $"base sprite is {wall}");

        // The distance text: white glyph pixels around its anchor.
        int white = shot.Count(shot.At(Pos("BaseDistance")), 40, 16, p => p.R > 220 && p.G > 220 && p.B > 220);
        Assert.True(white > 40, $"text shows {white} white pixels");

        // The path line: the middle of its second segment is yellow-orange.
        var mid = (new Vector3(0.65f, 0.75f, -1.95f) + new Vector3(-0.65f, 0.75f, -3.25f)) / 2f;
        int lineDots = shot.Count(shot.At(mid), 3, 3, p => p.R > 200 && p.G > 110 && p.B < 110);
        Assert.True(lineDots > 5, $"the line shows {lineDots} pixels at its middle");

        // Particles: a cloud of bright warm dots above the fountain.
        int sparks = shot.Count(shot.At(Pos("Fountain") + new Vector3(0f, 0.8f, 0f)), 45, 45, p => p.R > 230 && p.G > 150);
        Assert.True(sparks > 100, $"the fountain shows {sparks} bright pixels");

        // The mini-map camera's corner: its own dark background with the field drawn small inside.
        var corner = shot.Pixel((w - 1 - (int)(0.02f * w) - 3, (int)(0.02f * h) + 3));
        Assert.True(corner.R < 20 && corner.G < 20 && corner.B < 30, $"mini-map background is {corner}");
    }

    [WindowFact]
    public void A_stamped_hit_time_flashes_the_base_sprite_and_nothing_else()
    {
        // Frame 34 is 0.55 s in: 0.05 s after the base's first stamp, two thirds of the way to full white.
        var shot = TakeShot(34);
        var wall = shot.Pixel(shot.At(Shot.Pos("Base") + new Vector3(-0.35f, 0f, -0.2f)));
        Assert.True(wall.R > 170 && wall.G > 200 && wall.B > 230, $"the flashing base is {wall}");
        var miner = shot.Pixel(shot.At(Shot.Pos("Miner") + new Vector3(-0.25f, 0f, 0f)));
        Assert.True(miner.B < 80, $"the miner is {miner}");
    }

    private (int W, int H, byte[] Rgba) Screenshot(int frames, params string[] more)
    {
        var launcher = WindowSmokeTests.DisplayLauncher();
        var path = Path.Combine(temp.FullName, $"world-{frames}{string.Concat(more)}.png");
        var (code, text) = WindowSmokeTests.RunApp(launcher, temp.FullName,
            ["--demo", "world", "--frames", frames.ToString(), "--fixed-step", "0.0166667", "--screenshot", path, .. more]);
        output.WriteLine(text);
        Assert.True(code == 0, $"the app exited with {code}:\n{text}");
        var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(path));
        Assert.Equal((540, 960), (w, h));
        return (w, h, rgba);
    }

    [WindowFact]
    public void Sprites_and_particles_drawn_from_atlases_look_as_drawn_from_textures_of_their_own()
    {
        // Frame 34: the base in its hit flash, the miner's point-filtered frames and the fountain's soft dots, each
        // sheet packed with others; the plain way draws each from its own texture, wrapping at its edges.
        var (w, h, packed) = Screenshot(34);
        var (_, _, plain) = Screenshot(34, "--plain-draw");
        int off = 0, worst = 0;
        for (int i = 0; i < packed.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(packed[i] - plain[i]), Math.Max(Math.Abs(packed[i + 1] - plain[i + 1]), Math.Abs(packed[i + 2] - plain[i + 2])));
            worst = Math.Max(worst, d);
            if (d > 0) off++;
        }
        Assert.True(off == 0, $"{off} of {w * h} pixels differ, by up to {worst} levels");
    }

    [Theory]
    [InlineData("--demo")]
    [InlineData("--demo", "nowhere")]
    public void An_unknown_or_missing_demo_name_is_refused(params string[] args)
    {
        Log.SetSinks();
        try { Assert.Equal(2, Program.Main(args)); }
        finally { Log.SetSinks(new ConsoleLogSink()); }
    }

    [Fact]
    public void The_world_demo_runs_headless_with_its_animators_and_particles_moving()
    {
        Zarvo.App.PersistentDataPath = temp.FullName;
        Log.SetSinks();
        try
        {
            Assert.Equal(0, Program.Main(new[] { "--headless", "--demo", "world", "--frames", "90", "--fixed-step", "0.0166667" }));
        }
        finally { Log.SetSinks(new ConsoleLogSink()); }
        Assert.Equal("world", Scenes.Active.Name);
        var fountain = Node.Find("Fountain")!.GetComponent<ParticleSystem>()!;
        Assert.True(fountain.ParticleCount > 40, $"{fountain.ParticleCount} particles");
        var walk = Node.Find("Miner")!.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0);
        Assert.True(walk.IsName("Walk") && walk.NormalizedTime > 1.5f, $"{walk}");
    }
}
