using System.Reflection;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Miner;
using StaticAssets.Scripts.Mine_Game.Prop;
using StaticAssets.Scripts.Mine_Game.UI;
using Zarvo;
using Zarvo.UI;

namespace Game.Tests.Battle.Hud;

/// <summary>The real battle scene with its HUD, its panels and its base.</summary>
public abstract class HudTestBase : BattleTestBase
{
    protected static HudField.Parts Ui => HudField.Last!;

    protected static StaticAssets.Scripts.Mine_Game.UI.Hud TheHud => Ui.Hud;

    protected static Miner TheMiner => MinerMgr.Inst!.miner!;

    protected static bool Paused => SettingManager.isGamePause && Time.TimeScale == 0f;

    protected static Node Child(Component owner, string path) => owner.Transform.Find(path)?.Node ?? throw new InvalidOperationException("no " + path);

    protected static void Click(Component owner, string path)
    {
        var node = Child(owner, path);
        if (node.GetComponent<ScaleButton>() is { } scale) scale.onClick.Invoke();
        else node.GetComponent<Button>()!.OnClick.Invoke();
    }

    /// <summary>The scene's prop manager, or one placed for the test where the scene has none yet.</summary>
    protected static PropMgr PlacePropMgr()
    {
        if (PropMgr.Inst is { } live) return live;
        var mgr = new Node(nameof(PropMgr)).AddComponent<PropMgr>();
        if (PropMgr.Inst is null) typeof(PropMgr).GetProperty(nameof(PropMgr.Inst), BindingFlags.Public | BindingFlags.Static)!.SetValue(null, mgr);
        return mgr;
    }
}
