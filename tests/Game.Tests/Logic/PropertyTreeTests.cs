/*
 * Exercises the transactional property tree behind a user profile: leaves, records, lists and
 * dictionaries that record changes between BeginTransaction and Commit or Rollback. Most tests
 * load Sample, open a transaction through the shared manager, edit through the Access properties,
 * and then inspect the change set or the restored values. A null changeSet means that the
 * transaction had no net change. Ordinary edits need an open transaction, while Deserialize is
 * also used outside one. The typed views, such as items and talents, differ from the live nodes
 * until a commit.
 */
using Orvix.Game.Model;
using Zarvo;

namespace Game.Tests.Logic;

[Collection(MetaStaticsCollection.Name)]
public class PropertyTreeTests
{
    /// <summary>
    /// xunit builds a new test class instance for each test case, so no transaction manager carries
    /// over from one case to the next.
    /// </summary>
    private readonly TransactionManager manager = new();

    /// <summary>
    /// The profile and setting records are left out, so loading this text leaves them at their
    /// defaults. Expected values below start from level 3, item counts 500 and 20, and talents 4,
    /// 9, 2.
    /// </summary>
    private const string Sample =
        """{"userId":7,"level":3,"items":{"1":{"id":1,"count":500},"2":{"id":2,"count":20}},"talents":[4,9,2],"chapter":{"maxChapter":1,"chapters":[{"chapterId":1,"tryCount":2,"ladder":5,"firstClearReward":false}]}}""";

    [Fact]
    public void Writing_a_leaf_twice_and_rolling_back_restores_the_value_from_before_the_first_write()
    {
        var profile = ProfileJson.Load(Sample);
        var tx = manager.BeginTransaction(null, profile);
        profile.level = 4;
        profile.level = 9;
        tx.Rollback();

        // Rollback goes back past both writes (3, 4, 9) to 3, not to the intermediate 4.
        Assert.Equal(3, profile.level);
        var again = manager.BeginTransaction(null, profile);
        // An empty second commit proves that rollback also cleared the recorded change, not just
        // the value.
        Assert.Null(again.Commit().changeSet);
    }

    /// <summary>
    /// Each row holds a label, an edit and the exact error text. The "item count" row expects the
    /// remove message because setting a count to 0 goes through removal of the dictionary entry.
    /// </summary>
    public static TheoryData<string, Action<UserGameProfileInternal>, string> OutsideTransaction => new()
    {
        { "leaf write", p => p.level = 5, "Cannot modify value outside transaction!" },
        { "record field write", p => p.settingAccess.language = "Eng", "Cannot modify value outside transaction!" },
        { "dictionary add", p => p.itemsAccess.AddElement(3), "Cannot add element outside transaction!" },
        { "dictionary remove", p => p.itemsAccess.RemoveElement(1), "Cannot remove element outside transaction!" },
        { "item count", p => p.itemsAccess.SetItemCount(1, 0), "Cannot remove element outside transaction!" },
        { "list add", p => p.talentsAccess.AddElement(), "Cannot add element outside transaction!" },
        { "list remove", p => p.talentsAccess.RemoveElementAt(0), "Cannot remove element outside transaction!" },
        { "commit", p => p.Commit(), "Cannot commit outside transaction!" },
        { "rollback", p => p.Rollback(), "Cannot rollback outside transaction!" },
        { "collect", p => p.CollectChangeSet(), "Cannot collect change set outside transaction!" },
    };

    [Theory]
    [MemberData(nameof(OutsideTransaction))]
    public void Changes_outside_a_transaction_fail_with_their_text_and_change_nothing(
        string what, Action<UserGameProfileInternal> change, string text)
    {
        var profile = ProfileJson.Load(Sample);
        var before = ProfileJson.Write(profile);

        var ex = Assert.Throws<PropertyTransactionException>(() => change(profile));

        // The label is passed as the failure message so that a broken row can be told apart from
        // the others.
        Assert.True(text == ex.Message, what);
        // The check must come before any state is touched; comparing the whole written profile
        // catches an edit that was applied and then rejected.
        Assert.Equal(before, ProfileJson.Write(profile));
    }

    [Fact]
    public void Beginning_while_a_transaction_is_open_fails_until_it_ends()
    {
        var profile = ProfileJson.Load(Sample);
        var open = manager.BeginTransaction(null, profile);

        // The refused begin must not disturb the transaction already open, which is why
        // open.Commit() still succeeds afterwards.
        var ex = Assert.Throws<PropertyTransactionException>(() => manager.BeginTransaction(null, profile));
        Assert.Equal("Already in transaction!", ex.Message);

        open.Commit();
        manager.BeginTransaction(null, profile).Commit();
    }

