/*
 * Applies change records to the player record, one module for each kind of data. The hub's
 * PushAction picks the module by the record's moduleType and passes it to PushDataAdd, which
 * either changes the record and returns the applied change, or returns null when it refuses. A
 * non-null result makes the hub save, so null must mean that nothing needs storing. Modules don't
 * call each other: a finished stage or a claim pushes further records, which the hub routes like
 * any other. The hub hands in the player record before each push, because it can be replaced at
 * run time.
 */
using Assets.OrvixScript.Lib.Modules.UpdateData;
using OrvixGame.UpdateData;

namespace OrvixGame.Modules;

/// <summary>Currencies, energy and the player's level and experience.</summary>
public class UserBaseDataModule : DataModule, IDataModule, IUpdateModule
{
    /// <summary>
    /// The hub files the module under this value and throws when a second module has the same one.
    /// </summary>
    public DataModuleType ModuleType { get; } = DataModuleType.baseInfo;

    /// <summary>
    /// Amounts are deltas added to the stored values: 100 coins with d.coins = -30 leave 70. An
    /// unknown record type returns null, so the hub saves nothing.
    /// </summary>
    public IDataChange? PushDataAdd(IDataChange? data)
    {
        switch (data)
        {
            case BaseInfoUpdateData d:
            {
                var info = Record.baseInfo;
                info.coins += d.coins;
                info.gem += d.gem;
                info.energy += d.energy;
                info.energyRestoreSeconds += d.energyRestoreSeconds;
                return Applied(d);
            }
            // Level and experience are added independently; gaining exp raises no level here, so a
            // level gain has to arrive in d.level.
            case PlayerInfoAdd d:
            {
                var player = Record.baseInfo.playerInfo;
                player.level += d.level;
                player.exp += d.exp;
                return Applied(d);
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// Called by the hub once per frame after login, because the module is an IUpdateModule.
    /// </summary>
    public void Update() { }
}

/// <summary>Chapters, stages and chapter boxes; a finished stage passes its collected goods on.</summary>
public class ChapterDataModule : DataModule, IDataModule
{
    public DataModuleType ModuleType { get; } = DataModuleType.chapter;

    public IDataChange? PushDataAdd(IDataChange? data)
    {
        // Without a player record there is nothing to change, so the push is refused.
        if (userInfo is null) return null;
        var chapters = userInfo.chapters;
        switch (data)
        {
            // These values overwrite the stored ones, so this record can also lower maxStage,
            // unlike a finished stage.
            case ChapterChanged d:
            {
                var chapter = chapters.GetChapter(d.chapterId);
                chapter.maxStage = d.maxStage;
                chapter.curStage = d.curStage;
                chapter.unlock = d.unlock;
                return Applied(d);
            }
            // The current stage is kept twice, for the player and inside the chapter, and both
            // must move together.
            case StageEnter d:
                chapters.curChapter = d.chapterId;
                chapters.curStage = d.stageId;
                chapters.GetChapter(d.chapterId).curStage = d.stageId;
                return Applied(d);
            case StateChanged d:
            {
                var stage = chapters.GetChapter(d.chapterId).GetStage(d.stageId);
                // Bests only rise: a stored score of 120 stays when 90 is reported. The unlock
                // flag is taken as it comes.
                stage.maxLayer = Math.Max(stage.maxLayer, d.maxLayer);
                stage.score = Math.Max(stage.score, d.score);
                stage.unlock = d.unlock;
                return Applied(d);
            }
            case StageEnd d:
                return StageEnded(chapters, d);
            case ClaimChapterBox d:
            {
                var box = chapters.chapterBoxes.GetChapterBox(d.chapterBoxId);
                // A claimed box gives its rewards once.
                if (box is null || box.claimed) return null;
                // The box is marked before the rewards are pushed, so a repeated claim during that
                // nested push is already refused.
                box.Claim();
                OnOnPushData(new ItemsUpdate { items = d.rewards });
                return Applied(d);
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// Records a stage result and then passes its goods on as separate pushes. Only a completed
    /// stage moves the progress marks, but the bests and the collected goods count for a failed run
    /// too.
    /// </summary>
    private IDataChange StageEnded(Data.UserChapter chapters, StageEnd d)
    {
        var chapter = chapters.GetChapter(d.chapterId);
        var stage = chapter.GetStage(d.stageId);
        if (d.isComplete)
        {
            if (d.chapterId >= chapters.maxChapter) chapters.maxChapter = d.chapterId;
            if (d.stageId > chapters.maxStage) chapters.maxStage = d.stageId;
            // Replaying an earlier stage keeps the progress: with maxStage 4, completing stage 2
            // leaves 4.
            if (d.stageId > chapter.maxStage) chapter.maxStage = d.stageId;
        }
        stage.maxLayer = Math.Max(stage.maxLayer, d.maxLayer);
        stage.score = Math.Max(stage.score, d.score);
        if (d.itemsCollected is not null) OnOnPushData(new ItemsUpdate { items = d.itemsCollected });
        if (d.coinsCollected > 0) OnOnPushData(new BaseInfoUpdateData { coins = d.coinsCollected });
        // Pushed without a null test, since the hub's PushAction returns null for a null record.
        OnOnPushData(d.aggregateValues);
        return Applied(d);
    }
}

/// <summary>Aggregate counters and the daily and achievement claims.</summary>
public class TaskDataModule : DataModule, IDataModule, IUpdateModule
{
    /// <summary>
    /// The hub reads this list once, when it adds the module, and then calls ReceiveEvent for
    /// changes of these types. Later edits to the list would not register anything.
    /// </summary>
    private static readonly List<DataChangeType> receives = [DataChangeType.itemChanged];

    public DataModuleType ModuleType { get; } = DataModuleType.task;

    public override List<DataChangeType>? GetReceiveEventList() => receives;

    public IDataChange? PushDataAdd(IDataChange? data)
    {
        switch (data)
        {
            // Counters accumulate, so each record must carry only what was gained since the
            // previous one, not a running total.
            case AggregateUpdate d:
            {
                var values = Record.quest.aggregateValue;
                values.coins += d.coins;
                values.kills += d.kills;
                values.damages += d.damages;
                values.rides += d.rides;
                values.miles += d.miles;
                return Applied(d);
            }
            case TaskClaim d:
            {
                var quest = Record.quest;
                // The daily quest has a single claimed flag of its own; otherwise taskId selects a
                // task, which must be complete and unclaimed.
                if (d.isDelayTask)
                {
                    if (quest.dailyQuest.claimed) return null;
                    quest.dailyQuest.claimed = true;
                }
                else
                {
                    var task = quest.GetTask(d.taskId);
                    if (!task.isComplete || task.claimed) return null;
                    task.claimed = true;
                }
                // Reached only after a claimed flag has been set, so a second claim returns null
                // above and pushes no rewards.
                OnOnPushData(new ItemsUpdate { items = d.rewards });
                return Applied(d);
            }
            default:
                return null;
        }
    }

    public void Update() { }

    public void UpdateTIme() { }

    public void CheckTask() { }
}

/// <summary>
/// Adds item counts to the player record, both for direct grants and for the rewards and stage
/// goods that other modules push through the hub.
/// </summary>
public class ItemModule : DataModule, IDataModule
{
    public DataModuleType ModuleType { get; } = DataModuleType.item;

    public IDataChange? PushDataAdd(IDataChange? data)
    {
        switch (data)
        {
            case ItemsUpdate d:
                // A null list is refused, while an empty one changes no item yet still counts as
                // applied.
                if (d.items is null) return null;
                foreach (var item in d.items) Record.items.AddItem(item.id, item.count);
                return Applied(d);
            case ItemAdd d:
                Record.items.AddItem(d.id, d.count);
                return Applied(d);
            default:
                return null;
        }
    }
}

/// <summary>
/// Keeps the points spent on each talent, their running total, and the talent points and coins the
/// player owns.
/// </summary>
public class TalentModule : DataModule, IDataModule, IUpdateModule
{
    public DataModuleType ModuleType { get; } = DataModuleType.talent;

    public IDataChange? PushDataAdd(IDataChange? data)
    {
        switch (data)
        {
            case TalentAddPointUpdate d:
            {
                var talents = Record.talent;
                var talent = talents.GetTalent(d.talentId) ?? talents.AddTalent(d.talentId);
                var sum = talent.point + d.point;
                // Checked before any points change, so a refused record leaves both totals alone:
                // 3 points with -4 give -1 and are refused, while -3 gives 0 and is applied.
                if (sum < 0) return null;
                talent.point = sum;
                // Takes the same signed delta as the talent itself, so that removing points lowers
                // the used total as well.
                talents.talentUsedPointTotal += d.point;
                return Applied(d);
            }
            case TalentRestAllUpdate d:
                Record.talent.RestAllTalent();
                return Applied(d);
            case TalentTotalAdd d:
                Record.talent.talentPointTotal += d.talentPointTotalAdd;
                Record.talent.talentCoins += d.talentCoinsAdd;
                return Applied(d);
            default:
                return null;
        }
    }

    public void Update() { }

    public void UpdateTIme() { }
}
