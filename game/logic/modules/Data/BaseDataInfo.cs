/*
 * Holds the currency, energy and level numbers as JSON properties whose internal setters let other
 * assemblies read but not assign them.
 */
using Newtonsoft.Json;

namespace OrvixGame.Data;

/// <summary>Currencies, energy and the player's level.</summary>
public class BaseDataInfo
{
    [JsonProperty] public int coins { get; internal set; }
    [JsonProperty] public int gem { get; internal set; }
    [JsonProperty] public int energy { get; internal set; }
    /// <summary>
    /// Starts at 1, so JSON without this field leaves 1 instead of 0.
    /// </summary>
    [JsonProperty] public int energyRestoreSeconds { get; internal set; } = 1;
    [JsonProperty] public long refreshTime { get; internal set; }
    [JsonProperty] public PlayerInfo playerInfo { get; internal set; } = new();
}

public class PlayerInfo
{
    [JsonProperty] public int level { get; internal set; }
    [JsonProperty] public long exp { get; internal set; }
}
