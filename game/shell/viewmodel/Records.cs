using Orvix.Game;

/// <summary>Kinds of items; only the first three occur.</summary>
public enum ItemType
{
    UnKnown = 0,
    Currency = 1,
    CommonItem = 2,
    Equip = 3,
    Hero = 4,
    Skill = 5,
    Talent = 6,
}

/// <summary>One chapter as the screens show it.</summary>
public sealed class LevelFinalData
{
    public int Id;
    public string LevelName = "";
    public string MainIcon = "";
    public string ChooseIcon = "";
    public int LevelCount;
    public int StrengthCost;
    public int RewardPerMinLevel;
    public int FirstPassLevelReward;
    public int PassLevelReward;

    /// <summary>The best ladder of chapter 1 (the chapter the battle books), whatever this record's id.</summary>
    public int maxLayer =>
        OrvixGameManager.Instance.Profile is { } p && p.chapter.chapters.TryGetValue(1, out var c) ? c.ladder : 0;

    public int maxScore => maxLayer;

    public bool unlock => OrvixGameManager.Instance.Profile is { } p && Id <= p.GetMaxUnlockedChapter();
}

/// <summary>One item as the screens show it; its count is read from the profile at every question.</summary>
public abstract class ItemFinalData
{
    public int LongId;
    public int ShortId;

    public abstract ItemType ItemType { get; }

    public virtual long count => OrvixGameManager.Instance.Profile?.items.GetItemCount(ShortId) ?? 0;

    public int ConstLongId => LongId;
}

public sealed class CurrencyItemFinalData : ItemFinalData
{
    public int Quality;
    public string LanguageKey = "";
    public bool isShowOnBackpack;
    public string ItemIcon = "";
    public string ItemDescription = "";

    public override ItemType ItemType => ItemType.Currency;

    public override long count => base.count;
}

public sealed class CommonItemFinalData : ItemFinalData
{
    public int Quality;
    public string LanguageKey = "";
    public bool isShowOnBackpack;
    public string ItemIcon = "";
    public string ItemDescription = "";

    public override ItemType ItemType => ItemType.CommonItem;

    public override long count => base.count;
}

/// <summary>One player level: what leaving it for the next costs and grants.</summary>
public sealed class UserLevelFinalData
{
    public int Level;
    public int ExpCost;
    public int GoldReward;
    public int GemReward;
}
