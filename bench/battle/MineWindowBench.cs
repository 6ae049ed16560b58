using System.Numerics;
using OrvixGame;
using StaticAssets.Scripts.Mine_Game.Mine;
using Zarvo;

namespace Bench.Battle;

/// <summary>
/// The grid's window refresh when the miner steps into the next cell, over a field of about 2,000 open cells and the
/// mines round them: time per refresh and bytes allocated per refresh.
/// </summary>
public sealed class MineWindowBench : IBenchmark
{
    public string Name => "mine-window";

    public void Run(BenchContext context)
    {
        int iterations = context.Quick ? 2000 : 20000;
        Log.SetSinks();
        try
        {
            var host = new HeadlessHost(1f / 60f);
            Screen.SetSize(540, 960);
            _ = UIManager.Instance;
            MineScene.Register();
            MineScene.Seed = 1;
            Scenes.Load(MineScene.SceneName);
            for (int i = 0; i < 10; i++) host.RunFrame();
            var grid = MineMgr.Inst!;
            grid.BombMine(new CellKey(0, 0), 31);
            for (int i = 0; i < 10; i++) host.RunFrame();
            context.Report("crashed cells", grid.CrashedMines.Count.ToString());
            context.Report("active cells", grid.ActiveMines.Count.ToString());
            // Two points in neighbouring cells: every call moves the window by one cell.
            var a = new Vector3(0f, 0f, 0f);
            var b = new Vector3(4f, 0f, 0f);
            bool flip = false;
            void Step()
            {
                grid.SetPos(flip ? a : b);
                flip = !flip;
            }
            context.Measure("refresh on a cell change", iterations, Step, warmup: 200);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < iterations; i++) Step();
            long per = (GC.GetAllocatedBytesForCurrentThread() - before) / iterations;
            context.Report("bytes allocated per refresh", per.ToString());
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }
}
