/*
 * Defines the data exchanged for game actions: records sent as an action's JSON, and result
 * records for the server reads. Json.NET uses the public field names as JSON keys, so renaming a
 * field changes the exchanged format. Each action record returns its ACTION_NAME constant through
 * ActionName, which is kept out of the JSON because the name travels as a separate argument.
 * Records whose names end in Sync are reads, which ActionRequestManager turns into a path and
 * query instead.
 */
using Newtonsoft.Json;

namespace Orvix.Game.Actions;

/// <summary>An action record: its public fields are the action's JSON data.</summary>
public interface IActionData
{
    /// <summary>
    /// Without this the name would be written among the action's own fields.
    /// </summary>
    [JsonIgnore]
    string ActionName { get; }
}

/// <summary>Marker of the records the server reads answer.</summary>
public interface IActionResult;

public interface IActionObject;

/// <summary>
/// Groups an action with its extra data and its result; all three are null until set.
/// </summary>
public class ActionObject : IActionObject
{
    public IActionData? data;
    public object? additionalData;
    public IActionResult? result;
}

public class EnergyUpdateInfo
{
    /// <summary>Start of the current regeneration interval, Unix seconds on the server clock.</summary>
    public long lastEnergyTime;
    public int num;
}

/// <summary>
/// One item id with its amount. A battle end builds one for each distinct dropped id, and count is
/// a long because the drop totals are.
/// </summary>
public class RewardItem
{
    public int itemId;
    public long count;
}

/// <summary>
/// A pair of list positions, sent as the fromIndex and toIndex query values of a leaderboard read.
/// </summary>
public class ActionTypeRange
{
    public int indexFrom;
    public int indexTo;
}

public class ActionDataBattleStart : IActionData
{
    public const string ACTION_NAME = "BattleStart";
    public int chapterId;
    /// <summary>
    /// Null until it is filled in; the record itself doesn't work out an energy state.
    /// </summary>
    public EnergyUpdateInfo? energy;
    [JsonIgnore] public string ActionName => ACTION_NAME;
}

public class ActionDataBattleEnd : IActionData
{
    public const string ACTION_NAME = "BattleEnd";
    public int chapterId;
    /// <summary>
    /// Stages cleared in this run. ChapterManager compares it with the chapter's stageCount, rolls
    /// one wave reward per step, and stores it only when it beats the saved ladder.
    /// </summary>
    public int ladder;
    [JsonIgnore] public string ActionName => ACTION_NAME;
}

public class ActionDataBuyTalent : IActionData
{
    public const string ACTION_NAME = "BuyTalent";
    public int talentId;
    [JsonIgnore] public string ActionName => ACTION_NAME;
}

public class ActionDataUserLevelUpgrade : IActionData
{
    public const string ACTION_NAME = "UserLevelUpgrade";
    public int level;
    public bool getLevelReward;
    [JsonIgnore] public string ActionName => ACTION_NAME;
}

public class ActionDataUpdateProfile : IActionData
{
    public const string ACTION_NAME = "UpdateProfile";
    /// <summary>
    /// Both texts may be null, while the ids are plain numbers, so an id that is not set is sent as
    /// 0.
    /// </summary>
    public string? nickname;
    public int titleId;
    public int avatarId;
    public int avatarFrameId;
    public string? userDesc;
    [JsonIgnore] public string ActionName => ACTION_NAME;
}

public class ActionDataUpdateSetting : IActionData
{
    public const string ACTION_NAME = "UpdateSetting";
    public int bgm;
    public int effect;
    public int shock;
    public int quality;
    public string? language;
    [JsonIgnore] public string ActionName => ACTION_NAME;
}

public class ActionDataRefreshShop : IActionData
{
    public const string ACTION_NAME = "RefreshShop";
    public int shopId;
    [JsonIgnore] public string ActionName => ACTION_NAME;
}

public class ActionDataBuyGood : IActionData
{
    public const string ACTION_NAME = "BuyGood";
    public int shopId;
    public int cellId;
    public int count;
    [JsonIgnore] public string ActionName => ACTION_NAME;
}