    [Fact]
    public void Committing_the_same_transaction_twice_fails_and_keeps_the_first_commit()
    {
        var profile = ProfileJson.Load(Sample);
        var tx = manager.BeginTransaction(null, profile);
        profile.level = 4;
        tx.Commit();

        // The first commit closes the transaction, so the same handle can neither commit again nor
        // roll back, and level stays at the committed 4.
        var ex = Assert.Throws<PropertyTransactionException>(() => tx.Commit());
        Assert.Equal("Cannot commit outside transaction!", ex.Message);
        Assert.Equal("Cannot rollback outside transaction!",
            Assert.Throws<PropertyTransactionException>(() => tx.Rollback()).Message);
        Assert.Equal(4, profile.level);
    }

    [Fact]
    public void Adding_then_removing_a_list_element_leaves_no_trace()
    {
        var profile = ProfileJson.Load(Sample);
        var tx = manager.BeginTransaction(null, profile);
        var talent = profile.talentsAccess.AddElement();
        // The value is written before the removal, so the net result has to drop the leaf's own
        // change together with the added element.
        talent.Set(11);
        profile.talentsAccess.RemoveElement(talent);

        Assert.Null(tx.Commit().changeSet);
        Assert.Equal([4, 9, 2], profile.talents);
        // Nothing was left behind for the next transaction to trip over.
        manager.BeginTransaction(null, profile).Commit();
    }

    [Fact]
    public void Removing_then_re_adding_a_dictionary_key_revives_the_same_node()
    {
        var profile = ProfileJson.Load(Sample);
        var gold = profile.itemsAccess.GetValue(1);
        var tx = manager.BeginTransaction(null, profile);
        // The write comes before the removal so the test can tell a revived node, which still
        // holds 450, from a newly created one.
        gold!.count = 450;
        profile.itemsAccess.RemoveElement(1);
        var revived = profile.itemsAccess.AddElement(1);

        Assert.Same(gold, revived);
        Assert.Equal(450, revived.count);
        var json = ProfileJson.Changes(tx.Commit());
        // Removal and re-adding cancel out, so only the count change from 500 to 450 remains,
        // nested under items and key 1.
        Assert.Equal(
            """{"changes":{"items":{"changes":{"1":{"changes":{"count":{"oldValue":500,"newValue":450,"type":1}},"type":2}},"type":4}}}""",
            json);
    }

    [Fact]
    public void Adding_a_present_key_returns_the_present_child_and_records_nothing()
    {
        var profile = ProfileJson.Load(Sample);
        var tx = manager.BeginTransaction(null, profile);

        // AddElement works as get-or-add: key 2 already exists, so the caller gets the existing
        // node and its count of 20 is not reset.
        Assert.Same(profile.itemsAccess.GetValue(2), profile.itemsAccess.AddElement(2));
        Assert.Null(tx.Commit().changeSet);
    }

    [Fact]
    public void A_typed_view_enumerates_the_last_commit_while_counts_and_lookups_are_live()
    {
        var profile = ProfileJson.Load(Sample);
        var tx = manager.BeginTransaction(null, profile);
        profile.itemsAccess.SetItemCount(101, 3);
        profile.itemsAccess.SetItemCount(2, 0);
        profile.talentsAccess.AddElement().Set(5);

        // Enumeration still shows the committed keys 1 and 2, although 101 has been added and 2
        // removed in the open transaction.
        Assert.Equal([1, 2], profile.items.Select(kv => kv.Key));
        // The live keys are 1 and 101, so the count is 2 either way; the talents count of 4
        // against three enumerated values shows the difference.
        Assert.Equal(2, profile.items.Count);
        Assert.True(profile.items.ContainsKey(101));
        Assert.False(profile.items.TryGetValue(2, out var missing));
        Assert.Null(missing);
        Assert.Equal([4, 9, 2], profile.talents);
        Assert.Equal(4, profile.talents.Count);

        tx.Commit();
        // Commit brings enumeration in line with the live state: key 2 is gone, 101 is present,
        // and the new talent comes last.
        Assert.Equal([1, 101], profile.items.Select(kv => kv.Key));
        Assert.Equal([1, 101], profile.items.Keys);
        Assert.Equal([4, 9, 2, 5], profile.talents);
        Assert.Throws<KeyNotFoundException>(() => profile.items[2]);
        Assert.Throws<NotSupportedException>(() => profile.talents.GetEnumerator().Reset());
    }

