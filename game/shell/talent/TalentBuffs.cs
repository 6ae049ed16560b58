/*
 * Turns the talents a player owns into the bonuses that battle objects get. GetBuffCollection
 * follows an owned id from the profile to its talent row, from there to its buff row, and from the
 * buff's type to the EnumValues entry that names targets, property and kind of amount.
 * AddBuffToCollection then picks the record of the target, a helper picks the BuffValue of the
 * property, and AddBuffValue adds the amount to its flat or its percent sum. Nothing is multiplied
 * while summing; BuffValue.Calculate applies the finished sums to a base value, flat part first,
 * percent second. Each call sums afresh, so a returned collection does not follow later purchases.
 */
using Config;
using Orvix.Game;
using Zarvo;

namespace OrvixGame;

public static partial class TalentInfoManager
{
    /// <summary>
    /// Selects which of the two sums of a BuffValue an amount joins: ADD goes to valueAdd in the
    /// property's own unit, PERCENT to valuePercent.
    /// </summary>
    public enum BuffValueType
    {
        ADD = 0,
        PERCENT = 1,
    }

    public partial class BuffValue
    {
        /// <summary>The factor of the percentage: (percent + 100) / 100.</summary>
        public double valueMultiplier => ((double)valuePercent + 100) / 100;

        // The base passes through single precision (so 2^24 + 1 becomes 2^24), the product is taken in double and
        // truncated toward zero.
        public int Calculate(int value) => (int)(valueMultiplier * (float)(valueAdd + (float)value));

        /// <summary>
        /// Takes the same path as the int version, so a long also keeps just the 24 significant
        /// bits of a float. With valueAdd 5 and valuePercent 10, a base of 100 gives 105 * 1.1 =
        /// 115.5, cut to 115.
        /// </summary>
        public long Calculate(long value) => (long)(valueMultiplier * (float)(valueAdd + (float)value));

        /// <summary>
        /// Rounds to single precision at the end instead of truncating, so the example above stays
        /// 115.5 here.
        /// </summary>
        public float Calculate(float value) => (float)(valueMultiplier * (float)(valueAdd + value));

        /// <summary>
        /// The sum is taken in double as well, so a base of 2^24 + 1 survives unchanged when both
        /// sums are zero.
        /// </summary>
        public double Calculate(double value) => ((double)valueAdd + value) * valueMultiplier;
    }

    /// <summary>One buff type: the objects it strengthens, the property and how the amount applies.</summary>
    public class BuffEnumValue
    {
        /// <summary>
        /// Each target listed here receives the full amount; it is not shared out among them.
        /// </summary>
        public BuffTarget[] targets;
        public BuffProperty property;
        /// <summary>
        /// Decides which sum of the BuffValue grows; the same target and property may have one
        /// entry for ADD and another for PERCENT, as types 1 and 2 do.
        /// </summary>
        public BuffValueType valueType;

        /// <summary>
        /// Wraps a single target in an array of one, so that the summing loop needs no special case
        /// for it.
        /// </summary>
        public BuffEnumValue(BuffTarget target, BuffProperty property, BuffValueType valueType)
            : this([target], property, valueType)
        {
        }

        /// <summary>
        /// Keeps the array it is given rather than a copy. Types 33 to 35 share the AllTowers
        /// instance, so writing to an element through one of them would change all three.
        /// </summary>
        public BuffEnumValue(BuffTarget[] targets, BuffProperty property, BuffValueType valueType)
        {
            this.targets = targets;
            this.property = property;
            this.valueType = valueType;
        }
    }

    /// <summary>
    /// Sums for the player. The fields start with both sums at zero, so a property that no talent
    /// touches has the factor (0 + 100) / 100 = 1 and leaves a base of 100 at 100. A new field also
    /// needs an arm in AddBuffToPlayer, or amounts for it end in an exception.
    /// </summary>
    public class PlayerBuff
    {
        public BuffValue attack = new();
        public BuffValue hpMax = new();
        public BuffValue moveSpeed = new();
        public BuffValue attackSpeed = new();
        public BuffValue mineSpeed = new();
        public BuffValue bagCapacity = new();
    }

    /// <summary>
    /// Sums for bombs; AddBuffToBomb accepts ATTACK and throws for other properties.
    /// </summary>
    public class BombBuff
    {
        public BuffValue attack = new();
    }

