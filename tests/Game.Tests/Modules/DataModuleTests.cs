/*
 * Pushes change records through OrvixMetaGameObject.PushAction and checks three effects: the user
 * record, the number of saves, and what reaches OnDataChanged. An accepted change comes back as
 * the same instance, and a refused one comes back as null with no save or event. The record is
 * updated by the time PushAction returns, while the tests run a host frame before they read the
 * delivered changes. Claims and finished stages push further changes for their goods, and these
 * are delivered before the change that caused them.
 */
using Assets.OrvixScript.Lib.Modules.UpdateData;
using OrvixGame;
using OrvixGame.Data;
using OrvixGame.Modules;
using OrvixGame.UpdateData;

namespace Game.Tests.Modules;

/// <summary>Changes routed through the hub as the screens' modules receive them.</summary>
public class DataModuleTests : ModuleTestBase
{
    private readonly OrvixMetaGameObject hub;
    /// <summary>
    /// Collects the changes in the order they are raised, which the reward and stage tests compare
    /// by type.
    /// </summary>
    private readonly List<IDataChange> delivered = new();

    public DataModuleTests()
    {
        // After the base has reset the runtime, so the hub lives in this test's runtime.
        hub = OrvixMetaGameObject.Instance;
        // Subscribing before InitGameData means that an event raised by the setup itself would
        // also land in the list and break the checks for an empty or exact sequence.
        hub.OnDataChanged += delivered.Add;
        hub.InitGameData();
    }

    private UserInfo Record => hub.UserInfoData;

    private static List<RewardItem> Items(params (int id, int count)[] items) =>
        items.Select(i => new RewardItem { id = i.id, count = i.count }).ToList();

    /// <summary>A record with a little of everything already in it.</summary>
    private void Seed()
    {
        // The record is edited directly and not through PushAction, so seeding adds no saves or
        // events to the counts that the tests expect.
        var r = Record;
        r.baseInfo.coins = 10;
        // Starts above the 32-bit limit at 2147483657, so adding 5 exp has to give 2147483662
        // without wrapping.
        r.baseInfo.playerInfo.exp = (long)int.MaxValue + 10;
        r.items.AddItem(1, 5);
        var chapter = r.chapters.GetChapter(1);
        chapter.maxStage = 3;
        var stage = chapter.GetStage(2);
        // Score 50 and layer 8 are set so that an incoming 40 and 9 keep the old score but take
        // the new layer, showing that each field is compared by itself.
        stage.score = 50;
        stage.maxLayer = 8;
        r.chapters.maxChapter = 1;
        r.chapters.maxStage = 3;
        r.chapters.chapterBoxes.AddChest(40);
        // Task 7 is complete and can be claimed; task 8 is complete but already claimed, so a
        // claim on it has to be refused.
        r.quest.AddTask(7).isComplete = true;
        r.quest.AddTask(8).isComplete = true;
        r.quest.GetTask(8).claimed = true;
        r.talent.AddTalent(1).point = 1;
        r.talent.AddTalent(3).point = 3;
        // Matches the points given above, 1 + 3 = 4. Taking 2 from talent 3 should therefore leave
        // 1 on it and 2 used in total.
        r.talent.talentUsedPointTotal = 4;
        r.talent.talentPointTotal = 6;
        r.talent.talentCoins = 2;
    }

    /// <summary>
    /// The text form of the whole record lets a refused change be checked against every field it
    /// contains, not just the ones a case mentions.
    /// </summary>
    private string RecordText() => hub.customUserInfo.ToStringData()!;

