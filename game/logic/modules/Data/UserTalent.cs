using Newtonsoft.Json;

namespace OrvixGame.Data;

public class UserTalent
{
    [JsonProperty] public int talentCoins { get; internal set; }
    [JsonProperty] public int talentPointTotal { get; internal set; }
    [JsonProperty] public int talentUsedPointTotal { get; internal set; }

    [JsonProperty(ObjectCreationHandling = ObjectCreationHandling.Replace)]
    public Dictionary<int, TalentData> talentMap { get; internal set; } = new();

    public TalentData? GetTalent(int id) => talentMap.GetValueOrDefault(id);

    /// <summary>The talent of the id, created with no points when absent.</summary>
    public TalentData AddTalent(int id) => talentMap.GetOrCreate(id, key => new TalentData { talentId = key });

    /// <summary>Forgets every spent point; the earned total and the talent coins stay.</summary>
    public void RestAllTalent()
    {
        talentMap.Clear();
        talentUsedPointTotal = 0;
    }
}

public class TalentData
{
    [JsonProperty] public int talentId { get; internal set; }
    [JsonProperty] public int point { get; internal set; }
}
