/*
 * Times two halves of an object's life, copying a ten-node template and destroying such copies,
 * with log output silenced meanwhile. Run builds the template once, then hands the copying to
 * context.Measure. Destruction is timed by hand, because each call uses up a copy that has to be
 * made off the clock first. All copies pass through one list, which is emptied between the two
 * halves.
 */
using System.Numerics;
using Zarvo;

namespace Bench.Engine;

/// <summary>Copying an object template the size of a battle unit (a root, nine parts, a behaviour on each).</summary>
public sealed class CloneBench : IBenchmark
{
    public string Name => "engine-clone";

    private sealed class Part : Behaviour
    {
        public int Hp = 10;
        public float Speed = 2f;
        public Vector3 Offset = new(1, 2, 3);
        public Node? Root;
        public List<Node> Links = new();
        public Dictionary<string, int> Counts = new() { ["a"] = 1 };
    }

    public void Run(BenchContext context)
    {
        Log.SetSinks();
        try
        {
            var host = new HeadlessHost(1f / 60f);
            var template = Node.NewTemplate("unit");
            var parts = new List<Node>();
            for (int i = 0; i < 9; i++)
            {
                var n = Node.NewTemplate("part" + i);
                n.Transform.SetParent(template.Transform, false);
                parts.Add(n);
            }
            // The root comes last, so ten nodes get a Part. Each one refers to the root and the
            // first three parts, giving the copy references inside the template to deal with.
            foreach (var n in parts.Append(template))
            {
                var p = n.AddComponent<Part>();
                p.Root = template;
                p.Links.AddRange(parts.Take(3));
            }
            int iterations = context.Quick ? 200 : 2000;
            // The spare ten slots leave room for some calls beyond the counted ones before the
            // list has to grow inside the timed action.
            var made = new List<Node>(iterations + 10);
            context.Measure("copy of a 10-node template with 10 behaviours", iterations, () => made.Add(EngineObject.Clone(template)));
            foreach (var copy in made) EngineObject.DestroyImmediate(copy);
            made.Clear();
            // Each round destroys only the copies it made before its clock started.
            int perRound = Math.Max(1, iterations / context.Rounds);
            // Slot 0 belongs to the warm-up round and stays zero, so the median below is taken
            // from rounds[1..].
            var rounds = new double[context.Rounds + 1];
            var samples = new List<double>();
            for (int r = 0; r < rounds.Length; r++)
            {
                for (int i = 0; i < perRound; i++) made.Add(EngineObject.Clone(template));
                var batch = new double[perRound];
                for (int i = 0; i < perRound; i++)
                {
                    long start = System.Diagnostics.Stopwatch.GetTimestamp();
                    // Taking copies from the end means RemoveAt, which is inside the timed span,
                    // shifts no elements.
                    EngineObject.DestroyImmediate(made[^1]);
                    made.RemoveAt(made.Count - 1);
                    batch[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
                // The first round warms the path up and is not counted.
                if (r == 0) continue;
                rounds[r] = Stats.Of(batch).Median;
                samples.AddRange(batch);
            }
            var all = Stats.Of(samples.ToArray());
            // This is the median of the round medians, while the p99 and mean come from all
            // counted samples pooled.
            double median = Stats.Of(rounds[1..]).Median;
            context.Report("destroy of one such copy", $"median {median,10:F4} ms  p99 {all.P99,10:F4} ms  mean {all.Mean,10:F4} ms  ({context.Rounds} rounds of {perRound})");
            host.RunFrame();
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }
}
