/*
 * Joins the talent UI, talent and buff tables into one cached list and answers the talent screen's
 * questions from it: rows, required levels, predecessors, prices and which talent comes next.
 * Queries reach the cache through TalentFinalDataList and TalentFinalDataDict, whose getters call
 * Build, and the Resetting event drops the cache so that the next query reads the tables again.
 * Ownership, coins and item counts are not cached, so a purchase needs no rebuild. The queries
 * only read; buying happens elsewhere.
 */
using System.Globalization;
using Config;
using Orvix.Game;
using Zarvo;

/// <summary>One talent as the talent screen shows it; built once from the tables.</summary>
public sealed class TalentFinalData
{
    public int Id;
    public int Row;
    public int Columns;
    public string Name = "";
    public string Description = "";
    public List<string> DescriptionParameters = new();
    public string Icon = "";
    public int TalentType;
    /// <summary>
    /// Ids that must be owned first; an entry of -1 means no predecessor and is skipped by
    /// IsUnlockedPreTalents.
    /// </summary>
    public int[] NeedUnlockPreTalentIds = [];
    public int Unlocklevel;
    public int CoinCost;
    /// <summary>
    /// Item id to the amount of it that the talent costs, on top of CoinCost.
    /// </summary>
    public Dictionary<int, int> UnlockCostDict = new();

    /// <summary>
    /// Type 1 is common; every other type number is handled as special.
    /// </summary>
    public bool IsCommonTalent => TalentType == 1;

    /// <summary>
    /// True for a price in coins alone. A talent that costs neither coins nor items gives false
    /// too.
    /// </summary>
    public bool isUnlockByCoin => CoinCost != 0 && UnlockCostDict.Count == 0;

    /// <summary>
    /// Looks into the profile at each read and answers false while none is loaded.
    /// </summary>
    public bool isReleaseTalent => OrvixGameManager.Instance.Profile?.talents.Contains(Id) ?? false;
}

/// <summary>One row of the talent tree: its required level and its talents by column.</summary>
public sealed class TalentBoxData
{
    public int level;
    public List<TalentFinalData> talentList = new();
}

public static partial class ViewModelUtility
{
    /// <summary>The talent tree from the talent tables; ownership is read from the profile at every question.</summary>
    public static class TalentPart
    {
        /// <summary>A predecessor list this long is taken for a loop in the table.</summary>
        public const int MaxPredecessors = 1000;

        /// <summary>
        /// Null means not built yet. Both caches are filled and dropped together.
        /// </summary>
        private static List<TalentFinalData>? list;
        private static Dictionary<int, TalentFinalData>? dict;

        /// <summary>
        /// Runs once, before the first query can fill the caches, so the handler is subscribed a
        /// single time.
        /// </summary>
        static TalentPart() => Resetting += () => { list = null; dict = null; };

        /// <summary>
        /// Hands out the cached list itself, so a caller that sorts or filters must do so on a
        /// copy, as the queries below do.
        /// </summary>
        public static List<TalentFinalData> TalentFinalDataList
        {
            get
            {
                Build();
                return list!;
            }
        }

        public static Dictionary<int, TalentFinalData> TalentFinalDataDict
        {
            get
            {
                Build();
                return dict!;
            }
        }

        private static void Build()
        {
            // The list is the built flag and is assigned last, after the dictionary. If reading a
            // table throws, both stay unset and the next query tries again.
            if (list is not null) return;
            var tables = ConfigManager.Instance;
            var all = new List<TalentFinalData>();
            var byId = new Dictionary<int, TalentFinalData>();
            // The order of the UI table becomes the list order, which decides ties later on.
            foreach (var ui in tables.TalentUiConfigData.Values)
            {
                var row = tables.TalentConfigData[ui.talentId];
                if (row is null)
                {
                    Log.Error("[Talent] TalentUiConfig row " + ui.id + " names talent " + ui.talentId + " without a TalentConfig row; skipped");
                    continue;
                }
                var buff = tables.BuffData[row.buffId];
                // A missing buff does not drop the talent: it stays in the tree and its
                // description shows 0. A missing talent row, in contrast, skips the entry.
                if (buff is null) Log.Error("[Talent] talent " + row.id + " names buff " + row.buffId + " without a Buff row");
                var data = new TalentFinalData
                {
                    Id = row.id,
                    Row = ui.row,
                    Columns = ui.col,
                    Name = row.name,
                    Description = row.describe,
                    DescriptionParameters = [(buff?.value ?? 0f).ToString("G7", CultureInfo.CurrentCulture)],
                    Icon = row.icon,
                    TalentType = row.type,
                    NeedUnlockPreTalentIds = row.needPre,
                    Unlocklevel = row.needLevel,
                    CoinCost = row.costGold,
                };
                // Pairs ids and amounts by index and stops at the shorter array, so three ids with
                // two amounts give two costs. An id that occurs twice keeps its last amount.
                for (int k = 0; k < row.item.Length && k < row.itemNum.Length; k++) data.UnlockCostDict[row.item[k]] = row.itemNum[k];
                all.Add(data);
                // Should two UI rows name the same talent, the list holds both records and the
                // dictionary the later one.
                byId[data.Id] = data;
            }
            dict = byId;
            list = all;
        }

