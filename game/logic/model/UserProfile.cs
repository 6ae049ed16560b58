/*
 * Declares the read-only views through which the profile is read, together with the JSON field
 * names. The internal records implement these views and register their child nodes under the same
 * constants, so one string serves loading, saving and change sets. No view has a setter; changes
 * go through the internal classes.
 */
namespace Orvix.Game.Model;

/// <summary>Read-only view of the player profile.</summary>
public interface UserProfile
{
    /// <summary>
    /// Changing one of these strings changes the key that is read from the server data, written out
    /// and named in change sets.
    /// </summary>
    const string FIELD_USER_ID = "userId";
    const string FIELD_LATEST_TRANS_ID = "latestTransId";
    const string FIELD_LEVEL = "level";
    const string FIELD_PROFILE = "profile";
    const string FIELD_SETTING = "setting";
    const string FIELD_ENERGY_LAST_TIME = "energyLastTime";
    const string FIELD_SEED = "seed";
    const string FIELD_ITEMS = "items";
    const string FIELD_TALENTS = "talents";
    const string FIELD_CHAPTER = "chapter";

    int userId { get; }
    int latestTransId { get; }
    int level { get; }
    UserProfileProfile profile { get; }
    UserProfileSetting setting { get; }
    ItemList items { get; }
    long energyLastTime { get; }
    ulong seed { get; }
    TalentList talents { get; }
    ChapterData chapter { get; }
}

/// <summary>The profile as the game reads it, with energy, server time and reward-id lookups.</summary>
public interface UserGameProfile : UserProfile
{
    int EnergyValue { get; }
    long EnergyTimestampUTC { get; }
    /// <summary>
    /// Is -1 when there is no next time to report, which EnergyNextSeconds passes on as -1.
    /// </summary>
    long EnergyNextTimestampUTC { get; }
    /// <summary>
    /// Next time minus server time, held at 0 once that time has passed: next 100 at server time
    /// 130 gives 0, not -30.
    /// </summary>
    long EnergyNextSeconds { get; }
    long ServerTimestampUTC { get; }
    DateTime ServerTimeUTC { get; }

    /// <summary>
    /// Takes a reward id, not a profile item id: the id is looked up in the item-data table and
    /// that row's index is the item counted. A missing row or another item type throws.
    /// </summary>
    long GetRewardItemCount(int itemId);

    /// <summary>
    /// Asked of the running game, with 1 as the fallback; it is not read from the stored
    /// maxChapter.
    /// </summary>
    int GetMaxUnlockedChapter();
}

/// <summary>The player card.</summary>
public interface UserProfileProfile
{
    const string FIELD_NICK_NAME = "nickname";
    const string FIELD_TITLE_ID = "titleId";
    const string FIELD_AVATAR_ID = "avatarId";
    const string FIELD_AVATAR_FRAME_ID = "avatarFrameId";
    const string FIELD_USER_DESC = "userDesc";

    string? nickname { get; }
    int titleId { get; }
    int avatarId { get; }
    int avatarFrameId { get; }
    string? userDesc { get; }
}

public interface UserProfileSetting
{
    const string FIELD_BGM = "bgm";
    const string FIELD_EFFECT = "effect";
    const string FIELD_SHOCK = "shock";
    const string FIELD_QUALITY = "quality";
    const string FIELD_LANGUAGE = "language";

    int bgm { get; }
    int effect { get; }
    int shock { get; }
    int quality { get; }
    string? language { get; }
}

/// <summary>One owned item.</summary>
public interface Item
{
    const string FIELD_ID = "id";
    const string FIELD_COUNT = "count";

    int id { get; }
    long count { get; }
}

public interface ChapterData
{
    const string FIELD_MAX_CHAPTER = "maxChapter";
    const string FIELD_CHAPTERS = "chapters";

    int maxChapter { get; }
    ChapterList chapters { get; }
}

public interface ChapterItem
{
    const string FIELD_CHAPTER_ID = "chapterId";
    const string FIELD_TRY_COUNT = "tryCount";
    const string FIELD_LADDER = "ladder";
    const string FIELD_FIRST_CLEAR_REWARD = "firstClearReward";

    int chapterId { get; }
    int tryCount { get; }
    int ladder { get; }
    bool firstClearReward { get; }
}

/// <summary>
/// Lookups and Count follow the live entries, while enumeration in the implementing classes shows
/// the last load, commit or rollback.
/// </summary>
public interface PropertyCollection<T> : IReadOnlyDictionary<int, T>;

public interface PropertyList<T> : IReadOnlyCollection<T>;

public interface ItemList : PropertyCollection<Item>
{
    /// <summary>
    /// Gives 0 for an item that is not owned, where the indexer would throw.
    /// </summary>
    long GetItemCount(int itemId);
}

/// <summary>
/// Readers get the plain ids, not the nodes that hold them.
/// </summary>
public interface TalentList : PropertyList<int>;

public interface ChapterList : PropertyCollection<ChapterItem>;
