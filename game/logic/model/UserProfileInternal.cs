/*
 * Builds the writable node tree behind the read-only profile views. Each record's constructor
 * creates its leaves and nested nodes through Field, which stores them under their JSON name and
 * hands back the same node for a typed field. Loading, saving, transactions and change collection
 * walk the stored children, while the properties use the typed fields. The two keyed lists create
 * their own entries and take each key from the entry's id.
 */
namespace Orvix.Game.Model;

/// <summary>The profile root; its field order is the order of reading, writing, logging and change collection.</summary>
public class UserProfileInternal : InternalPropertyClass, UserProfile
{
    /// <summary>
    /// These fields point to the same nodes as the inherited child table, so replacing one would
    /// cut its property off from loading, transactions and change sets.
    /// </summary>
    private readonly InternalPropertyInt _userId;
    private readonly InternalPropertyInt _latestTransId;
    private readonly InternalPropertyLong _energyLastTime;
    private readonly InternalPropertyULong _seed;
    private readonly UserItemListInternal _items;
    private readonly UserProfileProfileInternal _profile;
    private readonly UserProfileSettingInternal _setting;
    private readonly TalentListInternal _talents;
    private readonly ChapterDataInternal _chapter;
    private readonly InternalPropertyInt _level;

    /// <summary>
    /// A new field must be registered here or it is never loaded, saved or reported. Names must be
    /// unique, since adding a duplicate key throws.
    /// </summary>
    public UserProfileInternal()
    {
        _userId = Field(UserProfile.FIELD_USER_ID, new InternalPropertyInt());
        _latestTransId = Field(UserProfile.FIELD_LATEST_TRANS_ID, new InternalPropertyInt());
        _energyLastTime = Field(UserProfile.FIELD_ENERGY_LAST_TIME, new InternalPropertyLong());
        _seed = Field(UserProfile.FIELD_SEED, new InternalPropertyULong());
        _items = Field(UserProfile.FIELD_ITEMS, new UserItemListInternal());
        _profile = Field(UserProfile.FIELD_PROFILE, new UserProfileProfileInternal());
        _setting = Field(UserProfile.FIELD_SETTING, new UserProfileSettingInternal());
        _talents = Field(UserProfile.FIELD_TALENTS, new TalentListInternal());
        _chapter = Field(UserProfile.FIELD_CHAPTER, new ChapterDataInternal());
        _level = Field(UserProfile.FIELD_LEVEL, new InternalPropertyInt());
    }

    /// <summary>
    /// Has no setter, like latestTransId: both values come in only through Deserialize.
    /// </summary>
    public int userId => _userId.Get();

    public int latestTransId => _latestTransId.Get();

    public int level
    {
        get => _level.Get();
        set => _level.Set(value);
    }

    public long energyLastTime
    {
        get => _energyLastTime.Get();
        set => _energyLastTime.Set(value);
    }

    public ulong seed
    {
        get => _seed.Get();
        set => _seed.Set(value);
    }

    /// <summary>
    /// Returns the same node as profileAccess, but typed as the view so that its setters stay
    /// hidden. The other view and access pairs work the same way.
    /// </summary>
    public UserProfileProfile profile => _profile;

    public UserProfileSetting setting => _setting;

    public ItemList items => _items;

    public TalentList talents => _talents;

    public ChapterData chapter => _chapter;

    /// <summary>
    /// Gives the concrete list, whose SetItemCount and AddItemCount are the way to change owned
    /// items.
    /// </summary>
    public UserItemListInternal itemsAccess => _items;

    public UserProfileProfileInternal profileAccess => _profile;

    public UserProfileSettingInternal settingAccess => _setting;

    public TalentListInternal talentsAccess => _talents;

    public ChapterDataInternal chapterAccess => _chapter;
}

/// <summary>The player card.</summary>
public sealed class UserProfileProfileInternal : InternalPropertyClass, UserProfileProfile
{
    private readonly InternalPropertyString _nickname;
    private readonly InternalPropertyInt _titleId;
    private readonly InternalPropertyInt _avatarId;
    private readonly InternalPropertyInt _avatarFrameId;
    private readonly InternalPropertyString _userDesc;

    /// <summary>
    /// If a load lacks one of these names, that child keeps the value it had and the gap is logged.
    /// </summary>
    public UserProfileProfileInternal()
    {
        _nickname = Field(UserProfileProfile.FIELD_NICK_NAME, new InternalPropertyString());
        _titleId = Field(UserProfileProfile.FIELD_TITLE_ID, new InternalPropertyInt());
        _avatarId = Field(UserProfileProfile.FIELD_AVATAR_ID, new InternalPropertyInt());
        _avatarFrameId = Field(UserProfileProfile.FIELD_AVATAR_FRAME_ID, new InternalPropertyInt());
        _userDesc = Field(UserProfileProfile.FIELD_USER_DESC, new InternalPropertyString());
    }

