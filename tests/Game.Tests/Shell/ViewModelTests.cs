/*
 * Checks the records and figures that ViewModelUtility and LevelManager work out from the
 * configuration tables and the player's profile. The first class reads the tables its base class
 * supplies by default. The second passes its own small tables to the base constructor, so that
 * limits, faulty item rows and level costs can be worked out by hand. Tests that depend on the
 * player call Load with an edited profile before they read a value, and some load again to see
 * which values follow the profile.
 */
using OrvixGame;

namespace Game.Tests.Shell;

public sealed class ViewModelTests : ShellTestBase
{
    [Fact]
    public void Global_figures_come_from_the_table_and_a_chapter_without_its_own_cost_shows_the_global_one()
    {
        Assert.Equal((30, 5, 360, 50), (ViewModelUtility.GlobalSettingPart.MaxStrength, ViewModelUtility.GlobalSettingPart.StrengthCost,
            ViewModelUtility.GlobalSettingPart.StrengthRecoverSecond, ViewModelUtility.GlobalSettingPart.ResurrectionConsumesGems));
        Assert.Equal((15, 8, 8, 100), (ViewModelUtility.GlobalSettingPart.GemBuyStrengthCount, ViewModelUtility.GlobalSettingPart.HangUpEarningMaxHours,
            ViewModelUtility.GlobalSettingPart.Gem2CoinsProportion, ViewModelUtility.GlobalSettingPart.RenameCostGems));
        var first = ViewModelUtility.ChapterStagePart.GetLevelFinalDataById(1)!;
        Assert.Equal((5, 10, "Chapter_Name_1", "Icon/Chapter/chapter_1"), (first.StrengthCost, first.LevelCount, first.LevelName, first.ChooseIcon));
        // The index dictionary starts at 0 while chapter ids start at 1, and both lead to the same
        // object.
        Assert.Same(first, ViewModelUtility.ChapterStagePart.levelFinalDictByIndex[0]);
        Assert.Equal(ViewModelUtility.ChapterStagePart.LevelCount, ViewModelUtility.ChapterStagePart.LevelFinalDataList.Count);
        Assert.Equal(1, ViewModelUtility.ChapterStagePart.MaxUnlockedChapterId);
    }

    [Theory]
    [InlineData("", false, 0)]
    [InlineData("\"chapter\":{\"maxChapter\":1,\"chapters\":{\"1\":{\"chapterId\":1,\"tryCount\":2,\"ladder\":4,\"firstClearReward\":false}}}", false, 4)]
    [InlineData("\"chapter\":{\"maxChapter\":1,\"chapters\":{\"1\":{\"chapterId\":1,\"tryCount\":3,\"ladder\":10,\"firstClearReward\":true}}}", true, 10)]
    public void Chapter_two_unlocks_once_chapter_one_is_finished_and_shows_chapter_ones_best(string chapter, bool secondUnlocked, int best)
    {
        // An empty string adds nothing, so the first case has no chapter progress at all.
        Load(Player(extra: chapter));
        var (one, two) = (ViewModelUtility.ChapterStagePart.GetLevelFinalDataById(1)!, ViewModelUtility.ChapterStagePart.GetLevelFinalDataById(2)!);
        Assert.True(one.unlock);
        Assert.Equal(secondUnlocked, two.unlock);
        // Chapter two's record carries the ladder reached in chapter one: 4 when that chapter was
        // left at stage 4, 10 when it was finished.
        Assert.Equal((best, best), (two.maxLayer, two.maxScore));
    }

