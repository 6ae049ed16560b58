/*
 * Checks the module kind and change kind that data change records report, along with the defaults
 * of two stage records. Kinds supplies one instance per row, and a single theory compares both
 * values and uses reflection to make sure that neither can be set. A new record type needs its own
 * row in Kinds to be covered.
 */
using Assets.OrvixScript.Lib.Modules.UpdateData;
using OrvixGame;
using OrvixGame.UpdateData;

namespace Game.Tests.Modules;

public class DataChangeRecordTests
{
    /// <summary>
    /// Several records share a module, so the change kind is what separates them:
    /// BaseInfoUpdateData and EnergyRestore both report baseInfo as their module.
    /// </summary>
    public static TheoryData<IDataChange, DataModuleType, DataChangeType> Kinds => new()
    {
        { new BaseInfoUpdateData(), DataModuleType.baseInfo, DataChangeType.baseInfo },
        { new EnergyRestore(), DataModuleType.baseInfo, DataChangeType.energyRestore },
        { new PlayerInfoAdd(), DataModuleType.baseInfo, DataChangeType.playerInfoAdd },
        { new ChapterChanged(), DataModuleType.chapter, DataChangeType.chapterChanged },
        { new StateChanged(), DataModuleType.chapter, DataChangeType.stageChanged },
        { new StageEnter(), DataModuleType.chapter, DataChangeType.stageEnter },
        { new StageEnd(), DataModuleType.chapter, DataChangeType.stageEnd },
        { new ClaimChapterBox(), DataModuleType.chapter, DataChangeType.claimChapterBox },
        { new AggregateUpdate(), DataModuleType.task, DataChangeType.aggregateValueChanged },
        { new TaskClaim(), DataModuleType.task, DataChangeType.claimTask },
        { new TaskComplete(), DataModuleType.task, DataChangeType.taskComplete },
        { new DailyTaskRefesh(), DataModuleType.task, DataChangeType.dailyTaskRefesh },
        { new ItemsUpdate(), DataModuleType.item, DataChangeType.itemChanged },
        { new ItemAdd(), DataModuleType.item, DataChangeType.itemSigleAdd },
        { new TalentAddPointUpdate(), DataModuleType.talent, DataChangeType.talentAddPoint },
        { new TalentRestAllUpdate(), DataModuleType.talent, DataChangeType.talentRestAll },
        { new TalentTotalAdd(), DataModuleType.talent, DataChangeType.totalPointAdd },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_record_names_its_module_and_change_kind(IDataChange change, DataModuleType module, DataChangeType kind)
    {
        Assert.Equal(module, change.moduleType);
        Assert.Equal(kind, change.changeType);
        // SetMethod also returns private and init setters, so null means that the property has no
        // setter of any kind.
        Assert.Null(change.GetType().GetProperty(nameof(IDataChange.changeType))!.SetMethod);
        Assert.Null(change.GetType().GetProperty(nameof(IDataChange.moduleType))!.SetMethod);
    }

    [Fact]
    public void Unset_scores_and_layers_lose_against_stored_values()
    {
        var changed = new StateChanged();
        var end = new StageEnd();

        // Stage results keep the larger value, so an unset -1 cannot replace a stored 50. StageEnd
        // starts its score at 0 instead, which still loses to a positive stored score.
        Assert.Equal((-1, -1), (changed.score, changed.maxLayer));
        Assert.Equal((0, -1), (end.score, end.maxLayer));
    }
}
