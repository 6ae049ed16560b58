/*
 * Checks and applies changes to the player's own profile: talents, levels, card, settings and
 * local grants. CheckTalent and CheckLevel only read, and the matching RunAction overloads rely on
 * them, since they spend without testing balances or prerequisites. Each action works between
 * Begin and Commit, and those that may grant energy sync the energy manager afterwards. Profile
 * item ids and reward ids are separate number spaces, joined by GetRewardId and GetItemId through
 * the item-data table.
 */
using Orvix.Game.Actions;
using Orvix.Game.LogicAPI;
using Orvix.Game.Model;

namespace Orvix.Game.LogicRunner;

/// <summary>The player's own progress: talents, levels, the player card, settings and the local-only grants.</summary>
public class UserInfoManager
{
    public OfflineRunner? runner;

    private static global::Config.ConfigManager Tables => global::Config.ConfigManager.Instance;

    private Constants Const => runner!.constants;

    public void InitManager(OfflineRunner owner) => runner = owner;

    /// <summary>
    /// Answers false without a profile, for a talent already owned and for an unknown id, so a
    /// talent can't be bought twice once this check has passed judgement.
    /// </summary>
    public bool CheckTalent(int talentId)
    {
        if (runner?.HasProfile != true) return false;
        var profile = runner.Profile;
        if (profile.talents.Contains(talentId) || Tables.TalentConfigData[talentId] is not { } row) return false;
        // Entries of 0 or less are empty slots; all the others must already be owned.
        foreach (var pre in row.needPre)
            if (pre > 0 && !profile.talents.Contains(pre)) return false;
        if (profile.level < row.needLevel) return false;
        if (profile.items.GetItemCount(Const.GoldItemId) < row.costGold) return false;
        for (var i = 0; i < row.item.Length; i++)
        {
            if (row.item[i] <= 0) continue;
            // A cost without its amount is a broken row: refuse it rather than fail inside the purchase.
            if (i >= row.itemNum.Length) return false;
            // An amount of 0 or less costs nothing, and the purchase skips the same entries.
            if (row.itemNum[i] > 0 && !Owns(profile, row.item[i], row.itemNum[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// Only rewards that stand for profile items can pay a cost; an unknown id or another type
    /// counts as not owned.
    /// </summary>
    private static bool Owns(UserGameProfile profile, int rewardId, long amount) =>
        Tables.ItemDataData[rewardId] is { type: UserGameProfileInternal.ProfileItemType } && profile.GetRewardItemCount(rewardId) >= amount;

    public bool CheckLevel(int level)
    {
        if (runner?.HasProfile != true) return false;
        var profile = runner.Profile;
        if (profile.level >= level) return false;
        var exp = (int)profile.items.GetItemCount(Const.ExpItemId);
        // Each step is paid from the row of the level being left, and the row of the level reached
        // must exist too. Going from 3 to 5 with costs 100 and 150 uses rows 3 and 4, needs row 5
        // to be present and takes 250 experience.
        for (var l = profile.level; l < level; l++)
        {
            if (!Tables.PlayerLevelUpData.ContainsKey(l + 1) || Tables.PlayerLevelUpData[l] is not { } row) return false;
            // A negative cost would add experience and help pay for later steps, so it blocks the
            // upgrade.
            if (row.cost < 0) return false;
            exp -= row.cost;
            if (exp < 0) return false;
        }
        return true;
    }

    public bool IsLeaderboardIdValid(int leaderboardId) => Tables.RankData.ContainsKey(leaderboardId);

    /// <summary>The reward id of a profile item: the first type-1 item-data row naming it; -1 when none does.</summary>
    public static int GetRewardId(int itemId)
    {
        // Scans the whole table on each call, and the first match in its order wins when several
        // rows name the same item.
        foreach (var row in Tables.ItemDataData.Values)
            if (row.type == UserGameProfileInternal.ProfileItemType && row.index == itemId) return row.id;
        return -1;
    }

    /// <summary>
    /// The reverse lookup, by key instead of by scan; -1 means an unknown reward or one that is not
    /// a profile item.
    /// </summary>
    public static int GetItemId(int rewardId) =>
        Tables.ItemDataData[rewardId] is { type: UserGameProfileInternal.ProfileItemType } row ? row.index : -1;

    public void RunAction(ActionDataBuyTalent action, LogicActionContext ctx)
    {
        var row = Tables.TalentConfigData[action.talentId] ?? throw new KeyNotFoundException("No TalentConfig row " + action.talentId + ".");
        var r = runner!;
        r.Begin(ctx);
        var profile = r.Profile;
        var items = profile.itemsAccess;
        items.SetItemCount(Const.GoldItemId, items.GetItemCount(Const.GoldItemId) - row.costGold);
        for (var i = 0; i < row.item.Length; i++)
            if (row.item[i] > 0 && row.itemNum[i] > 0) profile.AddRewardItemCount(row.item[i], -row.itemNum[i]);
        profile.talentsAccess.AddElement().Set(action.talentId);
        r.Commit(ctx);
    }

    public void RunAction(ActionDataUserLevelUpgrade action, LogicActionContext ctx)
    {
        var r = runner!;
        r.Begin(ctx);
        var profile = r.Profile;
        var items = profile.itemsAccess;
        long gold = 0, gem = 0;
        // Walks the same rows as CheckLevel, taking each cost and granting each reward on the way,
        // so a jump over several levels pays out all of them. The two totals only collect what is
        // reported in the context.
        for (var l = profile.level; l < action.level; l++)
        {
            var row = Tables.PlayerLevelUpData[l] ?? throw new KeyNotFoundException("No PlayerLevelUp row " + l + ".");
            if (row.cost > 0) items.AddItemCount(Const.ExpItemId, -row.cost);
            if (row.goldReward > 0)
            {
                items.AddItemCount(Const.GoldItemId, row.goldReward);
                gold += row.goldReward;
            }
            if (row.gemReward > 0)
            {
                items.AddItemCount(Const.GemItemId, row.gemReward);
                gem += row.gemReward;
            }
        }
        profile.level = action.level;
        r.Commit(ctx);
        // When no level on the way gave gold or gems, the context's rewards are left as they were.
        if (gold > 0 || gem > 0)
        {
            ctx.rewards = new List<RewardItem>();
            if (gold > 0) ctx.rewards.Add(new RewardItem { itemId = DropManager.GoldRewardItemId, count = gold });
            if (gem > 0) ctx.rewards.Add(new RewardItem { itemId = DropManager.GemRewardItemId, count = gem });
        }
        r.energyManager.SyncEnergyInfo();
    }

    public void RunAction(ActionDataUpdateProfile action, LogicActionContext ctx)
    {
        var r = runner!;
        r.Begin(ctx);
        // All five card fields are overwritten, so the action must also carry the current values
        // of those the player did not change. The settings action works the same way.
        var card = r.Profile.profileAccess;
        card.nickname = action.nickname;
        card.avatarId = action.avatarId;
        card.avatarFrameId = action.avatarFrameId;
        card.titleId = action.titleId;
        card.userDesc = action.userDesc;
        r.Commit(ctx);
    }

    public void RunAction(ActionDataUpdateSetting action, LogicActionContext ctx)
    {
        var r = runner!;
        r.Begin(ctx);
        var setting = r.Profile.settingAccess;
        setting.bgm = action.bgm;
        setting.effect = action.effect;
        setting.shock = action.shock;
        setting.quality = action.quality;
        setting.language = action.language;
        r.Commit(ctx);
    }

    public void RunAction(ActionDataAddItemsLocal action, LogicActionContext ctx)
    {
        var r = runner!;
        r.Begin(ctx);
        var items = r.Profile.itemsAccess;
        var rewards = new List<RewardItem>();
        foreach (var (itemId, count) in action.items)
        {
            items.AddItemCount(itemId, count);
            var rewardId = GetRewardId(itemId);
            // The grant is keyed by profile item id but reported by reward id. An item without a
            // reward row is still added to the profile, only left out of the report.
            if (rewardId > 0) rewards.Add(new RewardItem { itemId = rewardId, count = count });
        }
        r.Commit(ctx);
        ctx.rewards = rewards;
        // A grant may carry energy; the next transaction must not overwrite it with the cached count.
        r.energyManager.SyncEnergyInfo();
    }

    public void RunAction(ActionDataAddRewardsLocal action, LogicActionContext ctx)
    {
        var r = runner!;
        r.Begin(ctx);
        var profile = r.Profile;
        // These entries already carry reward ids, so the profile's reward methods apply them
        // without translation.
        foreach (var reward in action.rewards) profile.AddRewardItemCount(reward.itemId, reward.count);
        r.Commit(ctx);
        // The context gets the action's own list, not a copy, so a later edit to either shows in
        // both.
        ctx.rewards = action.rewards;
        r.energyManager.SyncEnergyInfo();
    }
}
