/*
 * Turns config tables into records for chapters, global figures, items and player levels, and
 * wraps the mail client for the screens. The table-backed parts fill static fields at first use
 * and serve them from then on; the shared Resetting event empties them, so the next read builds
 * again. Chapter records depend on GlobalSettingPart for their default energy cost, and the coin,
 * gem and talent stone totals go through the item cache. Mail calls answer through callbacks,
 * while MailIdList holds the ids that SortMail puts in order.
 */
using System.Globalization;
using Config;
using Orvix;
using Orvix.Game;
using Orvix.Mail;
using Orvix.Mail.Data;
using Zarvo;

public static partial class ViewModelUtility
{
    /// <summary>The chapters, in table order and by id.</summary>
    public static class ChapterStagePart
    {
        /// <summary>
        /// byIndex is keyed by the zero-based row position, byId by the row's own id. Both hold the
        /// same record objects as list, so a change made to a record through one shows in the
        /// others.
        /// </summary>
        private static Dictionary<int, LevelFinalData>? byIndex, byId;
        private static List<LevelFinalData>? list;

        /// <summary>
        /// Clearing list is what makes Build run again, since Build tests that field alone; the
        /// dictionaries are dropped with it so the three stay in step.
        /// </summary>
        static ChapterStagePart() => Resetting += () => { byIndex = byId = null; list = null; };

        public static Dictionary<int, LevelFinalData> levelFinalDictByIndex
        {
            get
            {
                Build();
                return byIndex!;
            }
        }

        public static Dictionary<int, LevelFinalData> levelFinalDictById
        {
            get
            {
                Build();
                return byId!;
            }
        }

        /// <summary>
        /// An id that is not in the table gives null, not an exception.
        /// </summary>
        public static LevelFinalData? GetLevelFinalDataById(int id) => levelFinalDictById.GetValueOrDefault(id);

        public static List<LevelFinalData> LevelFinalDataList
        {
            get
            {
                Build();
                return list!;
            }
        }

        public static int LevelCount => LevelFinalDataList.Count;

        /// <summary>The chapter the battle page shows and fights.</summary>
        public static int MaxUnlockedChapterId => 1;

        /// <summary>
        /// Fills local collections and assigns the fields after the loop, so an exception while
        /// reading the table leaves list null and the next call starts over instead of serving half
        /// a table.
        /// </summary>
        private static void Build()
        {
            if (list is not null) return;
            var index = new Dictionary<int, LevelFinalData>();
            var ids = new Dictionary<int, LevelFinalData>();
            var all = new List<LevelFinalData>();
            var rows = ConfigManager.Instance.ChapterStageData.Values;
            for (int i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                // An energyCost of -1 means the global StrengthCost; any other value, 0 included,
                // is taken as it stands. The figure is copied at build time, so setting
                // GlobalSettingPart.StrengthCost later does not change records already built.
                var data = new LevelFinalData
                {
                    Id = row.id,
                    LevelName = row.chapterName,
                    MainIcon = row.icon1,
                    ChooseIcon = row.icon1,
                    LevelCount = row.stageCount,
                    StrengthCost = row.energyCost == -1 ? GlobalSettingPart.StrengthCost : row.energyCost,
                    RewardPerMinLevel = row.rewardWave,
                    FirstPassLevelReward = row.rewardFirstClear,
                    PassLevelReward = row.rewardClear,
                };
                index[i] = data;
                // If two rows share an id the later one wins here, while byIndex and list keep
                // both.
                ids[row.id] = data;
                all.Add(data);
            }
            byIndex = index;
            byId = ids;
            list = all;
        }
    }

    /// <summary>Global figures: defaults, four of them replaced from the global-settings table at first use.</summary>
    public static class GlobalSettingPart
    {
        /// <summary>
        /// While false, the next accessor call runs Build, which overwrites all eight figures,
        /// including values assigned through the setters before a reset.
        /// </summary>
        private static bool built;
        private static int maxStrength, strengthCost, strengthRecoverSecond, resurrectionConsumesGems;
        private static int gemBuyStrengthCount, hangUpEarningMaxHours, gem2CoinsProportion, renameCostGems;