    [Fact]
    public void A_caller_that_throws_mid_transaction_can_roll_back_to_the_exact_earlier_state()
    {
        var profile = ProfileJson.Load(Sample);
        var before = ProfileJson.Write(profile);
        var tx = manager.BeginTransaction(null, profile);

        // The edits mix leaf writes, removals, additions, and a write to a newly added chapter, so
        // rollback has to undo nested and structural changes together.
        Action handler = () =>
        {
            profile.level = 10;
            profile.itemsAccess.SetItemCount(1, 0);
            profile.itemsAccess.SetItemCount(101, 7);
            profile.itemsAccess.AddItemCount(2, -5);
            // Removes the 9 at index 1 and then appends 12, so rollback must restore the position
            // of the old element as well as its value.
            profile.talentsAccess.RemoveElementAt(1);
            profile.talentsAccess.AddElement().Set(12);
            var chapter = profile.chapterAccess.chaptersAccess.AddElement(2);
            chapter.ladder = 3;
            profile.chapterAccess.chaptersAccess.RemoveElement(1);
            throw new InvalidOperationException("handler failed");
        };
        var ex = Assert.Throws<InvalidOperationException>(handler);
        Assert.Equal("handler failed", ex.Message);

        // The exception alone undoes nothing; the transaction stays open until the caller ends it
        // here.
        tx.Rollback();

        Assert.Equal(before, ProfileJson.Write(profile));
        Assert.Equal([4, 9, 2], profile.talents);
        Assert.Equal([1, 2], profile.items.Keys);
        // The profile is usable again: a new transaction records only its own change.
        var next = manager.BeginTransaction(null, profile);
        // 500 + 1 gives 501. Anything left over from the failed handler would show up as an extra
        // entry in this change set.
        profile.itemsAccess.AddItemCount(1, 1);
        Assert.Equal(
            """{"changes":{"items":{"changes":{"1":{"changes":{"count":{"oldValue":500,"newValue":501,"type":1}},"type":2}},"type":4}}}""",
            ProfileJson.Changes(next.Commit()));
    }

    [Fact]
    public void Deserialize_outside_a_transaction_is_not_undone_by_a_later_rollback()
    {
        var profile = ProfileJson.Load(Sample);
        var tx = manager.BeginTransaction(null, profile);
        tx.Rollback();
        // Unlike an ordinary leaf write, Deserialize does not throw here. The value it reads
        // becomes the new baseline, so the rollback that follows returns to 8 and not to 3.
        profile.Deserialize(JsonUtil.Parse("""{"level":8}"""));
        manager.BeginTransaction(null, profile).Rollback();

        Assert.Equal(8, profile.level);
    }

    /// <summary>
    /// A number, an array or null is ignored as a whole, which differs from an object that lacks
    /// keys: that one logs each name it misses.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void A_record_read_from_a_value_that_is_not_an_object_keeps_its_fields_and_logs_nothing(string value)
    {
        var profile = ProfileJson.Load(Sample);
        var before = ProfileJson.Write(profile);

        // Capture starts after the load because Sample itself lacks keys such as setting, and
        // those messages would break the check below.
        using var log = Log.Capture();
        profile.Deserialize(JsonUtil.Parse(value));

        Assert.Equal(before, ProfileJson.Write(profile));
        Assert.DoesNotContain(log.Messages, m => m.Contains("#### key", StringComparison.Ordinal));
    }

    /// <summary>
    /// Lists react differently from records: a value of the wrong kind clears the three existing
    /// talents instead of keeping them.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}")]
    [InlineData("7")]
    [InlineData("null")]
    public void A_list_read_from_a_value_that_is_not_an_array_ends_up_empty(string value)
    {
        var profile = ProfileJson.Load(Sample);
        profile.talentsAccess.Deserialize(JsonUtil.Parse(value));

        // Both the typed view and the live node are checked, since the two can disagree while a
        // transaction is open.
        Assert.Empty(profile.talents);
        Assert.Equal(0, profile.talentsAccess.GetCount());
    }

    [Fact]
    public void List_and_dictionary_lookups_answer_by_node_identity()
    {
        var profile = ProfileJson.Load(Sample);
        var list = profile.talentsAccess;
        var second = list.GetValueAt(1)!;
        var items = profile.itemsAccess;

        Assert.Equal(1, list.FindIndex(second, -1));
        // A node that does not belong to the list is not found, so the lookup gives -1.
        Assert.Equal(-1, list.FindIndex(new InternalPropertyInt(), -1));
        Assert.True(list.HasValue(second));
        Assert.Null(list.GetValueAt(3));
        Assert.False(list.HasIndex(-1));
        Assert.Equal(2, items.FindKey(items.GetValue(2)!, -1));
        // The new item is built with 2, the number of a key that is present, yet it is not found:
        // nodes match by identity and not by content.
        Assert.Equal(-1, items.FindKey(new UserItemInternal(2), -1));
        Assert.Null(items.GetValue(99));
    }
}
