using BuffTarget = OrvixGame.TalentInfoManager.BuffTarget;
using BuffProperty = OrvixGame.TalentInfoManager.BuffProperty;
using BuffValue = OrvixGame.TalentInfoManager.BuffValue;

namespace StaticAssets.Scripts.Legacy_Game;

/// <summary>The battle's copy of the talent buffs.</summary>
public class GameData
{
    /// <summary>Talent buffs by target and property; a missing entry means no talent buffs it.</summary>
    public Dictionary<BuffTarget, Dictionary<BuffProperty, BuffValue>> buffCollection = new();

    private static GameData? standalone;

    /// <summary>
    /// The buffs of the running battle controller; outside a battle scene there is none. Tests of the tables alone
    /// set one here, and it wins until they set none again.
    /// </summary>
    public static GameData? Inst
    {
        get => standalone ?? StaticAssets.Scripts.Mine_Game.GameMgr.Inst?.gameData;
        internal set => standalone = value;
    }

    /// <summary>
    /// (base + talent add + extra add) × (1 + talent percent / 100 + extra fraction), in single precision.
    /// <paramref name="additionalPercent"/> is a fraction: 0.25 means +25 %.
    /// </summary>
    public float GetBuffValue(BuffTarget target, BuffProperty property, float baseValue, float additionalAdd, float additionalPercent)
    {
        if (!TryGetTalent(target, property, out var talent))
            return (baseValue + additionalAdd) * (additionalPercent + 1f);
        float sum = talent.valueAdd + baseValue + additionalAdd;
        float factor = talent.valuePercent * 0.01f + additionalPercent + 1f;
        return sum * factor;
    }

    /// <summary>The integer form: the same product, truncated toward zero.</summary>
    public int GetBuffValue(BuffTarget target, BuffProperty property, int baseValue, int additionalAdd, float additionalPercent)
    {
        float result;
        if (TryGetTalent(target, property, out var talent))
        {
            float sum = talent.valueAdd + baseValue + (float)additionalAdd;
            float factor = talent.valuePercent * 0.01f + additionalPercent + 1f;
            result = sum * factor;
        }
        else
        {
            result = (float)(baseValue + additionalAdd) * (additionalPercent + 1f);
        }
        return (int)result;
    }

    private bool TryGetTalent(BuffTarget target, BuffProperty property, out BuffValue talent)
    {
        talent = null!;
        return buffCollection.TryGetValue(target, out var byProperty)
            && byProperty.TryGetValue(property, out talent!);
    }
}