        static GlobalSettingPart() => Resetting += () => built = false;

        /// <summary>
        /// Each public accessor calls this first, because the fields hold nothing useful until it
        /// has run. The last four assignments replace their defaults with table values; the other
        /// four figures keep 15, 8, 8 and 100.
        /// </summary>
        private static void Build()
        {
            if (built) return;
            built = true;
            maxStrength = 20;
            strengthCost = 5;
            strengthRecoverSecond = 900;
            resurrectionConsumesGems = 50;
            gemBuyStrengthCount = 15;
            hangUpEarningMaxHours = 8;
            gem2CoinsProportion = 8;
            renameCostGems = 100;
            var table = ConfigManager.Instance.GlobalSettingsData;
            maxStrength = Value(table, "energyLimit");
            strengthCost = Value(table, "energyCost");
            // The row holds minutes and the field seconds: a row value of 15 gives 900.
            strengthRecoverSecond = Value(table, "energyRecoverTime") * 60;
            resurrectionConsumesGems = Value(table, "resurgence_cost");
        }

        private static int Value(GlobalSettings table, string key)
        {
            // A missing key is a table fault: the lookup has no fallback.
            var row = table[key] ?? throw new KeyNotFoundException("GlobalSettings has no row \"" + key + "\"");
            return row.value;
        }

        /// <summary>
        /// The setters also build first. Otherwise an assignment made before any read would be
        /// overwritten by the defaults and table values when the first read triggers Build.
        /// </summary>
        public static int MaxStrength { get { Build(); return maxStrength; } set { Build(); maxStrength = value; } }
        public static int StrengthCost { get { Build(); return strengthCost; } set { Build(); strengthCost = value; } }
        public static int StrengthRecoverSecond { get { Build(); return strengthRecoverSecond; } set { Build(); strengthRecoverSecond = value; } }
        public static int ResurrectionConsumesGems { get { Build(); return resurrectionConsumesGems; } set { Build(); resurrectionConsumesGems = value; } }
        public static int GemBuyStrengthCount { get { Build(); return gemBuyStrengthCount; } set { Build(); gemBuyStrengthCount = value; } }
        public static int HangUpEarningMaxHours { get { Build(); return hangUpEarningMaxHours; } set { Build(); hangUpEarningMaxHours = value; } }
        public static int Gem2CoinsProportion { get { Build(); return gem2CoinsProportion; } set { Build(); gem2CoinsProportion = value; } }
        public static int RenameCostGems { get { Build(); return renameCostGems; } set { Build(); renameCostGems = value; } }
    }

    /// <summary>Item records by reward id, made on demand and kept.</summary>
    public static class ItemPart
    {
        /// <summary>
        /// Keyed by the long id. Kept records do not go stale in their counts, because count asks
        /// the profile each time it is read.
        /// </summary>
        public static readonly Dictionary<int, ItemFinalData> itemFinalDataLengthDict = new();

        static ItemPart() => Resetting += () => itemFinalDataLengthDict.Clear();

        public static ItemFinalData? GetItemFinalDataByLengthId(ConstLongId id) => GetItemFinalDataByLengthId((int)id);

        /// <summary>
        /// Resolves in two steps: the long id finds a row in ItemDataData, whose index is the short
        /// id, and the short id finds the row in ItemData that decides the kind. An id that can't
        /// be resolved logs an error, returns null and is not cached, so the next request tries
        /// again.
        /// </summary>
        public static ItemFinalData? GetItemFinalDataByLengthId(int lengthId)
        {
            if (itemFinalDataLengthDict.TryGetValue(lengthId, out var cached)) return cached;
            var row = ConfigManager.Instance.ItemDataData[lengthId];
            if (row is null)
            {
                Log.Error("未查找到id为" + lengthId + "的长ID的物品！");
                return null;
            }
            // This type belongs to the ItemDataData row and must be 1 to go on; the type read
            // below comes from ItemData and tells currency from common item.
            if (row.type != 1)
            {
                Log.Error("目前还没有接入货币和道具之外的物品！type：" + row.type + "LengthId:" + lengthId);
                return null;
            }
            int shortId = row.index;
            // A missing ItemData row makes the switch input null, which falls to UnKnown, so the
            // call below logs and returns null.
            var kind = ConfigManager.Instance.ItemData[shortId]?.type switch
            {
                1 => ItemType.Currency,
                2 => ItemType.CommonItem,
                _ => ItemType.UnKnown,
            };
            var data = GetItemFinalDataByShortId(kind, shortId);
            if (data is null) return null;
            // The short-id method does not know the long id, so it is filled in here before the
            // record is cached. A record fetched directly by short id keeps LongId 0.
            data.LongId = lengthId;
            itemFinalDataLengthDict[lengthId] = data;
            return data;
        }