    // Case name, the change, and the state it must leave, written as a check on the record.
    public static TheoryData<string, Func<IDataChange>, Action<UserInfo>> Accepted => new()
    {
        { "currencies add", () => new BaseInfoUpdateData { coins = 5, gem = 2, energy = -3, energyRestoreSeconds = 4 },
            r => Assert.Equal((15, 2, -3, 5), (r.baseInfo.coins, r.baseInfo.gem, r.baseInfo.energy, r.baseInfo.energyRestoreSeconds)) },
        { "level and exp past 32 bits", () => new PlayerInfoAdd { level = 2, exp = 5 },
            r => Assert.Equal((2, (long)int.MaxValue + 15), (r.baseInfo.playerInfo.level, r.baseInfo.playerInfo.exp)) },
        { "chapter set", () => new ChapterChanged { chapterId = 1, unlock = true, maxStage = 1, curStage = 1 },
            r => Assert.Equal("玩家通关章节数据：id1,是否解锁True,历史最大关卡1，当前关卡1", r.chapters.GetChapter(1).ToString()) },
        { "stage enter", () => new StageEnter { chapterId = 2, stageId = 4 },
            r => Assert.Equal((2, 4, 4), (r.chapters.curChapter, r.chapters.curStage, r.chapters.GetChapter(2).curStage)) },
        { "stage state keeps the larger", () => new StateChanged { chapterId = 1, stageId = 2, unlock = true, score = 40, maxLayer = 9 },
            r => Assert.Equal((true, 50, 9), (r.chapters.GetChapter(1).GetStage(2).unlock, r.chapters.GetChapter(1).GetStage(2).score, r.chapters.GetChapter(1).GetStage(2).maxLayer)) },
        { "stage state unset", () => new StateChanged { chapterId = 1, stageId = 2 },
            r => Assert.Equal((false, 50, 8), (r.chapters.GetChapter(1).GetStage(2).unlock, r.chapters.GetChapter(1).GetStage(2).score, r.chapters.GetChapter(1).GetStage(2).maxLayer)) },
        { "aggregate counters", () => new AggregateUpdate { coins = int.MaxValue, kills = 2, damages = -3, rides = 4, miles = 5 },
            r => Assert.Equal("2147483647 2 -3 4 5", Counters(r)) },
        { "daily claim", () => new TaskClaim { isDelayTask = true, rewards = Items((1, 2)) },
            r => Assert.Equal((true, 7), (r.quest.dailyQuest.claimed, r.items.GetItem(1)!.count)) },
        { "achievement claim", () => new TaskClaim { taskId = 7, rewards = Items((9, 1)) },
            r => Assert.Equal((true, 1), (r.quest.GetTask(7).claimed, r.items.GetItem(9)!.count)) },
        { "items in order", () => new ItemsUpdate { items = Items((1, -5), (1, 2), (4, 1)) },
            r => Assert.Equal("1=2 4=1", ItemText(r)) },
        { "one item", () => new ItemAdd { id = 1, count = -1 },
            r => Assert.Equal("1=4", ItemText(r)) },
        { "talent point", () => new TalentAddPointUpdate { talentId = 3, point = -2 },
            r => Assert.Equal((1, 2), (r.talent.GetTalent(3)!.point, r.talent.talentUsedPointTotal)) },
        { "new talent", () => new TalentAddPointUpdate { talentId = 5, point = 2 },
            r => Assert.Equal((2, 6), (r.talent.GetTalent(5)!.point, r.talent.talentUsedPointTotal)) },
        { "talent reset", () => new TalentRestAllUpdate(),
            r => Assert.Equal((0, 0, 6, 2), (r.talent.talentMap.Count, r.talent.talentUsedPointTotal, r.talent.talentPointTotal, r.talent.talentCoins)) },
        { "talent totals", () => new TalentTotalAdd { talentPointTotalAdd = 3, talentCoinsAdd = -1 },
            r => Assert.Equal((9, 1), (r.talent.talentPointTotal, r.talent.talentCoins)) },
    };