        /// <summary>
        /// Returns null for an unknown id after logging it; the checks below turn that null into
        /// false.
        /// </summary>
        public static TalentFinalData? GetTalentDataById(int talentId)
        {
            if (TalentFinalDataDict.TryGetValue(talentId, out var data)) return data;
            Log.Error(string.Format("尝试获取不存在的id:{0}！", talentId));
            return null;
        }

        /// <summary>The records of a row by column; equal columns keep list order.</summary>
        public static List<TalentFinalData> GetTalentDataByRowIndex(int rowIndex)
        {
            var rows = new List<TalentFinalData>();
            foreach (var t in TalentFinalDataList)
                if (t.Row == rowIndex) rows.Add(t);
            // A stable sort: List.Sort is not.
            return rows.OrderBy(t => t.Columns).ToList();
        }

        /// <summary>
        /// Lowest and highest row number, both inclusive; rows between them may still be empty.
        /// Without talents it returns (0, 0).
        /// </summary>
        public static (int, int) GetTalentViewConfigRows()
        {
            var all = TalentFinalDataList;
            if (all.Count == 0)
            {
                Log.Error("Error! 天赋ui层的model没有数据！");
                return (0, 0);
            }
            int min = int.MaxValue, max = int.MinValue;
            foreach (var t in all)
            {
                min = Math.Min(min, t.Row);
                max = Math.Max(max, t.Row);
            }
            return (min, max);
        }

        /// <summary>
        /// Checks the direct predecessors only. A list of just -1 gives true; with 101 and 102
        /// listed and only 101 owned it gives false.
        /// </summary>
        public static bool IsUnlockedPreTalents(int talentId)
        {
            var data = GetTalentDataById(talentId);
            if (data is null) return false;
            var owned = OrvixGameManager.Instance.Profile?.talents;
            bool all = true;
            int counted = 0;
            foreach (var pre in data.NeedUnlockPreTalentIds)
            {
                if (pre == -1) continue;
                counted++;
                // A talent that names itself, or a list that reaches its 1000th real entry, is
                // reported and counts as locked.
                if (pre == talentId || counted >= MaxPredecessors)
                {
                    Log.Error(string.Format("SeriousError！请检查天赋id为{0}的前置天赋是否死循环！", talentId));
                    return false;
                }
                // A missing predecessor does not end the loop, so a self-reference further along
                // the list is still found and logged.
                if (all && !(owned?.Contains(pre) ?? false)) all = false;
            }
            return all;
        }

        /// <summary>
        /// Asks about the price alone; level, predecessors and ownership are for the caller to
        /// check. Having exactly the price is enough.
        /// </summary>
        public static bool PlayerHaveCoinToUnlockTalent(int talentId)
        {
            var data = GetTalentDataById(talentId);
            if (data is null) return false;
            if (ItemPart.coin < data.CoinCost) return false;
            foreach (var (rewardId, amount) in data.UnlockCostDict)
            {
                // Amounts below 1 cost nothing, so the item need not exist.
                if (amount < 1) continue;
                var item = ItemPart.GetItemFinalDataByLengthId(rewardId);
                if (item is null || item.count < amount) return false;
            }
            return true;
        }

        /// <summary>The next common and the next special talent not owned, by row; 0 where all are owned.</summary>
        public static List<int> GetCurrentCanUnlockTalentId()
        {
            int common = 0, special = 0;
            // OrderBy is stable, so within a row the list order decides which talent comes first.
            foreach (var t in TalentFinalDataList.OrderBy(t => t.Row))
            {
                if (t.isReleaseTalent) continue;
                if (t.IsCommonTalent) { if (common == 0) common = t.Id; }
                else if (special == 0) special = t.Id;
                if (common != 0 && special != 0) break;
            }
            // Two entries in fixed places, common first and special second; callers index them
            // directly.
            return [common, special];
        }

        public static List<int> GetTalentsIdByLevel(int level) => GetTalentsFinalDataByLevel(level).Select(t => t.Id).ToList();

        /// <summary>
        /// Matches the required level exactly; talents of lower levels are not included.
        /// </summary>
        public static List<TalentFinalData> GetTalentsFinalDataByLevel(int level) => TalentFinalDataList.Where(t => t.Unlocklevel == level).ToList();
    }
}