    /// <summary>
    /// May be null, so readers must handle a missing name.
    /// </summary>
    public string? nickname
    {
        get => _nickname.Get();
        set => _nickname.Set(value);
    }

    public int titleId
    {
        get => _titleId.Get();
        set => _titleId.Set(value);
    }

    public int avatarId
    {
        get => _avatarId.Get();
        set => _avatarId.Set(value);
    }

    public int avatarFrameId
    {
        get => _avatarFrameId.Get();
        set => _avatarFrameId.Set(value);
    }

    public string? userDesc
    {
        get => _userDesc.Get();
        set => _userDesc.Set(value);
    }
}

/// <summary>The stored settings.</summary>
public sealed class UserProfileSettingInternal : InternalPropertyClass, UserProfileSetting
{
    private readonly InternalPropertyInt _bgm;
    private readonly InternalPropertyInt _effect;
    private readonly InternalPropertyInt _shock;
    private readonly InternalPropertyInt _quality;
    private readonly InternalPropertyString _language;

    /// <summary>
    /// The order here is also the order in which settings are written and reported.
    /// </summary>
    public UserProfileSettingInternal()
    {
        _bgm = Field(UserProfileSetting.FIELD_BGM, new InternalPropertyInt());
        _effect = Field(UserProfileSetting.FIELD_EFFECT, new InternalPropertyInt());
        _shock = Field(UserProfileSetting.FIELD_SHOCK, new InternalPropertyInt());
        _quality = Field(UserProfileSetting.FIELD_QUALITY, new InternalPropertyInt());
        _language = Field(UserProfileSetting.FIELD_LANGUAGE, new InternalPropertyString());
    }

    public int bgm
    {
        get => _bgm.Get();
        set => _bgm.Set(value);
    }

    public int effect
    {
        get => _effect.Get();
        set => _effect.Set(value);
    }

    public int shock
    {
        get => _shock.Get();
        set => _shock.Set(value);
    }

    public int quality
    {
        get => _quality.Get();
        set => _quality.Set(value);
    }

    public string? language
    {
        get => _language.Get();
        set => _language.Set(value);
    }
}

/// <summary>One owned item.</summary>
public sealed class UserItemInternal : InternalPropertyClass, Item
{
    private readonly InternalPropertyInt _id;
    private readonly InternalPropertyLong _count;

    /// <summary>
    /// Used for entries read from JSON, where Deserialize then fills both id and count.
    /// </summary>
    public UserItemInternal()
    {
        _id = Field(Item.FIELD_ID, new InternalPropertyInt());
        _count = Field(Item.FIELD_COUNT, new InternalPropertyLong());
    }

    /// <summary>
    /// The chained constructor must run first, as it creates _id. The id is written with
    /// Deserialize because the node is not in a transaction yet: AddElement begins one only after
    /// CreateValue returns. Key 1001 thus gives an item whose id is already 1001.
    /// </summary>
    public UserItemInternal(int key) : this() => _id.Deserialize(key);

    /// <summary>
    /// Read-only because the id must stay equal to the key under which the list stores the item.
    /// </summary>
    public int id => _id.Get();

    /// <summary>
    /// Writes the leaf only and leaves the entry in place whatever the value; dropping an entry at
    /// 0 is done by SetItemCount.
    /// </summary>
    public long count
    {
        get => _count.Get();
        set => _count.Set(value);
    }
}

/// <summary>Chapter progress.</summary>
public sealed class ChapterDataInternal : InternalPropertyClass, ChapterData
{
    private readonly InternalPropertyInt _maxChapter;
    private readonly ChapterListInternal _chapters;

    public ChapterDataInternal()
    {
        _maxChapter = Field(ChapterData.FIELD_MAX_CHAPTER, new InternalPropertyInt());
        _chapters = Field(ChapterData.FIELD_CHAPTERS, new ChapterListInternal());
    }

    public int maxChapter
    {
        get => _maxChapter.Get();
        set => _maxChapter.Set(value);
    }

    /// <summary>
    /// The read-only side of chaptersAccess, which is where entries are added and removed.
    /// </summary>
    public ChapterList chapters => _chapters;

    public ChapterListInternal chaptersAccess => _chapters;
}

