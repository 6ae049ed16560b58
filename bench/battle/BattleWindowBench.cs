/*
 * Measures how long a heavily loaded battle takes per frame in a real window and compares that
 * with replaying one captured set of quads through the bare drawing library. Run opens the window,
 * loads the scene, then builds a Fight, whose constructor needs the scene's managers to exist
 * already. Warm-up frames come first, then counted frames that supply pixels, draw calls and the
 * quads, then timed blocks that alternate between Fight.Frame and DrawAnchor. Logging, input,
 * render statistics and the list of render passes are static state shared with other code, so
 * Run's finally block puts them back or switches them off.
 */
using System.Diagnostics;
using System.Numerics;
using Bench.World;
using Game.Script;
using OrvixGame;
using Raylib_cs;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Enemy;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.Miner;
using Zarvo;
using Zarvo.Pooling;
using Zarvo.Raylib;
using Zarvo.Raylib.World;
using Zarvo.UI;
using Unit = StaticAssets.Scripts.Mine_Game.Enemy.EnemyUnit.EnemyUnit;

namespace Bench.Battle;

/// <summary>
/// The battle as the player sees it in a 540 × 960 window: 100 enemies walking at their wave's speeds by their paths,
/// 200 of the miner's bullets in flight that hit and kill, the dead replaced as waves bring more, the three turrets
/// built and the miner walking round by the joystick. Timed on the wall clock from one frame's start to the next, the
/// buffer swap included and the frame-rate cap off. Beside it, in the same run and in turns, the anchor: the quads one
/// of those frames drew (the same textures and boxes) in one plain DrawTexturePro loop. Without a display it starts
/// itself again under xvfb-run at that size.
/// </summary>
public sealed class BattleWindowBench : IBenchmark
{
    public const int Enemies = 100;
    public const int Bullets = 200;
    public const double TargetMs = 1000.0 / 60.0;
    public const double AnchorRatio = 1.25;

    /// <summary>Shots added in one frame at most, so a refill spreads over frames as a fight's fire does.</summary>
    private const int ShotsPerFrame = 20;

    public string Name => "battle-window";