    [Fact]
    public void A_currency_record_is_built_once_and_its_count_follows_the_profile()
    {
        Load(Player(Item(1, 120) + "," + Item(2, 7)));
        var gold = ViewModelUtility.ItemPart.GetItemFinalDataByLengthId(ConstLongId.Coins)!;
        Assert.IsType<CurrencyItemFinalData>(gold);
        Assert.Equal((100010000, 1, ItemType.Currency, 120L), (gold.ConstLongId, gold.ShortId, gold.ItemType, gold.count));
        // The integer id finds the very object that the enum id built, so both lookups share one
        // cache entry.
        Assert.Same(gold, ViewModelUtility.ItemPart.GetItemFinalDataByLengthId(100010000));
        // Loads a second profile while the record is still held. Its count must move from 120 to
        // 300, and the gems, absent from this profile, must read 0.
        Load(Player(Item(1, 300)));
        Assert.Equal(300, gold.count);
        Assert.Equal((300L, 0L, 0L, 30), (ViewModelUtility.ItemPart.coin, ViewModelUtility.ItemPart.gem, ViewModelUtility.ItemPart.talentStone, ViewModelUtility.ItemPart.energy));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Player_levels_come_from_the_level_table()
    {
        var two = ViewModelUtility.LevelPart.GetUserLevelFinalDataByLevel(2)!;
        Assert.Equal((2, 160, 200, 0), (two.Level, two.ExpCost, two.GoldReward, two.GemReward));
        Assert.Contains("[LevelPart] v.level1 v.cost100 v.goldReward100 v.gemReward0 ", Lines);
    }

    [Fact]
    public void The_mail_part_passes_cache_questions_to_the_mail_client()
    {
        // An id the cache does not hold gives null from both the lookup and the marking.
        Assert.Null(ViewModelUtility.MailPart.GetMailDataFromCache("m1"));
        Assert.Null(ViewModelUtility.MailPart.MarkCacheMailRead("m1"));
        // The slice keeps 19 characters and so drops the closing Z, leaving a time without a zone.
        // The result is cut to minutes, and a text that is no time comes back unchanged.
        Assert.Equal("2026-03-04 05:06", ViewModelUtility.MailPart.ParseMailTime("2026-03-04T05:06:07Z"[..19]));
        Assert.Equal("soon", ViewModelUtility.MailPart.ParseMailTime("soon"));
    }
}

public sealed class ViewModelTableTests : ShellTestBase
{
    /// <summary>
    /// Gives the smallest rows that reach each branch: two currencies the profile uses, one item of
    /// type 2, one of type 1 with an index that is not recognised, and three levels with round
    /// costs.
    /// </summary>
    private static readonly Dictionary<string, string> Tables = new()
    {
        ["GlobalSettings"] = """
            [{"key": "energyLimit", "value": 20}, {"key": "energyCost", "value": 7}, {"key": "energyRecoverTime", "value": 15}, {"key": "resurgence_cost", "value": 60}]
            """,
        ["ItemData"] = """
            [
              {"id": 100010000, "type": 1, "index": 1, "param1": 0, "param2": 0},
              {"id": 100030000, "type": 1, "index": 3, "param1": 0, "param2": 0},
              {"id": 200000001, "type": 2, "index": 9, "param1": 0, "param2": 0},
              {"id": 100050000, "type": 1, "index": 50, "param1": 0, "param2": 0}
            ]
            """,
        ["PlayerLevelUp"] = """
            [
              {"level": 1, "cost": 10, "goldReward": 5, "gemReward": 0},
              {"level": 2, "cost": 20, "goldReward": 5, "gemReward": 1},
              {"level": 3, "cost": 30, "goldReward": 5, "gemReward": 0}
            ]
            """,
    };

    /// <summary>
    /// Hands the tables to the base constructor, so they are given before a test body reads its
    /// first figure.
    /// </summary>
    public ViewModelTableTests() : base(Tables) { }

    [Fact]
    public void Recovery_minutes_become_seconds_and_a_chapter_without_its_own_cost_shows_the_table_cost()
    {
        // The recovery time of 15 minutes in the table has to come out as 15 times 60, or 900
        // seconds.
        Assert.Equal((20, 7, 900, 60), (ViewModelUtility.GlobalSettingPart.MaxStrength, ViewModelUtility.GlobalSettingPart.StrengthCost,
            ViewModelUtility.GlobalSettingPart.StrengthRecoverSecond, ViewModelUtility.GlobalSettingPart.ResurrectionConsumesGems));
        // Shows the energyCost of 7 from this table, where the default tables give 5 for the same
        // chapter.
        Assert.Equal(7, ViewModelUtility.ChapterStagePart.GetLevelFinalDataById(1)!.StrengthCost);
    }

