using System.Numerics;
using Game.Tests.Battle.Enemy;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.Prop;
using Zarvo;
using Zarvo.Kit;

namespace Game.Tests.Battle.Field;

/// <summary>
/// The battle scene with its props, pickups and zones. The base is a stand-in with a table of upgrade costs whose
/// weapon choice can pause the game like the real panel; haptics are recorded and wild eruptions are kept off the field.
/// </summary>
public abstract class FieldTestBase : EnemyTestBase
{
    /// <summary>What the zones and props asked of the base and the panels.</summary>
    protected sealed class BaseStand
    {
        public int Level = 1;
        public int[] Costs = { 10, 20, 30, 40, 50 };
        public bool PausingPanel;
        public int Blinks;
        public readonly List<float> Repairs = new();
        public readonly List<float> Upgrades = new();
        public readonly List<float> WeaponPanels = new();
        public readonly List<float> RoguePanels = new();

        public int Cost => Costs[Math.Min(Level - 1, Costs.Length - 1)];
    }

    protected readonly BaseStand Stand = new();
    protected readonly List<HapticType> Haptic = new();
    private readonly Action<HapticType> _haptic;

    protected FieldTestBase()
    {
        MineLinks.SpawnWildEnemy = (id, round, at) => WildSpawns.Add((id, round, at));
        FieldLinks.UpgradeCost = () => Stand.Cost;
        FieldLinks.UpgradeBase = () =>
        {
            Stand.Upgrades.Add(Time.GameTime);
            Stand.Level++;
        };
        FieldLinks.RepairBase = amount => Stand.Repairs.Add(amount);
        FieldLinks.BlinkBase = () => Stand.Blinks++;
        FieldLinks.ShowWeaponPanel = () =>
        {
            Stand.WeaponPanels.Add(Time.GameTime);
            if (Stand.PausingPanel) Time.TimeScale = 0f;
        };
        FieldLinks.ShowRoguePanel = () => Stand.RoguePanels.Add(Time.GameTime);
        _haptic = Haptic.Add;
        Haptics.Played += _haptic;
    }

    public override void Dispose()
    {
        Haptics.Played -= _haptic;
        base.Dispose();
    }

    protected static PropMgr Props => PropMgr.Inst!;

    protected static TriggerMgr Zones => TriggerMgr.Inst!;

    /// <summary>Crashes every mine within 8 cells of the base, so the miner can be put anywhere near.</summary>
    protected void OpenField()
    {
        Grid.BombMine(new CellKey(0, 0), 8);
        // The ore of the crashed mines flies into the bag with a haptic each; those are not the props'.
        Haptic.Clear();
    }

    protected static void PutMiner(Vector3 at) => Assert.True(TheMiner.navMeshAgent!.Warp(at), $"no ground at {at}");

    /// <summary>Puts the miner on a cell's centre and uses one charge of a kind there; answers the placed prop.</summary>
    protected static Prop? Use(Prop.Type kind, CellKey at)
    {
        PutMiner(Grid.GetMinePos(at));
        Props.GainProp(kind, 1);
        int slot = Props.Inventory.FindIndex(s => s.type == kind);
        var before = new HashSet<Prop>(Placed());
        Props.UseItem(slot);
        return Placed().FirstOrDefault(p => !before.Contains(p));
    }

    /// <summary>The props now in play under the prop manager.</summary>
    protected static IEnumerable<Prop> Placed() =>
        Props.GetComponentsInChildren<Prop>().Where(p => p.Node.ActiveInHierarchy);

    /// <summary>The phrase keys of the tips shown, from the trace lines ("T rN tip key KEY").</summary>
    protected IEnumerable<string> TipKeys => TraceLines.Select(l => l.IndexOf(" tip key ", StringComparison.Ordinal) is var i and >= 0 ? l[(i + 9)..] : null).OfType<string>();

    protected int SoundCount(string name) => Sounds.Count(s => s.Sound == name);
}