    /// <summary>
    /// One shape for three towers. BuffCollection holds a separate instance per tower, so a buff
    /// for a single tower does not leak into the others, and a buff for AllTowers is added once to
    /// each instance.
    /// </summary>
    public class TowerBuff
    {
        public BuffValue attack = new();
        public BuffValue attackSpeed = new();
        public BuffValue attackRange = new();
    }

    /// <summary>
    /// Sums for the base object; HP_MAX is the one property AddBuffToBase lets through.
    /// </summary>
    public class BaseBuff
    {
        public BuffValue hpMax = new();
    }

    /// <summary>
    /// Sums for the regen pack; REGEN_AMOUNT is the one property AddBuffToRegenPack lets through.
    /// </summary>
    public class RegenPackBuff
    {
        public BuffValue regenAmount = new();
    }

    /// <summary>The sums of all owned talents, one record per battle object.</summary>
    public class BuffCollection
    {
        public PlayerBuff player = new();
        public BombBuff bomb = new();
        /// <summary>
        /// tower1 to tower3 stand for TOWER_001 to TOWER_003; AddBuffToCollection makes that link,
        /// so a new tower needs a field here and a case there.
        /// </summary>
        public TowerBuff tower1 = new();
        public TowerBuff tower2 = new();
        public TowerBuff tower3 = new();
        public BaseBuff basement = new();
        public RegenPackBuff regenPack = new();
    }

    /// <summary>
    /// Must stay above EnumValues: static fields are initialised in textual order, and placed below
    /// it this would still be null when entries 33 to 35 are built.
    /// </summary>
    private static readonly BuffTarget[] AllTowers = [BuffTarget.TOWER_001, BuffTarget.TOWER_002, BuffTarget.TOWER_003];

    /// <summary>Buff type (the buff table's <c>type</c>) to what it strengthens.</summary>
    public static readonly IReadOnlyDictionary<int, BuffEnumValue> EnumValues = new Dictionary<int, BuffEnumValue>
    {
        [1] = new(BuffTarget.PLAYER, BuffProperty.ATTACK, BuffValueType.ADD),
        [2] = new(BuffTarget.PLAYER, BuffProperty.ATTACK, BuffValueType.PERCENT),
        [3] = new(BuffTarget.PLAYER, BuffProperty.HP_MAX, BuffValueType.ADD),
        [4] = new(BuffTarget.PLAYER, BuffProperty.MOVE_SPEED, BuffValueType.ADD),
        [5] = new(BuffTarget.PLAYER, BuffProperty.MOVE_SPEED, BuffValueType.PERCENT),
        [6] = new(BuffTarget.PLAYER, BuffProperty.ATTACK_SPEED, BuffValueType.ADD),
        [7] = new(BuffTarget.PLAYER, BuffProperty.ATTACK_SPEED, BuffValueType.PERCENT),
        [8] = new(BuffTarget.PLAYER, BuffProperty.MINE_SPEED, BuffValueType.ADD),
        [9] = new(BuffTarget.PLAYER, BuffProperty.BAG_CAPACITY, BuffValueType.ADD),
        [10] = new(BuffTarget.BOMB, BuffProperty.ATTACK, BuffValueType.ADD),
        [11] = new(BuffTarget.BOMB, BuffProperty.ATTACK, BuffValueType.PERCENT),
        [12] = new(BuffTarget.TOWER_001, BuffProperty.ATTACK, BuffValueType.ADD),
        [13] = new(BuffTarget.TOWER_001, BuffProperty.ATTACK, BuffValueType.PERCENT),
        [14] = new(BuffTarget.TOWER_001, BuffProperty.ATTACK_SPEED, BuffValueType.ADD),
        [15] = new(BuffTarget.TOWER_001, BuffProperty.ATTACK_SPEED, BuffValueType.PERCENT),
        [16] = new(BuffTarget.TOWER_001, BuffProperty.ATTACK_RANGE, BuffValueType.ADD),
        [17] = new(BuffTarget.TOWER_001, BuffProperty.ATTACK_RANGE, BuffValueType.PERCENT),
        [18] = new(BuffTarget.TOWER_002, BuffProperty.ATTACK, BuffValueType.ADD),
        [19] = new(BuffTarget.TOWER_002, BuffProperty.ATTACK, BuffValueType.PERCENT),
        [20] = new(BuffTarget.TOWER_002, BuffProperty.ATTACK_SPEED, BuffValueType.ADD),
        [21] = new(BuffTarget.TOWER_002, BuffProperty.ATTACK_SPEED, BuffValueType.PERCENT),
        [22] = new(BuffTarget.TOWER_002, BuffProperty.ATTACK_RANGE, BuffValueType.ADD),
        [23] = new(BuffTarget.TOWER_002, BuffProperty.ATTACK_RANGE, BuffValueType.PERCENT),
        [24] = new(BuffTarget.TOWER_003, BuffProperty.ATTACK, BuffValueType.ADD),
        [25] = new(BuffTarget.TOWER_003, BuffProperty.ATTACK, BuffValueType.PERCENT),
        [26] = new(BuffTarget.TOWER_003, BuffProperty.ATTACK_SPEED, BuffValueType.ADD),
        [27] = new(BuffTarget.TOWER_003, BuffProperty.ATTACK_SPEED, BuffValueType.PERCENT),
        [28] = new(BuffTarget.TOWER_003, BuffProperty.ATTACK_RANGE, BuffValueType.ADD),
        [29] = new(BuffTarget.TOWER_003, BuffProperty.ATTACK_RANGE, BuffValueType.PERCENT),
        [30] = new(BuffTarget.BASE, BuffProperty.HP_MAX, BuffValueType.ADD),
        [31] = new(BuffTarget.REGEN_PACK, BuffProperty.REGEN_AMOUNT, BuffValueType.ADD),
        [32] = new(BuffTarget.REGEN_PACK, BuffProperty.REGEN_AMOUNT, BuffValueType.PERCENT),
        [33] = new(AllTowers, BuffProperty.ATTACK, BuffValueType.PERCENT),
        [34] = new(AllTowers, BuffProperty.ATTACK_SPEED, BuffValueType.PERCENT),
        [35] = new(AllTowers, BuffProperty.ATTACK_RANGE, BuffValueType.PERCENT),
    };

