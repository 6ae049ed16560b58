/*
 * Checks how GetBuffValue joins a base value with a talent and with extra bonuses. The result is
 * (base + talent add + extra add) × (1 + talent percent / 100 + extra percent), so a talent's 25
 * and an extra 0.25 mean the same. Talents are looked up in buffCollection by target and then by
 * property, and a missing one adds nothing. The integer form cuts the result toward zero; the
 * float form returns it as it is.
 */
using StaticAssets.Scripts.Legacy_Game;
using BuffProperty = OrvixGame.TalentInfoManager.BuffProperty;
using BuffTarget = OrvixGame.TalentInfoManager.BuffTarget;
using BuffValue = OrvixGame.TalentInfoManager.BuffValue;

namespace Game.Tests.BattleConfig;

public class GameDataTests
{
    /// <summary>
    /// Builds data with exactly one talent, so every other target and property has none.
    /// </summary>
    private static GameData WithTalent(BuffTarget target, BuffProperty property, float add, float percent)
    {
        var data = new GameData();
        data.buffCollection[target] = new Dictionary<BuffProperty, BuffValue>
        {
            [property] = new BuffValue { valueAdd = add, valuePercent = percent },
        };
        return data;
    }

    /// <summary>
    /// The cut comes only at the end: a base of 5 with 0.6 added is 5.6 and gives 5. A negative
    /// base moves up to zero, from -11.5 to -11, where rounding down would give -12.
    /// </summary>
    [Theory]
    [InlineData(10, 2f, 25f, 0, 0f, 15)]
    [InlineData(10, 2f, 33f, 0, 0f, 15)]   // 15.96 truncated
    [InlineData(10, 0f, 0f, 0, 0f, 10)]
    [InlineData(10, 2f, 0f, 3, 0.5f, 22)]  // (10 + 2 + 3) × 1.5 = 22.5
    [InlineData(-10, 0f, 15f, 0, 0f, -11)] // -11.5 truncated toward zero
    [InlineData(5, 0.6f, 0f, 0, 0f, 5)]
    public void Integer_form_with_a_talent(int baseValue, float add, float percent, int extraAdd, float extraPercent, int expected)
    {
        var data = WithTalent(BuffTarget.BASE, BuffProperty.HP_MAX, add, percent);

        Assert.Equal(expected, data.GetBuffValue(BuffTarget.BASE, BuffProperty.HP_MAX, baseValue, extraAdd, extraPercent));
    }

    /// <summary>
    /// The last row has no bonus at all and still loses 1, because a float cannot hold 16777217.
    /// Returning the base early when there is nothing to add would change that result.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0f, 10)]
    [InlineData(10, 5, 0.25f, 18)] // 18.75
    [InlineData(7, 0, -0.5f, 3)]   // 3.5
    [InlineData(16777217, 0, 0f, 16777216)] // added as integers, then single precision
    public void Integer_form_without_a_talent(int baseValue, int extraAdd, float extraPercent, int expected)
    {
        var data = new GameData();

        Assert.Equal(expected, data.GetBuffValue(BuffTarget.PLAYER, BuffProperty.ATTACK, baseValue, extraAdd, extraPercent));
    }

    [Theory]
    [InlineData(0.9f, 0f, 20f, 0f, 0f, 1.08f)]
    [InlineData(24f, 1.5f, 0f, 0f, 0f, 25.5f)]
    [InlineData(2f, 1f, 50f, 1f, 0.5f, 8f)] // (2 + 1 + 1) × (0.5 + 0.5 + 1)
    public void Float_form_with_a_talent(float baseValue, float add, float percent, float extraAdd, float extraPercent, float expected)
    {
        var data = WithTalent(BuffTarget.TOWER_002, BuffProperty.ATTACK_RANGE, add, percent);

        var value = data.GetBuffValue(BuffTarget.TOWER_002, BuffProperty.ATTACK_RANGE, baseValue, extraAdd, extraPercent);

        // The floats are compared without a tolerance, so even a reordering of the sum or the
        // product can break a row.
        Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData(0.9f, 0f, 0f, 0.9f)]
    [InlineData(5.8f, 0.2f, 0f, 6.0f)]
    [InlineData(2f, 1f, 0.5f, 4.5f)]
    public void Float_form_without_a_talent(float baseValue, float extraAdd, float extraPercent, float expected)
    {
        var data = new GameData();

        Assert.Equal(expected, data.GetBuffValue(BuffTarget.PLAYER, BuffProperty.MOVE_SPEED, baseValue, extraAdd, extraPercent));
    }

    [Fact]
    public void A_talent_of_another_property_or_target_counts_as_none()
    {
        var data = WithTalent(BuffTarget.PLAYER, BuffProperty.ATTACK, 100f, 100f);

        Assert.Equal(35, data.GetBuffValue(BuffTarget.PLAYER, BuffProperty.HP_MAX, 35, 0, 0f));
        Assert.Equal(35, data.GetBuffValue(BuffTarget.BOMB, BuffProperty.ATTACK, 35, 0, 0f));
        Assert.Equal(10f, data.GetBuffValue(BuffTarget.PLAYER, BuffProperty.MOVE_SPEED, 10f, 0f, 0f));
        // The control for the lines above: the talent does work where it belongs, (35 + 100) × 2 =
        // 270.
        Assert.Equal(270, data.GetBuffValue(BuffTarget.PLAYER, BuffProperty.ATTACK, 35, 0, 0f));
    }
}
