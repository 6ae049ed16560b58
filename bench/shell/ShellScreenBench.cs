using System.Diagnostics;
using System.Numerics;
using OrvixGame;
using Zarvo;
using Zarvo.Raylib;
using Zarvo.UI;

namespace Bench.Shell;

/// <summary>
/// The screen manager in a 540 × 960 window: a screen of 151 nodes shown cold (loaded from its template, copied,
/// laid out, drawn and swapped: from the call to the end of its first presented frame), shown again from the cache, and the
/// manager's own frame with twelve cached screens shown. Targets: 16 ms, 1 ms and 0.05 ms without garbage.
/// </summary>
public sealed class ShellScreenBench : IBenchmark
{
    public string Name => "shell-screen";

    public void Run(BenchContext context)
    {
        if (!VirtualDisplay.HasDisplay)
        {
            VirtualDisplay.Rerun(context, Name, "540x960x24");
            return;
        }
        Quality.VSyncCount = 0;
        using var window = new WindowHost(fixedStep: 1f / 60f);
        // The window paces frames at the target rate: raised far above what a frame costs, it waits for nothing. Set
        // after the host is made, whose fresh runtime starts from the default 60 frames a second.
        App.TargetFrameRate = 100000;
        // Every show and hide writes a line: the console must not be what is measured.
        Log.SetSinks();
        var manager = UIManager.Instance;
        int nodes = Register("BenchScreen");
        for (int i = 0; i < 12; i++) Register("Cached" + i);
        for (int i = 0; i < 10; i++) window.RunFrame();
        context.Report("nodes of the screen", nodes.ToString());

        int n = context.Quick ? 20 : 120;
        var stamp = new StampPass();
        RenderPasses.Add(stamp);
        var drawn = new List<double>();
        var cold = context.Measure("shown cold, to its first presented frame", n, () =>
        {
            long t0 = Stopwatch.GetTimestamp();
            UIManager.Show("BenchScreen");
            window.RunFrame();
            drawn.Add(Stopwatch.GetElapsedTime(t0, stamp.At).TotalMilliseconds);
            UIManager.ReleaseUI("BenchScreen");
        }, warmup: 5);
        drawn.RemoveRange(0, drawn.Count - n);
        var coldDrawn = Stats.Of(drawn.ToArray());
        context.Report("shown cold, to its first drawn frame", $"median {coldDrawn.Median:F4} ms  p99 {coldDrawn.P99:F4} ms  (every pass has drawn it; the buffer swap waits for the display)");
        RenderPasses.Remove(stamp);
        UIManager.Show("BenchScreen");
        window.RunFrame();
        var again = context.Measure("shown again from the cache", n * 10, () =>
        {
            UIManager.Hide("BenchScreen");
            UIManager.Show("BenchScreen");
        });
        UIManager.Hide("BenchScreen");

        for (int i = 0; i < 12; i++) UIManager.Show("Cached" + i);
        window.RunFrame();
        var frame = context.Measure("manager frame, 12 cached screens shown", context.Quick ? 2000 : 20000, manager.UIUpdate);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) manager.UIUpdate();
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000;
        context.Report("manager frame bytes allocated", bytes.ToString());
        context.Report("renderer", !VirtualDisplay.InChild ? "display" : "Xvfb (software rasteriser)");
        context.Report("targets", $"cold {(cold.Median <= 16 ? "met" : "MISSED")} (≤ 16 ms to the first presented frame), again {(again.Median <= 1 ? "met" : "MISSED")} (≤ 1 ms), frame {(frame.Median <= 0.05 && bytes == 0 ? "met" : "MISSED")} (≤ 0.05 ms, no garbage)");
    }

    /// <summary>A screen template of 30 list rows (row, icon, label, button, caption) under its root; answers its node count.</summary>
    private static int Register(string name)
    {
        var root = Node.NewTemplate(name);
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        root.AddComponent<BenchScreen>().deep = 20;
        int nodes = 1;
        for (int i = 0; i < 30; i++)
        {
            var row = Rect("Row" + i, rt, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -40 - i * 62), new Vector2(-40, 56));
            row.Node.AddComponent<Image>().Color = new Color(0.23f, 0.18f, 0.39f, 1f);
            var icon = Rect("Icon", row, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(48, 48));
            icon.Node.AddComponent<Image>().Color = new Color(1f, 0.77f, 0.18f, 1f);
            var label = Rect("Label", row, new Vector2(0, 0), new Vector2(0.7f, 1), new Vector2(90, 0), new Vector2(-90, 0));
            var text = label.Node.AddComponent<Text>();
            text.Value = $"Gold chest {i} 金币 ×{i * 50}";
            text.FontSize = 30;
            var button = Rect("Buy", row, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(180, 48));
            button.Node.AddComponent<Image>().Color = new Color(0.35f, 0.79f, 0.29f, 1f);
            button.Node.AddComponent<OrvixUtils.UI.ClickSmallButton>();
            var caption = Rect("Caption", button, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            var ct = caption.Node.AddComponent<Text>();
            ct.Value = "Buy 购买";
            ct.FontSize = 30;
            ct.RaycastTarget = false;
            nodes += 5;
        }
        Packaged.Register("UI/" + name, root);
        return nodes;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var n = Node.NewTemplate(name);
        var rt = n.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Notes when the frame's last pass has drawn.</summary>
    private sealed class StampPass : IRenderPass
    {
        public long At;

        public int Order => int.MaxValue;

        public void Draw(RenderFrame frame) => At = Stopwatch.GetTimestamp();
    }

    /// <summary>A screen with per-frame and data hooks that do a little work, as screens do.</summary>
    private sealed class BenchScreen : UIBase
    {
        private float shown;
        private int refreshes;

        public override void UpdateUI(float seconds) => shown += seconds;

        public override void UpdateUIDate() => refreshes++;
    }
}
