/*
 * Checks the stored weapon rows for levels 1 to 20 and the records that GetWeaponInfo derives from
 * them. A lookup starts from the stored row, adds growth for levels past 20, then applies the
 * talent buffs held in GameData.Inst for that weapon's own type. Get returns the stored row
 * itself, while GetWeaponInfo returns a new record, and several tests compare the two to show that
 * the table stays unchanged. Because GameData.Inst is static, it is reset before and after each
 * test.
 */
using OrvixGame;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Legacy_Game;
using BuffProperty = OrvixGame.TalentInfoManager.BuffProperty;
using BuffTarget = OrvixGame.TalentInfoManager.BuffTarget;

namespace Game.Tests.BattleConfig;

/// <summary>The weapon lookup reads the battle's talent buffs, a static holder.</summary>
[Collection(BattleStaticsCollection.Name)]
public sealed class WeaponTableTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the tables are loaded first and the
    /// statics are reset afterwards.
    /// </summary>
    private readonly ConfigMgr _mgr = BattleTables.Load();

    public WeaponTableTests() => BattleTables.ResetStatics();

    public void Dispose() => BattleTables.ResetStatics();

    private WeaponConfig Weapons => _mgr.weaponConfig;

    [Fact]
    public void Stored_attacks_follow_the_level_formulas()
    {
        // Type 001 gains 4 per level: 40 + 4 × 19 = 116 at level 20.
        Assert.Equal(
            new[] { 40, 44, 48, 52, 56, 60, 64, 68, 72, 76, 80, 84, 88, 92, 96, 100, 104, 108, 112, 116 },
            Enumerable.Range(1, 20).Select(l => Weapons.Get(("001", l))!.attack));
        // Type 002 gains 4 over five levels, standing still on reaching levels 5, 10, 15 and 20:
        // 13, 17, 21 and 25.
        Assert.Equal(
            new[] { 10, 11, 12, 13, 13, 14, 15, 16, 17, 17, 18, 19, 20, 21, 21, 22, 23, 24, 25, 25 },
            Enumerable.Range(1, 20).Select(l => Weapons.Get(("002", l))!.attack));
        // Type 003 gains 3 only on reaching levels 5, 10, 15 and 20, from 12 up to 24.
        Assert.Equal(
            new[] { 12, 12, 12, 12, 15, 15, 15, 15, 15, 18, 18, 18, 18, 18, 21, 21, 21, 21, 21, 24 },
            Enumerable.Range(1, 20).Select(l => Weapons.Get(("003", l))!.attack));
        // 190 is 0 + 1 + … + 19, the number of 4-point steps summed over the twenty levels.
        Assert.Equal(20 * 40 + 4 * 190, Weapons.infos!.Values.Where(w => w.id == "001").Sum(w => w.attack));
    }

    [Fact]
    public void Stored_speeds_and_radii_are_the_nearest_single_precision_constants()
    {
        // The floats are compared exactly. A value built by adding 0.1f again and again can drift
        // by a last bit and would then fail against the literal.
        Assert.Equal(
            new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.6f, 0.6f, 0.6f, 0.6f, 0.6f, 0.7f, 0.7f, 0.7f, 0.7f, 0.7f, 0.8f, 0.8f, 0.8f, 0.8f, 0.8f, 0.9f },
            Enumerable.Range(1, 20).Select(l => Weapons.Get(("001", l))!.attackSpeed));
        Assert.Equal(
            new[] { 1.6f, 1.6f, 1.6f, 1.6f, 1.8f, 1.8f, 1.8f, 1.8f, 1.8f, 2.0f, 2.0f, 2.0f, 2.0f, 2.0f, 2.2f, 2.2f, 2.2f, 2.2f, 2.2f, 2.4f },
            Enumerable.Range(1, 20).Select(l => Weapons.Get(("002", l))!.explosionRange));
        Assert.Equal(
            new[] { 2.0f, 2.2f, 2.4f, 2.6f, 2.8f, 3.0f, 3.2f, 3.4f, 3.6f, 3.8f, 4.0f, 4.2f, 4.4f, 4.6f, 4.8f, 5.0f, 5.2f, 5.4f, 5.6f, 5.8f },
            Enumerable.Range(1, 20).Select(l => Weapons.Get(("003", l))!.attackSpeed));
    }

    /// <summary>
    /// Levels above 20 show the growth past the last row: 001 adds 4 attack per level (116 + 3 × 4
    /// = 128 at 23), 002 adds 1 attack, and 003 adds 0.2 speed (5.8 + 10 × 0.2 = 7.8 at 30). The
    /// other columns keep their level 20 values.
    /// </summary>
    public static TheoryData<string, int, int, float, float, float> Lookups => new()
    {
        // id, level, attack, range, speed, explosion
        { "001", 1, 40, 24f, 0.5f, -1f },
        { "001", 20, 116, 24f, 0.9f, -1f },
        { "001", 21, 120, 24f, 0.9f, -1f },
        { "001", 23, 128, 24f, 0.9f, -1f },
        { "002", 1, 10, 16f, 0.5f, 1.6f },
        { "002", 20, 25, 16f, 0.5f, 2.4f },
        { "002", 21, 26, 16f, 0.5f, 2.4f },
        { "002", 25, 30, 16f, 0.5f, 2.4f },
        { "003", 1, 12, 14f, 2.0f, -1f },
        { "003", 20, 24, 14f, 5.8f, -1f },
        { "003", 21, 24, 14f, 6.0f, -1f },
        // 5.8f + 0.4f rounds to the float above 6.2f.
        { "003", 22, 24, 14f, 6.2000003f, -1f },
        { "003", 30, 24, 14f, 7.8f, -1f },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void GetWeaponInfo_without_talents(string id, int level, int attack, float range, float speed, float explosion)
    {
        // A missing GameData and one without buffs must both give the plain numbers, so each case
        // is run with both.
        foreach (var gameData in new[] { null, new GameData() })
        {
            GameData.Inst = gameData;

            var info = Weapons.GetWeaponInfo(id, level)!;

            // The record carries the level asked for, such as 23, not level 20 of the row it grew
            // from.
            Assert.Equal((id, level), info.ID);
            Assert.Equal(attack, info.attack);
            Assert.Equal(range, info.attackRange);
            Assert.Equal(speed, info.attackSpeed);
            Assert.Equal(explosion, info.explosionRange);
            Assert.Equal(0f, info.hitStrength);
        }
    }

    [Theory]
    [InlineData("003", 1, 0.5f)]
    [InlineData("001", 1, 2.0f)]
    [InlineData("002", 7, 2.0f)]
    public void Attack_interval_is_the_inverse_of_the_speed(string id, int level, float interval)
    {
        // A speed of 2.0 gives 1 / 2.0 = 0.5, and 0.5 gives 2.0. These speeds have exact inverses,
        // so no tolerance is needed.
        Assert.Equal(interval, Weapons.GetWeaponInfo(id, level)!.attackInterval);
    }

    [Theory]
    [InlineData("004", 1)]
    [InlineData("", 5)]
    [InlineData("0", 0)]
    [InlineData("001", 0)]
    [InlineData("002", -1)]
    [InlineData("003", int.MinValue)]
    public void GetWeaponInfo_answers_none_for_unknown_types_and_levels_below_one(string id, int level)
    {
        // Only the upper end is extended. A level below one is not raised to 1, and an unknown id
        // is rejected at any level, as 004 at level 1 shows.
        Assert.Null(Weapons.GetWeaponInfo(id, level));
    }

    [Fact]
    public void Each_lookup_is_a_new_record_and_leaves_the_table_alone()
    {
        var first = Weapons.GetWeaponInfo("001", 20)!;
        var second = Weapons.GetWeaponInfo("001", 20)!;

        // Writes to one record after both have been made; if they shared state with each other or
        // with the stored row, the checks below would see 999 or 9.
        first.attack = 999;
        first.attackSpeed = 9f;

        Assert.NotSame(first, second);
        Assert.Equal(116, second.attack);
        Assert.Equal(116, Weapons.Get(("001", 20))!.attack);
        Assert.Equal(0.9f, Weapons.Get(("001", 20))!.attackSpeed);
        // Growth starts from the stored last row each time, not from an earlier record.
        Assert.Equal(124, Weapons.GetWeaponInfo("001", 22)!.attack);
    }

    [Fact]
    public void Talents_of_the_weapons_own_type_apply_after_growth()
    {
        var gameData = new GameData();
        // ATTACK has both parts set, which fixes their order: the flat amount goes in before the
        // percentage. The other order would give 128 × 1.1 + 4 = 144.8, so 144 instead of 145.
        // HP_MAX matches no value of a weapon and must change nothing checked here.
        gameData.buffCollection[BuffTarget.TOWER_001] = new()
        {
            [BuffProperty.ATTACK] = new TalentInfoManager.BuffValue { valueAdd = 4, valuePercent = 10 },
            [BuffProperty.ATTACK_SPEED] = new TalentInfoManager.BuffValue { valuePercent = 20 },
            [BuffProperty.ATTACK_RANGE] = new TalentInfoManager.BuffValue { valueAdd = 1.5f },
            [BuffProperty.HP_MAX] = new TalentInfoManager.BuffValue { valueAdd = 100 },
        };
        gameData.buffCollection[BuffTarget.TOWER_003] = new()
        {
            [BuffProperty.ATTACK_SPEED] = new TalentInfoManager.BuffValue { valueAdd = 0.5f, valuePercent = 50 },
        };
        // Buffs for the player must not reach a weapon. The amount is 1000 so that a leak would be
        // obvious in the attack values.
        gameData.buffCollection[BuffTarget.PLAYER] = new()
        {
            [BuffProperty.ATTACK] = new TalentInfoManager.BuffValue { valueAdd = 1000 },
        };
        // Has to be assigned before the lookups, since the buffs are read when GetWeaponInfo is
        // called.
        GameData.Inst = gameData;

        // Level 23 grows to 116 + 3 × 4 = 128 before the talents are applied.
        var tower1 = Weapons.GetWeaponInfo("001", 23)!;
        // (128 + 4) × 1.1 = 145.2, truncated.
        Assert.Equal(145, tower1.attack);
        // 0.9 × 1.2 in single precision is the float nearest 1.08.
        Assert.Equal(1.08f, tower1.attackSpeed);
        Assert.Equal(25.5f, tower1.attackRange);
        // No explosion buff is set, so the -1 of this type passes through unchanged.
        Assert.Equal(-1f, tower1.explosionRange);

        // Type 002 has no entry in the collection, which must leave its table values as they are.
        var tower2 = Weapons.GetWeaponInfo("002", 1)!;
        Assert.Equal((10, 0.5f, 16f), (tower2.attack, tower2.attackSpeed, tower2.attackRange));

        // Level 21 grows to 5.8 + 0.2 = 6.0 before the talents. Attack and range have no buff for
        // this type and stay at 24 and 14.
        var tower3 = Weapons.GetWeaponInfo("003", 21)!;
        // (6.0 + 0.5) × 1.5 = 9.75, exact in single precision.
        Assert.Equal(9.75f, tower3.attackSpeed);
        Assert.Equal((24, 14f), (tower3.attack, tower3.attackRange));

        Assert.Equal(116, Weapons.Get(("001", 20))!.attack);
    }
}
