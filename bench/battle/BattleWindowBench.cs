using System.Numerics;
using Bench.World;
using OrvixGame;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Enemy;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.Miner;
using Zarvo;
using Zarvo.Pooling;
using Zarvo.Raylib;
using Zarvo.Raylib.World;
using Unit = StaticAssets.Scripts.Mine_Game.Enemy.EnemyUnit.EnemyUnit;

namespace Bench.Battle;

/// <summary>
/// The battle scene in a 540 × 960 window with 100 enemies on the field round the miner and 200 of the miner's bullets
/// kept in flight at them (harmless, so the crowd stays): the frame work, from the frame's start to the end of its draw
/// without the frame-rate cap's wait, against 16 ms at p99, and the world pass's share of it. Without a display it
/// starts itself again under xvfb-run at that size.
/// </summary>
public sealed class BattleWindowBench : IBenchmark
{
    public const int Enemies = 100;
    public const int Bullets = 200;
    public const double TargetMs = 16;

    /// <summary>Shots added in one frame at most, so a refill spreads over frames as a fight's fire does.</summary>
    private const int ShotsPerFrame = 20;

    public string Name => "battle-window";

    public void Run(BenchContext context)
    {
        if (!VirtualDisplay.HasDisplay)
        {
            VirtualDisplay.Rerun(context, Name, "540x960x24");
            return;
        }
        int frames = context.Quick ? 300 : 1800;
        Log.SetSinks();
        Quality.VSyncCount = 0;
        using var window = new WindowHost(fixedStep: 1f / 60f);
        var timed = new WorldDrawBenchmark.TimedPass(new WorldRenderPass());
        RenderPasses.Add(timed);
        try
        {
            BattleBenchScene.Load();
            for (int i = 0; i < 10; i++) window.RunFrame();
            var game = GameMgr.Inst!;
            game.roundDuration = int.MaxValue;
            var miner = MinerMgr.Inst!.miner!;
            var crowd = Crowd(miner.GetPos());
            for (int i = 0; i < 30; i++) window.RunFrame();
            var bullet = miner.bulletOrg;
            bool shooting = bullet is not null && MineLinks.Shoot is not null;
            var shot = new WeaponInfo("0", 0) { attack = 0, hitStrength = 0f };
            int next = 0;
            long inFlight = 0;
            void Fire()
            {
                if (!shooting) return;
                int live = ObjectPool.CountSpawned(bullet!);
                for (int k = 0; k < ShotsPerFrame && live < Bullets; k++, live++)
                {
                    var target = crowd[next++ % crowd.Count];
                    float a = next * 2.39996f;
                    var from = miner.GetPos() + new Vector3(MathF.Cos(a) * 7f, 0f, MathF.Sin(a) * 7f);
                    MineLinks.Shoot!(target, bullet, shot, from);
                }
            }
            for (int i = 0; i < 120; i++)
            {
                Fire();
                window.RunFrame();
            }
            timed.Samples.Clear();
            timed.Bytes = 0;
            var work = new List<double>();
            for (int i = 0; i < frames; i++)
            {
                Fire();
                window.RunFrame();
                work.Add(window.LastFrameWorkMs);
                if (shooting) inFlight += ObjectPool.CountSpawned(bullet!);
            }
            var frame = Stats.Of(work.ToArray());
            var pass = Stats.Of(timed.Samples.ToArray());
            context.Report("enemies on the field", crowd.Count(e => !e.Dead && !e.Disposed).ToString());
            context.Report("bullets in flight (mean)", shooting ? (inFlight / frames).ToString() : "none: the scene has no miner's bullet or no shooting link yet");
            context.Report("renderers drawn per frame", timed.Inner.DrawnLastFrame.ToString());
            context.Report("frame work (start to end of draw)", $"median {frame.Median:F2} ms  p99 {frame.P99:F2} ms  mean {frame.Mean:F2} ms  (n={frames}; without the cap's wait)");
            context.Report("world pass", $"median {pass.Median:F2} ms  p99 {pass.P99:F2} ms  ({100 * pass.Median / Math.Max(1e-9, frame.Median):F0} % of the median frame work)");
            context.Report("world pass bytes allocated per frame", (timed.Bytes / frames).ToString());
            context.Report("renderer", !VirtualDisplay.InChild ? "display" : "Xvfb (software rasteriser)");
            context.Report("target", $"p99 <= {TargetMs} ms: {(frame.P99 <= TargetMs ? "met" : "MISSED")}{(shooting ? "" : " (without bullets)")}");
        }
        finally
        {
            RenderPasses.Remove(timed);
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    /// <summary>Enemies of the three kinds in rings round the point, standing where they are put.</summary>
    private static List<Unit> Crowd(Vector3 centre)
    {
        var crowd = new List<Unit>();
        var kinds = new[] { "001", "002", "003" };
        for (int i = 0; i < Enemies; i++)
        {
            float a = i * 2.39996f, r = 2.5f + 5f * MathF.Sqrt((i + 0.5f) / Enemies);
            var at = centre + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r * 1.6f);
            var unit = EnemyMgr.Inst!.Spawn(kinds[i % kinds.Length], 1, at, GameState.Mine);
            if (unit is null) continue;
            unit.BornPhase = GameState.Mine;
            unit.Active(null);
            unit.SetSpeed(0f);
            crowd.Add(unit);
        }
        return crowd;
    }
}
