using OrvixGame.Data;

namespace OrvixGame
{
    /// <summary>The data module a change record belongs to. Kinds 4 to 6 have no module yet.</summary>
    public enum DataModuleType
    {
        baseInfo = 1,
        task = 2,
        chapter = 3,
        chapterBox = 4,
        stage = 5,
        hero = 6,
        item = 7,
        talent = 8,
    }

    /// <summary>The kind of a change; the hundreds group the kinds by module.</summary>
    public enum DataChangeType
    {
        none = 0,
        baseInfo = 1,
        energyRestore = 2,
        playerInfoAdd = 3,
        chapterChanged = 100,
        stageChanged = 101,
        stageEnter = 102,
        stageEnd = 103,
        claimChapterBox = 104,
        aggregateValueChanged = 300,
        claimTask = 301,
        taskComplete = 302,
        dailyTaskRefesh = 303,
        heroChanged = 400,
        herosAdd = 401,
        heroUpgrade = 402,
        itemChanged = 500,
        itemSigleAdd = 501,
        talentAddPoint = 600,
        talentRestAll = 601,
        totalPointAdd = 602,
    }
}

namespace OrvixGame.UpdateData
{
    /// <summary>A typed change to the plain player record, routed to a module by its module kind.</summary>
    public interface IDataChange
    {
        DataModuleType moduleType { get; }

        DataChangeType changeType { get; }
    }

    public class BaseInfoUpdateBase
    {
        public DataModuleType moduleType { get; } = DataModuleType.baseInfo;
    }

    public abstract class TaskChangeBase
    {
        public DataModuleType moduleType { get; } = DataModuleType.task;
    }

    public abstract class ChapterChangeBase
    {
        public DataModuleType moduleType { get; } = DataModuleType.chapter;
    }

    public abstract class ItemUpdateBase
    {
        public DataModuleType moduleType { get; } = DataModuleType.item;
    }

    /// <summary>Amounts added to the currencies and energy.</summary>
    public class BaseInfoUpdateData : BaseInfoUpdateBase, IDataChange
    {
        public DataChangeType changeType { get; } = DataChangeType.baseInfo;
        public int coins;
        public int gem;
        public int energy;
        public int energyRestoreSeconds;
    }

    /// <summary>Accepted by no module.</summary>
    public class EnergyRestore : BaseInfoUpdateBase, IDataChange
    {
        public DataChangeType changeType { get; } = DataChangeType.energyRestore;
        public int coins;
        public int energy;
    }

    public class PlayerInfoAdd : BaseInfoUpdateBase, IDataChange
    {
        public DataChangeType changeType { get; } = DataChangeType.playerInfoAdd;
        public int level;
        public int exp;
    }

    public class ChapterChanged : ChapterChangeBase, IDataChange
    {
        public DataChangeType changeType { get; } = DataChangeType.chapterChanged;
        public int chapterId;
        public bool unlock;
        public int maxStage;
        public int curStage;
    }

    /// <summary>A stage's state; -1 leaves a score or layer as stored, since the larger value is kept.</summary>
    public class StateChanged : ChapterChangeBase, IDataChange
    {
        public DataChangeType changeType { get; } = DataChangeType.stageChanged;
        public int chapterId;
        public int stageId;
        public bool unlock;
        public int score = -1;
        public int maxLayer = -1;
    }

    public class StageEnter : ChapterChangeBase, IDataChange
    {
        public DataChangeType changeType { get; } = DataChangeType.stageEnter;
        public int chapterId;
        public int stageId;
    }

    /// <summary>A finished run: the best results and what was collected, which go on to the other modules.</summary>
    public class StageEnd : ChapterChangeBase, IDataChange
    {
        public DataChangeType changeType { get; } = DataChangeType.stageEnd;
        public int chapterId;
        public int stageId;
        public int score;
        public int maxLayer = -1;
        public bool isComplete;
        public AggregateUpdate? aggregateValues;
        public int coinsCollected;
        public List<RewardItem>? itemsCollected;
    }

    public class ClaimChapterBox : ChapterChangeBase, IDataChange
    {
        public DataChangeType changeType { get; } = DataChangeType.claimChapterBox;
        public int chapterBoxId;
        public List<RewardItem>? rewards;
    }

    /// <summary>Amounts added to the aggregate counters.</summary>
    public class AggregateUpdate : TaskChangeBase, IDataChange
    {
        public DataChangeType changeType { get; } = DataChangeType.aggregateValueChanged;
        public int coins;
        public int kills;
        public int damages;
        public int rides;
        public int miles;
    }

    public class TaskClaim : TaskChangeBase, IDataChange
    {
        public DataChangeType changeType { get; } = DataChangeType.claimTask;

        /// <summary>True: the claim is for the daily task; false: for the achievement <see cref="taskId"/>.</summary>
        public bool isDelayTask;

        public int taskId;
        public List<RewardItem>? rewards;
    }

    /// <summary>Accepted by no module.</summary>
    public class TaskComplete : TaskChangeBase, IDataChange
    {
        public DataChangeType changeType { get; } = DataChangeType.taskComplete;
        public List<int>? taskIds;
    }

    /// <summary>Accepted by no module.</summary>
    public class DailyTaskRefesh : TaskChangeBase, IDataChange
    {
        public DataChangeType changeType { get; } = DataChangeType.dailyTaskRefesh;
        public int id;
    }

    /// <summary>Item amounts added in list order.</summary>
    public class ItemsUpdate : ItemUpdateBase, IDataChange
    {
        public DataChangeType changeType { get; } = DataChangeType.itemChanged;
        public List<RewardItem>? items;
    }

    public class ItemAdd : ItemUpdateBase, IDataChange
    {
        public DataChangeType changeType { get; } = DataChangeType.itemSigleAdd;
        public int id;
        public int count;
    }
}

namespace OrvixGame.Modules
{
    /// <summary>A change was applied.</summary>
    public delegate void OrvixGameDataChangeEvent(UpdateData.IDataChange data);

    /// <summary>Pushes a follow-up change and answers what was applied, or none.</summary>
    public delegate UpdateData.IDataChange? OrvixGamePushDataDelgate(UpdateData.IDataChange data);
}

namespace Assets.OrvixScript.Lib.Modules.UpdateData
{
    using OrvixGame;
    using OrvixGame.UpdateData;

    public abstract class TalentUpdateBase
    {
        public DataModuleType moduleType { get; } = DataModuleType.talent;
    }

    /// <summary>Points added to one talent (negative to take them back).</summary>
    public class TalentAddPointUpdate : TalentUpdateBase, IDataChange
    {
        public DataChangeType changeType { get; } = DataChangeType.talentAddPoint;
        public int talentId;
        public int point;
    }

    public class TalentRestAllUpdate : TalentUpdateBase, IDataChange
    {
        public DataChangeType changeType { get; } = DataChangeType.talentRestAll;
    }

    public class TalentTotalAdd : TalentUpdateBase, IDataChange
    {
        public DataChangeType changeType { get; } = DataChangeType.totalPointAdd;
        public int talentPointTotalAdd;
        public int talentCoinsAdd;
    }
}