        /// <summary>
        /// Makes a new record at each call and caches nothing. The caller's kind picks the class
        /// without being checked against the row; if the row is missing, a Currency or CommonItem
        /// record still comes back, with quality 0, empty texts and hidden from the backpack.
        /// </summary>
        public static ItemFinalData? GetItemFinalDataByShortId(ItemType kind, int shortId)
        {
            var row = ConfigManager.Instance.ItemData[shortId];
            switch (kind)
            {
                case ItemType.Currency:
                    return new CurrencyItemFinalData
                    {
                        ShortId = shortId,
                        Quality = row?.quality ?? 0,
                        LanguageKey = row?.name ?? "",
                        isShowOnBackpack = row?.visuableInBag == 1,
                        ItemIcon = row?.icon ?? "",
                        ItemDescription = row?.des ?? "",
                    };
                case ItemType.CommonItem:
                    return new CommonItemFinalData
                    {
                        ShortId = shortId,
                        Quality = row?.quality ?? 0,
                        LanguageKey = row?.name ?? "",
                        isShowOnBackpack = row?.visuableInBag == 1,
                        ItemIcon = row?.icon ?? "",
                        ItemDescription = row?.des ?? "",
                    };
                case ItemType.UnKnown:
                    Log.Error("未知类型 请检查！");
                    return null;
                default:
                    Log.Error(string.Format("类型 {0}还没有接入！请检查！", kind));
                    return null;
            }
        }

        /// <summary>
        /// Gives 0 both when the item can't be resolved and when there is no profile, so a caller
        /// can't tell these from an empty purse. The two totals below work the same way.
        /// </summary>
        public static long coin => GetItemFinalDataByLengthId(ConstLongId.Coins)?.count ?? 0;

        public static long gem => GetItemFinalDataByLengthId(ConstLongId.Gem)?.count ?? 0;

        public static long talentStone => GetItemFinalDataByLengthId(ConstLongId.TalentStone)?.count ?? 0;

        /// <summary>The profile's current energy (not an item count).</summary>
        public static int energy => OrvixGameManager.Instance.Profile?.EnergyValue ?? 0;
    }

    /// <summary>Player levels by level.</summary>
    public static class LevelPart
    {
        private static Dictionary<int, UserLevelFinalData>? levels;

        static LevelPart() => Resetting += () => levels = null;

        public static Dictionary<int, UserLevelFinalData> UserLevelFinalDict
        {
            get
            {
                // The field is assigned only once the loop has finished, so callers never get a
                // partly filled map. The level is the key, and a repeated level keeps its last
                // row.
                if (levels is not null) return levels;
                var map = new Dictionary<int, UserLevelFinalData>();
                foreach (var v in ConfigManager.Instance.PlayerLevelUpData.Values)
                {
                    Log.Info(string.Format("[LevelPart] v.level{0} v.cost{1} v.goldReward{2} v.gemReward{3} ", v.level, v.cost, v.goldReward, v.gemReward));
                    map[v.level] = new UserLevelFinalData { Level = v.level, ExpCost = v.cost, GoldReward = v.goldReward, GemReward = v.gemReward };
                }
                return levels = map;
            }
        }

        /// <summary>
        /// Null for a level the table does not list, such as one past its last row.
        /// </summary>
        public static UserLevelFinalData? GetUserLevelFinalDataByLevel(int level) => UserLevelFinalDict.GetValueOrDefault(level);
    }

