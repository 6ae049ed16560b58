/*
 * Draws a fixed, crowded scene in a real window and splits the frame time into its parts. Run
 * wraps the world pass in a TimedPass, registers it, builds the scene, lets the window settle and
 * then collects one set of figures per frame. Wall time comes from a stopwatch around the frame,
 * work time from the window, and the pass's own time and allocations from the wrapper. The pass is
 * unregistered at the end even when a frame throws.
 */
using System.Diagnostics;
using System.Numerics;
using Zarvo;
using Zarvo.Raylib;
using Zarvo.Raylib.World;

namespace Bench.World;

/// <summary>
/// 2,000 sprites and 500 boxes under the top-down camera in a 540 × 960 window, drawn as fast as the machine can.
/// Reports the frame time and its parts (engine step, world pass on the CPU, the rest: buffer swap and the
/// rasteriser). Without a display it starts itself again under xvfb-run when that exists.
/// </summary>
public sealed class WorldDrawBenchmark : IBenchmark
{
    public string Name => "world-draw";

    public void Run(BenchContext context)
    {
        if (!VirtualDisplay.HasDisplay)
        {
            VirtualDisplay.Rerun(context, Name);
            return;
        }
        int frames = context.Quick ? 120 : 600;
        Quality.VSyncCount = 0;
        using var window = new WindowHost(fixedStep: 1f / 60f);
        var timed = new TimedPass(new WorldRenderPass());
        RenderPasses.Add(timed);
        try
        {
            Build();
            var total = new List<double>();
            var work = new List<double>();
            // These 60 frames warm the code and caches. The wrapper has recorded them too, so its
            // samples and byte count are reset before the measured frames begin.
            for (int i = 0; i < 60; i++) window.RunFrame();
            timed.Samples.Clear();
            timed.Bytes = 0;
            var sort = new List<double>();
            var vertices = new List<double>();
            var submit = new List<double>();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                window.RunFrame();
                total.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                work.Add(window.LastFrameWorkMs);
                // Read straight after the frame, because these timings describe only the last one
                // drawn.
                var (s, v, u) = timed.Inner.LastFrameTiming;
                sort.Add(s);
                vertices.Add(v);
                submit.Add(u);
            }
            var wall = Stats.Of(total.ToArray());
            var frame = Stats.Of(work.ToArray());
            var pass = Stats.Of(timed.Samples.ToArray());
            context.Report("renderers drawn per frame", timed.Inner.DrawnLastFrame.ToString());
            context.Report("frame work (start to end of draw)", $"median {frame.Median:F2} ms  p99 {frame.P99:F2} ms  mean {frame.Mean:F2} ms  (n={frames}; the swap and the frame-rate cap's wait are not in it)");
            context.Report("frame on the wall clock", $"median {wall.Median:F2} ms  p99 {wall.P99:F2} ms  (with the swap and the cap's wait)");
            context.Report("world pass", $"median {pass.Median:F2} ms  p99 {pass.P99:F2} ms  mean {pass.Mean:F2} ms");
            // Whole-number division: fewer bytes than frames shows as 0, so 500 bytes over 600
            // frames print as 0.
            context.Report("world pass bytes allocated per frame", (timed.Bytes / frames).ToString());
            context.Report("  sorting renderers", $"median {Stats.Of(sort.ToArray()).Median:F2} ms");
            context.Report("  making vertices", $"median {Stats.Of(vertices.ToArray()).Median:F2} ms");
            context.Report("  handing batches to the driver", $"median {Stats.Of(submit.ToArray()).Median:F2} ms (rasterising, in software)");
            // This is the difference of two medians, an estimate of the rest and not a median
            // measured for it.
            context.Report("rest (engine step, UI pass)", $"median {frame.Median - pass.Median:F2} ms");
            context.Report("renderer", !VirtualDisplay.InChild ? "display" : "Xvfb (software rasteriser)");
            // Judged on the 99th percentile of the work time, so a good median with frequent slow
            // frames does not pass. The swap and the cap's wait do not count against it.
            context.Report("60 fps", frame.P99 <= 1000.0 / 60.0 ? "reached (p99 of the frame work within 16.67 ms)" : $"not reached: the frame work's p99 is {frame.P99:F2} ms against 16.67 ms");
        }
        finally
        {
            RenderPasses.Remove(timed);
        }
    }

    /// <summary>
    /// Fills the scene in layers under a camera at height 10 that looks straight down: boxes
    /// lowest, sprites at heights from 0.3 to 0.5, and the numbers at 0.6.
    /// </summary>
    private static void Build()
    {
        var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 10f, 0f);
        cam.Transform.Rotation = Mathx.FromEuler(90f, 0f, 0f);
        cam.AddComponent<Camera>().FieldOfView = 60f;

        // 500 boxes: a 20 × 25 grid of mines filling the view, three materials.
        var mats = new[] { new Color(0.58f, 0.55f, 0.52f), new Color(0.9f, 0.72f, 0.2f), new Color(0.32f, 0.3f, 0.36f) }
            .Select(c => new Material(Shader.Standard) { Color = c }).ToArray();
        for (int z = 0; z < 25; z++)
            for (int x = 0; x < 20; x++)
            {
                var box = Primitives.Create(PrimitiveType.Cube);
                // Centres run from -3.1 to 3.17 in x and from -5.6 to 5.44 in z. The steps of 0.33
                // and 0.46 exceed the box sizes of 0.28 and 0.38, which leaves gaps between
                // neighbours.
                box.Transform.Position = new Vector3(-3.1f + x * 0.33f, 0.1f, -5.6f + z * 0.46f);
                box.Transform.LocalScale = new Vector3(0.28f, 0.2f, 0.38f);
                // The z term is a multiple of three, so the index equals x % 3 and each column
                // along z has one material: x = 4, z = 5 gives 43 % 3 = 1.
                box.SharedMaterial = mats[(x * 7 + z * 3) % 3];
            }

        // 2,000 sprites over them: one sheet of four frames, tinted, flipped, in several sorting orders.
        var sheet = new Texture(64, 16, "Sheet");
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 64; x++)
            {
                // Offsets from the middle of a 16-pixel cell, with x % 16 restarting in each of
                // the four frames. The test keeps a disc of radius 7: a corner gives 56.25 + 56.25
                // = 112.5 and stays clear.
                float dx = x % 16 - 7.5f, dy = y - 7.5f;
                sheet.SetPixel(x, y, dx * dx + dy * dy < 49f ? Color.White : Color.Clear);
            }
        sheet.Apply();
        var frames = Sprite.Grid(sheet, 4, 1, 40f);
        // A fixed seed gives the same scene on each run, so results can be compared. Adding,
        // removing or reordering Rand calls below changes the sprites that follow.
        Rand.InitState(7);
        var faceUp = Mathx.FromEuler(90f, 0f, 0f);
        for (int i = 0; i < 2000; i++)
        {
            var node = new Node("Sprite");
            node.Transform.Position = new Vector3(Rand.Range(-3.2f, 3.2f), 0.3f + Rand.Range(0f, 0.2f), Rand.Range(-5.7f, 5.7f));
            node.Transform.Rotation = faceUp;
            var sr = node.AddComponent<SpriteRenderer>();
            // Frame, flip and sorting order come from the index with periods 4, 2 and 3, so their
            // combination repeats every 12 sprites.
            sr.Sprite = frames[i % 4];
            sr.Color = new Color(Rand.Value, Rand.Value, Rand.Value, 1f);
            sr.FlipX = (i & 1) == 0;
            sr.SortingOrder = i % 3;
        }

        // 20 floating numbers, as a battle shows them over hits.
        for (int i = 0; i < 20; i++)
        {
            var node = new Node("Tip");
            node.Transform.Position = new Vector3(-3f + i * 0.3f, 0.6f, (i % 5) - 2f);
            node.Transform.Rotation = faceUp;
            var text = node.AddComponent<TextMesh>();
            text.Text = (i * 37).ToString();
            text.Alignment = TextAlignment.Center;
        }
    }

    /// <summary>Times the world pass's CPU side of each frame.</summary>
    internal sealed class TimedPass(WorldRenderPass inner) : IRenderPass
    {
        /// <summary>
        /// Exposed so that Run can read the wrapped pass's own timings and its count of renderers
        /// drawn.
        /// </summary>
        public WorldRenderPass Inner { get; } = inner;

        public List<double> Samples { get; } = new();

        /// <summary>
        /// Takes the wrapped pass's order, so the wrapper runs at the place the world pass would
        /// have had.
        /// </summary>
        public int Order => Inner.Order;

        public long Bytes { get; set; }

        public void Draw(RenderFrame frame)
        {
            // The byte counter is read outside the stopwatch's span, so reading it adds nothing to
            // the time. It covers this thread only.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Inner.Draw(frame);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Counted before the sample is kept: the list's own growth is not the pass's.
            Bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            Samples.Add(ms);
        }
    }
}
