/*
 * Measures a frame's cost while looping tweens run, in three mixes: plain floats, eased moves of
 * nodes, and sequences. Run silences the log and hands Measure a make callback; Measure builds a
 * host, calls it a thousand times and then times frames.
 */
using System.Numerics;
using Zarvo;
using Zarvo.Tweening;

namespace Bench.Tween;

/// <summary>A headless frame with 1,000 running tweens: floats, transform moves and sequences.</summary>
public sealed class TweenBench : IBenchmark
{
    public string Name => "tween";

    public void Run(BenchContext context)
    {
        int iterations = context.Quick ? 500 : 5000;
        Log.SetSinks();
        try
        {
            Measure(context, "1,000 float tweens", iterations, i =>
            {
                // The local is new on each call, so each tween reads and writes a float of its
                // own.
                float v = 0f;
                Tweens.To(() => v, x => v = x, 1f, 2f).SetLoops(-1, LoopType.Yoyo);
            });
            Measure(context, "1,000 transform moves (elastic, endless)", iterations, i =>
            {
                var t = new Node("n" + i).Transform;
                t.TweenLocalPosition(new Vector3(i, 1f, 0f), 1.5f).SetEase(Ease.OutElastic).SetLoops(-1, LoopType.Yoyo);
            });
            Measure(context, "1,000 tweens in 250 looping sequences", iterations, i =>
            {
                // Only every fourth index builds, and it makes four tweens: 1000 / 4 = 250
                // sequences holding 1,000 tweens.
                if (i % 4 != 0) return;
                var t = new Node("n" + i).Transform;
                Tweens.Sequence()
                    .Append(t.TweenScale(1.2f, 0.05f))
                    .Append(t.TweenScale(1f, 0.3f).SetEase(Ease.OutElastic))
                    .Join(t.TweenLocalRotation(new Vector3(90f, 0f, 18f), 0.1f))
                    .Append(t.TweenLocalPositionY(2f, 0.5f))
                    .SetLoops(-1);
            });
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    private static void Measure(BenchContext context, string label, int iterations, Action<int> make)
    {
        var host = new HeadlessHost(1f / 60f);
        host.RunFrame();
        for (int i = 0; i < 1000; i++) make(i);
        // One frame runs with the new tweens before timing starts, so the frame that first meets
        // them stays out of the samples.
        host.RunFrame();
        var stats = context.Measure("frame, " + label, iterations, host.RunFrame, warmup: 50);
        context.Report("", stats.Median < 0.5 ? "within the 0.5 ms target" : "OVER the 0.5 ms target");
    }
}
