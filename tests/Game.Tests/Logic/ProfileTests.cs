/*
 * Loads game profiles from JSON with ProfileJson.Load, changes some of them in a transaction, and
 * compares the result with exact JSON text or live values. The reading tests cover two accepted
 * input shapes, missing keys, and bad or repeated item keys. The item tests open a transaction on
 * the loaded profile, change counts by item id or reward id, and commit before they check the
 * totals. Log.Capture must come before the load whose messages a test reads.
 */
using Orvix.Game.Model;
using Zarvo;

namespace Game.Tests.Logic;

/// <summary>
/// xunit does not run classes of one collection in parallel with each other, so tests that capture
/// the log do not overlap with the others that share this name.
/// </summary>
[Collection(MetaStaticsCollection.Name)]
public class ProfileTests
{
    private const string ObjectShape =
        """{"userId":12,"latestTransId":40,"energyLastTime":1700000000,"seed":18446744073709551615,"items":{"1":{"id":1,"count":500},"101":{"id":101,"count":4}},"profile":{"nickname":"2026-01-02T03:04:05Z","titleId":1,"avatarId":2,"avatarFrameId":3,"userDesc":"hi"},"setting":{"bgm":1,"effect":0,"shock":1,"quality":2,"language":"Zh_Cn"},"talents":[3,1,3],"chapter":{"maxChapter":2,"chapters":{"1":{"chapterId":1,"tryCount":4,"ladder":10,"firstClearReward":true},"2":{"chapterId":2,"tryCount":1,"ladder":2,"firstClearReward":false}}},"level":6}""";

    /// <summary>
    /// Carries the same data as ObjectShape in looser forms: collections are arrays, 12.0 and "40"
    /// stand for whole numbers, shock is true instead of 1, and "False" is a string. Reading has to
    /// normalise each of these for the output to match WrittenOut.
    /// </summary>
    private const string ArrayShape =
        """{"userId":12.0,"latestTransId":"40","energyLastTime":1700000000,"seed":"18446744073709551615","items":[{"id":1,"count":500},{"id":101,"count":4.0}],"profile":{"nickname":"2026-01-02T03:04:05Z","titleId":1,"avatarId":2,"avatarFrameId":3,"userDesc":"hi"},"setting":{"bgm":1,"effect":0,"shock":true,"quality":2,"language":"Zh_Cn"},"talents":[3,1,3],"chapter":{"maxChapter":2,"chapters":[{"chapterId":1,"tryCount":4,"ladder":10,"firstClearReward":true},{"chapterId":2,"tryCount":1,"ladder":2,"firstClearReward":"False"}]},"level":6}""";

    private const string WrittenOut =
        """{"userId":12,"latestTransId":40,"energyLastTime":1700000000,"seed":18446744073709551615,"items":{"1":{"id":1,"count":500},"101":{"id":101,"count":4}},"profile":{"nickname":"2026-01-02T03:04:05Z","titleId":1,"avatarId":2,"avatarFrameId":3,"userDesc":"hi"},"setting":{"bgm":1,"effect":0,"shock":1,"quality":2,"language":"Zh_Cn"},"talents":[3,1,3],"chapter":{"maxChapter":2,"chapters":{"1":{"chapterId":1,"tryCount":4,"ladder":10,"firstClearReward":true},"2":{"chapterId":2,"tryCount":1,"ladder":2,"firstClearReward":false}}},"level":6}""";

    [Theory]
    [InlineData(ObjectShape)]
    [InlineData(ArrayShape)]
    public void Both_input_shapes_read_to_the_same_profile_written_out_keyed_by_id(string userData)
    {
        var profile = ProfileJson.Load(userData);

        Assert.Equal(WrittenOut, ProfileJson.Write(profile));
        // The seed is the largest 64-bit unsigned value, so reading it through a signed long or a
        // double would overflow or round it.
        Assert.Equal(ulong.MaxValue, profile.seed);
        // The nickname looks like a date on purpose: a JSON reader that converts date-like strings
        // would not hand back this exact text.
        Assert.Equal("2026-01-02T03:04:05Z", profile.profile.nickname);
        Assert.Equal([3, 1, 3], profile.talents.ToArray());
        Assert.Equal(4, profile.items[101].count);
        Assert.Equal(101, profile.items[101].id);
        Assert.Equal(10, profile.chapter.chapters[1].ladder);
    }

    [Fact]
    public void A_written_out_profile_reads_back_without_passing_through_text()
    {
        var profile = ProfileJson.Load(ObjectShape);
        var copy = new UserGameProfileInternal(null);

        copy.Deserialize(profile.Serialize());
        // A plain int array is accepted as well as parsed JSON, and it replaces the list: three
        // talents become two instead of five.
        copy.talentsAccess.Deserialize(new[] { 8, 9 });

        Assert.Equal(WrittenOut.Replace("[3,1,3]", "[8,9]"), ProfileJson.Write(copy));
    }

