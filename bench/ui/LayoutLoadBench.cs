/*
 * Times the way from layout text to nodes in the scene: parsing JSON bytes, building a template
 * from them, and cloning that template under a canvas. Layout writes the text once and the
 * measurements share its bytes. The first template built is timed as the cold case, then kept as
 * the source of the clones until the run ends, so the order of the steps matters.
 */
using System.Diagnostics;
using System.Text;
using Zarvo;
using Zarvo.UI;

namespace Bench.UI;

/// <summary>
/// A 300-node layout (a list of 50 shared list-row parts with icons, texts and buttons, palette colours and sprite
/// assets): parsed and built into a template, and copied into the scene. Targets: built cold in at most 5 ms, copied in
/// at most 1 ms.
/// </summary>
public sealed class LayoutLoadBench : IBenchmark
{
    public string Name => "layout-load";

    public void Run(BenchContext context)
    {
        var host = new HeadlessHost(1f / 60f);
        Screen.SetSize(540, 960);
        var bytes = Encoding.UTF8.GetBytes(Layout(50));

        // This has to come before the other builds: a parse or build ahead of it would warm the
        // process, and the figure would no longer show the first-use cost.
        long start = Stopwatch.GetTimestamp();
        var first = NodeLayout.BuildTemplate(NodeLayout.Parse(bytes));
        context.Report("first build in the process", $"{Stopwatch.GetElapsedTime(start).TotalMilliseconds:F2} ms (reflection and assets cold)");
        int nodes = first.GetComponentsInChildren<Transform>(true).Length;
        context.Report("nodes", nodes.ToString());

        int n = context.Quick ? 30 : 300;
        context.Measure("parse alone", n, () => NodeLayout.Parse(bytes));
        // "Cold" is a layout not built before (nothing cached), in a process whose code is warm.
        var built = context.Measure($"parse + build, not cached ({nodes} nodes)", n, () => EngineObject.DestroyImmediate(NodeLayout.BuildTemplate(NodeLayout.Parse(bytes))));
        // The readings bracket the two steps: a1 - a0 is the parse, a2 - a1 the build together
        // with destroying its result. Division by 1024 drops the remainder, so 1,500 bytes print
        // as 1 KB.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var parsedOnce = NodeLayout.Parse(bytes);
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        EngineObject.DestroyImmediate(NodeLayout.BuildTemplate(parsedOnce));
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        context.Report("allocated", $"parse {(a1 - a0) / 1024} KB, build {(a2 - a1) / 1024} KB ({bytes.Length / 1024} KB of layout)");
        context.Report("build target", built.Median <= 5.0 ? "met (<= 5 ms)" : "MISSED (> 5 ms)");

        var canvas = new Node("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        host.RunFrame();
        // Each copy is timed alone and removed untimed, as a screen is copied once and kept.
        int warmed = context.WarmUp(() => EngineObject.DestroyImmediate(EngineObject.Clone(first, canvas.Transform)));
        // Samples are taken by hand because a measured delegate would be timed whole, with the
        // removal of the copy in it. Here the clock is read before that removal.
        var samples = new double[n];
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var copy = EngineObject.Clone(first, canvas.Transform);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            EngineObject.DestroyImmediate(copy);
        }
        var copied = Stats.Of(samples);
        Console.WriteLine($"{"copy into the scene (" + nodes + " nodes)",-48} median {copied.Median,10:F4} ms  p99 {copied.P99,10:F4} ms  mean {copied.Mean,10:F4} ms  (n={n}, warm-up {warmed})");
        context.Report("copy target", copied.Median <= 1.0 ? "met (<= 1 ms)" : "MISSED (> 1 ms)");
        // Destroyed last, since the warm-up and the timed loop both clone from it.
        EngineObject.DestroyImmediate(first);
    }

    /// <summary>
    /// Writes a root holding one Content node with the given number of rows. Row i sits at y = -170
    /// × i, so row 3 is at -510, and the four icons repeat in turn.
    /// </summary>
    private static string Layout(int rows)
    {
        var sb = new StringBuilder();
        sb.Append("""{"name": "Bench", "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}, "components": [{"type": "Image", "members": {"Color": "@night/80"}}], "children": [""");
        sb.Append("""{"name": "Content", "rect": {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1]}, "children": [""");
        string[] icons = { "UI/Icon/Currency/coin", "UI/Icon/Currency/gem", "UI/Icon/Currency/energy", "UI/Icon/Currency/talent_stone" };
        for (int i = 0; i < rows; i++)
        {
            // The comma goes before each row but the first, which keeps the array valid JSON for
            // any row count, zero included.
            if (i > 0) sb.Append(", ");
            sb.Append("{\"include\": \"UI/Parts/ListRow\", \"name\": \"Row").Append(i)
              .Append("\", \"rect\": {\"anchoredPosition\": [0, ").Append(-i * 170).Append("]}, \"children\": [")
              .Append("{\"name\": \"Icon\", \"components\": [{\"type\": \"Image\", \"members\": {\"Sprite\": {\"asset\": \"").Append(icons[i % 4]).Append("\"}}}]}, ")
              .Append("{\"name\": \"Text_Name\", \"components\": [{\"type\": \"Text\", \"members\": {\"Value\": \"Row ").Append(i).Append("\", \"Color\": \"@ink\"}}]}]}");
        }
        // Closes, in order, the rows' array, Content, the root's child array and the root, which
        // the two opening appends left open.
        sb.Append("]}]}");
        return sb.ToString();
    }
}
