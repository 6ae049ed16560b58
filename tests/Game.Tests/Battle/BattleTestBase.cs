using System.Numerics;
using Game.Tests.Shell;
using OrvixGame;
using StaticAssets.Scripts.Mine_Game;
using Zarvo;

namespace Game.Tests.Battle;

/// <summary>
/// The real "Mine Scene" on a fixed step of 1/60 s, over the shell's services with a loaded profile (journal without
/// a server). The links to later pieces record what the controller asks of them.
/// </summary>
public abstract class BattleTestBase : ShellTestBase
{
    public const float Step = 1f / 60f;

    protected readonly List<(float Time, string Text, TipStyle Style, bool Key)> Tips = new();
    protected readonly List<(float Time, string Sound)> Sounds = new();
    protected readonly List<(float Time, int Round)> Spawns = new();
    protected readonly List<string> TraceLines = new();
    protected int WildResets;

    protected BattleTestBase()
    {
        Load(Player());
        _ = UIManager.Instance;
        MineScene.Register();
        BattleTrace.Line += TraceLines.Add;
        BattleLinks.ShowTip = (text, style) => Tips.Add((Time.GameTime, text, style, false));
        BattleLinks.ShowLocaleTip = (key, style) => Tips.Add((Time.GameTime, key, style, true));
        BattleLinks.Play2D = (sound, volume, pitch, delay) =>
        {
            // The controller's sounds play plain; the miner's footsteps are quiet with a varied pitch. A failure here
            // is thrown inside a game callback, so the engine logs it and the watched log fails the test.
            if (sound != "Footstep") Assert.Equal((1f, 1f, 0f), (volume, pitch, delay));
            Sounds.Add((Time.GameTime, sound));
        };
        BattleLinks.RoundSpawn = round => Spawns.Add((Time.GameTime, round));
        BattleLinks.ResetWildEnemyCounter = () => WildResets++;
    }

    protected static GameMgr Mgr => GameMgr.Inst!;

    /// <summary>Drops the recording stand-ins for tips, sounds and spawns, so a battle scene links its own.</summary>
    protected static void LetTheSceneLinkItsOwn()
    {
        BattleLinks.ShowTip = null;
        BattleLinks.ShowLocaleTip = null;
        BattleLinks.Play2D = null;
        BattleLinks.RoundSpawn = null;
        BattleLinks.ResetWildEnemyCounter = null;
    }

    /// <summary>Loads the battle scene with a seed and runs its first frame (wake, then start).</summary>
    protected void EnterBattle(int seed = 1)
    {
        MineScene.Seed = seed;
        Scenes.Load(MineScene.SceneName);
        Host.RunFrame();
        var missing = BattleWiring.Missing();
        Assert.True(missing.Count == 0, "the battle scene left links empty: " + string.Join(", ", missing));
    }

    /// <summary>Runs frames until the condition holds; fails after the given seconds of game time.</summary>
    protected void RunUntil(Func<bool> done, float seconds = 120f, string what = "the awaited battle state") =>
        Cap.WaitUntil(done, what, seconds: TestLog.WaitSeconds + seconds, frames: (int)(seconds * 60f), sleepMs: 0);
}