    [Fact]
    public void A_missing_record_logs_its_name_once_and_keeps_its_fields()
    {
        using var log = Log.Capture();
        var profile = ProfileJson.Load("""{"userId":1,"latestTransId":0,"energyLastTime":0,"seed":0,"items":[],"profile":{},"talents":[],"chapter":{"maxChapter":0,"chapters":[]},"level":1}""");

        // The whole setting object is absent and is logged under its own name, while profile is
        // present but empty, so its nickname is logged instead.
        Assert.Equal(1, log.Messages.Count(m => m == "#### key 'setting' not found."));
        Assert.Contains("#### key 'nickname' not found.", log.Messages);
        Assert.Equal(0, profile.setting.bgm);
        Assert.Null(profile.setting.language);
        Assert.Contains("\"language\":null", ProfileJson.Write(profile));
    }

    [Fact]
    public void A_setting_without_language_logs_the_language_line()
    {
        using var log = Log.Capture();
        ProfileJson.Load("""{"setting":{"bgm":1,"effect":1,"shock":1,"quality":1}}""");

        Assert.Contains("#### key 'language' not found.", log.Messages);
        Assert.DoesNotContain("#### key 'bgm' not found.", log.Messages);
    }

    /// <summary>
    /// Ids must be unique after parsing, not only as text: "1" and "01" are different JSON names
    /// but both become key 1, and the second one throws.
    /// </summary>
    [Theory]
    [InlineData("""{"items":[{"id":1,"count":5},{"id":1,"count":6}]}""")]
    [InlineData("""{"items":{"1":{"id":1,"count":5},"01":{"id":1,"count":6}}}""")]
    public void Two_items_under_one_id_fail_the_read(string userData)
    {
        Assert.Throws<ArgumentException>(() => ProfileJson.Load(userData));
    }

    /// <summary>
    /// The dictionary key is parsed from the property name; the valid id 1 inside the element does
    /// not stand in for "gold".
    /// </summary>
    [Fact]
    public void A_dictionary_key_that_is_not_a_number_fails_the_read()
    {
        Assert.Throws<FormatException>(() => ProfileJson.Load("""{"items":{"gold":{"id":1,"count":5}}}"""));
    }

    [Fact]
    public void Item_counts_never_rest_at_zero_but_may_go_negative()
    {
        var profile = ProfileJson.Load("""{"items":{"1":{"id":1,"count":30},"2":{"id":2,"count":5}}}""");
        var items = profile.itemsAccess;
        var tx = new TransactionManager().BeginTransaction(null, profile);

        Assert.Equal(0, items.GetItemCount(3));
        // Setting an absent item to zero must not create an entry.
        items.SetItemCount(3, 0);
        // 30 - 30 reaches exactly zero, which removes the entry, whereas 5 - 8 below leaves item 2
        // stored at -3.
        items.AddItemCount(1, -30);
        items.AddItemCount(2, -8);
        tx.Commit();

        Assert.False(items.ContainsKey(1));
        Assert.False(items.ContainsKey(3));
        Assert.Equal(-3, items.GetItemCount(2));
    }
}

[Collection(MetaStaticsCollection.Name)]
public class RewardItemTests
{
    [Fact]
    public void Reward_ids_reach_the_profile_items_their_item_data_row_names()
    {
        var profile = ProfileJson.Load("""{"items":{"1":{"id":1,"count":500},"101":{"id":101,"count":2}}}""");
        var tx = new TransactionManager().BeginTransaction(null, profile);
        // Reward 101010000 lands on item 101, giving 2 + 3 = 5. Reward 100020000 creates item 2
        // with 15, and the Set call replaces the old count instead of adding to it.
        profile.AddRewardItemCount(101010000, 3);
        profile.AddRewardItemCount(100020000, 15);
        profile.SetRewardItemCount(100010000, 50);
        tx.Commit();

        Assert.Equal(50, profile.GetRewardItemCount(100010000));
        Assert.Equal(15, profile.items[2].count);
        Assert.Equal(5, profile.GetRewardItemCount(101010000));
    }

    [Fact]
    public void A_reward_id_without_a_profile_item_row_fails_and_changes_nothing()
    {
        var profile = ProfileJson.Load("""{"items":{"1":{"id":1,"count":500}}}""");
        var tx = new TransactionManager().BeginTransaction(null, profile);

        Assert.Throws<KeyNotFoundException>(() => profile.AddRewardItemCount(123, 1));
        // The failed lookup leaves the transaction open, and the null change set shows that
        // nothing was recorded before the throw.
        Assert.Null(tx.Commit().changeSet);
    }
}
