using Newtonsoft.Json;

namespace OrvixGame.Data;

public class ItemData
{
    [JsonProperty] public int id { get; internal set; }
    [JsonProperty] public int count { get; internal set; }
}

/// <summary>An item entry as change records carry it.</summary>
public class RewardItem
{
    public int id;
    public int count;
}

/// <summary>The player's items by id; an item whose count falls to 0 or below leaves the map.</summary>
public class UserItems
{
    [JsonProperty(ObjectCreationHandling = ObjectCreationHandling.Replace)]
    public Dictionary<int, ItemData> itemMap { get; internal set; } = new();

    public ItemData? GetItem(int id) => itemMap.GetValueOrDefault(id);

    public void AddItem(int id, int delta)
    {
        if (itemMap.TryGetValue(id, out var item))
        {
            item.count += delta;
            if (item.count <= 0) itemMap.Remove(id);
        }
        else if (delta > 0)
        {
            itemMap[id] = new ItemData { id = id, count = delta };
        }
    }

    public List<ItemData> GetAllItems() => itemMap.Values.ToList();
}
