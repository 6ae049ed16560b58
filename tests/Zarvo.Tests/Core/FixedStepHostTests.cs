/*
 * Checks how HeadlessHost drives time: by a fixed step when given one, otherwise by the real
 * clock. The tests create a host, add nodes with small behaviours, run frames, and then read the
 * static Time or what the behaviours collected. RunTrace does this for a busy random world and
 * returns text lines, so two runs can be compared for exact repetition. In each run the first
 * frame has a delta of zero, so n frames cover n - 1 steps.
 */
using System.Collections;
using System.Numerics;

namespace Zarvo.Tests.Core;

public sealed class FixedStepHostTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the sinks are replaced before every case
    /// and a console sink is set again after it.
    /// </summary>
    public FixedStepHostTests() => Log.SetSinks();

    public void Dispose() => Log.SetSinks(new ConsoleLogSink());

    /// <summary>A small busy world: movers on fixed steps and frames, a random spawner, a routine and a delayed call.</summary>
    private static List<string> RunTrace(int frames)
    {
        var host = new HeadlessHost(1f / 60f);
        Rand.InitState(1234);
        // Longer than a frame of about 0.0167 s, so some frames hold no fixed step: six frames
        // last 0.1 s and cover five.
        Time.FixedDeltaTime = 0.02f;
        var trace = new List<string>();
        var world = new Node("world").AddComponent<World>();
        world.TraceTo = trace;
        Assert.Equal(frames, host.Run(frames));
        // The R format keeps every bit of a float, so the smallest drift shows. The order in which
        // the movers are found is compared too.
        foreach (var m in Node.FindObjectsOfType<Mover>())
            trace.Add($"{m.Node.Name} {m.Transform.Position.X:R} {m.Transform.Position.Z:R} {m.FixedSteps}");
        trace.Add($"end {Time.FrameCount} {Time.GameTime:R} {Time.FixedTime:R} {Time.RealtimeSinceStartupAsDouble:R}");
        return trace;
    }

    private sealed class World : Behaviour
    {
        public List<string> TraceTo = new();
        private int spawned;

        protected internal override void Begin()
        {
            StartRoutine(Spawn());
            // Changes speed in mid-run: 300 frames are about 5 s, of which the last 4 or so pass
            // at half speed, giving roughly 3 s of game time.
            Schedule("slow", () => Time.TimeScale = 0.5f, 1f);
        }

        private IEnumerator Spawn()
        {
            while (spawned < 8)
            {
                yield return new WaitSeconds(Rand.Range(0.1f, 0.4f));
                // The name takes the count before the increment and the test below the count after
                // it, so mover2 and mover5 are the ones destroyed.
                var n = new Node("mover" + spawned++);
                n.Transform.Position = new Vector3(Rand.Range(-5f, 5f), 0, Rand.Range(-5f, 5f));
                n.AddComponent<Mover>().Speed = Rand.Range(1f, 3f);
                TraceTo.Add($"spawn {Time.FrameCount} {Time.GameTime:R}");
                if (spawned % 3 == 0) EngineObject.Destroy(n, 0.5f);
            }
        }
    }

    private sealed class Mover : Behaviour
    {
        public float Speed;
        public int FixedSteps;

        protected internal override void FixedTick()
        {
            FixedSteps++;
            Transform.Translate(new Vector3(0, 0, Speed * Time.FixedDeltaTime));
        }

        protected internal override void Tick() => Transform.Rotate(new Vector3(0, 45f * Time.DeltaTime, 0));
    }

    [Fact]
    public void TwoRunsGiveTheSameTrace()
    {
        var first = RunTrace(300);
        var second = RunTrace(300);
        Assert.Equal(first, second);
        // Without a spawn line, two runs in which nothing happened would also compare equal.
        Assert.Contains(first, l => l.StartsWith("spawn", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryFrameIsExactlyTheStep()
    {
        var host = new HeadlessHost(0.25f);
        var deltas = new List<float>();
        new Node("d").AddComponent<DeltaProbe>().Seen = deltas;
        host.Run(5);
        // Four full steps remain after the first frame, and 4 * 0.25 is the total of 1 checked
        // below; 0.25 is exact in binary, so plain equality holds.
        Assert.Equal(new[] { 0.25f, 0.25f, 0.25f, 0.25f }, deltas.Skip(1));
        Assert.Equal(1.0, Time.RealtimeSinceStartupAsDouble);
        Assert.Equal(1f, Time.GameTime);
    }

    private sealed class DeltaProbe : Behaviour
    {
        public List<float> Seen = new();

        protected internal override void Tick() => Seen.Add(Time.DeltaTime);
    }

    [Fact]
    public void TheRunEndsWhenTheGameQuits()
    {
        var host = new HeadlessHost(0.1f);
        new Node("q").AddComponent<Quitter>();
        // Run returns the number of frames it ran. The counter reads 1 in the first frame, so
        // quitting at 3 gives 3.
        Assert.Equal(3, host.Run(1000));
        Assert.True(App.IsQuitting);
    }

    private sealed class Quitter : Behaviour
    {
        protected internal override void Tick()
        {
            if (Time.FrameCount == 3) App.Quit();
        }
    }

    [Fact]
    public void TheRealTimeHostFollowsTheClockAtTheTargetRate()
    {
        var host = new HeadlessHost();
        App.TargetFrameRate = 200;
        var deltas = new List<float>();
        new Node("d").AddComponent<DeltaProbe>().Seen = deltas;
        Assert.Equal(4, host.Run(4));
        Assert.Equal(0f, deltas[0]);
        // Real deltas vary from run to run, so only their sign is checked.
        Assert.All(deltas.Skip(1), d => Assert.True(d > 0f));
        Assert.True(Time.RealtimeSinceStartupAsDouble >= Time.UnscaledTime);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a plain "step
    /// &lt;= 0" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void BadStepsAreRefused(float step) => Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(step));

    [Fact]
    public void TimeScaleSlowsGameTimeButNotUnscaledTime()
    {
        var host = new HeadlessHost(0.125f);
        Time.TimeScale = 0.5f;
        // The first frame adds nothing, so nine frames make 8 * 0.125 = 1 s unscaled and half of
        // that in game time.
        for (int i = 0; i < 9; i++) host.RunFrame();
        Assert.Equal(0.5f, Time.GameTime);
        Assert.Equal(1f, Time.UnscaledTime);
        Assert.Equal(0.0625f, Time.DeltaTime);
        Assert.Equal(0.125f, Time.UnscaledDeltaTime);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }
}