    /// <summary>
    /// Case names matter beyond reporting: a name ending in "claim" expects two saves, so renaming
    /// a case can change its expected count. The rows also show which fields add and which
    /// overwrite: coins go from 10 to 15, while a chapter's maxStage drops from 3 to the pushed 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepted_changes_apply_save_and_reach_the_screens(string name, Func<IDataChange> make, Action<UserInfo> check)
    {
        Seed();
        var change = make();

        var answer = hub.PushAction(change);

        Assert.True(ReferenceEquals(change, answer), name);
        // Runs before the frame below, so it also shows that the record changes during the push
        // and does not wait for a frame.
        check(Record);
        // One save per accepted change; a claim pushes its rewards as a second change, saved too.
        Assert.Equal(name.EndsWith("claim") ? 2 : 1, MetaGame.Saves);
        Host.RunFrame();
        // Only the last delivery is compared because a claim delivers its reward items first.
        Assert.Equal(change, delivered.Last());
    }

    // Case name and the refused change; the seeded record must stay exactly as it was.
    public static TheoryData<string, Func<IDataChange?>> Refused => new()
    {
        { "none", () => null },
        { "energy restore", () => new EnergyRestore { coins = 1, energy = 1 } },
        { "task complete", () => new TaskComplete { taskIds = [7] } },
        { "daily refresh", () => new DailyTaskRefesh { id = 1 } },
        { "absent chapter box", () => new ClaimChapterBox { chapterBoxId = 99, rewards = Items((1, 1)) } },
        { "claimed achievement", () => new TaskClaim { taskId = 8, rewards = Items((1, 1)) } },
        { "incomplete achievement", () => new TaskClaim { taskId = 7000, rewards = Items((1, 1)) } },
        { "talent below zero", () => new TalentAddPointUpdate { talentId = 1, point = -2 } },
        { "no item list", () => new ItemsUpdate() },
        { "module kind without a module", () => new HeroChange() },
    };

    /// <summary>
    /// Some rows fail on state, such as talent 1, where 1 - 2 would go below zero, or box 99, which
    /// was not seeded. Others, such as EnergyRestore and TaskComplete, are refused although their
    /// module kind has other changes that are accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void Refused_changes_leave_the_record_and_raise_nothing(string name, Func<IDataChange?> make)
    {
        Seed();
        var before = RecordText();

        var answer = hub.PushAction(make());

        Assert.Null(answer);
        Host.RunFrame();
        Assert.Empty(delivered);
        Assert.Equal(0, MetaGame.Saves);
        if (name == "incomplete achievement")
        {
            // The claim looked the achievement up, which creates it, incomplete.
            Assert.False(Record.quest.achievements[7000].isComplete);
            // Without this step the newly created entry would make the text differ from the
            // snapshot, although nothing was paid or claimed.
            Record.quest.achievements.Remove(7000);
        }
        Assert.Equal(before, RecordText());
    }

    [Fact]
    public void A_daily_claim_pays_once()
    {
        var claim = new TaskClaim { isDelayTask = true, rewards = Items((2, 3)) };

        // The same instance is pushed twice. With isDelayTask set the claim goes to the daily
        // quest, whose claimed flag blocks the second push, so the count ends at 3 and not 6.
        Assert.NotNull(hub.PushAction(claim));
        Assert.Null(hub.PushAction(claim));

        Assert.Equal(3, Record.items.GetItem(2)!.count);
    }

    [Fact]
    public void A_chapter_box_is_claimed_and_pays_once()
    {
        Record.chapters.chapterBoxes.AddChest(40);
        // Lower bound for the claim time, taken before the push; InRange includes both ends, so a
        // claim within the same timestamp unit still passes.
        var before = Orvix.Tool.DataUtile.GetTimestamp(DateTime.UtcNow);
        var claim = new ClaimChapterBox { chapterBoxId = 40, rewards = Items((100010000, 25)) };

        Assert.Same(claim, hub.PushAction(claim));
        var box = Record.chapters.chapterBoxes.GetChapterBox(40)!;
        // Saved before the second push so the later comparison can show that a refused claim
        // leaves the original time alone.
        var claimedAt = box.timestamp;
        Assert.Null(hub.PushAction(claim));

        Assert.True(box.claimed);
        Assert.InRange(claimedAt, before, Orvix.Tool.DataUtile.GetTimestamp(DateTime.UtcNow));
        Assert.Equal(claimedAt, box.timestamp);
        Assert.Equal(25, Record.items.GetItem(100010000)!.count);
        Host.RunFrame();
        // The box's rewards are pushed while the claim is being handled, so the items arrive
        // before the claim itself. The refused second claim adds nothing.
        Assert.Equal([typeof(ItemsUpdate), typeof(ClaimChapterBox)], delivered.Select(d => d.GetType()));
    }

