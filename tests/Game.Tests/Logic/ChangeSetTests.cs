/*
 * Pins the exact JSON that a committed transaction yields for changes made to a player profile.
 * Each test loads a profile outside any transaction, begins one on the manager, writes through the
 * ...Access members, commits, and compares the text made from the result's change set. In the
 * expected texts, type 1 marks a plain value change, 2 a record with changed members, 3 a list, 4
 * a keyed map, 5 an added element and 6 a removed one. The comparisons are on whole strings, so
 * member order counts as well as content.
 */
using Orvix.Game.Model;

namespace Game.Tests.Logic;

public class ChangeSetTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a transaction left open in one
    /// test cannot block the next.
    /// </summary>
    private readonly TransactionManager manager = new();

    private static UserGameProfileInternal Player() => ProfileJson.Load(
        """{"userId":7,"latestTransId":3,"energyLastTime":1700000000,"seed":42,"items":{"1":{"id":1,"count":500},"4":{"id":4,"count":20},"101":{"id":101,"count":3}},"profile":{"nickname":"","titleId":0,"avatarId":0,"avatarFrameId":0,"userDesc":""},"setting":{"bgm":1,"effect":1,"shock":1,"quality":2,"language":"Eng"},"talents":[1,3],"chapter":{"maxChapter":0,"chapters":{}},"level":3}""");

    [Fact]
    public void A_talent_purchase_travels_as_the_gold_change_and_the_added_talent()
    {
        var profile = Player();
        var context = new object();
        var tx = manager.BeginTransaction(context, profile);
        profile.itemsAccess.SetItemCount(1, profile.itemsAccess.GetItemCount(1) - 100);
        // The added slot is filled after AddElement, yet the entry holds only the final 7, with no
        // old value.
        profile.talentsAccess.AddElement().Set(7);
        var result = tx.Commit();

        Assert.Same(context, result.data);
        Assert.Equal(
            """{"changes":{"items":{"changes":{"1":{"changes":{"count":{"oldValue":500,"newValue":400,"type":1}},"type":2}},"type":4},"talents":{"changes":[{"newValue":7,"type":5}],"type":3}}}""",
            ProfileJson.Changes(result));
    }

    [Fact]
    public void A_battle_end_with_drops_reports_new_items_and_chapters_as_whole_elements()
    {
        var profile = Player();
        var tx = manager.BeginTransaction(null, profile);
        // A new element is reported whole, so the tryCount and ladder writes below appear inside
        // its newValue and not as changes of their own. Members left alone, such as
        // firstClearReward, are written too.
        var chapter = profile.chapterAccess.chaptersAccess.AddElement(1);
        chapter.tryCount = 1;
        chapter.ladder = 3;
        profile.chapterAccess.maxChapter = 1;
        profile.itemsAccess.AddItemCount(1, 60);
        profile.itemsAccess.AddItemCount(2, 1);
        profile.itemsAccess.AddItemCount(3, 30);
        // The constant is 25214903917 in decimal, which needs more than 32 bits and so shows that
        // the seed is written at full width.
        profile.seed = 0x5DEECE66DUL;

        // The chapter was written first but comes last here, so the output does not follow the
        // order of the writes.
        Assert.Equal(
            """{"changes":{"seed":{"oldValue":42,"newValue":25214903917,"type":1},"items":{"changes":{"1":{"changes":{"count":{"oldValue":500,"newValue":560,"type":1}},"type":2},"2":{"newValue":{"id":2,"count":1},"type":5},"3":{"newValue":{"id":3,"count":30},"type":5}},"type":4},"chapter":{"changes":{"maxChapter":{"oldValue":0,"newValue":1,"type":1},"chapters":{"changes":{"1":{"newValue":{"chapterId":1,"tryCount":1,"ladder":3,"firstClearReward":false},"type":5}},"type":4}},"type":2}}}""",
            ProfileJson.Changes(tx.Commit()));
    }

    [Fact]
    public void An_item_brought_to_zero_is_removed_with_its_last_count()
    {
        var profile = Player();
        var tx = manager.BeginTransaction(null, profile);
        profile.itemsAccess.SetItemCount(101, 0);

        Assert.Equal(
            """{"changes":{"items":{"changes":{"101":{"oldValue":{"id":101,"count":3},"type":6}},"type":4}}}""",
            ProfileJson.Changes(tx.Commit()));
        Assert.False(profile.items.ContainsKey(101));
    }

    [Fact]
    public void List_entries_show_additions_in_list_order_then_removals()
    {
        var profile = Player();
        var tx = manager.BeginTransaction(null, profile);
        profile.talentsAccess.AddElement().Set(8);
        profile.talentsAccess.AddElement().Set(9);
        // The list is 1, 3, 8, 9 at this point, so index 0 takes out the loaded talent 1 and
        // leaves both additions in place.
        profile.talentsAccess.RemoveElementAt(0);

        Assert.Equal(
            """{"changes":{"talents":{"changes":[{"newValue":8,"type":5},{"newValue":9,"type":5},{"oldValue":1,"type":6}],"type":3}}}""",
            ProfileJson.Changes(tx.Commit()));
    }

    [Fact]
    public void A_text_set_from_none_has_no_old_value_member()
    {
        var profile = ProfileJson.Load("""{"profile":{"titleId":1}}""");
        Assert.Null(profile.profile.nickname);
        var tx = manager.BeginTransaction(null, profile);
        profile.profileAccess.nickname = "Rowan";

        // The old nickname is null, and ProfileJson.Changes leaves nulls out, so oldValue is
        // absent.
        Assert.Equal(
            """{"changes":{"profile":{"changes":{"nickname":{"newValue":"Rowan","type":1}},"type":2}}}""",
            ProfileJson.Changes(tx.Commit()));
    }

    [Fact]
    public void Values_written_back_to_where_they_began_give_no_change_set()
    {
        var profile = Player();
        var tx = manager.BeginTransaction(null, profile);
        profile.level = 4;
        profile.level = 3;
        profile.settingAccess.language = "Zh_Cn";
        profile.settingAccess.language = "Eng";
        profile.itemsAccess.AddItemCount(1, 5);
        profile.itemsAccess.AddItemCount(1, -5);
        // Item 77 is not in the profile, so bringing it to zero must leave no trace, neither an
        // addition nor a removal.
        profile.itemsAccess.SetItemCount(77, 0);

        Assert.Null(tx.Commit().changeSet);
    }

    [Fact]
    public void Element_values_are_the_live_records_so_later_writes_show_in_a_later_write_out()
    {
        var profile = Player();
        var tx = manager.BeginTransaction(null, profile);
        profile.itemsAccess.AddItemCount(2, 5);
        var result = tx.Commit();
        var stored = ProfileJson.Changes(result);

        // This transaction only allows the next write and is never committed. The first result
        // still changes, because its newValue refers to the live item: 5 + 1 gives 6. Code that
        // needs the state at commit must serialize before later writes.
        manager.BeginTransaction(null, profile);
        profile.itemsAccess.AddItemCount(2, 1);

        Assert.Contains("\"count\":5", stored);
        Assert.Contains("\"count\":6", ProfileJson.Changes(result));
    }
}
