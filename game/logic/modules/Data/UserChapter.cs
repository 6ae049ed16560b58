/*
 * Keeps chapter progress as a tree marked for Json.NET: chapters by id, stages by id inside each
 * chapter, and claimable boxes in a separate map. GetChapter, GetStage and AddChest insert a
 * missing entry under its id, so GetChapter(2).GetStage(3) can grow both maps. Rewards enter a
 * stage as copied ItemData rows, either added to the running list or replacing the last run's
 * list.
 */
using Newtonsoft.Json;
using Orvix.Tool;

namespace OrvixGame.Data;

/// <summary>Chapter progress, the chapters by id and the chapter boxes.</summary>
public class UserChapter
{
    [JsonProperty] public int maxChapter { get; internal set; }
    [JsonProperty] public int curChapter { get; internal set; }
    [JsonProperty] public int maxStage { get; internal set; }
    [JsonProperty] public int curStage { get; internal set; }
    [JsonProperty] public UserChapterBox chapterBoxes { get; internal set; } = new();

    /// <summary>
    /// Replace makes Json.NET build a new map on loading, so populating an existing object drops
    /// entries that the JSON's map lacks.
    /// </summary>
    [JsonProperty(ObjectCreationHandling = ObjectCreationHandling.Replace)]
    public Dictionary<int, Chapter> chapterMap { get; internal set; } = new();

    /// <summary>The chapter of the id, created and stored when absent.</summary>
    public Chapter GetChapter(int id) => chapterMap.GetOrCreate(id, key => new Chapter { id = key });
}

public class Chapter
{
    [JsonProperty] public int id { get; internal set; }
    [JsonProperty] public bool unlock { get; internal set; }
    [JsonProperty] public int maxStage { get; internal set; }
    [JsonProperty] public int curStage { get; internal set; }

    [JsonProperty(ObjectCreationHandling = ObjectCreationHandling.Replace)]
    public Dictionary<int, Stage> stageMap { get; internal set; } = new();

    /// <summary>The stage of the id, created and stored when absent.</summary>
    public Stage GetStage(int id) => stageMap.GetOrCreate(id, key => new Stage { id = key });

    public override string ToString() =>
        string.Format("玩家通关章节数据：id{0},是否解锁{1},历史最大关卡{2}，当前关卡{3}", id, unlock, maxStage, curStage);
}

public class Stage
{
    [JsonProperty] public int id { get; internal set; }
    [JsonProperty] public bool unlock { get; internal set; }
    [JsonProperty] public int maxLayer { get; internal set; }
    [JsonProperty] public int score { get; internal set; }

    /// <summary>
    /// Without Replace, Json.NET would append the loaded rows to a list already filled, doubling
    /// the rewards.
    /// </summary>
    [JsonProperty(ObjectCreationHandling = ObjectCreationHandling.Replace)]
    public List<ItemData> rewards { get; internal set; } = new();

    [JsonProperty(ObjectCreationHandling = ObjectCreationHandling.Replace)]
    public List<ItemData> lastRewards { get; internal set; } = new();

    /// <summary>
    /// Rows accumulate without merging: adding id 7 with count 2 twice leaves two rows, not one
    /// with count 4. Null adds nothing.
    /// </summary>
    public void AddRewardItems(RewardItem[]? items) => Append(rewards, items);

    /// <summary>Replaces the last run's rewards; an absent or empty array keeps the previous ones.</summary>
    public void AddLastRecord(RewardItem[]? items)
    {
        if (items is null || items.Length == 0) return;
        lastRewards.Clear();
        Append(lastRewards, items);
    }

    private static void Append(List<ItemData> target, RewardItem[]? items)
    {
        if (items is null) return;
        // Each row is a new ItemData, so later edits to the change record's RewardItem do not
        // reach the stored list.
        foreach (var item in items) target.Add(new ItemData { id = item.id, count = item.count });
    }
}

public class UserChapterBox
{
    [JsonProperty(ObjectCreationHandling = ObjectCreationHandling.Replace)]
    public Dictionary<int, ChapterBox> chapterMap { get; internal set; } = new();

    /// <summary>The box of the id, created unclaimed when absent.</summary>
    public ChapterBox AddChest(int id) => chapterMap.GetOrCreate(id, key => new ChapterBox { id = key });

    /// <summary>
    /// A plain lookup: an unknown id gives null and stores nothing, unlike AddChest.
    /// </summary>
    public ChapterBox? GetChapterBox(int id) => chapterMap.GetValueOrDefault(id);

    /// <summary>
    /// The list is new but holds the stored boxes themselves, so a change to a box shows in the
    /// map.
    /// </summary>
    public List<ChapterBox> GetChapterBoxList() => chapterMap.Values.ToList();
}

public class ChapterBox
{
    [JsonProperty] public int id { get; internal set; }

    /// <summary>When the box was claimed, Unix milliseconds UTC.</summary>
    [JsonProperty] public long timestamp { get; internal set; }

    [JsonProperty] public bool claimed { get; internal set; }

    internal void Claim()
    {
        claimed = true;
        timestamp = DataUtile.GetTimestamp(DateTime.UtcNow);
    }
}
