/*
 * Checks the operations on the player record in memory: items, chapters, tasks, talents, rewards
 * and custom values. It needs no host and no clients, so it does not derive from ModuleTestBase.
 * The tests settle which lookups create a missing entry and which return null, which calls append
 * and which replace, and which type conversions a custom value allows.
 */
using Newtonsoft.Json;
using OrvixGame;
using OrvixGame.Data;

namespace Game.Tests.Modules;

public class RecordOperationTests
{
    // Each step is "id:delta"; the expected map is "id=count" pairs in key order.
    [Theory]
    [InlineData("5:3", "5=3")]
    [InlineData("5:3 5:-3", "")]
    [InlineData("5:3 5:-3 5:-1", "")]
    [InlineData("5:3 5:-5", "")]
    [InlineData("5:0", "")]
    [InlineData("5:-2", "")]
    [InlineData("5:3 5:4 6:1", "5=7 6=1")]
    [InlineData("5:3 5:-1", "5=2")]
    public void AddItem_keeps_only_positive_counts(string steps, string expected)
    {
        var items = new UserItems();
        foreach (var step in steps.Split(' '))
        {
            var parts = step.Split(':');
            // An item whose count falls to zero or below leaves the map. In "5:3 5:-3 5:-1" the
            // second step removes item 5, and the third finds nothing and must not create it with
            // -1. "5:3 5:-5" removes it too, with no debt of 2 kept.
            items.AddItem(int.Parse(parts[0]), int.Parse(parts[1]));
        }

        // Sorted here because the order of GetAllItems is not part of what is checked.
        Assert.Equal(expected, string.Join(" ", items.GetAllItems().OrderBy(i => i.id).Select(i => $"{i.id}={i.count}")));
        // The id is held twice, as key and in the item, and the two must agree.
        Assert.All(items.itemMap, pair => Assert.Equal(pair.Key, pair.Value.id));
    }

    [Fact]
    public void Chapters_stages_tasks_and_talents_are_created_once_by_their_getters()
    {
        var info = new UserInfo();

        // GetChapter and GetStage create a missing entry with its id set and return that same
        // object afterwards, so a lookup can change the record.
        var chapter = info.chapters.GetChapter(4);
        Assert.Same(chapter, info.chapters.GetChapter(4));
        Assert.Equal(4, chapter.id);
        var stage = chapter.GetStage(2);
        Assert.Same(stage, chapter.GetStage(2));
        Assert.Equal(2, stage.id);

        Assert.Same(info.quest.AddTask(3), info.quest.GetTask(3));
        Assert.False(info.quest.GetTask(3).isComplete);

        // Talents and chapter boxes differ: their getters return null for an unknown id and leave
        // the map alone; only AddTalent and AddChest create.
        Assert.Null(info.talent.GetTalent(8));
        var talent = info.talent.AddTalent(8);
        // Adding again returns the existing talent, so its points are not reset.
        Assert.Same(talent, info.talent.AddTalent(8));
        Assert.Equal((8, 0), (talent.talentId, talent.point));

        Assert.Null(info.chapters.chapterBoxes.GetChapterBox(1));
        Assert.Empty(info.chapters.chapterBoxes.chapterMap);
        var box = info.chapters.chapterBoxes.AddChest(1);
        Assert.Same(box, info.chapters.chapterBoxes.GetChapterBox(1));
        Assert.Equal([box], info.chapters.chapterBoxes.GetChapterBoxList());
        Assert.False(box.claimed);
    }

    [Fact]
    public void The_task_list_is_sorted_by_id()
    {
        var quest = new UserTask();
        foreach (var id in new[] { 9, 2, 5 }) quest.AddTask(id);

        // Added as 9, 2, 5 and returned as 2, 5, 9: the list does not follow the order of adding.
        Assert.Equal([2, 5, 9], quest.GetTaskList().Select(t => t.id));
    }

