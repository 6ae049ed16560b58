/*
 * Records each rogue upgrade the player picks and applies it at once. ChooseRogue looks the id up
 * in the rogue table and, by the row's type, either strengthens the miner directly or gives prop
 * charges to PropMgr, then writes a trace and shows a tip. The list of picks is emptied at each
 * game start through an event joined in Wake.
 */
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Miner;
using StaticAssets.Scripts.Mine_Game.Prop;
using Zarvo;

/// <summary>Applies the rogue upgrades the player picks and remembers them for the battle.</summary>
public class RogueMgr : Behaviour
{
    public static RogueMgr? Inst { get; private set; }

    /// <summary>The texts a rogue row's <c>type</c> holds.</summary>
    public static class MinerRogueType
    {
        /// <summary>
        /// These must match the table's texts exactly, case included; a type without a match
        /// changes nothing, though the trace and tip still follow.
        /// </summary>
        public const string AttackDamage = "AttackDamage";
        public const string MoveSpeed = "MoveSpeed";
        public const string Pickaxe = "Pickaxe";
        public const string Bag = "Bag";
        public const string Recover = "Recover";
        public const string Repair = "Repair";
        public const string Portal = "Portal";
        public const string Bomb = "Bomb";
    }

    static RogueMgr() => Runtime.Resetting += () => Inst = null;

    /// <summary>Indexed by a rogue row's <c>iconIndex</c>.</summary>
    public Sprite?[] rogueIcons = [];

    /// <summary>Every upgrade chosen in this battle, in the order of choice, repeats kept.</summary>
    public List<int> selectedRogueIds = new();

    protected override void Wake()
    {
        Inst = this;
        GameMgr.OnGameStart += OnGameStart;
    }

    protected override void OnDestroyed()
    {
        // The event is static and would otherwise keep calling this destroyed manager.
        GameMgr.OnGameStart -= OnGameStart;
        // Leaves the link alone if another instance has taken it over.
        if (Inst == this) Inst = null;
    }

    private void OnGameStart() => selectedRogueIds.Clear();

    /// <summary>The icon of a row, none for an index outside the list.</summary>
    public Sprite? IconOf(RogueInfo row) => row.iconIndex >= 0 && row.iconIndex < rogueIcons.Length ? rogueIcons[row.iconIndex] : null;

    public void ChooseRogue(int rogueId)
    {
        // Added before the lookup, so an id missing from the table is still remembered.
        selectedRogueIds.Add(rogueId);
        var row = RogueConfig.Inst?.Get(rogueId);
        if (row is null)
        {
            Log.Warning("rogue " + rogueId + " is not in the table");
            return;
        }
        var miner = MinerMgr.Inst?.miner;
        switch (row.type)
        {
            case MinerRogueType.Bag: miner?.EnlargeBag(row.addValue); break;
            case MinerRogueType.AttackDamage: miner?.IncreaseAttackDamage(row.addValue); break;
            case MinerRogueType.MoveSpeed: miner?.IncreaseMoveSpeed(row.addValue); break;
            // The only upgrade that ignores addValue, though the tip below still receives it.
            case MinerRogueType.Pickaxe: miner?.UpgradePickaxe(); break;
            // For props addValue is a number of charges: a Bomb row with 2 raises a slot holding 1
            // to 3.
            case MinerRogueType.Repair: PropMgr.Inst?.GainProp(Prop.Type.Repair, row.addValue); break;
            case MinerRogueType.Recover: PropMgr.Inst?.GainProp(Prop.Type.Recover, row.addValue); break;
            case MinerRogueType.Portal: PropMgr.Inst?.GainProp(Prop.Type.Portal, row.addValue); break;
            case MinerRogueType.Bomb: PropMgr.Inst?.GainProp(Prop.Type.Bomb, row.addValue); break;
        }
        BattleTrace.Write("rogue " + rogueId + " " + row.type);
        MinerMgr.Inst?.ShowTip(row.tipKey, row.addValue);
    }
}
