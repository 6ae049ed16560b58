/*
 * Times navigation in two ways: single path queries over generated obstacle layouts, and whole
 * frames while a crowd walks. Each scenario creates a HeadlessHost, fills the scene with obstacle
 * nodes and runs a frame before any figure is taken. The path case then measures queries over
 * unchanged ground and queries that each follow an obstacle switch. The crowd case times RunFrame
 * itself, so the agents' work shows up only as part of a frame. Figures and target verdicts go out
 * through the BenchContext.
 */
using System.Diagnostics;
using System.Numerics;
using Zarvo;
using Zarvo.Navigation;

namespace Bench.Nav;

/// <summary>Path queries across a 200 × 200-cell area (100 × 100 units) holding about 2,000 obstacle cells.</summary>
public sealed class NavPathBenchmark : IBenchmark
{
    public string Name => "nav-path";

    private static readonly (Vector3 From, Vector3 To)[] Pairs =
    {
        (new(0.5f, 0, 0.5f), new(99.5f, 0, 99.5f)),
        (new(0.5f, 0, 99.5f), new(99.5f, 0, 0.5f)),
        (new(0.5f, 0, 50f), new(99.5f, 0, 50f)),
        (new(10f, 0, 95f), new(90f, 0, 5f)),
    };

    public void Run(BenchContext context)
    {
        // The battle field: 31 mines of 4 × 4 units (8 × 8 cells) on the field's lattice, 1,984 cells.
        Case(context, "mines", rng =>
        {
            var used = new HashSet<(int, int)>();
            while (used.Count < 31)
            {
                int cx = rng.Next(1, 24), cz = rng.Next(1, 24);
                // Only a new lattice position places a block, so the loop runs until 31 distinct
                // ones exist and none overlap. Indices 1 to 23 give centres from 6 to 94, which
                // leaves a free border 4 units wide.
                if (used.Add((cx, cz))) Block(cx * 4f + 2f, cz * 4f + 2f, 4f, 4f);
            }
        });
        // A harder layout: 320 blocks of 1 × 1 unit (2 × 2 cells) and two walls of 90 units with a door each, 2,000 cells.
        Case(context, "scattered", rng =>
        {
            var used = new HashSet<(int, int)>();
            while (used.Count < 320)
            {
                int cx = rng.Next(2, 98), cz = rng.Next(2, 98);
                if (used.Add((cx, cz))) Block(cx + 0.5f, cz + 0.5f, 1f, 1f);
            }
            // This wall covers z 0 to 90 and the next one z 10 to 100, so the doors lie at
            // opposite ends and a crossing path has to swing across the area between them.
            Block(33f, 45f, 1f, 90f);
            Block(66f, 55f, 1f, 90f);
        });
    }

    private static void Case(BenchContext context, string name, Action<Random> layout)
    {
        var host = new HeadlessHost(1f / 60f);
        Log.SetSinks();
        NavSurface.CellSize = 0.5f;
        // The fixed seed gives the same layout on every run, which keeps figures comparable
        // between runs.
        layout(new Random(7));
        var path = new NavPath();
        // The switching obstacle stands on the first query's path, halfway along it, so a re-plan has to go round it.
        NavSurface.CalculatePath(Pairs[0].From, Pairs[0].To, NavSurface.AllAreas, path);
        var toggled = new Node("toggled");
        toggled.Transform.Position = Halfway(path.Corners);
        var obstacle = toggled.AddComponent<NavObstacle>();
        obstacle.Size = new Vector3(2, 1, 2);
        // Off while the blocked cells are counted and the first paths reported, so those describe
        // the layout alone.
        obstacle.Enabled = false;
        host.RunFrame();
        context.Report($"{name}: obstacle cells", CountBlocked(0f).ToString());
        context.Report($"{name}: cells blocked for radius 0.5", CountBlocked(0.5f).ToString());

        foreach (var (from, to) in Pairs)
        {
            NavSurface.CalculatePath(from, to, NavSurface.AllAreas, path);
            context.Report($"{name}: path {from.X},{from.Z} -> {to.X},{to.Z}", $"{path.Status}, {path.CornerCount} corners, length {path.Length:F1}");
        }
        // Both measured bodies advance this one counter, so the second carries on through the
        // pairs where the first stopped.
        int k = 0;
        int n = context.Quick ? 100 : 1000;
        context.Measure($"{name}: path query across the area", n, () =>
        {
            var (from, to) = Pairs[k++ % Pairs.Length];
            NavSurface.CalculatePath(from, to, NavSurface.AllAreas, path);
        }, warmup: 1000);
        // An obstacle switching (a mine dug out, a view moved) makes the next query rebuild its cell map.
        var replan = context.Measure($"{name}: path query after the ground changed", n / 4, () =>
        {
            // The flip comes before the query, so each timed call pays for one change of the
            // ground. The state has a period of two and the pairs a period of four, so a given
            // pair meets the same state each time round.
            obstacle.Enabled = !obstacle.Enabled;
            var (from, to) = Pairs[k++ % Pairs.Length];
            NavSurface.CalculatePath(from, to, NavSurface.AllAreas, path);
        }, warmup: 200);
        // The state left by the toggling depends on how many calls ran, so it is set outright
        // before the detour is reported.
        obstacle.Enabled = true;
        NavSurface.CalculatePath(Pairs[0].From, Pairs[0].To, NavSurface.AllAreas, path);
        context.Report($"{name}: switching obstacle", $"2 x 2 units at {toggled.Transform.Position.X:F1},{toggled.Transform.Position.Z:F1}; the first path round it: {path.Status}, length {path.Length:F1}");
        context.Report($"{name}: re-plan target", replan.Median <= 1.0 ? "met (median <= 1 ms)" : "MISSED (median > 1 ms)");
    }