    [Theory]
    [InlineData(200000001, "目前还没有接入货币和道具之外的物品！type：2LengthId:200000001")]
    [InlineData(123, "未查找到id为123的长ID的物品！")]
    [InlineData(100050000, "未知类型 请检查！")]
    public void Items_that_are_not_currency_or_common_give_none_with_their_error_and_are_not_cached(int id, string error)
    {
        // Announces the errors of all three cases, since the cases share this body. The texts are
        // fragments, while Errors is compared with the full line.
        ExpectError("未知类型 请检查！");
        ExpectError("目前还没有接入货币和道具之外的物品！type：");
        ExpectError("的长ID的物品！");
        Assert.Null(ViewModelUtility.ItemPart.GetItemFinalDataByLengthId(id));
        Assert.Equal([error], Errors);
        // A failed lookup must leave no entry behind, or later calls would find a null record in
        // the cache.
        Assert.Empty(ViewModelUtility.ItemPart.itemFinalDataLengthDict);
    }

    [Theory]
    // experience → levels requested, level after, experience left, gold gained
    [InlineData(9, 0, 1, 9, 0)]
    [InlineData(25, 1, 2, 15, 5)]
    [InlineData(30, 2, 3, 0, 10)]
    [InlineData(500, 2, 3, 470, 10)]
    public void A_level_up_takes_as_many_levels_as_the_experience_covers_up_to_the_top(int exp, int requested, int level, int left, int gold)
    {
        Load(Player(Item(3, exp)));
        // Levels cost 10 and then 20. With 25 experience the first is paid and the 15 left do not
        // cover the second; 30 pays for both. With 500, the climb stops at level 3 and 470 remain,
        // so the top row's cost of 30 is not taken.
        Assert.Equal(requested, LevelManager.UpgradeLevel());
        Assert.Equal((level, (long)left, (long)gold), (LevelManager.CurrentLevel, LevelManager.CurrentExp, Count(1)));
        Assert.False(UIManager.IsShow(UIType.UIWaitServer));
        // Without a level to gain the wait screen is not shown at all; with two levels it is still
        // shown once, so they go in one request.
        Assert.Equal(requested > 0 ? 1 : 0, Count("UIShow = UIWaitServer"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void At_the_top_level_nothing_can_be_raised_or_sent()
    {
        // Holds far more experience than the top row's cost of 30, so it is the level that blocks
        // the upgrade and not a lack of experience.
        Load(Player(Item(3, 1000), "\"level\":3"));
        Assert.Equal(3, LevelManager.CurrentLevel);
        Assert.False(LevelManager.CanUpgrade);
        Assert.Equal(0, LevelManager.TryAutoUpgradeLevel());
        Assert.Equal(0, Count("UIShow"));
    }

    [Fact]
    public void An_experience_gain_raises_the_level_through_the_relay()
    {
        Load(Player(Item(3, 5)));
        // Reading both instances creates them before the grant; the level manager can react to the
        // gain through the relay once both exist.
        _ = EventUiility.Instance;
        _ = LevelManager.Instance;
        var levels = new List<(int, int)>();
        EventUiility.OnLevelChanged += (o, n) => levels.Add((o, n));
        Game.UserInfo.DebugAddRewards(null, [new Orvix.Game.Actions.RewardItem { itemId = (int)ConstLongId.Exp, count = 20 }]);
        // The 5 held and the 20 granted make 25; level 1 takes 10 of them and leaves 15 at level
        // 2.
        Assert.Equal((2, 15L), (LevelManager.CurrentLevel, LevelManager.CurrentExp));
        Assert.Equal([(1, 2)], levels);
    }

    [Theory]
    [InlineData(100, 800)]
    [InlineData(0, 900)]
    [InlineData(1000, -100)]
    public void Seconds_to_the_next_energy_point_count_from_the_last_step(long since, long left)
    {
        Load(Player().Replace("\"energyLastTime\":" + T, "\"energyLastTime\":" + (T - since)).Replace("\"count\":30", "\"count\":3"));
        // A point takes 900 seconds here, so a step 100 seconds ago leaves 800. The value is not
        // held at zero: 1000 seconds give -100.
        Assert.Equal(left, StrengthUtility.RecoverEnergySeconds);
        Assert.Equal(20, StrengthUtility.MaxStrength);
    }
}