    /// <summary>
    /// Sums the owned talents of the loaded profile. The sums are added into <paramref name="dict"/> too (when given),
    /// which gains entries only for the pairs an owned talent touches.
    /// </summary>
    public static BuffCollection GetBuffCollection(Dictionary<BuffTarget, Dictionary<BuffProperty, BuffValue>>? dict)
    {
        // Created before the profile is looked at, so callers get a usable collection with zero
        // sums instead of null.
        var collection = new BuffCollection();
        var talents = OrvixGameManager.Instance.Profile?.talents;
        // With no loaded profile or no talent list, dict is left exactly as it came in.
        if (talents is null) return collection;
        var tables = ConfigManager.Instance;
        foreach (var id in talents)
        {
            // An inconsistent id is skipped so that one bad row does not cost the player every other talent.
            var talent = tables.TalentConfigData[id];
            // A null answer from the table stands for a missing row, here and for the buff below.
            if (talent is null)
            {
                Log.Error("[Talent] owned talent " + id + " has no TalentConfig row; skipped");
                continue;
            }
            var buff = tables.BuffData[talent.buffId];
            if (buff is null)
            {
                Log.Error("[Talent] talent " + id + " names buff " + talent.buffId + " without a Buff row; skipped");
                continue;
            }
            // A type number used in the buff table needs an entry in EnumValues, otherwise its
            // talents are logged and give no bonus.
            if (!EnumValues.TryGetValue(buff.type, out var kind))
            {
                Log.Error("[Talent] talent " + id + " has buff type " + buff.type + " without a buff-type row; skipped");
                continue;
            }
            // A buff of type 33 with value 10 runs this loop three times and leaves 10 in the
            // attack valuePercent of tower1, tower2 and tower3.
            foreach (var target in kind.targets)
            {
                // The dictionary gets BuffValue objects of its own, separate from those in the
                // collection. It is not cleared first, so passing the same dictionary twice counts
                // the talents twice in it.
                if (dict is not null)
                {
                    if (!dict.TryGetValue(target, out var inner)) dict[target] = inner = new Dictionary<BuffProperty, BuffValue>();
                    if (!inner.TryGetValue(kind.property, out var value)) inner[kind.property] = value = new BuffValue();
                    AddBuffValue(value, kind.valueType, buff.value);
                }
                // Runs whether or not a dictionary was given. It throws for a target and property
                // that do not fit together, and nothing here catches that, so the pairs in
                // EnumValues must be ones the helpers below accept.
                AddBuffToCollection(collection, target, kind.property, kind.valueType, buff.value);
            }
        }
        return collection;
    }

