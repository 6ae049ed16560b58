using System.Security.Cryptography;
using Newtonsoft.Json.Linq;

namespace Server.Game;

/// <summary>
/// The profile a new player starts with. Every starting value lives here, so it can be made to fit the shipped meta tables.
/// </summary>
public static class DefaultProfile
{
    public const int StartLevel = 1;
    /// <summary>A new player starts with full energy: the "energyLimit" of the shipped global settings.</summary>
    public static long StartEnergy => GameTables.Default.Setting("energyLimit", 30);
    public const int EnergyItemId = 4;
    public const string NicknamePrefix = "Player";

    public static JObject Create(long uid) => new()
    {
        ["userId"] = uid,
        ["latestTransId"] = 0,
        ["energyLastTime"] = 0,
        // A seed per player, so drops differ between players.
        ["seed"] = (ulong)RandomNumberGenerator.GetInt32(1, int.MaxValue) << 16 | (uint)RandomNumberGenerator.GetInt32(0, 1 << 16),
        ["items"] = new JObject
        {
            [EnergyItemId.ToString(System.Globalization.CultureInfo.InvariantCulture)] =
                new JObject { ["id"] = EnergyItemId, ["count"] = StartEnergy },
        },
        ["profile"] = new JObject
        {
            ["nickname"] = NicknamePrefix + uid.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["titleId"] = 0,
            ["avatarId"] = 0,
            ["avatarFrameId"] = 0,
            ["userDesc"] = "",
        },
        ["setting"] = new JObject
        {
            ["bgm"] = 1,
            ["effect"] = 1,
            ["shock"] = 1,
            ["quality"] = 2,
            ["language"] = null,
        },
        ["talents"] = new JArray(),
        ["chapter"] = new JObject { ["maxChapter"] = 0, ["chapters"] = new JObject() },
        ["level"] = StartLevel,
    };
}
