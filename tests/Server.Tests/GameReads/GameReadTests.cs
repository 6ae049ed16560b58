/*
 * Runs the shop, energy and leaderboard reads against a server whose clock the test sets. Each
 * test gets its own server, with alice logged in as the default caller. Most tests push journaled
 * actions through the harness and then read back what they changed; setting the clock a day ahead
 * shows which values belong to a daily cycle. The last test also edits the database file while the
 * server is stopped.
 */
using Newtonsoft.Json.Linq;

namespace Server.Tests.GameReads;

/// <summary>The game reads against a real server on a manual clock, following the shipped shop and rank tables.</summary>
public sealed class GameReadTests : IAsyncLifetime
{
    // 2026-03-10 10:00:00 UTC: the daily cycles end at the next midnight.
    private static readonly DateTimeOffset Start = new(2026, 3, 10, 10, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// In seconds, 14 hours after Start; the unit matters because the reads report nextRefreshTime
    /// in seconds too.
    /// </summary>
    private static readonly long NextMidnight = new DateTimeOffset(2026, 3, 11, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();

    /// <summary>
    /// The server holds this same object, so setting Now in a test moves the server's time at once.
    /// </summary>
    private readonly ManualClock _clock = new(Start);
    private ServerHarness _h = null!;
    private Login _who = null!;

    public async Task InitializeAsync()
    {
        _h = await ServerHarness.StartAsync(o => o.Clock = _clock);
        _who = await _h.LoginAsync("alice");
    }

    public async Task DisposeAsync() => await _h.DisposeAsync();

    /// <summary>
    /// Reads below the user's path with that user's own token; without a login given, alice asks.
    /// </summary>
    private Task<Reply> Get(string path, Login? who = null)
    {
        who ??= _who;
        return _h.SendAsync(HttpMethod.Get, _h.Game($"v1/users/{who.Uid}/{path}"), token: who.AccessToken);
    }

    /// <summary>
    /// Takes ids separated by commas and returns the shops keyed by id. It fails the test on a
    /// refused read, so use Get directly to test refusals.
    /// </summary>
    private async Task<JObject> Shops(string ids)
    {
        var reply = await Get($"shopId/{ids}/ShopSync");
        Assert.Equal(0, reply.Code);
        return (JObject)reply.Data!["shop"]!;
    }

    [Fact]
    public async Task Shop_sync_stocks_fixed_and_random_shops_keeps_the_stock_within_a_cycle_and_restocks_after_it()
    {
        var shops = await Shops("1001,1002");

        var fixedShop = (JObject)shops["1001"]!;
        // Zero means that this shop has no refresh time; its stock does not follow the daily
        // cycle.
        Assert.Equal(0, fixedShop.Value<long>("nextRefreshTime"));
        Assert.Equal(6, ((JObject)fixedShop["goodsList"]!).Count);
        // goodsList is keyed by cell id, not by position, so "3" is cell 3.
        Assert.Equal(3, fixedShop["goodsList"]!["3"]!.Value<int>("id"));
        Assert.Equal(5, fixedShop["goodsList"]!["3"]!.Value<int>("limit"));
        // -1 marks goods without a limit; buying them leaves it at -1, as the purchase test
        // checks.
        Assert.Equal(-1, fixedShop["goodsList"]!["1"]!.Value<int>("limit"));

        var randomShop = (JObject)shops["1002"]!;
        Assert.Equal(NextMidnight, randomShop.Value<long>("nextRefreshTime"));
        Assert.Equal(3, randomShop.Value<int>("refreshCount"));
        var goods = (JObject)randomShop["goodsList"]!;
        Assert.Equal(6, goods.Count);
        // Cells 1 and 2 draw from group 1 (goods 1, 2), cells 5 and 6 from group 3 (goods 5, 6).
        Assert.All(new[] { "1", "2" }, c => Assert.Contains(goods[c]!.Value<int>("id"), new[] { 1, 2 }));
        Assert.All(new[] { "5", "6" }, c => Assert.Contains(goods[c]!.Value<int>("id"), new[] { 5, 6 }));
        // A random shop sells each of its goods once per refresh.
        Assert.All(goods.Properties(), p => Assert.Equal(1, p.Value.Value<int>("limit")));

        // Reading again in the same cycle must return the very same goods, so a random draw has to
        // be kept and not repeated for each read.
        Assert.True(JToken.DeepEquals(randomShop, (await Shops("1002"))["1002"]));

        _clock.Now = Start.AddDays(1);
        // Logs in again so that the reads after the jump use a token issued at the new time.
        _who = await _h.LoginAsync("alice");
        var next = (JObject)(await Shops("1002"))["1002"]!;
        // The clock now shows 11 March, 10:00, so the cycle ends one day (86400 seconds) later
        // than before. The goods are not compared, since a new draw may repeat the old one.
        Assert.Equal(NextMidnight + 86400, next.Value<long>("nextRefreshTime"));
        Assert.Equal(3, next.Value<int>("refreshCount"));
    }


    /// <summary>
    /// One bad id refuses the whole request, even beside the valid 1001. An unknown id gives 10005;
    /// text or a negative number gives 10001.
    /// </summary>
    [Theory]
    [InlineData("1001,9999", 10005)]
    [InlineData("1001,x", 10001)]
    [InlineData("-1", 10001)]
    public async Task Shop_sync_refuses_unknown_or_malformed_ids(string ids, int code) =>
        Assert.Equal(code, (await Get($"shopId/{ids}/ShopSync")).Code);

    [Fact]
    public async Task Journaled_shop_actions_lower_limits_spend_refreshes_and_count_energy_purchases_for_the_day()
    {
        await Shops("1001,1002");
        var energy = await Get("GetEnergyBuyInfo");
        Assert.Equal(0, energy.Data!["energyBuyInfo"]!.Value<int>("buyCount"));
        Assert.Equal(NextMidnight, energy.Data!["energyBuyInfo"]!.Value<long>("nextRefreshTime"));

        // Traced: cell 3 goes from 5 to 3, cell 1 has no limit and stays at -1, the refreshes of
        // shop 1002 go from 3 to 2, and the energy purchases from 0 to 1.
        var push = await _h.PushAsync(_who,
            ServerHarness.Action(1, "BuyGood", data: new JObject { ["shopId"] = 1001, ["cellId"] = 3, ["count"] = 2 }),
            ServerHarness.Action(2, "BuyGood", data: new JObject { ["shopId"] = 1001, ["cellId"] = 1, ["count"] = 4 }),
            ServerHarness.Action(3, "RefreshShop", data: new JObject { ["shopId"] = 1002 }),
            ServerHarness.Action(4, "BuyEnergy", data: new JObject { ["buyCount"] = 1, ["energy"] = new JObject { ["num"] = 40 } }));
        Assert.Equal(0, push.Code);

        var shops = await Shops("1001,1002");
        Assert.Equal(3, shops["1001"]!["goodsList"]!["3"]!.Value<int>("limit"));
        Assert.Equal(-1, shops["1001"]!["goodsList"]!["1"]!.Value<int>("limit"));
        Assert.Equal(2, shops["1002"]!.Value<int>("refreshCount"));
        Assert.Equal(1, (await Get("GetEnergyBuyInfo")).Data!["energyBuyInfo"]!.Value<int>("buyCount"));

        _clock.Now = Start.AddDays(1);
        _who = await _h.LoginAsync("alice");
        // The count belongs to the day: after midnight it is 0 again without any new action.
        Assert.Equal(0, (await Get("GetEnergyBuyInfo")).Data!["energyBuyInfo"]!.Value<int>("buyCount"));
    }

    [Fact]
    public async Task A_purchase_whose_data_cannot_be_read_is_refused_before_anything_is_applied_and_a_resend_applies()
    {
        await Shops("1001");
        // A cell id that is no number is found before the change set or the bookkeeping is applied.
        var bad = await _h.PushAsync(_who, ServerHarness.Action(1, "BuyGood", Changes.Root(("level", Changes.Value(1, 2))), new JObject { ["shopId"] = 1001, ["cellId"] = "x", ["count"] = 2 }));
        // The push as a whole succeeds with code 0; the refused action shows up only in
        // skipTransIds. A caller that looks at the code alone would miss it.
        Assert.Equal(0, bad.Code);
        Assert.Equal(new long[] { 1 }, bad.Data!["skipTransIds"]!.Values<long>());
        Assert.Empty(bad.Data!["successTransIds"]!);
        Assert.Equal(5, (await Shops("1001"))["1001"]!["goodsList"]!["3"]!.Value<int>("limit"));
        var profile = (JObject)(await _h.GetUserAsync(_who)).Data!;
        // Level is still 1 although the change set asked for 2, and latestTransId is still 0, so
        // id 1 was not used up.
        Assert.Equal((0, 1), (profile.Value<int>("latestTransId"), profile.Value<int>("level")));
        // The corrected action may therefore use id 1 again, and now it counts: 5 - 2 = 3.
        var again = await _h.PushAsync(_who, ServerHarness.Action(1, "BuyGood", data: new JObject { ["shopId"] = 1001, ["cellId"] = 3, ["count"] = 2 }));
        Assert.Equal(0, again.Code);
        Assert.Equal(new long[] { 1 }, again.Data!["successTransIds"]!.Values<long>());
        Assert.Equal(3, (await Shops("1001"))["1001"]!["goodsList"]!["3"]!.Value<int>("limit"));
    }

    [Fact]
    public async Task The_leaderboard_ranks_players_by_best_ladder_with_the_range_and_the_caller()
    {
        var bob = await _h.LoginAsync("bob");
        var cleo = await _h.LoginAsync("cleo");
        // Dan logs in but never pushes a ladder, so he must be missing from the list below.
        await _h.LoginAsync("dan");
        // Adds one chapter entry to the player's profile. It always sends transaction id 1, so
        // call it once per player and before any other push.
        async Task Ladder(Login who, int chapter, int ladder)
        {
            var entry = new JObject { ["chapterId"] = chapter, ["tryCount"] = 1, ["ladder"] = ladder, ["firstClearReward"] = false };
            var changes = Changes.Root(("chapter", Changes.Object(("chapters", Changes.Dict((chapter, Changes.Add(entry)))))));
            Assert.Equal(0, (await _h.PushAsync(who, ServerHarness.Action(1, "BattleEnd", changes))).Code);
        }
        await Ladder(_who, 1, 4);
        await Ladder(bob, 2, 9);
        await Ladder(cleo, 1, 4);

        var reply = await Get("rankId/1/RankList?fromIndex=0&toIndex=49");
        Assert.Equal(0, reply.Code);
        var board = reply.Data!["leaderboard"]!;
        var list = board["list"]!.Select(e => (e.Value<long>("userId"), e.Value<int>("rank"), e.Value<int>("score"))).ToList();
        // The score is the ladder value. Alice and cleo tie at 4 but get ranks 2 and 3: equal
        // scores do not share a rank.
        Assert.Equal([(bob.Uid, 1, 9), (_who.Uid, 2, 4), (cleo.Uid, 3, 4)], list);
        // The caller's own entry comes apart from the list.
        Assert.Equal(2, board["myInfo"]!.Value<int>("rank"));
        Assert.Equal("Player" + bob.Uid, board["list"]![0]!.Value<string>("nickname"));

        // Indexes count from 0 and both ends are included, so 1 to 1 is just the second player.
        var window = (await Get("rankId/1/RankList?fromIndex=1&toIndex=1")).Data!["leaderboard"]!["list"]!;
        Assert.Equal(_who.Uid, Assert.Single(window).Value<long>("userId"));

        // The same board asked for as a sync action, where the range is named indexFrom and
        // indexTo; it must equal the GET answer in full.
        var single = await _h.SendAsync(HttpMethod.Patch, _h.Game($"v1/users/{_who.Uid}/actions?action=sync"), new JObject
        {
            ["userId"] = _who.Uid,
            ["actions"] = new JArray(ServerHarness.Action(9, "LeaderBoardSync",
                data: new JObject { ["rankId"] = 1, ["range"] = new JObject { ["indexFrom"] = 0, ["indexTo"] = 49 } })),
            ["versionInfo"] = new JObject(),
        }, _who.AccessToken);
        Assert.True(JToken.DeepEquals(board, single.Data!["leaderboard"]));

        // A board that does not exist gives 10005, an index that is no number 10001.
        Assert.Equal(10005, (await Get("rankId/7/RankList?fromIndex=0&toIndex=9")).Code);
        Assert.Equal(10001, (await Get("rankId/1/RankList?fromIndex=a&toIndex=9")).Code);
    }

    [Fact]
    public async Task The_board_follows_nickname_and_ladder_pushes_and_is_rebuilt_for_a_database_from_before_its_table()
    {
        var bob = await _h.LoginAsync("bob");
        // Wraps a change to one chapter in the nesting that a change set needs from the profile
        // root down.
        static JObject Chapters(int id, JObject change) => Changes.Root(("chapter", Changes.Object(("chapters", Changes.Dict((id, change))))));
        JObject Entry() => new() { ["chapterId"] = 1, ["tryCount"] = 1, ["ladder"] = 3, ["firstClearReward"] = false };
        Assert.Equal(0, (await _h.PushAsync(bob, ServerHarness.Action(1, "BattleEnd", Chapters(1, Changes.Add(Entry()))))).Code);
        Assert.Equal(0, (await _h.PushAsync(_who, ServerHarness.Action(1, "BattleEnd", Chapters(2, Changes.Add(Entry()))))).Code);
        var rename = Changes.Root(("profile", Changes.Object(("nickname", Changes.Value($"Player{bob.Uid}", "Digger")))));
        // Value takes the old value and then the new one, so this raises the ladder stored by the
        // first push from 3 to 8.
        var climb = Chapters(1, Changes.Object(("ladder", Changes.Value(3, 8))));
        // Rename and climb travel in one push; the board must show both.
        Assert.Equal(0, (await _h.PushAsync(bob, ServerHarness.Action(2, "Rename", rename), ServerHarness.Action(3, "BattleEnd", climb))).Code);
        var board = (await Get("rankId/1/RankList?fromIndex=0&toIndex=9")).Data!;
        var list = board["leaderboard"]!["list"]!.Select(e => (e.Value<long>("userId"), e.Value<string>("nickname"), e.Value<int>("score"))).ToList();
        Assert.Equal([(bob.Uid, "Digger", 8), (_who.Uid, "Player" + _who.Uid, 3)], list);

        // The server must be down before its database is edited from outside. Pooling is off below
        // so that closing the connection also lets go of the file before the restart.
        await _h.Server.StopAsync();
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_h.Folder, "server.db")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Removes the table and sets the version to just below the step that creates it, so
            // the next start sees that step as not yet done.
            cmd.CommandText = $"DROP TABLE rank_scores; UPDATE schema_version SET version = {Storage.Schema.VersionOf(Game.RankTable.Step) - 1};";
            cmd.ExecuteNonQuery();
        }
        await _h.RestartAsync();
        _who = await _h.LoginAsync("alice");
        // The scores were dropped, so an equal board can only have been rebuilt from the other
        // stored data, including the new nickname and the ladder of 8.
        Assert.True(JToken.DeepEquals(board, (await Get("rankId/1/RankList?fromIndex=0&toIndex=9")).Data));
    }
}