    /// <summary>The player's mail through the mail client, with the ids of the mails seen so far.</summary>
    public static class MailPart
    {
        /// <summary>
        /// The same list object is kept for good: GetMailList appends to it and SortMail empties
        /// and refills it, so code holding a reference sees each change. Changing it inside a
        /// foreach over it makes the loop throw.
        /// </summary>
        public static readonly List<string> MailIdList = new();

        static MailPart() => Resetting += () => MailIdList.Clear();

        /// <summary>
        /// Code 0 is success. The failure callback gets no details; the code and message go to the
        /// log.
        /// </summary>
        public static void GetMailList(Action<List<MailData>>? successCallback, Action? failedCallback)
        {
            MailManager.GetMailList((list, msg, code) =>
            {
                if (code != 0)
                {
                    failedCallback?.Invoke();
                    OrvixLog.LogError(string.Format("GetMailList failed, code: {0}, msg: {1}", code, msg));
                    return;
                }
                list ??= new List<MailData>();
                // The ids are added before the callback runs, so the callback can already call
                // SortMail or read MailIdList. A mail without an id is entered as an empty string.
                foreach (var mail in list) MailIdList.Add(mail.mailId ?? "");
                successCallback?.Invoke(list);
            });
        }

        /// <summary>
        /// The client takes an array of ids, so the single id is wrapped in one. On success the
        /// callback gets a list that is never null, empty when the client returned none.
        /// </summary>
        public static void GetMailReward(string mailId, Action<List<MailRewardObject>>? successCallback, Action? failedCallback)
        {
            MailManager.GetMailReward(new[] { mailId }, (list, msg, code) =>
            {
                if (code != 0)
                {
                    OrvixLog.LogError(string.Format("GetMailReward failed, code: {0}, msg: {1}", code, msg));
                    failedCallback?.Invoke();
                    return;
                }
                successCallback?.Invoke(list ?? new List<MailRewardObject>());
            });
        }

        /// <summary>
        /// Success may still hand the callback a null mail, because the client's answer is passed
        /// on unchanged.
        /// </summary>
        public static void MarkMailAsRead(string mailId, int mailScope, Action<MailData?>? successCallback, Action? failedCallback)
        {
            MailManager.MarkMailAsRead(mailId, mailScope, (mail, msg, code) =>
            {
                if (code != 0)
                {
                    OrvixLog.LogError(string.Format("MarkMailAsRead failed, code: {0}, msg: {1}", code, msg));
                    failedCallback?.Invoke();
                    return;
                }
                successCallback?.Invoke(mail);
            });
        }

        public static MailData? MarkCacheMailRead(string mailId) => MailManager.MarkCacheMailRead(mailId);

        public static MailData? MarkCacheMailReward(string mailId) => MailManager.MarkCacheMailReward(mailId);

        public static MailData? GetMailDataFromCache(string mailId) => MailManager.GetMailDataFromCache(mailId);

        /// <summary>Unread mails first, then read ones, each group in its order; ids no longer cached go last, in order.</summary>
        public static void SortMail()
        {
            // For example, with a read, b unread, c no longer cached and d unread, the order a, b,
            // c, d becomes b, d, a, c.
            var unread = new List<string>();
            var read = new List<string>();
            var gone = new List<string>();
            foreach (var id in MailIdList)
            {
                var mail = MailManager.GetMailDataFromCache(id);
                if (mail is null) gone.Add(id);
                else if (mail.readed) read.Add(id);
                else unread.Add(id);
            }
            // Cleared only after the loop, which is still reading this list while it fills the
            // three groups.
            MailIdList.Clear();
            MailIdList.AddRange(unread);
            MailIdList.AddRange(read);
            MailIdList.AddRange(gone);
        }

        /// <summary>A date-time text as "yyyy-MM-dd HH:mm"; a text that is no date comes back unchanged.</summary>
        public static string ParseMailTime(string time) =>
            DateTime.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
                ? t.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)
                : time;
    }
}