    /// <summary>The point halfway along a path's corners.</summary>
    private static Vector3 Halfway(Vector3[] corners)
    {
        float total = 0;
        for (int i = 1; i < corners.Length; i++) total += Vector3.Distance(corners[i - 1], corners[i]);
        float left = total / 2;
        for (int i = 1; i < corners.Length; i++)
        {
            float step = Vector3.Distance(corners[i - 1], corners[i]);
            // For corners (0,0,0), (6,0,0), (6,0,4) the total is 10 and left is 5; the first step
            // of 6 reaches it, and a Lerp of 5/6 gives (5,0,0).
            if (step >= left) return Vector3.Lerp(corners[i - 1], corners[i], left / step);
            left -= step;
        }
        // Reached with a single corner, or if rounding leaves a remainder after the last step. An
        // empty array throws here.
        return corners[^1];
    }

    private static void Block(float x, float z, float sx, float sz)
    {
        var n = new Node("block");
        n.Transform.Position = new Vector3(x, 0, z);
        n.AddComponent<NavObstacle>().Size = new Vector3(sx, 1, sz);
    }

    /// <summary>Cells of the area whose centre an agent of the radius cannot stand on.</summary>
    private static int CountBlocked(float radius)
    {
        int n = 0;
        // Samples cell centres from 0.25 to 99.75 on both axes, matching a cell size of 0.5. The
        // small addition to the radius keeps it above zero even when 0 is passed.
        for (int j = 0; j < 200; j++)
            for (int i = 0; i < 200; i++)
                if (!NavSurface.IsWalkable(new Vector3((i + 0.5f) * 0.5f, 0, (j + 0.5f) * 0.5f), radius + 1e-3f)) n++;
        return n;
    }
}

/// <summary>100 agents walking from the edge of the battle field to the base, through gaps in two rings of mines.</summary>
public sealed class NavAgentsBenchmark : IBenchmark
{
    public string Name => "nav-agents";

    public void Run(BenchContext context)
    {
        int frames = context.Quick ? 300 : 1200;
        // A first run lets the runtime finish compiling the hot code; the second is the one measured.
        Walk(frames, out _);
        var samples = Walk(frames, out var agents);
        var all = Stats.Of(samples);
        // Sorting works on a copy because samples must stay in frame order: the slow-frame list
        // below reports indices into it.
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        // The p99 is read by position: with 1,200 frames it is index 1188 of the sorted times.
        context.Report("frame with 100 agents walking to the base",
            $"median {all.Median:F4} ms  mean {all.Mean:F4} ms  p99 {sorted[(int)(frames * 0.99)]:F4} ms  worst {sorted[^1]:F4} ms  (n={frames}; a headless frame's whole work, no cap)");
        // The first frames search the 100 paths, a few a frame.
        foreach (double limit in new[] { 1.0, 2.0 })
        {
            var slow = Enumerable.Range(0, frames).Where(f => samples[f] > limit).ToList();
            context.Report($"frames over {limit:0} ms", $"{slow.Count}: {string.Join(", ", slow)}");
        }
        context.Report("target", sorted[^1] <= 2.0 ? "met (no frame over 2 ms)" : "MISSED (a frame over 2 ms)");
        int near = agents.Count(a => a.Transform.Position.Length() < 12f);
        context.Report("agents within 12 units of the base at the end", $"{near} of {agents.Count}");
    }

    private static double[] Walk(int frames, out List<NavAgent> agents)
    {
        var host = new HeadlessHost(1f / 60f);
        Log.SetSinks();
        for (int x = -5; x <= 5; x++)
            for (int y = -5; y <= 5; y++)
            {
                // The larger of the two offsets numbers the square rings round the base; only
                // rings 2 and 5 get mines.
                int ring = Math.Max(Math.Abs(x), Math.Abs(y));
                if (ring != 2 && ring != 5) continue;
                // The inner ring opens only at x 2, y 0. In the outer ring the sum is odd when x
                // is 5 or -5, so the gaps fall at y 5 or -5 with x 2 or -2: four in all.
                bool dug = (ring == 2 && x == 2 && y == 0) || (ring == 5 && (x + 2 * y) % 4 == 0);
                if (dug) continue;
                var n = new Node("mine");
                // The loop's y becomes world X and its x world Z, so the inner gap lies at (0, 0,
                // 8). Mines as wide as the 4-unit spacing touch, leaving no way through but the
                // gaps.
                n.Transform.Position = new Vector3(4 * y, 0, 4 * x);
                n.AddComponent<NavObstacle>().Size = new Vector3(4, 1, 4);
            }
        agents = new List<NavAgent>();
        for (int i = 0; i < 100; i++)
        {
            // Spreads the agents evenly over a full circle of radius 40, well outside the outer
            // ring, whose sides end at 22.
            float a = i / 100f * MathF.Tau;
            var n = new Node("enemy");
            n.Transform.Position = new Vector3(MathF.Cos(a) * 40f, 0, MathF.Sin(a) * 40f);
            var agent = n.AddComponent<NavAgent>();
            agent.Speed = 4f;
            agent.Radius = 0.4f;
            agent.StoppingDistance = 1f;
            agents.Add(agent);
        }
        // Gives the new nodes one frame before destinations are set, and keeps that setup frame
        // out of the samples.
        host.RunFrame();
        foreach (var agent in agents) agent.SetDestination(Vector3.Zero);
        var samples = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            samples[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return samples;
    }
}
