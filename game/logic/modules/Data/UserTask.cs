/*
 * Holds the player's task state: lifetime counters, one daily task and a map of achievements by
 * id, all marked for Json.NET. Looking up a single achievement goes through AddTask, which stores
 * a fresh entry for an unknown id, so asking for one can change the record.
 */
using System.Numerics;
using Newtonsoft.Json;

namespace OrvixGame.Data;

/// <summary>The five aggregate counters; kinds named by <see cref="TaskType"/>.</summary>
public enum TaskType
{
    coins = 1,
    kills = 2,
    damages = 3,
    rides = 4,
    miles = 5,
    /// <summary>
    /// One past the last kind, not the number of kinds: a loop from 1 while below COUNT covers 1 to
    /// 5.
    /// </summary>
    COUNT = 6,
}

public class UserTask
{
    [JsonProperty] public AggregateValue aggregateValue { get; internal set; } = new();
    [JsonProperty] public DailyTask dailyQuest { get; internal set; } = new();

    [JsonProperty(ObjectCreationHandling = ObjectCreationHandling.Replace)]
    public Dictionary<int, AchievementTask> achievements { get; internal set; } = new();

    /// <summary>The achievement of the id, created incomplete and unclaimed when absent.</summary>
    public AchievementTask AddTask(int id) => achievements.GetOrCreate(id, key => new AchievementTask { id = key });

    /// <summary>
    /// Not a pure read: an unknown id is inserted and from then on appears in GetTaskList.
    /// </summary>
    public AchievementTask GetTask(int id) => AddTask(id);

    /// <summary>
    /// Sorted by id because a dictionary promises no order; the list is new but shares the stored
    /// entries.
    /// </summary>
    public List<AchievementTask> GetTaskList() => achievements.Values.OrderBy(t => t.id).ToList();
}

/// <summary>Lifetime counters; they outgrow 64 bits in long play, so they are unbounded.</summary>
public class AggregateValue
{
    [JsonProperty] public BigInteger coins { get; internal set; }
    [JsonProperty] public BigInteger kills { get; internal set; }
    [JsonProperty] public BigInteger damages { get; internal set; }
    [JsonProperty] public BigInteger rides { get; internal set; }
    [JsonProperty] public BigInteger miles { get; internal set; }
}

public class DailyTask
{
    [JsonProperty] public int id { get; internal set; }
    [JsonProperty] public bool claimed { get; internal set; }
    [JsonProperty] public long endTimestamp { get; internal set; }
    [JsonProperty] public long refTimestamp { get; internal set; }
}

public class AchievementTask
{
    [JsonProperty] public int id { get; internal set; }
    [JsonProperty] public bool isComplete { get; internal set; }
    [JsonProperty] public bool claimed { get; internal set; }
}
