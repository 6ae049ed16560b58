using System.Numerics;
using StaticAssets.Scripts.CommonSystem.UIComponents;
using Zarvo;
using Zarvo.Pooling;
using Zarvo.UI;

namespace Bench.Battle;

/// <summary>
/// The battle's feedback at work on the headless host: 20 damage numbers, 3 effects, 10 life bars and a running ore
/// counter with its sparks; the frame's time and the bytes it allocates beside an empty frame's, and the cost of the
/// pooled spawns themselves.
/// </summary>
public sealed class FeedbackBench : IBenchmark
{
    public string Name => "battle-feedback";

    public void Run(BenchContext context)
    {
        int iterations = context.Quick ? 600 : 6000;
        Log.SetSinks();
        try
        {
            context.Report("bytes allocated per frame, empty frame", EmptyFrameBytes(iterations).ToString());
            var (host, bars, mine) = Build();
            bool spawning = true;
            void Frame()
            {
                // New numbers and ore come from their pools; the bars get their values as units give them.
                if (spawning && Time.FrameCount % 3 == 0) DamageTipMgr.Show(Time.FrameCount % 20000, new Vector3(Time.FrameCount % 7, 0f, 2f));
                if (spawning && Time.FrameCount % 90 == 0) CounterAnimation.Play(CounterAnimation.Type.Coins, 12, mine, null, null, null);
                if (spawning && Time.FrameCount % 40 == 0) StaticAssets.Scripts.CommonSystem.Effect.EffectMgr.Inst!.Cast("005", Vector3.One, null);
                for (int i = 0; i < bars.Length; i++) bars[i].UpdateStatus(50f + i, 100f, 5f, false);
                host.RunFrame();
            }
            for (int i = 0; i < 400; i++) Frame(); // every pool has what it needs
            context.Measure("frame with the feedback busy", iterations, Frame, warmup: 50);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < iterations; i++) Frame();
            context.Report("bytes allocated per frame, feedback busy", ((GC.GetAllocatedBytesForCurrentThread() - before) / iterations).ToString());
            // The same frames without new spawns: what the running numbers, bars, counter and effects cost a frame.
            spawning = false;
            CounterAnimation.Play(CounterAnimation.Type.Coins, 20, 0f, mine, null, null, null);
            for (int i = 0; i < 45; i++) Frame(); // the last numbers and effects have gone back to their pools
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++) Frame();
            context.Report("bytes allocated per frame, running, no spawns", ((GC.GetAllocatedBytesForCurrentThread() - before) / 30).ToString());
            spawning = true;
            int draws = 0;
            context.Measure("UI draw list with the feedback busy", iterations / 2, () => draws = UiSystem.BuildDrawList().Count, warmup: 20);
            context.Report("", draws + " draw commands");
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
            Runtime.Reset();
        }
    }

    private static long EmptyFrameBytes(int iterations)
    {
        var host = new HeadlessHost(1f / 60f);
        for (int i = 0; i < 50; i++) host.RunFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++) host.RunFrame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / iterations;
    }

    private static (HeadlessHost, LifeBar[], Transform) Build()
    {
        var host = new HeadlessHost(1f / 60f);
        Screen.SetSize(540, 960);
        var canvasNode = new Node("Canvas");
        canvasNode.AddComponent<RectTransform>();
        canvasNode.AddComponent<Canvas>();
        canvasNode.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        var uiRoot = RectTransform.Create("UIRoot", canvasNode.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.95f));
        var parts = FeedbackKit.Build(uiRoot);
        LifeBar.WorldToUI = p => new Vector2(p.X * 30f, p.Z * 30f);
        var bars = new LifeBar[10];
        for (int i = 0; i < bars.Length; i++)
        {
            var unit = new Node("unit" + i).Transform;
            unit.Position = new Vector3(i - 5, 0f, -3f);
            bars[i] = ObjectPool.Spawn(parts.LifeBarTemplate);
            bars[i].celled = true;
            bars[i].hpPerCell = 10f;
            bars[i].Init(unit, true, new Vector2(120f, 16f), 1.5f);
        }
        var mine = new Node("mine").Transform;
        mine.Position = new Vector3(2f, 0f, -6f);
        host.RunFrame();
        return (host, bars, mine);
    }
}
