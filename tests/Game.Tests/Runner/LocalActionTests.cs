/*
 * Runs the local actions through the game facade and checks what each leaves behind: the returned
 * context, the profile, the change set and the journal. An action first passes its pre-check, then
 * its handler works inside a transaction, and success adds a journal record, except for the debug
 * grant. A refusal or a handler that throws still finishes the context, but leaves the profile and
 * the journal as they were. Costs, rewards and limits in the expected values come from the shipped
 * tables, so a change to those tables can change the results here.
 */
using Newtonsoft.Json;
using Orvix.Game.Actions;
using Orvix.Game.Model;
using Orvix.Tool;

namespace Game.Tests.Runner;

/// <summary>Pre-checks and effects of the local actions on the shipped tables.</summary>
public sealed class LocalActionTests : RunnerTestBase
{
    /// <summary>
    /// Wraps the change tree under one key and leaves out its null members, so a test can compare
    /// the exact text.
    /// </summary>
    private static string Changes(Orvix.Game.LogicAPI.ILogicActionContext ctx) =>
        JsonConvert.SerializeObject(new Dictionary<string, object?> { ["changes"] = ctx.Changes },
            new JsonSerializerSettings { NullValueHandling = NullValueHandling.Ignore });

    [Fact]
    public void A_talent_purchase_takes_the_gold_adds_the_talent_and_journals_its_record_with_the_change_set()
    {
        Load(Player(Item(1, 500)));

        var ctx = Game.UserInfo.BuyTalent(Callback, 1);

        // The callback receives the very context that the call returns, exactly once, and has
        // already run when the call comes back.
        Assert.Same(ctx, Assert.Single(Calls));
        Assert.True(ctx.Finished && ctx.IsSuccess);
        Assert.Null(ctx.RewardItems);
        // Talent 1 costs 200 gold, hence 500 to 300. Spent gold is no reward, so the reward list
        // stays null.
        Assert.Equal(
            """{"changes":{"items":{"changes":{"1":{"changes":{"count":{"oldValue":500,"newValue":300,"type":1}},"type":2}},"type":4},"talents":{"changes":[{"newValue":1,"type":5}],"type":3}}}""",
            Changes(ctx));
        var action = Assert.Single(Journal());
        Assert.Equal("BuyTalent", action.actionName);
        Assert.Equal("""{"talentId":1}""", DataConvert.ToJson(action.actionData));
        Assert.Equal([1], Profile.talents);
    }

    [Fact]
    public void A_battle_end_records_the_ladder_rolls_the_wave_drops_and_writes_the_generator_state_back()
    {
        Load(Player());
        var seedBefore = Runner.randomManager.random!.GetSeed();

        var ctx = Game.Battle.EndBattle(Callback, 1, 3);

        Assert.True(ctx.IsSuccess);
        var chapter = Profile.chapter;
        Assert.Equal(1, chapter.maxChapter);
        Assert.Equal(3, chapter.chapters[1].ladder);
        Assert.Equal(1, chapter.chapters[1].tryCount);
        // Wave reward 1001 three times: 20 gold and 10 exp each, plus chance drops.
        var rewards = ctx.RewardItems!.ToDictionary(r => r.itemId, r => r.count);
        Assert.Equal(60, rewards[100010000]);
        Assert.Equal(30, rewards[100030000]);
        Assert.Equal(60, Count(1));
        Assert.NotEqual(seedBefore, Profile.seed);
        Assert.Equal(Runner.randomManager.random.GetSeed(), Profile.seed);
        var action = Assert.Single(Journal());
        Assert.Equal("""{"chapterId":1,"ladder":3}""", DataConvert.ToJson(action.actionData));
        var changes = Changes(ctx);
        // The stored seed was 0; the generator started from it scrambled and its raw state goes back.
        Assert.StartsWith("""{"changes":{"seed":{"oldValue":0,"newValue":""" + Profile.seed + ",", changes);
        Assert.Contains("""
            "chapter":{"changes":{"maxChapter":{"oldValue":0,"newValue":1,"type":1},"chapters":{"changes":{"1":{"newValue":{"chapterId":1,"tryCount":1,"ladder":3,"firstClearReward":false},"type":5}},"type":4}},"type":2}
            """, changes);
    }

