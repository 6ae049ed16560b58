using StaticAssets.Scripts.Legacy_Game;
using BuffTarget = OrvixGame.TalentInfoManager.BuffTarget;
using BuffProperty = OrvixGame.TalentInfoManager.BuffProperty;

namespace StaticAssets.Scripts.Config;

/// <summary>Statistics of one turret type at one level; also used for the miner's shot.</summary>
public class WeaponInfo : Info<(string, int)>
{
    public string id;
    public int level;
    public int attack;
    public float attackRange;
    public float attackSpeed;
    public float explosionRange;
    public float hitStrength;

    public WeaponInfo(string id, int level)
    {
        this.id = id;
        this.level = level;
    }

    public new (string, int) ID => (id, level);

    /// <summary>Seconds between shots.</summary>
    public float attackInterval => 1f / attackSpeed;
}

/// <summary>The three turret types "001", "002", "003" at levels 1 to 20.</summary>
public class WeaponConfig : Config<(string, int), WeaponInfo>
{
    internal int _maxWeaponLevel;

    public static WeaponConfig? Inst => ConfigMgr.Inst?.weaponConfig;

    public override void Load()
    {
        base.Load();
        var rows = new Dictionary<(string, int), WeaponInfo>();
        // Tenths are divided as floats so each value is the single-precision constant nearest its decimal.
        for (var level = 1; level <= 20; level++)
        {
            var fives = level / 5;
            Store(rows, new WeaponInfo("001", level)
            {
                attack = 40 + 4 * (level - 1),
                attackRange = 24f,
                attackSpeed = (5 + fives) / 10f,
                explosionRange = -1f,
                hitStrength = 0f,
            });
        }
        for (var level = 1; level <= 20; level++)
        {
            var fives = level / 5;
            Store(rows, new WeaponInfo("002", level)
            {
                attack = 9 + level - fives,
                attackRange = 16f,
                attackSpeed = 0.5f,
                explosionRange = (16 + 2 * fives) / 10f,
                hitStrength = 0f,
            });
        }
        for (var level = 1; level <= 20; level++)
        {
            Store(rows, new WeaponInfo("003", level)
            {
                attack = 12 + 3 * (level / 5),
                attackRange = 14f,
                attackSpeed = (20 + 2 * (level - 1)) / 10f,
                explosionRange = -1f,
                hitStrength = 0f,
            });
        }
        infos = rows;
        PostLoad();
    }

    private static void Store(Dictionary<(string, int), WeaponInfo> rows, WeaponInfo info) => rows[(info.id, info.level)] = info;

    public override void PostLoad()
    {
        base.PostLoad();
        _maxWeaponLevel = MaxKeyLevel(_maxWeaponLevel, key => key.Item2);
    }

    /// <summary>
    /// A new record for the turret type at the level: the row of that level (levels past the last row
    /// grow from the last row), with the player's talent buffs for that turret type applied.
    /// Null for an unknown type or a level below 1.
    /// </summary>
    public WeaponInfo? GetWeaponInfo(string weaponId, int level)
    {
        if (level < 1 || TargetOf(weaponId) is not { } target)
            return null;
        var row = Get((weaponId, Math.Min(level, _maxWeaponLevel)));
        if (row == null)
            return null;

        var info = new WeaponInfo(row.id, level)
        {
            attack = row.attack,
            attackRange = row.attackRange,
            attackSpeed = row.attackSpeed,
            explosionRange = row.explosionRange,
        };

        // Past the last row each type grows from that row by the levels beyond it.
        if (level > _maxWeaponLevel)
        {
            var n = level - _maxWeaponLevel;
            switch (target)
            {
                case BuffTarget.TOWER_001:
                    info.attack = row.attack + 4 * n;
                    break;
                case BuffTarget.TOWER_002:
                    info.attack = row.attack + n;
                    break;
                case BuffTarget.TOWER_003:
                    info.attackSpeed = row.attackSpeed + 0.2f * n;
                    break;
            }
        }

        var gameData = GameData.Inst;
        if (gameData != null)
        {
            info.attack = gameData.GetBuffValue(target, BuffProperty.ATTACK, info.attack, 0, 0f);
            info.attackSpeed = gameData.GetBuffValue(target, BuffProperty.ATTACK_SPEED, info.attackSpeed, 0f, 0f);
            info.attackRange = gameData.GetBuffValue(target, BuffProperty.ATTACK_RANGE, info.attackRange, 0f, 0f);
        }
        return info;
    }

    private static BuffTarget? TargetOf(string weaponId) => weaponId switch
    {
        "001" => BuffTarget.TOWER_001,
        "002" => BuffTarget.TOWER_002,
        "003" => BuffTarget.TOWER_003,
        _ => null,
    };
}