/// <summary>One chapter's progress.</summary>
public sealed class ChapterItemInternal : InternalPropertyClass, ChapterItem
{
    private readonly InternalPropertyInt _chapterId;
    private readonly InternalPropertyInt _tryCount;
    private readonly InternalPropertyInt _ladder;
    private readonly InternalPropertyBool _firstClearReward;

    public ChapterItemInternal()
    {
        _chapterId = Field(ChapterItem.FIELD_CHAPTER_ID, new InternalPropertyInt());
        _tryCount = Field(ChapterItem.FIELD_TRY_COUNT, new InternalPropertyInt());
        _ladder = Field(ChapterItem.FIELD_LADDER, new InternalPropertyInt());
        _firstClearReward = Field(ChapterItem.FIELD_FIRST_CLEAR_REWARD, new InternalPropertyBool());
    }

    /// <summary>
    /// Sets the id before the node joins a transaction, as for items, so a new chapter entry
    /// matches its key from the start.
    /// </summary>
    public ChapterItemInternal(int key) : this() => _chapterId.Deserialize(key);

    public int chapterId => _chapterId.Get();

    public int tryCount
    {
        get => _tryCount.Get();
        set => _tryCount.Set(value);
    }

    public int ladder
    {
        get => _ladder.Get();
        set => _ladder.Set(value);
    }

    public bool firstClearReward
    {
        get => _firstClearReward.Get();
        set => _firstClearReward.Set(value);
    }
}

/// <summary>Owned items by item id; no entry ever holds a count of 0.</summary>
public sealed class UserItemListInternal : InternalPropertyCastedDictIntKey<UserItemInternal, Item>, ItemList
{
    public override UserItemInternal CreateValue() => new();

    public override UserItemInternal CreateValue(int key) => new(key);

    /// <summary>
    /// Called only when the items come as a JSON array; the position is ignored, so an element with
    /// id 5 at index 0 is stored under 5. A repeated id throws and ends the load there. For a JSON
    /// object the member names are the keys instead.
    /// </summary>
    public override int GetKey(int index, UserItemInternal value) => value.id;

    /// <summary>
    /// Reads the live entries, so counts set earlier in the open transaction are included.
    /// </summary>
    public long GetItemCount(int itemId) => GetValue(itemId)?.count ?? 0;

    /// <summary>
    /// Sets an absolute count and keeps entries in step with it. With 3 owned, 5 updates the entry
    /// and 0 removes it; with none owned, 5 adds an entry and 0 does nothing at all. Only exactly 0
    /// removes.
    /// </summary>
    public void SetItemCount(int itemId, long count)
    {
        var owned = ContainsKey(itemId);
        if (count != 0)
        {
            // If the item was removed earlier in this transaction, AddElement brings the same node
            // back with its old count, which the next line overwrites.
            var item = owned ? GetValue(itemId)! : AddElement(itemId);
            item.count = count;
        }
        else if (owned)
        {
            // The change set then reports a deletion, unless the item was also added in this
            // transaction, in which case nothing is reported.
            RemoveElement(itemId);
        }
    }

    /// <summary>
    /// Adds to the current count, with 0 for an item not owned; a negative amount subtracts. Adding
    /// -3 to 3 gives 0, so the entry goes.
    /// </summary>
    public void AddItemCount(int itemId, long count) => SetItemCount(itemId, GetItemCount(itemId) + count);
}

/// <summary>Ids of the owned talents, in the order they were bought.</summary>
public sealed class TalentListInternal : InternalPropertyCastedList<InternalPropertyInt, int>, TalentList
{
    /// <summary>
    /// Makes a leaf with no id yet: a load fills it from the array element, while a caller of
    /// AddElement must set the id on the returned node.
    /// </summary>
    public override InternalPropertyInt CreateValue() => new();
}

/// <summary>Chapter progress by chapter id.</summary>
public sealed class ChapterListInternal : InternalPropertyCastedDictIntKey<ChapterItemInternal, ChapterItem>, ChapterList
{
    public override ChapterItemInternal CreateValue() => new();

    /// <summary>
    /// Runs when AddElement needs a chapter that has no entry; its progress fields keep their
    /// initial values until the caller sets them.
    /// </summary>
    public override ChapterItemInternal CreateValue(int key) => new(key);

    /// <summary>
    /// Keys array elements by their own chapterId, so gaps and any order in the data are fine, but
    /// a repeated id throws.
    /// </summary>
    public override int GetKey(int index, ChapterItemInternal value) => value.chapterId;
}
