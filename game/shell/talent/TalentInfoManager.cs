namespace OrvixGame;

/// <summary>Talent buffs that the battle applies to its objects.</summary>
public static partial class TalentInfoManager
{
    public enum BuffTarget
    {
        PLAYER = 0,
        BOMB = 1,
        TOWER_001 = 2,
        TOWER_002 = 3,
        TOWER_003 = 4,
        BASE = 5,
        REGEN_PACK = 6,
    }

    public enum BuffProperty
    {
        ATTACK = 0,
        HP_MAX = 1,
        MOVE_SPEED = 2,
        ATTACK_SPEED = 3,
        MINE_SPEED = 4,
        BAG_CAPACITY = 5,
        ATTACK_RANGE = 6,
        REGEN_AMOUNT = 7,
    }

    /// <summary>Summed buff of one target and property; <see cref="valuePercent"/> is in percent (10 means +10 %).</summary>
    public partial class BuffValue
    {
        public float valueAdd;
        public float valuePercent;
    }
}
