using OrvixGame;
using StaticAssets.Scripts.Mine_Game;
using Zarvo;

namespace Bench.Battle;

/// <summary>
/// A frame of the battle scene as the frame stands (controller, cameras, canvas, joystick) with the mining countdown
/// running and the camera following, beside an empty engine frame: time and bytes allocated per frame.
/// </summary>
public sealed class BattleFrameBench : IBenchmark
{
    public string Name => "battle-frame";

    public void Run(BenchContext context)
    {
        int iterations = context.Quick ? 600 : 6000;
        Log.SetSinks();
        try
        {
            var (emptyTime, emptyBytes) = Measure(context, "empty engine frame", iterations, () => { });
            var (battleTime, battleBytes) = Measure(context, "battle scene, countdown running", iterations, () =>
            {
                _ = UIManager.Instance;
                MineScene.Register();
                MineScene.Seed = 1;
                Scenes.Load(MineScene.SceneName);
            }, afterStart: () =>
            {
                GameMgr.Inst!.roundDuration = int.MaxValue;
                GameMgr.Inst.NewMineRound();
                GameMgr.Inst.StartWaveCounting();
            });
            context.Report("battle frame over the empty frame", $"{battleTime - emptyTime:F4} ms, {battleBytes - emptyBytes} bytes");
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    private static (double Median, long Bytes) Measure(BenchContext context, string label, int iterations, Action build, Action? afterStart = null)
    {
        var host = new HeadlessHost(1f / 60f);
        Screen.SetSize(540, 960);
        build();
        for (int i = 0; i < 10; i++) host.RunFrame();
        afterStart?.Invoke();
        var stats = context.Measure("frame, " + label, iterations, host.RunFrame, warmup: 100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++) host.RunFrame();
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / iterations;
        context.Report("bytes allocated per frame, " + label, perFrame.ToString());
        return (stats.Median, perFrame);
    }
}