    /// <summary>
    /// Ladder 0 creates the chapter entry with a try count of 1 but gives no rewards and leaves
    /// maxChapter at 0. Ladder 10, the stage count of chapter 1, opens chapter 2. The later 4 does
    /// not lower the stored 10, as the ladder keeps the best result, and the try count stays at 1
    /// through all three ends.
    /// </summary>
    [Fact]
    public void Chapter_progress_follows_the_unlock_try_count_and_clear_rules()
    {
        Load(Player());
        Assert.Equal(1, Profile.GetMaxUnlockedChapter());
        Assert.False(Runner.chapterManager.IsChapterUnlocked(2));

        var zero = Game.Battle.EndBattle(null, 1, 0);
        Assert.Null(zero.RewardItems);
        Assert.Equal((0, 1, 0), (Profile.chapter.chapters[1].ladder, Profile.chapter.chapters[1].tryCount, Profile.chapter.maxChapter));

        Game.Battle.EndBattle(null, 1, 10);
        Assert.Equal((10, 1, 1), (Profile.chapter.chapters[1].ladder, Profile.chapter.chapters[1].tryCount, Profile.chapter.maxChapter));
        Assert.True(Runner.chapterManager.IsChapterUnlocked(2));
        Assert.Equal(2, Profile.GetMaxUnlockedChapter());

        Game.Battle.EndBattle(null, 1, 4);
        Assert.Equal((10, 1), (Profile.chapter.chapters[1].ladder, Profile.chapter.chapters[1].tryCount));
    }

    /// <summary>
    /// Both ends of the range are accepted for chapter 1: 0 and 10 pass, -1 and 11 do not. A
    /// refused end still finishes its context, so a caller waiting for it is not left hanging.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void A_battle_end_takes_ladders_from_zero_to_the_stage_count(int ladder, bool accepted)
    {
        Load(Player());
        var ctx = Game.Battle.EndBattle(Callback, 1, ladder);
        Assert.True(ctx.Finished);
        Assert.Equal(accepted, ctx.IsSuccess);
        Assert.Equal(accepted ? 1 : 0, Journal().Count);
    }

    [Theory]
    [InlineData(30, 1, true)]
    [InlineData(4, 1, false)]
    [InlineData(30, 2, false)]
    [InlineData(30, 99, false)]
    public void A_battle_start_needs_the_energy_cost_and_an_unlocked_chapter(int energy, int chapter, bool accepted)
    {
        // The replacement depends on the exact text that Player writes for the energy item; if
        // that text changes, every case silently runs with the default energy.
        Load(Player().Replace("\"count\":30", "\"count\":" + energy));

        var ctx = Game.Battle.StartBattle(Callback, chapter);

        Assert.Equal(accepted, ctx.IsSuccess);
        Assert.Equal(accepted ? energy - 5 : energy, Energy.Energy);
        Assert.Equal(accepted ? energy - 5 : energy, Count(4));
        Assert.Equal(accepted ? 1 : 0, Journal().Count);
        // The record carries the energy after the cost and the interval start. Going from 30 to 25
        // restarts the interval at the current time, which is T here.
        if (accepted)
            Assert.Equal("{\"chapterId\":" + chapter + ",\"energy\":{\"lastEnergyTime\":" + T + ",\"num\":" + (energy - 5) + "}}",
                DataConvert.ToJson(Journal()[0].actionData));
    }

    /// <summary>
    /// 199 is one short of the 200 gold that talent 1 costs. The last three cases hold 500 gold and
    /// are refused for the talent asked for.
    /// </summary>
    public static TheoryData<string, int, bool> TalentCases => new()
    {
        { Item(1, 500), 1, true },
        { Item(1, 199), 1, false },
        { Item(1, 500), 2, false },
        { Item(1, 500), 3, false },
        { Item(1, 500), 999, false },
    };

    [Theory]
    [MemberData(nameof(TalentCases))]
    public void Talent_pre_checks_cover_the_gold_the_prerequisites_the_level_and_the_row(string items, int talent, bool accepted)
    {
        Load(Player(items));
        var gold = Count(1);
        Assert.Equal(accepted, Game.UserInfo.BuyTalent(null, talent).IsSuccess);
        // A refused purchase leaves the gold, the talents and the journal as they were.
        Assert.Equal(accepted ? [talent] : [], Profile.talents.ToArray());
        Assert.Equal(accepted ? gold - 200 : gold, Count(1));
        Assert.Equal(accepted ? 1 : 0, Journal().Count);
    }

    /// <summary>
    /// Going from level 3 to 5 pays for levels 3 and 4, 240 + 340 = 580, so 579 is one short.
    /// Asking for the current level is refused however much experience there is, and so is level
    /// 99, even with 999999.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 579, false)]
    [InlineData(3, 5, 580, true)]
    [InlineData(3, 3, 9999, false)]
    [InlineData(1, 99, 999999, false)]
    public void A_level_up_needs_the_experience_of_every_level_left_and_a_row_for_each(int level, int target, long exp, bool accepted)
    {
        // The wanted level goes in as the last key and the default one is cut out together with
        // its comma, so one level key remains. With level 1 the added key survives the cut because
        // a brace follows it, not a comma.
        Load(Player(Item(3, exp), "\"level\":" + level).Replace("\"level\":1,", ""));
        var ctx = Game.UserInfo.UpgradeLevel(null, target);
        Assert.Equal(accepted, ctx.IsSuccess);
        if (!accepted)
        {
            Assert.Equal((level, exp, 0L), (Profile.level, Count(3), Count(1)));
            Assert.Empty(Journal());
            return;
        }
        Assert.Equal(target, Profile.level);
        Assert.Equal(exp - 240 - 340, Count(3));
        Assert.Equal(700, Count(1));
        // The gold of both levels arrives as one merged reward entry of 700.
        Assert.Equal([(100010000, 700L)], ctx.RewardItems!.Select(r => (r.itemId, r.count)));
    }

