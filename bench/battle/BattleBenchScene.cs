using OrvixGame;
using StaticAssets.Scripts.Mine_Game.Mine;
using Zarvo;

namespace Bench.Battle;

/// <summary>What the battle benchmarks set up alike: the battle scene on a fixed seed, and an opened field.</summary>
internal static class BattleBenchScene
{
    public static void Load()
    {
        _ = UIManager.Instance;
        MineScene.Register();
        MineScene.Seed = 1;
        Scenes.Load(MineScene.SceneName);
    }

    /// <summary>Opens a diamond of cells round the base without paying their ore: a bomb would start an ore animation per cell.</summary>
    public static void OpenDiamond(MineMgr grid, int radius)
    {
        for (int y = -radius; y <= radius; y++)
            for (int x = -radius; x <= radius; x++)
                if (Math.Abs(x) + Math.Abs(y) <= radius) grid.CrashMine(new CellKey(x, y), false, false);
    }
}
