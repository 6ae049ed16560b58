/*
 * Pins the text form of the player record: what is written, what comes back, and how merging text
 * changes an existing record. FullRecord fills the parts with edge values, Text writes a record
 * through CustomUserInfo, and ReadBack merges text into a new wrapper. Merging follows three
 * rules: no text means a fresh record, members missing from the text keep their values, and maps
 * and lists in the text replace the old ones. Stored saves depend on this shape, so a renamed or
 * retyped member shows up here.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using OrvixGame;
using OrvixGame.Data;

namespace Game.Tests.Modules;

public class PlayerRecordTests : ModuleTestBase
{
    /// <summary>
    /// At 39 digits it is far beyond long and ulong, so it survives only if the counters are
    /// written and read as BigInteger.
    /// </summary>
    private static readonly BigInteger Huge = BigInteger.Parse("123456789012345678901234567890123456789");

    /// <summary>A record with every part filled, at the edges of its number types.</summary>
    private static UserInfo FullRecord()
    {
        var info = new UserInfo();
        info.baseInfo.coins = int.MaxValue;
        info.baseInfo.gem = int.MinValue;
        info.baseInfo.energy = 0;
        info.baseInfo.energyRestoreSeconds = 300;
        info.baseInfo.refreshTime = long.MaxValue;
        info.baseInfo.playerInfo.level = 99;
        info.baseInfo.playerInfo.exp = long.MaxValue;
        info.items.AddItem(7, 3);
        // Ids become JSON property names, so the largest int and a negative id check that keys
        // parse back to the same number.
        info.items.AddItem(int.MaxValue, int.MaxValue);
        info.items.AddItem(-4, 1);
        info.chapters.maxChapter = 2;
        info.chapters.curChapter = 1;
        var chapter = info.chapters.GetChapter(1);
        chapter.unlock = true;
        chapter.maxStage = 5;
        var stage = chapter.GetStage(3);
        stage.maxLayer = 12;
        stage.score = -1;
        stage.AddRewardItems([new RewardItem { id = 100010000, count = 50 }, new RewardItem { id = 9, count = 1 }]);
        stage.AddLastRecord([new RewardItem { id = 8, count = 2 }]);
        // The chest is added and claimed at once, so the true flag has to survive the round trip.
        info.chapters.chapterBoxes.AddChest(4).Claim();
        info.quest.aggregateValue.coins = Huge;
        info.quest.aggregateValue.kills = -Huge;
        info.quest.aggregateValue.miles = ulong.MaxValue;
        info.quest.dailyQuest.id = 6;
        info.quest.dailyQuest.claimed = true;
        info.quest.dailyQuest.endTimestamp = 1_800_000_000_000;
        info.quest.AddTask(11).isComplete = true;
        info.talent.talentCoins = 17;
        info.talent.talentPointTotal = 4;
        info.talent.talentUsedPointTotal = 3;
        info.talent.AddTalent(2).point = 3;
        // Non-ASCII text and a list check that free-form custom values are read back with their
        // content intact.
        info.custom.Set("nick", "矿工");
        info.custom.Set("flags", new List<int> { 1, 2 });
        return info;
    }

    private static string Text(UserInfo info) => new CustomUserInfo { userInfo = info }.ToStringData()!;

    private static CustomUserInfo ReadBack(string text)
    {
        // The wrapper starts with a default record, so a member missing from the text would show
        // its default, not an error.
        var wrapper = new CustomUserInfo();
        wrapper.MergeData(text);
        return wrapper;
    }

    [Fact]
    public void A_full_record_comes_back_from_its_text_unchanged()
    {
        var text = Text(FullRecord());

        var back = ReadBack(text).userInfo;

        // Equal text covers all that is written, but a value lost in the first writing would be
        // missing from both. The checks on single values below close that gap.
        Assert.Equal(text, Text(back));
        Assert.Equal(long.MaxValue, back.baseInfo.playerInfo.exp);
        Assert.Equal(int.MinValue, back.baseInfo.gem);
        Assert.Equal(Huge, back.quest.aggregateValue.coins);
        Assert.Equal(-Huge, back.quest.aggregateValue.kills);
        Assert.Equal(new BigInteger(ulong.MaxValue), back.quest.aggregateValue.miles);
        Assert.Equal(int.MaxValue, back.items.GetItem(int.MaxValue)!.count);
        Assert.Equal(1, back.items.GetItem(-4)!.count);
        Assert.Equal([100010000, 9], back.chapters.GetChapter(1).GetStage(3).rewards.Select(r => r.id));
        Assert.True(back.chapters.chapterBoxes.GetChapterBox(4)!.claimed);
        Assert.True(back.quest.GetTask(11).isComplete);
        Assert.Equal(3, back.talent.GetTalent(2)!.point);
        Assert.Equal("矿工", back.custom.Get<string>("nick"));
        Assert.Equal([1, 2], back.custom.Get<List<int>>("flags"));
    }

    [Fact]
    public void The_text_has_the_agreed_shape()
    {
        var json = JObject.Parse(Text(FullRecord()));

        // The names are compared in order, so moving a member in the class also breaks this.
        Assert.Equal(["baseInfo", "items", "chapters", "quest", "talent", "custom"], json.Properties().Select(p => p.Name));
        Assert.Equal(["coins", "gem", "energy", "energyRestoreSeconds", "refreshTime", "playerInfo"],
            ((JObject)json["baseInfo"]!).Properties().Select(p => p.Name));
        Assert.Equal(JToken.Parse("""{"id":7,"count":3}"""), json["items"]!["itemMap"]!["7"]);
        Assert.Equal(JTokenType.Boolean, json["chapters"]!["chapterMap"]!["1"]!["unlock"]!.Type);
        Assert.Equal(JToken.Parse("""[{"id":8,"count":2}]"""), json["chapters"]!["chapterMap"]!["1"]!["stageMap"]!["3"]!["lastRewards"]);
        Assert.Equal(JToken.Parse("""{"talentId":2,"point":3}"""), json["talent"]!["talentMap"]!["2"]);
        var coins = json["quest"]!["aggregateValue"]!["coins"]!;
        // The big counter must be a bare number: written as a quoted string, it would fail both
        // this check and the text search below.
        Assert.Equal(JTokenType.Integer, coins.Type);
        Assert.Contains("\"coins\":" + Huge, Text(FullRecord()));
    }

    [Fact]
    public void A_new_record_is_written_with_its_defaults_and_empty_parts()
    {
        var json = JObject.Parse(new CustomUserInfo().ToStringData()!);

        // The default is 1, not the 0 an int would have by itself, so the record has to set it.
        Assert.Equal(1, (int)json["baseInfo"]!["energyRestoreSeconds"]!);
        // Counters of a new record are written as the plain number 0, not left out or written as
        // null.
        foreach (var counter in new[] { "coins", "kills", "damages", "rides", "miles" })
            Assert.Equal(JToken.Parse("0"), json["quest"]!["aggregateValue"]![counter]);
        Assert.Empty((JObject)json["items"]!["itemMap"]!);
        Assert.Empty((JObject)json["chapters"]!["chapterMap"]!);
        Assert.Empty((JObject)json["custom"]!);

        var back = ReadBack(json.ToString()).userInfo;
        Assert.Equal(1, back.baseInfo.energyRestoreSeconds);
        Assert.Empty(back.items.itemMap);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Merging_no_text_starts_a_fresh_record(string? text)
    {
        var wrapper = new CustomUserInfo { userInfo = FullRecord() };
        var old = wrapper.userInfo;

        wrapper.MergeData(text);

        // The record object itself is replaced, so a reference taken earlier no longer points at
        // the live data.
        Assert.NotSame(old, wrapper.userInfo);
        Assert.Equal(1, wrapper.userInfo.baseInfo.energyRestoreSeconds);
        Assert.Empty(wrapper.userInfo.items.itemMap);
        Assert.Empty(wrapper.userInfo.chapters.chapterMap);
        Assert.Empty(wrapper.userInfo.quest.achievements);
        Assert.Empty(wrapper.userInfo.talent.talentMap);
    }

    [Fact]
    public void Merging_overwrites_the_members_present_and_keeps_the_others()
    {
        var wrapper = new CustomUserInfo { userInfo = FullRecord() };

        // The text names only coins and one item. Coins go from int.MaxValue to 5, while gem, exp,
        // chapters and quest are not mentioned and must keep their values.
        wrapper.MergeData("""{"baseInfo":{"coins":5},"items":{"itemMap":{"2":{"id":2,"count":9}}}}""");

        var info = wrapper.userInfo;
        Assert.Equal(5, info.baseInfo.coins);
        Assert.Equal(int.MinValue, info.baseInfo.gem);
        Assert.Equal(long.MaxValue, info.baseInfo.playerInfo.exp);
        // A map in the text is the whole map: items of the record it replaces do not linger.
        Assert.Equal([2], info.items.itemMap.Keys);
        Assert.Equal(5, info.chapters.GetChapter(1).maxStage);
        Assert.Equal(Huge, info.quest.aggregateValue.coins);
    }

    [Fact]
    public void Merging_the_same_text_twice_does_not_repeat_list_entries()
    {
        var text = Text(FullRecord());
        var wrapper = ReadBack(text);

        wrapper.MergeData(text);

        // Stage 3 has two rewards; if the merge appended to the list instead of replacing it,
        // there would be four.
        Assert.Equal(2, wrapper.userInfo.chapters.GetChapter(1).GetStage(3).rewards.Count);
        Assert.Equal(text, wrapper.ToStringData());
    }

    [Fact]
    public void Unreadable_text_is_logged_and_leaves_the_record_usable()
    {
        ExpectError("[DLog][DataConvert]: MergeFromJson:error=Invalid character after parsing property name. Expected ':' but got: j. Path '', line");
        var wrapper = new CustomUserInfo();

        // The parse error is caught and logged inside MergeData, so the caller sees no exception
        // and the defaults remain.
        wrapper.MergeData("{not json");

        Assert.Contains(Errors, e => e.Contains("MergeFromJson:error="));
        Assert.Equal(1, wrapper.userInfo.baseInfo.energyRestoreSeconds);
    }

    [Fact]
    public void Custom_values_are_not_read_through_the_indexer()
    {
        ExpectError("Can't use this api.");
        // The initializer writes through the indexer, which works. Reading through it logs an
        // error and gives null, although the value is there, as Get shows.
        var custom = new CustomData { ["k"] = 4 };

        Assert.Null(custom["k"]);
        Assert.Contains("Can't use this api.", Errors);
        Assert.Equal(4, custom.Get<int>("k"));
    }

    [Fact]
    public void Save_asks_the_client_to_save_on_its_next_frame_or_now()
    {
        var info = new UserInfo();

        info.Save();
        info.SaveInfoImmediate();

        // The two saves must reach the client as different calls, in the order they were made.
        Assert.Equal(["SaveInfo", "SaveInfoImmediate"], MetaGame.Calls);
    }
}
