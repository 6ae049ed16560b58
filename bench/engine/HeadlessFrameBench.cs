/*
 * Measures the cost of a headless frame in two ways: time, for flat and parented sets of 1,000
 * objects, and bytes allocated, for a small scene that uses many engine systems. Run works through
 * these cases in order with log sinks removed, and puts a console sink back even if one throws.
 * Each case creates its own HeadlessHost before its nodes and runs frames before measuring, so
 * first-frame work stays out of the figures.
 */
using System.Numerics;
using Zarvo;

namespace Bench.Engine;

/// <summary>One frame of the headless loop with 1,000 objects, each with a component that updates every frame.</summary>
public sealed class HeadlessFrameBench : IBenchmark
{
    public string Name => "engine-frame";

    private sealed class Counter : Behaviour
    {
        public int Ticks;

        protected override void Tick() => Ticks++;
    }

    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// The turn is scaled by frame time: at a step of 1/60 it adds 90 / 60 = 1.5 per frame.
        /// Together with the move in LateTick, this changes the transform twice a frame.
        /// </summary>
        protected override void Tick() => Transform.Rotate(new Vector3(0f, 90f * Time.DeltaTime, 0f));

        protected override void LateTick() => Transform.LocalPosition += new Vector3(0f, 0f, Time.DeltaTime);
    }

    public void Run(BenchContext context)
    {
        int iterations = context.Quick ? 500 : 5000;
        Log.SetSinks();
        context.Report("frame timing", "a headless frame from its start to the end of its work (no window, no frame-rate cap)");
        try
        {
            Measure<Counter>(context, "1,000 objects, counting tick", iterations);
            Measure<Spinner>(context, "1,000 objects, moving tick and late tick", iterations);
            MeasureHierarchy(context, iterations);
            MeasureSystemsAllocation(context, iterations);
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    private static void Measure<T>(BenchContext context, string label, int iterations) where T : Behaviour, new()
    {
        var host = new HeadlessHost(1f / 60f);
        for (int i = 0; i < 1000; i++) new Node("n" + i).AddComponent<T>();
        host.RunFrame();
        var stats = context.Measure("frame, " + label, iterations, host.RunFrame, warmup: 50);
        // The comparison is strict, so a median of exactly 0.5 ms is reported as over. The verdict
        // is only a line of text and does not stop the run.
        context.Report("", stats.Median < 0.5 ? "within the 0.5 ms target" : "OVER the 0.5 ms target");
    }

    /// <summary>The same count under ten parents that turn: every child's world values go stale each frame.</summary>
    private static void MeasureHierarchy(BenchContext context, int iterations)
    {
        var host = new HeadlessHost(1f / 60f);
        // Ten parents with 99 children each make 10 × 100 = 1,000 objects, which keeps the result
        // comparable with the flat cases. Only the parents move; the children just count.
        for (int p = 0; p < 10; p++)
        {
            var parent = new Node("p" + p);
            parent.AddComponent<Spinner>();
            for (int i = 0; i < 99; i++)
            {
                var child = new Node("c" + i);
                child.Transform.SetParent(parent.Transform, false);
                child.AddComponent<Counter>();
            }
        }
        host.RunFrame();
        context.Measure("frame, 10 turning parents of 99 ticking children", iterations, host.RunFrame, warmup: 50);
    }

    /// <summary>Garbage made per frame by the loop itself once the engine systems (UI, world, nav, physics) are hooked in.</summary>
    private static void MeasureSystemsAllocation(BenchContext context, int iterations)
    {
        var host = new HeadlessHost(1f / 60f);
        Screen.SetSize(540, 960);
        var canvas = new Node("canvas");
        canvas.AddComponent<Zarvo.UI.RectTransform>();
        canvas.AddComponent<Zarvo.UI.Canvas>();
        var view = Zarvo.UI.RectTransform.Create("list", canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var content = Zarvo.UI.RectTransform.Create("content", view, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0f, 2000f));
        view.Node.AddComponent<Zarvo.UI.ScrollRect>().Content = content;
        // A button stays selected after a click: the selected object hears from the event system every frame.
        var button = Zarvo.UI.RectTransform.Create("button", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f), new Vector2(80f, 40f));
        button.Node.AddComponent<Zarvo.UI.Image>();
        button.Node.AddComponent<Zarvo.UI.Button>();
        Zarvo.UI.EventSystem.Current.SetSelectedGameObject(button.Node);
        new Node("camera").AddComponent<Camera>();
        // The empty handler gives each renderer's VisibilityChanged event a subscriber.
        for (int i = 0; i < 20; i++) new Node("watched").AddComponent<SpriteRenderer>().VisibilityChanged += _ => { };
        new Node("animated").AddComponent<Animator>();
        new Node("sparks").AddComponent<ParticleSystem>().PlayOnAwake = false;
        new Node("walker").AddComponent<Zarvo.Navigation.NavAgent>();
        // AddComponent returns the component, so going back through Node puts the body on the same
        // node as its collider.
        new Node("body").AddComponent<Zarvo.Physics.SphereCollider>().Node.AddComponent<Zarvo.Physics.PhysicsBody>();
        // These frames run before the counter is read, so allocations made once at start-up or
        // while buffers grow are not charged to the loop.
        for (int i = 0; i < 50; i++) host.RunFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++) host.RunFrame();
        // Only this thread's allocations are counted. Integer division drops the remainder: 4,000
        // bytes over 5,000 frames reports 0, so a zero means less than one byte per frame on
        // average, not necessarily none.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / iterations;
        context.Report("bytes allocated per frame, systems hooked", perFrame.ToString());
    }
}
