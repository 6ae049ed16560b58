/*
 * Decides which chapters are open and runs the battle start and battle end actions on the runner's
 * profile. Both actions make their changes between the runner's Begin and Commit with the same
 * context, then leave the energy delta or the rewards on that context for the caller. The unlock
 * checks only read the profile and also work without one, whereas the actions need InitManager to
 * have set the runner.
 */
using Orvix.Game.Actions;
using Orvix.Game.LogicAPI;
using Orvix.Game.Model;

namespace Orvix.Game.LogicRunner;

/// <summary>Chapter rules: which chapters are open, what a battle start costs and what a battle end records and grants.</summary>
public class ChapterManager
{
    public OfflineRunner? runner;

    public void InitManager(OfflineRunner owner) => runner = owner;

    private static global::Config.ChapterStage.Data? Row(int chapterId) => global::Config.ConfigManager.Instance.ChapterStageData[chapterId];

    /// <summary>
    /// For callers that can't go on without a row; Row itself returns null, which the finished
    /// check treats as not finished.
    /// </summary>
    private static global::Config.ChapterStage.Data RequireRow(int chapterId) =>
        Row(chapterId) ?? throw new KeyNotFoundException("No ChapterStage row for chapter " + chapterId + ".");

    /// <summary>The chapter's stages are all cleared; a chapter without a row is never finished.</summary>
    public bool IsChapterFinished(int chapterId, int ladder) => Row(chapterId) is { } row && ladder >= row.stageCount;

    /// <summary>
    /// Chapter 1 is open even without a profile. Beyond that, chapters up to maxChapter are open,
    /// plus the next one once maxChapter is finished: with maxChapter 3 and 10 stages, ladder 10
    /// opens chapter 4 and ladder 9 does not.
    /// </summary>
    public bool IsChapterUnlocked(int chapterId)
    {
        if (chapterId == 1) return true;
        if (runner?.HasProfile != true) return false;
        var chapter = runner.Profile.chapter;
        var m = chapter.maxChapter;
        if (chapterId <= m) return true;
        return chapterId == m + 1 && chapter.chapters.TryGetValue(m, out var entry) && IsChapterFinished(m, entry.ladder);
    }

    public int GetMaxUnlockedChapter()
    {
        if (runner?.HasProfile != true) return 1;
        var chapter = runner.Profile.chapter;
        var m = chapter.maxChapter;
        if (m <= 0) return 1;
        // With no entry for the highest chapter its completion can't be judged, so the next one
        // stays closed.
        if (!chapter.chapters.TryGetValue(m, out var entry)) return m;
        return IsChapterFinished(m, entry.ladder) ? m + 1 : m;
    }

    /// <summary>The chapter's entry, added inside the open transaction when there is none.</summary>
    public ChapterItemInternal GetChapterAccess(int chapterId)
    {
        var chapters = runner!.Profile.chapterAccess.chaptersAccess;
        return chapters.GetValue(chapterId) ?? chapters.AddElement(chapterId);
    }

    public void RunAction(ActionDataBattleStart action, LogicActionContext ctx)
    {
        var r = runner!;
        r.Begin(ctx);
        r.energyManager.CostEnergy();
        // Read after the cost and before the flush; keep this order when changing the steps.
        ctx.energy = r.energyManager.GetEnergyDelta();
        r.energyManager.FlushEnergyInfo();
        r.Commit(ctx);
    }

    public void RunAction(ActionDataBattleEnd action, LogicActionContext ctx)
    {
        var r = runner!;
        // Looked up before Begin, so a missing row throws while no transaction has been opened.
        var row = RequireRow(action.chapterId);
        r.Begin(ctx);
        var profile = r.Profile;
        var entry = GetChapterAccess(action.chapterId);
        // Must be read before the ladder is raised below, otherwise a first clear would look like
        // a repeat and lose its reward.
        var finishedBefore = IsChapterFinished(action.chapterId, entry.ladder);
        var finishedNow = IsChapterFinished(action.chapterId, action.ladder);
        if (entry.ladder < action.ladder) entry.ladder = action.ladder;
        // Counts failed runs only until the first clear.
        if (!finishedBefore && !finishedNow) entry.tryCount += 1;
        var chapterData = profile.chapterAccess;
        // A run that cleared no stage doesn't move the player on to this chapter.
        if (entry.ladder > 0 && chapterData.maxChapter < action.chapterId) chapterData.maxChapter = action.chapterId;

        var drops = new OrderedDictionary<int, long>();
        // Rolls once per stage of this run, replayed ones included: ladder 5 gives five rolls.
        if (row.rewardWave > 0)
            for (var i = 0; i < action.ladder; i++) r.dropManager.DropMother(row.rewardWave, drops);
        if (finishedNow && row.rewardClear > 0) r.dropManager.DropMother(row.rewardClear, drops);
        // A first full clear pays both clear rewards; a later one pays only rewardClear.
        if (finishedNow && row.rewardFirstClear > 0 && !finishedBefore) r.dropManager.DropMother(row.rewardFirstClear, drops);
        foreach (var (rewardId, count) in drops) profile.AddRewardItemCount(rewardId, count);
        // Comes after the last roll and before Commit, so the seed is flushed within the same
        // transaction as the drops.
        r.randomManager.FlushSeed();
        r.Commit(ctx);
        // With no drops, ctx.rewards is left as it was.
        if (drops.Count > 0) ctx.rewards = drops.Select(d => new RewardItem { itemId = d.Key, count = d.Value }).ToList();
        r.energyManager.SyncEnergyInfo();
    }
}