    public void Run(BenchContext context)
    {
        // Rerun gets this benchmark's Name and the screen size, and the return keeps this process
        // from opening a window itself.
        if (!VirtualDisplay.HasDisplay)
        {
            VirtualDisplay.Rerun(context, Name, "540x960x24");
            return;
        }
        // A full run times 9 × 200 = 1800 battle frames and as many anchor frames; a quick one 3 ×
        // 100 = 300 of each.
        int blocks = context.Quick ? 3 : 9, perBlock = context.Quick ? 100 : 200;
        Log.SetSinks();
        Quality.VSyncCount = 0;
        App.TargetFrameRate = 100000;
        using var window = new WindowHost(fixedStep: 1f / 60f);
        // The wrapper collects a time sample and allocated bytes for the world pass, while its
        // Inner exposes the pass's own figures. Registering it in the static RenderPasses means it
        // must be removed again in the finally block.
        var timed = new WorldDrawBenchmark.TimedPass(new WorldRenderPass());
        RenderPasses.Add(timed);
        try
        {
            BattleBenchScene.Load();
            for (int i = 0; i < 10; i++) window.RunFrame();
            var fight = new Fight(window);
            // These frames are not measured. At no more than 20 shots a frame the bullets need at
            // least 10 frames to reach 200, so the load has time to build up before anything is
            // counted.
            for (int i = 0; i < 120; i++) fight.Frame();

            // What a frame hands the rasteriser, counted apart from the timed frames (counting costs time).
            RenderStats.Counting = true;
            RenderStats.Capturing = true;
            var pixels = new List<double>();
            var draws = new List<double>();
            for (int i = 0; i < 30; i++)
            {
                fight.Frame();
                pixels.Add(RenderStats.Pixels);
                draws.Add(RenderStats.DrawCalls);
            }
            // Copied before capturing is switched off, so that each anchor frame replays this same
            // fixed set.
            var quads = RenderStats.Captured.ToArray();
            RenderStats.Counting = false;
            RenderStats.Capturing = false;

            // The pass has been recording since it was registered. Clearing it here lets sample i
            // stand beside wall frame i later, and lets Bytes be divided by the timed frames
            // alone.
            timed.Samples.Clear();
            timed.Bytes = 0;
            var field = WorldRegistry.Renderers.OfType<StaticLayer>().FirstOrDefault();
            // Redraw counts at the start, subtracted in the report so that redraws during warm-up
            // are left out. Without a static layer they are 0 and the field picture section is
            // skipped.
            int redraws0 = field?.Redraws ?? 0, partial0 = field?.PartialRedraws ?? 0;
            // wall, work, pictureMs and drewPicture get one entry per timed frame and must stay
            // the same length, because the slowest frames are looked up in them by index. redrawn,
            // wholeMs and partMs grow only in frames that drew the picture again.
            var wall = new List<double>();
            var anchor = new List<double>();
            var work = new List<double>();
            var redrawn = new List<double>();
            var pictureMs = new List<double>();
            var drewPicture = new List<bool>();
            var wholeMs = new List<double>();
            var partMs = new List<double>();
            var reasons = new Dictionary<StaticLayerRedraw, int>();
            long inFlight = 0;
            int frames = 0;
            // Taking turns in short blocks spreads any drift in the machine's speed over both the
            // battle and the anchor, which keeps their ratio meaningful.
            for (int b = 0; b < blocks; b++)
            {
                long t = Stopwatch.GetTimestamp();
                for (int i = 0; i < perBlock; i++)
                {
                    int before = field?.Redraws ?? 0, partialBefore = field?.PartialRedraws ?? 0;
                    fight.Frame();
                    long now = Stopwatch.GetTimestamp();
                    wall.Add(Stopwatch.GetElapsedTime(t, now).TotalMilliseconds);
                    // The next interval starts where this one ended, so the bookkeeping below is
                    // charged to the following frame and no wall time within a block is lost.
                    t = now;
                    // A partial redraw raises both counters, a whole one only Redraws. If Redraws
                    // goes from 7 to 8 while PartialRedraws goes from 3 to 4, the time goes to
                    // partMs; if PartialRedraws stays at 3, it goes to wholeMs.
                    if (field is not null && field.Redraws != before)
                    {
                        redrawn.Add(window.LastFrameWorkMs);
                        (field.PartialRedraws != partialBefore ? partMs : wholeMs).Add(timed.Inner.PictureMs);
                        reasons[field.LastRedraw] = reasons.GetValueOrDefault(field.LastRedraw) + 1;
                    }
                    work.Add(window.LastFrameWorkMs);
                    pictureMs.Add(field is not null && field.Redraws != before ? timed.Inner.PictureMs : 0);
                    drewPicture.Add(field is not null && field.Redraws != before);
                    inFlight += fight.BulletsInFlight;
                    frames++;
                }
                // A fresh start keeps the last battle frame's bookkeeping out of the first anchor
                // sample.
                t = Stopwatch.GetTimestamp();
                for (int i = 0; i < perBlock; i++)
                {
                    DrawAnchor(quads);
                    long now = Stopwatch.GetTimestamp();
                    anchor.Add(Stopwatch.GetElapsedTime(t, now).TotalMilliseconds);
                    t = now;
                }
            }
            var frame = Stats.Of(wall.ToArray());
            var own = Stats.Of(work.ToArray());
            var plain = Stats.Of(anchor.ToArray());
            var pass = Stats.Of(timed.Samples.ToArray());
            // At 540 × 960 this is 518,400 pixels, so a median of 1,036,800 drawn pixels gives an
            // overdraw of 2.00×.
            double screen = Screen.Width * (double)Screen.Height;
            double overdraw = Stats.Of(pixels.ToArray()).Median / screen;
            context.Report("enemies on the field, killed and replaced", $"{fight.Alive}, {fight.Replaced}");
            context.Report("bullets in flight (mean)", (inFlight / Math.Max(1, frames)).ToString());
            context.Report("renderers drawn per frame", timed.Inner.DrawnLastFrame.ToString());
            context.Report("frame on the wall clock (start to start, swap in)", $"median {frame.Median:F2} ms  p99 {frame.P99:F2} ms  (n={frames}, cap off)");
            context.Report("  the game's own work in it (to the end of the draw)", $"median {own.Median:F2} ms  p99 {own.P99:F2} ms");
            context.Report("  world pass", $"median {pass.Median:F2} ms  ({100 * pass.Median / Math.Max(1e-9, frame.Median):F0} % of the wall frame)");
            // The slowest 1 % of frames, split: what they spent before the swap (the world pass, its picture, the rest)
            // and in the swap, where the software rasteriser draws.
            var worst = Enumerable.Range(0, frames).OrderByDescending(i => wall[i]).Take(Math.Max(1, frames / 100)).ToArray();
            // Each figure is a median taken on its own over the slowest frames (18 of 1800, 3 of
            // 300), so the parts need not add up exactly to the wall time printed beside them.
            double WorstMedian(Func<int, double> of) => Stats.Of(worst.Select(of).ToArray()).Median;
            context.Report("  the slowest 1 % of frames", $"wall {WorstMedian(i => wall[i]):F2} ms: own work {WorstMedian(i => work[i]):F2} (world pass {WorstMedian(i => i < timed.Samples.Count ? timed.Samples[i] : 0):F2}, its picture {WorstMedian(i => pictureMs[i]):F2}), swap and wait {WorstMedian(i => wall[i] - work[i]):F2}; {worst.Count(i => drewPicture[i])} of {worst.Length} drew the picture");
            context.Report("world pass bytes allocated per frame", (timed.Bytes / Math.Max(1, frames)).ToString());
            if (field is not null)
            {
                context.Report("field picture", $"drawn again {field.Redraws - redraws0} times in {frames} frames ({field.PartialRedraws - partial0} only where members changed); {field.BakedCount} renderers in it, {field.LiveCount} drawn live beside it");
                context.Report("  why it was drawn again", reasons.Count == 0 ? "-" : string.Join(", ", reasons.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value}")));
                if (redrawn.Count > 0)
                    context.Report("  the game's own work in a frame that drew it", $"median {Stats.Of(redrawn.ToArray()).Median:F2} ms (against {own.Median:F2} ms in all frames)");
                context.Report("  drawing the picture, whole / where members changed", $"median {Median(wholeMs):F2} ms (n={wholeMs.Count}) / {Median(partMs):F2} ms (n={partMs.Count})");
            }
            context.Report("pixels drawn per frame", $"{Stats.Of(pixels.ToArray()).Median:F0} of {screen:F0} on screen: overdraw {overdraw:F2}×");
            context.Report("draw calls per frame", $"{Stats.Of(draws.ToArray()).Median:F0}  (a change of texture or drawing state)");
            context.Report("anchor: the frame's quads in one DrawTexturePro loop", $"median {plain.Median:F2} ms  p99 {plain.P99:F2} ms  ({quads.Length} quads)");
            context.Report("ratio to the anchor", $"median {frame.Median / Math.Max(1e-9, plain.Median):F2}×  p99 {frame.P99 / Math.Max(1e-9, plain.P99):F2}×  (interleaved in {blocks} turns of {perBlock} frames)");
            context.Report("renderer", !VirtualDisplay.InChild ? "display" : "Xvfb (software rasteriser)");
            // The two targets are judged separately: the 99th percentile against 16.7 ms, and the
            // median against the anchor's. With an anchor median of 8 ms the battle's median may
            // reach 10 ms.
            context.Report("targets", $"p99 <= {TargetMs:F1} ms: {(frame.P99 <= TargetMs ? "met" : "MISSED")}; median <= {AnchorRatio}× the anchor: {(frame.Median <= AnchorRatio * plain.Median ? "met" : "MISSED")}");
        }
        finally
        {
            RenderStats.Counting = false;
            RenderStats.Capturing = false;
            Input.ScriptDriven = false;
            RenderPasses.Remove(timed);
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    /// <summary>
    /// Gives 0 for an empty list, which happens when a run had no whole redraws or no partial ones.
    /// </summary>
    private static double Median(List<double> samples) => samples.Count == 0 ? 0 : Stats.Of(samples.ToArray()).Median;

    /// <summary>The anchor's frame: the same quads, no engine, nothing but the drawing library.</summary>
    private static void DrawAnchor(RenderStats.Quad[] quads)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            Raylib_cs.Raylib.DrawTexturePro(q.Texture, q.Source, q.Dest, Vector2.Zero, 0f, q.Tint);
        }
        // EndDrawing swaps the buffers, so an anchor sample includes the swap just as a battle
        // frame's wall time does.
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>The fight kept at full load: the dead are replaced round the miner, spent bullets fired again.</summary>
    private sealed class Fight
    {
        private static readonly string[] Kinds = { "001", "002", "003" };
        private readonly WindowHost window;
        /// <summary>
        /// Each enemy keeps a fixed slot; a null, dead or disposed entry is one that Frame tries to
        /// fill again.
        /// </summary>
        private readonly Unit?[] crowd = new Unit?[Enemies];
        private readonly Node? bullet;
        private readonly WeaponInfo shot = new("001", 1);
        private readonly Miner miner;
        private readonly Zarvo.Kit.Joystick? joystick;
        private readonly Vector2 stickCentre;
        /// <summary>
        /// next counts the shots tried: it picks the target, turns the firing angle and shifts the
        /// angle of replacement enemies. frame drives the stick's rotation.
        /// </summary>
        private int next, frame;

        public int Replaced { get; private set; }

        public int Alive => crowd.Count(e => e is { Dead: false, Disposed: false });

        public long BulletsInFlight => bullet is null ? 0 : ObjectPool.CountSpawned(bullet);

        public Fight(WindowHost window)
        {
            this.window = window;
            var game = GameMgr.Inst!;
            game.roundDuration = int.MaxValue;
            foreach (var id in BaseField.WeaponIds) game.CreateWeapon(id);
            miner = MinerMgr.Inst!.miner!;
            for (int i = 0; i < Enemies; i++) crowd[i] = Spawn(i);
            // Null when no Shoot link is set, which makes BulletsInFlight 0 and lets Frame skip
            // firing altogether.
            bullet = MineLinks.Shoot is null ? null : miner.bulletOrg;
            joystick = StaticAssets.Scripts.Mine_Game.Input.InputManager.Inst?.joystick;
            if (joystick is not null)
            {
                // The stick held and turned round: the miner walks in circles as a player steering does.
                stickCentre = ScriptSteps.ScreenCentre(joystick.Area ?? (RectTransform)joystick.Transform);
                Input.ScriptDriven = true;
                // The pointer is placed on the stick's centre before the button goes down, so the
                // press begins there and later moves count as a drag.
                Input.FeedMousePosition(stickCentre);
                Input.FeedMouseButton(0, true);
            }
        }

        private Unit? Spawn(int i)
        {
            // Neighbouring slots lie 2.39996 radians (about 137.5°) apart, which scatters them
            // round the miner. The radius depends on the slot alone, from about 3.35 for slot 0 to
            // about 7.99 for slot 99, and the z offset is then stretched by 1.6.
            float a = (i + next) * 2.39996f, r = 3f + 5f * MathF.Sqrt((i + 0.5f) / Enemies);
            var at = miner.GetPos() + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r * 1.6f);
            var unit = EnemyMgr.Inst!.Spawn(Kinds[i % Kinds.Length], 1, at, GameState.Mine);
            if (unit is null) return null;
            unit.BornPhase = GameState.Mine;
            unit.Active(null);
            return unit;
        }

        public void Frame()
        {
            frame++;
            if (joystick is not null)
            {
                // At 0.02 radians a frame the stick turns full circle in about 314 frames, held at
                // 0.8 deflection.
                float t = frame * 0.02f;
                var deflection = new Vector2(MathF.Cos(t), MathF.Sin(t)) * 0.8f;
                Input.FeedMousePosition(ScriptSteps.StickPoint(joystick, stickCentre, deflection));
            }
            for (int i = 0; i < crowd.Length; i++)
            {
                if (crowd[i] is { Dead: false, Disposed: false }) continue;
                crowd[i] = Spawn(i);
                Replaced++;
            }
            if (bullet is not null)
            {
                // Counted anew from the pool each frame, so bullets that hit or expired make room.
                // With 190 live, at most 10 tries follow; with 100, ShotsPerFrame stops the loop
                // at 20.
                int live = ObjectPool.CountSpawned(bullet);
                for (int k = 0; k < ShotsPerFrame && live < Bullets; k++, live++)
                {
                    var target = crowd[next++ % crowd.Length];
                    // Skipping a missing or dead target still advances k and live, so it uses up
                    // one of this frame's tries.
                    if (target is null || target.Dead) continue;
                    float a = next * 2.39996f;
                    var from = miner.GetPos() + new Vector3(MathF.Cos(a) * 7f, 0f, MathF.Sin(a) * 7f);
                    MineLinks.Shoot!(target, bullet, shot, from);
                }
            }
            // Runs last, so the stick position, replacements and new shots set up above take part
            // in this same frame.
            window.RunFrame();
        }
    }
}
