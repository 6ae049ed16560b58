/*
 * Turns a folder of JSON tables into typed records that the rest of the server looks up by id, by
 * key or by scanning a list. The first use of the shared instance picks the folder, parses the
 * seven files and keeps the result for the life of the process. A file that is missing or is not a
 * JSON array stops the load with an exception, so callers never get a half-filled set. Edits to
 * the files are therefore seen only after a restart.
 */
using Newtonsoft.Json.Linq;

namespace Server.Game;

/// <summary>
/// The authored meta tables the server needs, read from the same JSON sources the client's table files are made from
/// (content/tables), so both sides follow one source.
/// </summary>
public sealed class GameTables
{
    public const string FolderVariable = "MINEDEFENCE_TABLES";

    public sealed record Shop(int ShopId, int ShopType, int CycleType, int RefreshHours, int RefreshNum);
    public sealed record NormalGood(int Sn, int ShopId, int CellId, int Limit);
    public sealed record RandomCell(int ShopId, int CellId, int GroupId);
    public sealed record GroupGood(int Sn, int GroupId, int Weight);
    public sealed record EnergyOffer(int Key, int EnergyValue, int CostGem);
    public sealed record RankBoard(int Id, int RankingNumMax);

    /// <summary>
    /// Lazy runs the load once even when several threads ask first. It also keeps an exception from
    /// the load and throws it again on later access, so correcting the folder takes a restart.
    /// </summary>
    private static readonly Lazy<GameTables> Shared = new(() => Load(FindFolder()));

    /// <summary>The tables of this installation, read once.</summary>
    public static GameTables Default => Shared.Value;

    public IReadOnlyDictionary<int, Shop> Shops { get; private init; } = new Dictionary<int, Shop>();
    public IReadOnlyList<NormalGood> NormalGoods { get; private init; } = [];
    public IReadOnlyList<RandomCell> RandomCells { get; private init; } = [];
    public IReadOnlyList<GroupGood> GroupGoods { get; private init; } = [];
    public IReadOnlyDictionary<int, EnergyOffer> EnergyOffers { get; private init; } = new Dictionary<int, EnergyOffer>();
    public IReadOnlyDictionary<int, RankBoard> Ranks { get; private init; } = new Dictionary<int, RankBoard>();
    public IReadOnlyDictionary<string, int> Settings { get; private init; } = new Dictionary<string, int>();

    /// <summary>
    /// The fallback covers only an absent key; a row whose value is missing was loaded as 0 and
    /// answers 0.
    /// </summary>
    public int Setting(string key, int fallback) => Settings.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>content/tables beside the binaries, else the nearest one above them (a run from the source tree).</summary>
    public static string FindFolder()
    {
        var configured = Environment.GetEnvironmentVariable(FolderVariable);
        // A configured folder wins without a look at the disk; if it is wrong, the first table
        // read in Load reports the path.
        if (!string.IsNullOrEmpty(configured)) return configured;
        // Starts at the binaries' own folder and ends after the root, whose Parent is null.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "tables");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new LocalServerException("The meta tables (content/tables) cannot be found; set " + FolderVariable + " to their folder.");
    }

    public static GameTables Load(string folder)
    {
        JArray Rows(string table)
        {
            var path = Path.Combine(folder, table + ".json");
            try
            {
                return JArray.Parse(File.ReadAllText(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
            {
                throw new LocalServerException($"The meta table \"{path}\" cannot be read: {e.Message}", e);
            }
        }
        // A missing or null field reads as 0, so a NormalShop row without "limit" gets Limit 0.
        static int I(JToken row, string field) => row.Value<int?>(field) ?? 0;

        // ToDictionary throws on a repeated key, so ids must be unique within their table, and two
        // rows lacking the id would clash on 0. The list tables accept repeats and keep file
        // order.
        return new GameTables
        {
            Shops = Rows("ShopConfig").ToDictionary(r => I(r, "shopId"),
                r => new Shop(I(r, "shopId"), I(r, "shopType"), I(r, "cycleType"), I(r, "refreshTime"), I(r, "refreshNum"))),
            NormalGoods = Rows("NormalShop").Select(r => new NormalGood(I(r, "sn"), I(r, "shopId"), I(r, "cellId"), I(r, "limit"))).ToList(),
            RandomCells = Rows("RandomShop").Select(r => new RandomCell(I(r, "shopId"), I(r, "cellId"), I(r, "groupId"))).ToList(),
            GroupGoods = Rows("ShopItemGroup").Select(r => new GroupGood(I(r, "sn"), I(r, "groupId"), I(r, "weight"))).ToList(),
            EnergyOffers = Rows("BuyEnergy").ToDictionary(r => I(r, "key"), r => new EnergyOffer(I(r, "key"), I(r, "energyValue"), I(r, "costGem"))),
            Ranks = Rows("Rank").ToDictionary(r => I(r, "id"), r => new RankBoard(I(r, "id"), I(r, "rankingNumMax"))),
            Settings = Rows("GlobalSettings").ToDictionary(r => r.Value<string>("key") ?? "", r => I(r, "value")),
        };
    }
}