public class ActionDataBuyEnergy : IActionData
{
    public const string ACTION_NAME = "BuyEnergy";
    public int buyCount;
    public EnergyUpdateInfo? energy;
    [JsonIgnore] public string ActionName => ACTION_NAME;
}

/// <summary>A local-only item grant; never journaled.</summary>
public class ActionDataAddItemsLocal : IActionData
{
    public const string ACTION_NAME = "AddItemsLocal";
    /// <summary>
    /// Holds one int amount per item id, so setting the same id again replaces the earlier amount
    /// instead of adding to it.
    /// </summary>
    public Dictionary<int, int> items = new();
    [JsonIgnore] public string ActionName => ACTION_NAME;
}

/// <summary>A local-only reward grant; never journaled.</summary>
public class ActionDataAddRewardsLocal : IActionData
{
    public const string ACTION_NAME = "AddRewardsLocal";
    /// <summary>
    /// Unlike the item dictionary above, a list can hold the same item id more than once, and its
    /// amounts are longs.
    /// </summary>
    public List<RewardItem> rewards = new();
    [JsonIgnore] public string ActionName => ACTION_NAME;
}

public class ActionDataShopListSync : IActionData
{
    public const string ACTION_NAME = "ShopListSync";
    /// <summary>
    /// Despite the singular name this holds many ids, which are joined with commas in the request
    /// path. It must not be null, because PathOf enumerates it without a test.
    /// </summary>
    public List<int> shopId = new();
    [JsonIgnore] public string ActionName => ACTION_NAME;
}

/// <summary>
/// Has no fields, since the read depends only on the signed-in user, whose id is put into the path.
/// </summary>
public class ActionDataGetEnergyBuyInfoSync : IActionData
{
    public const string ACTION_NAME = "GetEnergyBuyInfoSync";
    [JsonIgnore] public string ActionName => ACTION_NAME;
}

public class ActionDataLeaderBoardSync : IActionData
{
    public const string ACTION_NAME = "LeaderBoardSync";
    /// <summary>
    /// Goes into the request path, while the range goes into the query.
    /// </summary>
    public int rankId;
    /// <summary>
    /// Created up front because PathOf reads both indexes without a null test; an untouched range
    /// asks for 0 to 0.
    /// </summary>
    public ActionTypeRange range = new();
    [JsonIgnore] public string ActionName => ACTION_NAME;
}

public class ActionResultShopListSync : IActionResult
{
    /// <summary>
    /// JSON object keys are text; Json.NET converts them to the int keys. Null when the answer has
    /// no such member.
    /// </summary>
    public Dictionary<int, ActionTypeShopData>? shop;
}

public class ActionTypeShopData
{
    public int shopId;
    /// <summary>
    /// Stays null when the answer leaves it out, so test it before looking up a good.
    /// </summary>
    public Dictionary<int, ActionTypeGoodData>? goodsList;
    public int refreshCount;
    /// <summary>Unix seconds; 0 or less: no expiry.</summary>
    public int nextRefreshTime;
}

public class ActionTypeGoodData
{
    public int id;
    /// <summary>Purchases left; negative: unlimited.</summary>
    public int limit;
}

public class ActionResultGetEnergyBuyInfoSync : IActionResult
{
    public ActionTypeEnergyBuyInfo? energyBuyInfo;
}

/// <summary>
/// The energy purchase state inside the read's answer; it stays at zero values when the answer
/// omits them.
/// </summary>
public class ActionTypeEnergyBuyInfo
{
    public int buyCount;
    public long nextRefreshTime;
}

public class ActionResultLeaderBoardSync : IActionResult
{
    public ActionTypeLeaderBoard? leaderboard;
}

/// <summary>
/// The player's own entry is separate from the list, so it can be given even when the player is
/// outside the requested range. Either may be null.
/// </summary>
public class ActionTypeLeaderBoard
{
    public ActionTypeLeaderboardItem? myInfo;
    public List<ActionTypeLeaderboardItem>? list;
}

public class ActionTypeLeaderboardItem
{
    public int userId;
    public int rank;
    public int score;
    public string? nickname;
    public int avatarId;
    public int avatarFrameId;
    public int titleId;
}