    [Fact]
    public void Rewards_append_and_the_last_record_replaces_unless_empty()
    {
        var stage = new Stage();

        stage.AddRewardItems([new RewardItem { id = 1, count = 2 }]);
        // Id 1 comes a second time and stays a separate entry, giving 1x2 3x4 1x1; counts are not
        // summed.
        stage.AddRewardItems([new RewardItem { id = 3, count = 4 }, new RewardItem { id = 1, count = 1 }]);
        stage.AddRewardItems([]);
        stage.AddRewardItems(null);
        stage.AddLastRecord([new RewardItem { id = 5, count = 6 }, new RewardItem { id = 7, count = 8 }]);
        stage.AddLastRecord([new RewardItem { id = 9, count = 1 }]);
        // Empty and null input leave the last record as it was, so 9x1 from the call before
        // remains.
        stage.AddLastRecord([]);
        stage.AddLastRecord(null);

        Assert.Equal("1x2 3x4 1x1", string.Join(" ", stage.rewards.Select(r => $"{r.id}x{r.count}")));
        Assert.Equal("9x1", string.Join(" ", stage.lastRewards.Select(r => $"{r.id}x{r.count}")));
    }

    [Fact]
    public void Resetting_talents_keeps_the_earned_totals()
    {
        var talent = new UserTalent { talentCoins = 7, talentPointTotal = 5, talentUsedPointTotal = 4 };
        talent.AddTalent(1).point = 4;

        talent.RestAllTalent();

        Assert.Empty(talent.talentMap);
        // Only the used points drop, from 4 to 0. The coins and the total of 5 stay, as they
        // record what the player earned.
        Assert.Equal((7, 5, 0), (talent.talentCoins, talent.talentPointTotal, talent.talentUsedPointTotal));
    }

    [Fact]
    public void A_chapter_describes_itself_in_the_players_words()
    {
        var chapter = new Chapter { id = 3, unlock = true, maxStage = 7, curStage = 2 };

        // The text is compared exactly, including its mix of full-width and plain commas.
        Assert.Equal("玩家通关章节数据：id3,是否解锁True,历史最大关卡7，当前关卡2", chapter.ToString());
        Assert.Contains("是否解锁False", new Chapter().ToString());
    }

    [Fact]
    public void Custom_values_are_read_as_their_stored_type()
    {
        var custom = new CustomData();
        custom.Set("n", 5);
        custom.Set("n", 6);
        custom.Set("s", "text");
        custom.Set("none", null);

        Assert.Equal(6, custom.Get<int>("n"));
        Assert.Equal("text", custom.Get<string>("s"));
        Assert.Null(custom.Get<string>("none"));
        // A stored null reads as the default of the type asked for, here 0, while a key that was
        // never set throws.
        Assert.Equal(0, custom.Get<int>("none"));
        Assert.Throws<KeyNotFoundException>(() => custom.Get<int>("absent"));
        // In memory the stored type must match: text is not parsed to a number, nor a number
        // turned into text.
        Assert.Throws<InvalidCastException>(() => custom.Get<int>("s"));
        Assert.Throws<InvalidCastException>(() => custom.Get<string>("n"));
    }

    [Fact]
    public void Custom_values_read_back_from_stored_text_keep_their_kind()
    {
        var custom = new CustomData();
        custom.Set("n", 5);
        custom.Set("big", long.MaxValue);
        custom.Set("f", 0.5f);
        custom.Set("list", new[] { 3, 4 });
        custom.Set("s", "x");

        // JSON keeps only the kind of a value: Json.NET reads whole numbers into an untyped slot
        // as long, fractions as double and lists as JArray. Get therefore has to convert them to
        // the type asked for.
        var back = JsonConvert.DeserializeObject<CustomData>(JsonConvert.SerializeObject(custom))!;

        Assert.Equal(5, back.Get<int>("n"));
        Assert.Equal(long.MaxValue, back.Get<long>("big"));
        // 0.5 is exact in binary, so the way through double and back loses nothing.
        Assert.Equal(0.5f, back.Get<float>("f"));
        Assert.Equal([3, 4], back.Get<int[]>("list")!);
        // long.MaxValue does not fit an int and is refused with InvalidCastException, not cut down
        // to a wrong number.
        Assert.Throws<InvalidCastException>(() => back.Get<int>("big"));
        Assert.Throws<InvalidCastException>(() => back.Get<int>("s"));
        Assert.Throws<InvalidCastException>(() => back.Get<int>("list"));
    }
}
