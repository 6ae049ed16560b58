using System.Numerics;
using Config;
using Orvix;
using Orvix.Game;
using OrvixGame;
using Zarvo;

/// <summary>
/// The one door from the screens and the battle to the game logic: each operation shows the wait screen, runs the
/// logic and hides the wait screen when the logic reports the operation finished.
/// </summary>
public sealed class UpdateModelManager : OrvixMonoManager<UpdateModelManager>
{
    public delegate void BaseInfoChanged(EnumTopInfo infoType, int count, bool isShowAnim, Vector3 playAnimPosition, Action? callBack);

    static UpdateModelManager() => Runtime.Resetting += () => OnBaseInfoChanged = null;

    /// <summary>An amount of a currency was just gained: the top bar animates it from the position, then runs the callback.</summary>
    public static event BaseInfoChanged? OnBaseInfoChanged;

    public void AddBaseInfoData(EnumTopInfo infoType, int count, bool isShowAnim, bool isSureAddItem, Action? callBack) =>
        AddBaseInfoData(infoType, count, isShowAnim, Vector3.Zero, isSureAddItem, callBack);

    /// <summary>
    /// Without <paramref name="isSureAddItem"/> the caller has granted the amount already: the gain is announced at
    /// once. With it, the amount is granted through the test grant first and announced when that succeeded.
    /// </summary>
    public void AddBaseInfoData(EnumTopInfo infoType, int count, bool isShowAnim, Vector3 playAnimPosition, bool isSureAddItem, Action? callBack)
    {
        Log.Info(string.Format(" 请求添加货币{0}，数量为{1}!", infoType, count));
        int coins = 0, gems = 0, energy = 0, stones = 0;
        switch (infoType)
        {
            case EnumTopInfo.Coin: coins = count; break;
            case EnumTopInfo.Gem: gems = count; break;
            case EnumTopInfo.Strength: energy = count; break;
            case EnumTopInfo.TalentStone: stones = count; break;
            default: Log.Error("Error:" + infoType); break;
        }
        if (!isSureAddItem)
        {
            OnBaseInfoChanged?.Invoke(infoType, count, isShowAnim, playAnimPosition, callBack);
            return;
        }
        var rewards = new Dictionary<int, int>
        {
            [(int)ConstLongId.Coins] = coins,
            [(int)ConstLongId.Gem] = gems,
            [(int)ConstLongId.TalentStone] = stones,
            [(int)ConstLongId.Energy] = energy,
        };
        UIManager.Show(UIType.UIWaitServer, true);
        DebugManager.Instance.AddRewards(rewards, success =>
        {
            UIManager.Hide(UIType.UIWaitServer);
            if (!success) return;
            Log.Info("Add Success");
            OnBaseInfoChanged?.Invoke(infoType, count, isShowAnim, playAnimPosition, callBack);
        });
    }

    public void OnUserChapterStageEnter(int chapterId)
    {
        UIManager.Show(UIType.UIWaitServer, true);
        OrvixGameManager.Instance.Battle.StartBattle(ctx =>
        {
            if (ctx.Finished) UIManager.Hide(UIType.UIWaitServer);
            if (ctx.IsSuccess) Log.Info("[Fight]开始战斗 succeed");
        }, chapterId);
        Log.Info(string.Format("玩家开始游戏！ 章节id:<color=red>{0}</color> ！", chapterId));
    }

    /// <summary>
    /// Books a stage pass and answers the granted rewards (reward id → count), filled before it returns; empty when the
    /// logic refused. A ladder above the chapter's stage count is booked at the stage count: a battle's rounds have no
    /// end, so a base that outlives the chapter's stages would otherwise lose the whole battle's result.
    /// </summary>
    public Dictionary<int, int> OnUserChapterStagePassed(int chapterId, int ladder)
    {
        var rewards = new Dictionary<int, int>();
        int booked = ladder;
        var chapter = ConfigManager.Instance.ChapterStageData[chapterId];
        if (chapter is not null && ladder > chapter.stageCount)
        {
            booked = chapter.stageCount;
            Log.Warning($"stage pass of chapter {chapterId}: ladder {ladder} is above its {chapter.stageCount} stages; booked as {booked}");
        }
        UIManager.Show(UIType.UIWaitServer, true);
        OrvixGameManager.Instance.Battle.EndBattle(ctx =>
        {
            if (ctx.Finished) UIManager.Hide(UIType.UIWaitServer);
            if (!ctx.IsSuccess) return;
            Log.Info("[[测试升级]]战斗结束 ladder:" + booked);
            if (ctx.RewardItems is not { } items) return;
            foreach (var item in items)
            {
                rewards[item.itemId] = (int)item.count;
                Log.Info("[Fight]战斗结束了 奖励为:" + item.itemId + "数量为" + item.count);
            }
        }, chapterId, booked);
        return rewards;
    }

    public void OnShopItemBuy(int shopConfigId, int cellId, Action? succeedCallBack, Action? defeatCallBack)
    {
        UIManager.Show(UIType.UIWaitServer, true);
        OrvixGameManager.Instance.Shop.BuyGood(ctx =>
        {
            if (ctx.Finished) UIManager.Hide(UIType.UIWaitServer);
            if (ctx.IsSuccess) succeedCallBack?.Invoke();
            else defeatCallBack?.Invoke();
        }, shopConfigId, cellId, 1);
    }

    public void UnLockTalent(int talentId, Action? succeedAction, Action? defeatAction)
    {
        UIManager.Show(UIType.UIWaitServer, true);
        OrvixGameManager.Instance.UserInfo.BuyTalent(ctx =>
        {
            if (ctx.Finished) UIManager.Hide(UIType.UIWaitServer);
            if (ctx.IsSuccess)
            {
                Log.Info("[UnLockTalent]IsSuccess");
                succeedAction?.Invoke();
            }
            else
            {
                Log.Info("[UnLockTalent]Defeat");
                defeatAction?.Invoke();
            }
        }, talentId);
    }
}
