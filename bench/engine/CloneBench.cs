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
            foreach (var n in parts.Append(template))
            {
                var p = n.AddComponent<Part>();
                p.Root = template;
                p.Links.AddRange(parts.Take(3));
            }
            int iterations = context.Quick ? 200 : 2000;
            var made = new List<Node>(iterations + 10);
            context.Measure("copy of a 10-node template with 10 behaviours", iterations, () => made.Add(EngineObject.Clone(template)));
            context.Measure("destroy of one such copy", Math.Min(iterations, made.Count), () =>
            {
                EngineObject.DestroyImmediate(made[^1]);
                made.RemoveAt(made.Count - 1);
            }, warmup: 0);
            host.RunFrame();
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }
}
