using System.Numerics;
using OrvixGame;
using StaticAssets.Scripts.Mine_Game.Mine;
using Zarvo;

namespace Bench.Battle;

/// <summary>
/// The grid's window refresh when the miner steps into the next cell, over a field of about 2,000 open cells and the
/// mines round them: time per refresh and bytes allocated per refresh; then frames of the miner walking over it.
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
            BattleBenchScene.Load();
            for (int i = 0; i < 10; i++) host.RunFrame();
            var grid = MineMgr.Inst!;
            BattleBenchScene.OpenDiamond(grid, 31);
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

            // The miner walking to and fro over the open field: states, nav, hints and window each frame.
            var model = MineScene.Last!.Joystick.Model;
            MineScene.Last.Joystick.KeysEnabled = false;
            model.DeadZone = 0f;
            int frame = 0;
            void Walk()
            {
                if (frame++ % 120 == 0)
                {
                    model.Press(Vector2.Zero);
                    model.Drag(new Vector2((frame / 120) % 2 == 0 ? 1f : -1f, 0f) * model.Radius);
                }
                host.RunFrame();
            }
            int frames = context.Quick ? 600 : 6000;
            context.Measure("frame, miner walking", frames, Walk, warmup: 240);
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) Walk();
            context.Report("bytes allocated per frame, miner walking", ((GC.GetAllocatedBytesForCurrentThread() - before) / frames).ToString());
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }
}
