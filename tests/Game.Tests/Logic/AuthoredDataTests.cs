/*
 * Validates the game's data as it is committed: config tables, translation phrases and
 * localization settings. One theory encodes each JSON source again and compares the bytes with the
 * exported file. The other tests load the exported files and follow their references, for example
 * from a shop to a group to a good, so a dangling id fails with a message naming the row. The
 * tables most tests need are loaded once into static fields; the rest are loaded where they are
 * used. AssertProfileReward and AssertText hold the two checks that recur across the tables.
 */
using System.Globalization;
using Config;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Logic;

/// <summary>The game's own tables: the exported files match their sources, and every reference resolves.</summary>
public class AuthoredDataTests
{
    /// <summary>
    /// These are keys of the item data table, not of the item table; the row's index gives the
    /// item, so 100010000 leads to item 1 and 101010000 to item 101.
    /// </summary>
    private const int GoldReward = 100010000, GemReward = 100020000, ExpReward = 100030000, EnergyReward = 100040000,
        TalentStoneReward = 101010000;

    /// <summary>
    /// Gives one case per table, named after it. A table added to ConfigTableSource.Tables is
    /// covered without a change here.
    /// </summary>
    public static TheoryData<string> TableNames => new(ConfigTableSource.Tables.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(TableNames))]
    public void The_committed_file_is_what_the_source_exports(string name)
    {
        // Single throws when two tables share a name, so names have to be unique.
        var table = ConfigTableSource.Tables.Single(t => t.Name == name);
        var source = File.ReadAllText(Repo.Content("tables", name + ".json"));
        var file = Repo.Content("resources", "Config", ConfigTableSource.FileName(table));

        // Checked before the bytes are read, so a missing file fails with an instruction and not
        // with an IO exception.
        Assert.True(File.Exists(file), $"{file} is missing; run the table export.");
        // Compares length and content, so a source edited without a new export fails, and so does
        // an exported file edited by hand.
        Assert.True(ConfigTableSource.Encode(table, source).AsSpan().SequenceEqual(File.ReadAllBytes(file)),
            $"{file} does not match content/tables/{name}.json; run the table export.");
    }

    /// <summary>
    /// Reads the file on each call and passes its bytes to the table's constructor. Nothing is
    /// cached here, which is why the shared tables are kept in static fields.
    /// </summary>
    private static T Load<T>(Func<byte[], T> make, string file) =>
        make(File.ReadAllBytes(Repo.Content("resources", "Config", file)));

    /// <summary>
    /// Static initializers run in the order written, and Load needs no other static field. If one
    /// of these files cannot be read, the tests that use these fields fail with a type initializer
    /// exception, not with an assertion.
    /// </summary>
    private static readonly ItemData ItemDataTable = Load(b => new ItemData(b), ItemData.kConfigfile);
    private static readonly Item ItemTable = Load(b => new Item(b), Item.kConfigfile);
    private static readonly Reward Rewards = Load(b => new Reward(b), Reward.kConfigfile);
    /// <summary>
    /// The null-forgiving mark only quiets the compiler: without an energyCost row this line throws
    /// during type initialization.
    /// </summary>
    private static readonly int GlobalEnergyCost =
        Load(b => new GlobalSettings(b), GlobalSettings.kConfigfile)["energyCost"]!.value;
    private static readonly LanguageConfig Texts = Load(b => new LanguageConfig(b), LanguageConfig.kConfigfile);

    /// <summary>
    /// Follows a reward id in two steps: the id must name an item data row of type 1, and that
    /// row's index must exist in the item table. The pattern also rejects null, so the second step
    /// can use the row.
    /// </summary>
    private static void AssertProfileReward(int rewardId, string where)
    {
        var row = ItemDataTable[rewardId];
        Assert.True(row is { type: 1 }, $"{where}: reward id {rewardId} names no profile item");
        Assert.True(ItemTable.ContainsKey(row!.index), $"{where}: item {row.index} has no item row");
    }

    /// <summary>
    /// Requires a row for the key with English and zhCn text, the two languages offered to players.
    /// Each text is then formatted with at least three arguments, so placeholders {0} to {2} work,
    /// while {3} or an unmatched brace throws a FormatException that fails the test. Surplus
    /// arguments are ignored by string.Format.
    /// </summary>
    private static void AssertText(string key, string where, int arguments = 0)
    {
        var row = Texts[key];
        Assert.True(row != null, $"{where}: text key {key} is missing");
        foreach (var cell in new[] { row!.english, row.zhCn })
        {
            Assert.False(string.IsNullOrEmpty(cell), $"{where}: text key {key} has an empty cell");
            // The screens format every text with its arguments; a broken placeholder would show the raw format.
            _ = string.Format(CultureInfo.InvariantCulture, cell, Enumerable.Repeat<object>("1", Math.Max(arguments, 3)).ToArray());
        }
    }

    [Fact]
    public void The_five_profile_items_map_to_item_rows()
    {
        // The exact indices are pinned as well, because AssertProfileReward alone would accept an
        // id that led to the wrong existing item.
        var expected = new Dictionary<int, int>
        {
            [GoldReward] = 1, [GemReward] = 2, [ExpReward] = 3, [EnergyReward] = 4, [TalentStoneReward] = 101,
        };
        foreach (var (reward, item) in expected)
        {
            Assert.Equal(item, ItemDataTable[reward]!.index);
            AssertProfileReward(reward, "item data");
        }
        // Goes through the whole item table, so names and descriptions of items outside the five
        // above are checked too.
        foreach (var row in ItemTable.Values)
        {
            AssertText(row.name, $"item {row.id}");
            AssertText(row.des, $"item {row.id}");
        }
        Assert.Equal(ItemDataTable.Values.Count, ItemDataTable.Count);
    }

    [Fact]
    public void Chapters_and_rewards_resolve_and_draw_from_sound_groups()
    {
        var chapters = Load(b => new ChapterStage(b), ChapterStage.kConfigfile);
        Assert.True(chapters.Count >= 3);
        // Chapter ids must be 1, 2, 3 and so on, in that order and without gaps.
        Assert.Equal(Enumerable.Range(1, chapters.Count), chapters.Keys);
        foreach (var c in chapters.Values)
        {
            Assert.True(c.stageCount > 0, $"chapter {c.id} has no stages");
            // A battle spends the global energy cost, so a chapter may show no other.
            Assert.True(c.energyCost == -1 || c.energyCost == GlobalEnergyCost, $"chapter {c.id} shows a cost the battle does not spend");
            AssertText(c.chapterName, $"chapter {c.id}", 1);
            // A reward of zero or below passes this check and is rejected by the next one, so a
            // missing reward and an unset one get different messages.
            foreach (var reward in new[] { c.rewardWave, c.rewardFirstClear, c.rewardClear })
                Assert.True(reward <= 0 || Rewards.ContainsKey(reward), $"chapter {c.id}: reward {reward} is missing");
            Assert.True(c.rewardWave > 0 && c.rewardClear > 0 && c.rewardFirstClear > 0, $"chapter {c.id} grants nothing");
        }

        foreach (var r in Rewards.Values)
        {
            // A fixed slot counts only when both item and number are positive, so an empty slot
            // may hold zeros.
            foreach (var (item, num) in new[] { (r.item1, r.num1), (r.item2, r.num2), (r.item3, r.num3) })
                if (item > 0 && num > 0) AssertProfileReward(item, $"reward {r.id}");
            Assert.Contains(r.type, new[] { 0, 1, 2 });
            // Sums the third number of the group entries. The total matters only for type 2, which
            // is checked after the loop.
            var weights = 0;
            foreach (var entry in r.rewardGroup)
            {
                var parts = entry.Split(':');
                // An entry is either id, number, weight or the same list behind a prefix and a
                // colon. For example, reward:7,1,30 splits into the prefix reward and the numbers
                // 7, 1 and 30. Text that is not an integer makes int.Parse throw, which also fails
                // the test.
                var numbers = (parts.Length >= 2 ? parts[1] : entry).Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray();
                Assert.True(numbers.Length >= 3 && numbers[1] > 0, $"reward {r.id}: group entry {entry}");
                weights += numbers[2];
                // Only the prefix reward makes the first number a reward id; with another prefix
                // or none it is read as a profile item.
                if (parts.Length >= 2 && parts[0] == "reward")
                    Assert.True(Rewards.ContainsKey(numbers[0]), $"reward {r.id}: nested reward {numbers[0]} is missing");
                else
                    AssertProfileReward(numbers[0], $"reward {r.id}");
            }
            if (r.type == 2) Assert.True(weights > 0, $"reward {r.id}: a weighted pick with no weight");
            // Each reward starts with an empty set, because entries seen from one start say
            // nothing about loops through another.
            Assert.False(ReachesItself(r.id, r.id, []), $"reward {r.id} rolls itself");
        }
    }

    /// <summary>
    /// Searches the nested rewards depth first and answers whether a path leads back to start. The
    /// seen set ends loops that do not pass through start: with A → B → C → B the search from A
    /// returns false, and the loop is found when B is the start.
    /// </summary>
    private static bool ReachesItself(int start, int current, HashSet<int> seen)
    {
        if (!seen.Add(current)) return false;
        // A missing reward counts as having no entries, so the search ends there and leaves the
        // report to the existence check.
        foreach (var entry in Rewards[current]?.rewardGroup ?? [])
        {
            var parts = entry.Split(':');
            if (parts.Length < 2 || parts[0] != "reward") continue;
            var nested = int.Parse(parts[1].Split(',')[0], CultureInfo.InvariantCulture);
            // The comparison with start has to come before the recursion: start is already in the
            // seen set, so a recursive call on it would return false.
            if (nested == start || ReachesItself(start, nested, seen)) return true;
        }
        return false;
    }

    [Fact]
    public void Player_levels_run_from_1_to_30_without_gaps()
    {
        var levels = Load(b => new PlayerLevelUp(b), PlayerLevelUp.kConfigfile);

        // Compares the keys as a sequence, so a gap, an extra level or a wrong order fails.
        Assert.Equal(Enumerable.Range(1, 30), levels.Keys);
        Assert.Equal(levels.Count, levels.Values.Count);
        Assert.All(levels.Values, l => Assert.True(l.cost > 0 && l.goldReward >= 0 && l.gemReward >= 0));
    }

    /// <summary>
    /// Follows each talent to its buff, its costs, its predecessors and its cell on the talent
    /// screen. A predecessor may have the same needLevel as the talent, so the separate test
    /// against its own id is needed: a talent's level is always within its own.
    /// </summary>
    [Fact]
    public void Talents_resolve_their_buffs_costs_predecessors_and_places()
    {
        var talents = Load(b => new TalentConfig(b), TalentConfig.kConfigfile);
        var buffs = Load(b => new Buff(b), Buff.kConfigfile);
        var layout = Load(b => new TalentUiConfig(b), TalentUiConfig.kConfigfile);
        Assert.True(talents.Count >= 12);
        Assert.Equal(talents.Count, talents.Values.Count);

        foreach (var t in talents.Values)
        {
            // The lookup gives null for an unknown buff id, which the next line turns into a
            // message naming the talent.
            var buff = buffs[t.buffId];
            Assert.True(buff != null, $"talent {t.id}: buff {t.buffId} is missing");
            Assert.InRange(buff!.type, 1, 35);
            Assert.True(buff.value > 0, $"talent {t.id} buffs nothing");
            // The range matches the 30 player levels checked above; a higher needLevel could not
            // be met with that table.
            Assert.InRange(t.needLevel, 1, 30);
            // Costs are stored as parallel arrays, so their lengths must agree before the loop
            // uses one index for both.
            Assert.Equal(t.item.Length, t.itemNum.Length);
            for (var k = 0; k < t.item.Length; k++)
            {
                AssertProfileReward(t.item[k], $"talent {t.id}");
                Assert.True(t.itemNum[k] > 0, $"talent {t.id}: cost {k}");
            }
            // Gold or items are enough on their own: a talent with no item cost needs a positive
            // costGold.
            Assert.True(t.costGold > 0 || t.item.Length > 0, $"talent {t.id} is free");
            // The talent screen reads -1 as "no predecessor"; any other entry must be an earlier talent.
            foreach (var pre in t.needPre)
                Assert.True(pre == -1 || (talents.ContainsKey(pre) && talents[pre]!.needLevel <= t.needLevel && pre != t.id),
                    $"talent {t.id}: predecessor {pre}");
            AssertText(t.name, $"talent {t.id}");
            AssertText(t.describe, $"talent {t.id}", 1);
        }

        // Sorting both sides compares them as multisets: each talent needs exactly one place, and
        // a talent placed twice, left out or unknown fails.
        Assert.Equal(talents.Keys.Order(), layout.Values.Select(u => u.talentId).Order());
        // Fewer distinct positions than rows would mean that two talents share a cell.
        Assert.Equal(layout.Values.Count, layout.Values.Select(u => (u.row, u.col)).Distinct().Count());
        Assert.True(buffs.Values.Select(b => b.type).Distinct().Count() >= 12, "the tree should cover many buff kinds");
        var kinds = Load(b => new BuffEnum(b), BuffEnum.kConfigfile);
        // Ties the upper limit of 35 used for the buff types to the rows of the buff enum table; a
        // new kind means changing both numbers.
        Assert.Equal(Enumerable.Range(1, 35), kinds.Keys);
    }

    [Fact]
    public void Shops_offer_goods_that_resolve()
    {
        var shops = Load(b => new ShopConfig(b), ShopConfig.kConfigfile);
        var fixedGoods = Load(b => new NormalShop(b), NormalShop.kConfigfile);
        var cells = Load(b => new RandomShop(b), RandomShop.kConfigfile);
        var groups = Load(b => new ShopItemGroup(b), ShopItemGroup.kConfigfile);
        // The two shop types use different tables, so at least one shop of each is required.
        Assert.Contains(shops.Values, s => s.shopType == 1);
        Assert.Contains(shops.Values, s => s.shopType == 2);

        foreach (var shop in shops.Values)
        {
            AssertText(shop.shopName, $"shop {shop.shopId}");
            // Type 1 sells from the fixed goods and other types from the random cells, so only the
            // matching table is searched.
            Assert.True(shop.shopType == 1
                    ? fixedGoods.Values.Any(g => g.shopId == shop.shopId)
                    : cells.Values.Any(c => c.shopId == shop.shopId),
                $"shop {shop.shopId} sells nothing");
            if (shop.canBuyRefresh == 1) Assert.True(shop.refreshNum > 0 && shop.price > 0, $"shop {shop.shopId} refresh");
        }
        foreach (var g in fixedGoods.Values)
        {
            // A good that names an unknown shop gives null here, which is not 1, so this covers a
            // missing shop as well as one of the wrong type.
            Assert.Equal(1, shops[g.shopId]?.shopType);
            AssertProfileReward(g.itemId, $"good {g.sn}");
            // Either price may be zero but not both: 0 gold and 5 gems passes, 0 and 0 fails.
            Assert.True(g.stack > 0 && g.priceGold >= 0 && g.priceGem >= 0 && g.priceGold + g.priceGem > 0, $"good {g.sn}");
            // A limit is -1 or a positive number; 0 is refused.
            Assert.True(g.limit == -1 || g.limit > 0, $"good {g.sn} limit");
            AssertText(g.name, $"good {g.sn}");
        }
        foreach (var c in cells.Values)
        {
            Assert.Equal(2, shops[c.shopId]?.shopType);
            // A cell names a group and not a good, so the group must have at least one row to draw
            // from.
            Assert.True(groups.Values.Any(g => g.groupId == c.groupId), $"cell {c.sn}: group {c.groupId} is empty");
        }
        foreach (var g in groups.Values)
        {
            AssertProfileReward(g.itemId, $"group good {g.sn}");
            // The weight must be positive for each good, which also keeps the total weight of a
            // group above zero.
            Assert.True(g.stack > 0 && g.weight > 0 && g.gold + g.gem > 0, $"group good {g.sn}");
            AssertText(g.name, $"group good {g.sn}");
        }
    }

    [Fact]
    public void Energy_purchases_global_settings_and_the_leaderboard_are_set()
    {
        var energy = Load(b => new BuyEnergy(b), BuyEnergy.kConfigfile);
        var settings = Load(b => new GlobalSettings(b), GlobalSettings.kConfigfile);
        var ranks = Load(b => new Rank(b), Rank.kConfigfile);
        var rankRewards = Load(b => new RankReward(b), RankReward.kConfigfile);

        // Purchase steps are numbered from 1 without gaps. Against an empty table this line and
        // the next would both pass.
        Assert.Equal(Enumerable.Range(1, energy.Count), energy.Keys);
        Assert.All(energy.Values, e => Assert.True(e.energyValue > 0 && e.costGem > 0));
        // A missing key gives null, and null > 0 is false in C#, so an absent setting and a zero
        // one fail alike.
        foreach (var key in new[] { "energyLimit", "energyCost", "energyRecoverTime", "resurgence_cost" })
            Assert.True(settings[key]?.value > 0, $"global setting {key}");
        Assert.NotEmpty(ranks.Values);
        // A rank reward points both ways: its id must name a leaderboard and its cycleAward a
        // reward row.
        foreach (var r in rankRewards.Values)
        {
            Assert.True(ranks.ContainsKey(r.id), $"rank reward {r.index}: leaderboard {r.id}");
            Assert.True(Rewards.ContainsKey(r.cycleAward), $"rank reward {r.index}: reward {r.cycleAward}");
        }
    }

    /// <summary>
    /// Pairs each language key with the column that holds its texts. The order matters, because it
    /// is compared with the order of the rows in the language settings, and the spelling must match
    /// their keys exactly.
    /// </summary>
    private static readonly (string name, Func<LanguageConfig.Data, string> column)[] Languages =
    [
        ("Eng", d => d.english), ("Zh_Cn", d => d.zhCn), ("zhTw", d => d.zhTw), ("Arabic", d => d.ar),
        ("German", d => d.de), ("Spanish", d => d.es), ("French", d => d.fr), ("Japanese", d => d.ja),
        ("ko", d => d.ko), ("Portuguese", d => d.pt), ("Russian", d => d.ru), ("Thai", d => d.th),
    ];

    [Fact]
    public void Only_languages_with_every_text_written_are_offered()
    {
        var open = Load(b => new LanguageOpenSetting(b), LanguageOpenSetting.kConfigfile);

        Assert.Equal(Languages.Select(l => l.name), open.Values.Select(r => r.key));
        var shown = open.Values.Where(r => r.isShow == 1).Select(r => r.key).ToList();
        // Pins the languages offered. Opening another one means changing this list, and the loop
        // below then demands its texts.
        Assert.Equal(["Eng", "Zh_Cn"], shown);
        Assert.Equal(Texts.Count, Texts.Values.Count);
        foreach (var (name, column) in Languages)
        {
            // Stands before the skip because the names of hidden languages must have texts too.
            AssertText(name, "language list");
            // A language that is not shown may still have empty cells in its column.
            if (!shown.Contains(name)) continue;
            foreach (var row in Texts.Values)
                Assert.False(string.IsNullOrEmpty(column(row)), $"{name} lacks the text of {row.key}");
        }
    }

    [Theory]
    [InlineData("Victory", 0)]
    [InlineData("Defeat", 0)]
    [InlineData("BestResult", 1)]
    [InlineData("MaxLevel", 0)]
    [InlineData("Count_Down", 0)]
    [InlineData("Price_Free", 0)]
    [InlineData("Shop_Resource_insufficient", 0)]
    [InlineData("Shop_BuyTimeOut", 0)]
    [InlineData("Text_physical_LimitTime", 1)]
    [InlineData("Tips_Talent_Not_Enough", 0)]
    [InlineData("Tips_Energy_Not_Enough", 0)]
    [InlineData("Tips_Unlock_Not_Enough", 0)]
    [InlineData("Tips_Gold_Not_Enough", 0)]
    [InlineData("Text_Talent_TalentLevel", 0)]
    [InlineData("Text_Quality_High", 0)]
    [InlineData("Text_Quality_Normal", 0)]
    [InlineData("Text_Quality_Low", 0)]
    [InlineData("Text_Player_Id", 1)]
    [InlineData("Text_Copy_Success", 0)]
    public void Every_screen_text_key_has_its_texts(string key, int arguments)
    {
        AssertText(key, "screens", arguments);
        // AssertText accepts a text without placeholders, since extra arguments are ignored, so
        // this is what shows that the English text really uses its value.
        if (arguments > 0) Assert.Contains("{0}", Texts[key]!.english);
    }

    /// <summary>
    /// Parses the file again on each call; the phrases are an array of objects with a key and a
    /// translation.
    /// </summary>
    private static JObject Phrases(string language) =>
        JObject.Parse(File.ReadAllText(Repo.Content("resources", "Translations", language + ".json")));

    [Fact]
    public void The_battle_phrase_tables_hold_the_same_keys_in_both_languages()
    {
        // Lists 33 keys: nine messages plus a name, a description and a tip for each of the eight
        // rogue rows, whose key names RogueAndPropTableTests pins.
        string[] battleKeys =
        [
            "TIP_PROTECT_YOUR_BASE", "TIP_BASE_UNDER_ATTACK", "TIP_TOO_CLOSE_TO_BASE", "TIP_TOO_FAR_FROM_BASE",
            "TIP_HP_INCREASED", "TIP_ORE_INCREASED_GREY", "TIP_ORE_INCREASED_RED", "HP_ORE_FULL", "TIP_NO_PORTAL",
            .. Enumerable.Range(1, 8).SelectMany(i => new[] { $"ROGUE_NAME_{i}", $"ROGUE_DESC_{i}", $"ROGUE_TIP_{i}" }),
        ];
        // The inner ToList keeps the parsed pairs, so the repeated passes below do not read and
        // parse the files again.
        var tables = new[] { "English", "ChineseSimplified" }
            .Select(l => ((JArray)Phrases(l)["phrases"]!).Select(p => ((string)p["key"]!, (string)p["translation"]!)).ToList())
            .ToList();

        foreach (var phrases in tables)
        {
            // Must be checked on its own: the set difference below ignores duplicates.
            Assert.Equal(phrases.Count, phrases.Select(p => p.Item1).Distinct().Count());
            // The cast of an absent translation gives null, which this check catches together with
            // an empty text.
            Assert.All(phrases, p => Assert.False(string.IsNullOrEmpty(p.Item2), p.Item1));
            // Only the keys missing from the table remain after Except, so the table may hold
            // further phrases.
            Assert.Empty(battleKeys.Except(phrases.Select(p => p.Item1)));
        }
        // Sorted first because the two files may list their phrases in a different order; only the
        // keys have to agree.
        Assert.Equal(tables[0].Select(p => p.Item1).Order(), tables[1].Select(p => p.Item1).Order());
        var settings = JObject.Parse(File.ReadAllText(Repo.Content("resources", "Localization.json")));
        // Compared in order, so adding, removing or swapping an entry in the localization settings
        // fails here.
        Assert.Equal([10, 40], settings["languages"]!.Select(v => (int)v));
    }
}
