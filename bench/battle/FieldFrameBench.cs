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
        int iterations = context.Quick ? 600 : 6000;
        Log.SetSinks();
        try
        {
            var (bareTime, bareBytes) = Measure(context, "battle scene, field opened", iterations, null);
            var (busyTime, busyBytes) = Measure(context, "portals and an orb stream", iterations, SpawnOrb);
            context.Report("busy field over the battle frame with the field opened", $"{busyTime - bareTime:F4} ms, {busyBytes - bareBytes} bytes");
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

    private static (double Median, long Bytes) Measure(BenchContext context, string label, int iterations, Action? perFrame)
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
        var stats = context.Measure("frame, " + label, iterations, Frame, warmup: 200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++) Frame();
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / iterations;
        context.Report("bytes allocated per frame, " + label, bytes.ToString());
        return (stats.Median, bytes);
    }
}
