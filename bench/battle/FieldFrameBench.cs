using System.Numerics;
using OrvixGame;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Item;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.Miner;
using StaticAssets.Scripts.Mine_Game.Prop;
using Zarvo;

namespace Bench.Battle;

/// <summary>
/// The battle frame with the field busy: eight field portals and the base portal spinning, a stream of experience
/// orbs (one a frame, about sixty in flight at once, from the pool), the miner standing in the upgrade zone; beside the
/// battle frame with the field opened: time and bytes allocated per frame.
/// </summary>
public sealed class FieldFrameBench : IBenchmark
{
    public string Name => "field-frame";

    public void Run(BenchContext context)
    {
        int perRound = context.Quick ? 300 : 1000;
        int rounds = context.Rounds;
        var cases = new (string Label, Action? PerFrame)[] { ("battle scene, field opened", null), ("portals and an orb stream", SpawnOrb) };
        var medians = cases.Select(_ => new double[rounds]).ToArray();
        var bytes = new long[cases.Length];
        Log.SetSinks();
        try
        {
            // Each case needs its own scene, so the two take turns round by round, each on a scene built anew.
            for (int r = 0; r < rounds; r++)
                for (int k = 0; k < cases.Length; k++)
                {
                    int c = (k + r) % cases.Length;
                    (medians[c][r], bytes[c]) = Round(context, perRound, cases[c].PerFrame);
                }
            var median = medians.Select(m => Stats.Of(m).Median).ToArray();
            for (int c = 0; c < cases.Length; c++)
            {
                context.Report("frame, " + cases[c].Label, $"median {median[c],10:F4} ms  ({rounds} interleaved rounds of {perRound}, scene built anew each round)");
                context.Report("bytes allocated per frame, " + cases[c].Label, bytes[c].ToString());
            }
            context.Report("busy field over the battle frame with the field opened", $"{median[1] - median[0]:F4} ms, {bytes[1] - bytes[0]} bytes");
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    private static void SpawnOrb()
    {
        var m = MinerMgr.Inst!.miner!.GetPos();
        int i = Time.FrameCount;
        ItemMgr.Inst!.NewExpItem(m + new Vector3(3f * MathF.Cos(i * 0.7f), 0f, 3f * MathF.Sin(i * 0.7f)), 0);
    }

    private static void Open(bool busy)
    {
        var grid = MineMgr.Inst!;
        var props = PropMgr.Inst!;
        var miner = MinerMgr.Inst!.miner!;
        grid.BombMine(new CellKey(0, 0), 8);
        for (int k = 0; k < (busy ? 8 : 0); k++)
        {
            var key = new CellKey(k < 4 ? 3 : -3, k % 4 - 2);
            miner.navMeshAgent!.Warp(grid.GetMinePos(key));
            props.GainProp(Prop.Type.Portal, 1);
            props.UseItem(props.Inventory.FindIndex(s => s.type == Prop.Type.Portal));
        }
    }

    /// <summary>
    /// The miner goes to stand in the upgrade zone with an empty bag: a deposit would level the base up, and the weapon
    /// choice it opens pauses the game, which would stop every orb in flight.
    /// </summary>
    private static void StandInZone()
    {
        var miner = MinerMgr.Inst!.miner!;
        miner.LoseCoins();
        miner.navMeshAgent!.Warp(PropField.UpgradeZonePos);
    }

    /// <summary>One round of one case: the scene built and readied, warmed up, then its frames timed; the round's median and bytes per frame.</summary>
    private static (double Median, long Bytes) Round(BenchContext context, int frames, Action? perFrame)
    {
        var host = new HeadlessHost(1f / 60f);
        Screen.SetSize(540, 960);
        BattleBenchScene.Load();
        for (int i = 0; i < 10; i++) host.RunFrame();
        GameMgr.Inst!.roundDuration = int.MaxValue;
        GameMgr.Inst.NewMineRound();
        Open(perFrame is not null);
        // The ore of the opened field flies home first.
        for (int i = 0; i < 300; i++) host.RunFrame();
        StandInZone();
        for (int i = 0; i < 60; i++) host.RunFrame();
        if (Time.TimeScale == 0f) throw new InvalidOperationException("the field benchmark's game is paused");
        void Frame()
        {
            perFrame?.Invoke();
            host.RunFrame();
        }
        context.WarmUp(Frame, 200);
        var samples = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            Frame();
            samples[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Frame();
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        return (Stats.Of(samples).Median, bytes);
    }
}