    [Fact]
    public void Profile_and_setting_updates_always_pass_and_an_unchanged_profile_journals_no_changes_key()
    {
        Load(Player(extra: """
            "profile":{"nickname":"Ann","titleId":0,"avatarId":0,"avatarFrameId":0,"userDesc":""}
            """));

        // The values equal the loaded ones, so there is no change set, yet the action is still
        // journaled; its record just lacks the changes key.
        var same = Game.UserInfo.UpdateProfile(null, "Ann", 0, 0, 0, "");
        Assert.True(same.IsSuccess);
        Assert.Null(same.Changes);
        Assert.DoesNotContain("changes", DataConvert.ToJson(Journal()[0])!);

        Assert.True(Game.UserInfo.UpdateSetting(null, 0, 1, 0, 0, "Eng").IsSuccess);
        Assert.Equal("Eng", Profile.setting.language);
        Assert.Contains("\"changes\"", DataConvert.ToJson(Journal()[1])!);
    }

    [Fact]
    public void An_item_grant_adds_and_removes_items_without_journaling_and_reports_mapped_rewards()
    {
        Load(Player(Item(1, 10)));
        // Item 999 has no reward id: it is added to the profile but missing from the reported
        // rewards. Energy has to reach the energy manager as well as item 4, since a later flush
        // overwrites the item with the manager's value.
        var ctx = Game.UserInfo.DebugAddItems(null, new Dictionary<int, int> { [1] = 50, [999] = 3, [4] = 5 });
        Assert.True(ctx.IsSuccess);
        Assert.Equal([(100010000, 50L), (100040000, 5L)], ctx.RewardItems!.Select(r => (r.itemId, r.count)));
        Assert.Equal(3, Count(999));
        Assert.Empty(Journal());
        // The granted energy stays when the next transaction flushes the energy.
        Assert.Equal(35, Energy.Energy);
        Game.UserInfo.UpdateSetting(null, 1, 1, 1, 1, null);
        Assert.Equal(35, Count(4));

        Game.UserInfo.DebugAddItems(null, new Dictionary<int, int> { [999] = -3 });
        // An item whose count falls to zero loses its entry instead of staying with a count of 0.
        Assert.False(Profile.items.ContainsKey(999));
    }

    [Fact]
    public void A_handler_that_fails_rolls_back_reports_failure_journals_nothing_and_the_next_action_works()
    {
        ExpectError("local action AddRewardsLocal failed: No item-data row for reward id");
        Load(Player(Item(1, 10)));
        // The gold entry is valid and stands before the unknown id 777, so the unchanged count of
        // 10 shows that the whole list is undone, not just the failing entry.
        var failed = Game.UserInfo.MailAddRewards(Callback, [new RewardItem { itemId = 100010000, count = 5 }, new RewardItem { itemId = 777, count = 1 }]);

        Assert.True(failed.Finished);
        Assert.False(failed.IsSuccess);
        Assert.Same(failed, Assert.Single(Calls));
        Assert.Equal(10, Count(1));

        // A refused action and then an accepted one both finish normally, which they could not do
        // inside a leftover transaction; the journal holds only the accepted one.
        Assert.True(Game.UserInfo.BuyTalent(null, 999).Finished);
        Assert.True(Game.UserInfo.UpdateSetting(null, 1, 1, 1, 1, "Eng").IsSuccess);
        Assert.Equal("UpdateSetting", Assert.Single(Journal()).actionName);
    }

    [Fact]
    public void An_unknown_action_name_is_refused_and_a_null_record_does_nothing()
    {
        Load(Player());
        var ctx = new Orvix.Game.LogicAPI.LogicActionContext();
        Runner.RunAction(ctx, null);
        // Unlike an exception inside a handler, an unknown name throws to the caller and is not
        // turned into a failed context.
        var ex = Assert.Throws<NotSupportedException>(() => Runner.RunAction(ctx, new Shouting()));
        Assert.Equal("Unsupported action!", ex.Message);
        // No transaction was left open.
        Assert.True(Game.UserInfo.UpdateSetting(null, 1, 1, 1, 1, "Eng").IsSuccess);
    }

    private sealed class Shouting : IActionData
    {
        /// <summary>
        /// Action names elsewhere are written like BuyTalent or BattleEnd; this one in capitals
        /// must match none of them.
        /// </summary>
        public string ActionName => "BATTLESTART";
    }
}