    /// <summary>
    /// Percentages are added, not compounded: two talents of 10 give valuePercent 20 and a factor
    /// of 1.2, not 1.1 * 1.1 = 1.21. The order in which talents are summed therefore has no meaning
    /// for the rules.
    /// </summary>
    public static void AddBuffValue(BuffValue buffValue, BuffValueType valueType, float value)
    {
        switch (valueType)
        {
            case BuffValueType.PERCENT:
                buffValue.valuePercent += value;
                break;
            case BuffValueType.ADD:
                buffValue.valueAdd += value;
                break;
            default:
                throw new ArgumentException("Invalid BuffValue Type");
        }
    }

    /// <summary>
    /// Sends the amount to the record of its target. A new BuffTarget needs a case here, since an
    /// unknown one throws instead of being ignored.
    /// </summary>
    public static void AddBuffToCollection(BuffCollection buffCol, BuffTarget target, BuffProperty property, BuffValueType valueType, float value)
    {
        switch (target)
        {
            case BuffTarget.PLAYER: AddBuffToPlayer(buffCol.player, property, valueType, value); break;
            case BuffTarget.BOMB: AddBuffToBomb(buffCol.bomb, property, valueType, value); break;
            case BuffTarget.TOWER_001: AddBuffToTower(buffCol.tower1, property, valueType, value); break;
            case BuffTarget.TOWER_002: AddBuffToTower(buffCol.tower2, property, valueType, value); break;
            case BuffTarget.TOWER_003: AddBuffToTower(buffCol.tower3, property, valueType, value); break;
            case BuffTarget.BASE: AddBuffToBase(buffCol.basement, property, valueType, value); break;
            case BuffTarget.REGEN_PACK: AddBuffToRegenPack(buffCol.regenPack, property, valueType, value); break;
            default: throw new ArgumentException("Invalid Buff Target!");
        }
    }

    /// <summary>
    /// The property's BuffValue is chosen before AddBuffValue is entered, so an unsupported
    /// property such as ATTACK_RANGE throws without having changed a sum.
    /// </summary>
    public static void AddBuffToPlayer(PlayerBuff playerBuff, BuffProperty property, BuffValueType valueType, float value) =>
        AddBuffValue(property switch
        {
            BuffProperty.ATTACK => playerBuff.attack,
            BuffProperty.HP_MAX => playerBuff.hpMax,
            BuffProperty.MOVE_SPEED => playerBuff.moveSpeed,
            BuffProperty.ATTACK_SPEED => playerBuff.attackSpeed,
            BuffProperty.MINE_SPEED => playerBuff.mineSpeed,
            BuffProperty.BAG_CAPACITY => playerBuff.bagCapacity,
            _ => throw InvalidProperty(),
        }, valueType, value);

    /// <summary>
    /// Bombs have a single property, so a conditional with a throw replaces the switch.
    /// </summary>
    public static void AddBuffToBomb(BombBuff bombBuff, BuffProperty property, BuffValueType valueType, float value) =>
        AddBuffValue(property == BuffProperty.ATTACK ? bombBuff.attack : throw InvalidProperty(), valueType, value);

    /// <summary>
    /// Works on whichever tower record the caller passes; the choice between the three towers has
    /// been made in AddBuffToCollection.
    /// </summary>
    public static void AddBuffToTower(TowerBuff towerBuff, BuffProperty property, BuffValueType valueType, float value) =>
        AddBuffValue(property switch
        {
            BuffProperty.ATTACK => towerBuff.attack,
            BuffProperty.ATTACK_SPEED => towerBuff.attackSpeed,
            BuffProperty.ATTACK_RANGE => towerBuff.attackRange,
            _ => throw InvalidProperty(),
        }, valueType, value);

    public static void AddBuffToBase(BaseBuff baseBuff, BuffProperty property, BuffValueType valueType, float value) =>
        AddBuffValue(property == BuffProperty.HP_MAX ? baseBuff.hpMax : throw InvalidProperty(), valueType, value);

    public static void AddBuffToRegenPack(RegenPackBuff regenPackBuff, BuffProperty property, BuffValueType valueType, float value) =>
        AddBuffValue(property == BuffProperty.REGEN_AMOUNT ? regenPackBuff.regenAmount : throw InvalidProperty(), valueType, value);

    /// <summary>
    /// Returns the exception instead of throwing it, so that the helpers can write it as a throw
    /// expression inside a switch arm or a conditional.
    /// </summary>
    private static ArgumentException InvalidProperty() => new("Invalid Buff Property!");
}