    /// <summary>
    /// Only a completed stage moves progress: the seeded maximum of chapter 1, stage 3 becomes 2
    /// and 5 in the first row and stays as it was in the second.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 5, 5)]
    [InlineData(false, 1, 3, 3)]
    public void A_finished_stage_passes_its_goods_on_before_it_is_reported(bool complete, int maxChapter, int maxStage, int chapterMax)
    {
        Seed();
        var end = new StageEnd
        {
            chapterId = 2, stageId = 5, score = 70, maxLayer = 3, isComplete = complete,
            itemsCollected = Items((6, 2)), coinsCollected = 30, aggregateValues = new AggregateUpdate { kills = 4 },
        };

        Assert.Same(end, hub.PushAction(end));

        var r = Record;
        Assert.Equal((maxChapter, maxStage), (r.chapters.maxChapter, r.chapters.maxStage));
        Assert.Equal(complete ? chapterMax : 0, r.chapters.GetChapter(2).maxStage);
        // Score and layer are stored for both rows, so a failed run still counts towards the
        // stage's best results.
        Assert.Equal((70, 3), (r.chapters.GetChapter(2).GetStage(5).score, r.chapters.GetChapter(2).GetStage(5).maxLayer));
        Assert.Equal(2, r.items.GetItem(6)!.count);
        // The 30 collected coins are added to the seeded 10.
        Assert.Equal(40, r.baseInfo.coins);
        Assert.Equal(4, (int)r.quest.aggregateValue.kills);
        // Three saves come from the pushed items, coins and counters, and the fourth from the
        // stage end itself.
        Assert.Equal(4, MetaGame.Saves);
        Host.RunFrame();
        Assert.Equal([typeof(ItemsUpdate), typeof(BaseInfoUpdateData), typeof(AggregateUpdate), typeof(StageEnd)],
            delivered.Select(d => d.GetType()));
    }

    [Fact]
    public void A_finished_stage_with_nothing_collected_pushes_nothing()
    {
        Seed();

        hub.PushAction(new StageEnd { chapterId = 1, stageId = 2, isComplete = true });

        // The record's defaults of score 0 and layer -1 lose to the seeded 50 and 8, so finishing
        // without results does not erase the best ones.
        Assert.Equal((50, 8), (Record.chapters.GetChapter(1).GetStage(2).score, Record.chapters.GetChapter(1).GetStage(2).maxLayer));
        Assert.Equal(10, Record.baseInfo.coins);
        Host.RunFrame();
        // Empty goods must not turn into empty changes, or screens would be notified for nothing.
        Assert.Equal([typeof(StageEnd)], delivered.Select(d => d.GetType()));
    }

    private static string Counters(UserInfo r)
    {
        var v = r.quest.aggregateValue;
        return $"{v.coins} {v.kills} {v.damages} {v.rides} {v.miles}";
    }

    /// <summary>
    /// Sorting by id keeps the expected text independent of the order in which the items are
    /// stored.
    /// </summary>
    private static string ItemText(UserInfo r) =>
        string.Join(" ", r.items.GetAllItems().OrderBy(i => i.id).Select(i => $"{i.id}={i.count}"));

    /// <summary>A change of a module kind that has no module.</summary>
    private sealed class HeroChange : IDataChange
    {
        /// <summary>
        /// A module kind with no module behind it must make PushAction answer null instead of
        /// throwing.
        /// </summary>
        public DataModuleType moduleType => DataModuleType.hero;

        public DataChangeType changeType => DataChangeType.heroChanged;
    }
}
