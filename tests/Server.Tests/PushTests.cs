/*
 * Checks which pushed actions the server applies, which it skips and what the profile then holds.
 * Tests build change sets with the Changes helpers, wrap them with Action, send them with
 * PushAsync, and compare successTransIds, skipTransIds and the profile read back. An action
 * applies when its transId is above the profile's latest id and its change set can be applied;
 * otherwise it is skipped while the reply code stays 0. A new player starts at latest id 0.
 */
using System.Net;
using Newtonsoft.Json.Linq;
using static Server.Tests.Changes;
using static Server.Tests.ServerHarness;

namespace Server.Tests;

public sealed class PushTests : PlayerTestBase
{
    [Fact]
    public async Task Change_sets_applied_in_sequence_give_the_profile_the_client_computed()
    {
        // The seed is not known beforehand, so it is read from the new profile and put into the
        // expected one.
        ulong seed = (await ProfileAsync()).Value<ulong>("seed");
        var battleStart = Action(1, "BattleStart", Root(
            ("energyLastTime", Value(0, 1_800_000_000)),
            ("items", Dict((4, Object(("count", Value(30, 25))))))));
        var battleEnd = Action(2, "BattleEnd", Root(
            ("items", Dict((1, Add(Item(1, 500))))),
            ("chapter", Object(
                ("maxChapter", Value(0, 1)),
                ("chapters", Dict((1, Add(new JObject { ["chapterId"] = 1, ["tryCount"] = 1, ["ladder"] = 3, ["firstClearReward"] = false })))))),
            ("level", Value(1, 1))));
        var talent7 = Action(3, "BuyTalent", Root(
            ("items", Dict((1, Object(("count", Value(500, 400)))))),
            ("talents", List(Add(7)))));
        // Item 1 was added with 500 and brought down to 400 by action 3. It is deleted here, so
        // the expected profile has only item 4.
        var talent9 = Action(4, "BuyTalent", Root(
            ("items", Dict((1, Del(Item(1, 400))))),
            ("talents", List(Add(9)))));
        var rename = Action(5, "UpdateProfile", Root(
            ("profile", Object(("nickname", Value($"Player{_who.Uid}", "Miner")), ("userDesc", Value("", "hello"))))));
        var replay = Action(6, "BattleEnd", Root(
            ("chapter", Object(("chapters", Dict((1, Object(("tryCount", Value(1, 2)), ("ladder", Value(3, 5))))))))));
        // The talents are 7 and 9 by now; adding 11 and deleting 7 leaves 9, 11.
        var swap = Action(7, "BuyTalent", Root(
            ("talents", List(Add(11), Del(7))),
            ("level", Value(1, 2))));

        var first = await _h.PushAsync(_who, battleStart, battleEnd, talent7);
        // Action 3 is sent again beside new ones, as a client might after a lost reply: it is
        // skipped, and 4 and 5 still apply.
        var second = await _h.PushAsync(_who, talent7, talent9, rename);
        var third = await _h.PushAsync(_who, replay, swap);
        var repeat = await _h.PushAsync(_who, replay, swap);

        Assert.Equal(new long[] { 1, 2, 3 }, Ids(first.Data!["successTransIds"]));
        Assert.Equal(new long[] { 4, 5 }, Ids(second.Data!["successTransIds"]));
        Assert.Equal(new long[] { 3 }, Ids(second.Data!["skipTransIds"]));
        Assert.Equal(new long[] { 6, 7 }, Ids(third.Data!["successTransIds"]));
        Assert.Equal(0, repeat.Code);
        Assert.Empty(Ids(repeat.Data!["successTransIds"]));
        Assert.Equal(new long[] { 6, 7 }, Ids(repeat.Data!["skipTransIds"]));

        var expected = JObject.Parse($$"""
            {
              "userId": {{_who.Uid}}, "latestTransId": 7, "energyLastTime": 1800000000, "seed": {{seed}},
              "items": { "4": { "id": 4, "count": 25 } },
              "profile": { "nickname": "Miner", "titleId": 0, "avatarId": 0, "avatarFrameId": 0, "userDesc": "hello" },
              "setting": { "bgm": 1, "effect": 1, "shock": 1, "quality": 2, "language": null },
              "talents": [ 9, 11 ],
              "chapter": { "maxChapter": 1, "chapters": { "1": { "chapterId": 1, "tryCount": 2, "ladder": 5, "firstClearReward": false } } },
              "level": 2
            }
            """);
        var actual = await ProfileAsync();
        // DeepEquals ignores the order of object properties but not of array items, so the order
        // of the talents matters.
        Assert.True(JToken.DeepEquals(expected, actual), actual.ToString());
    }

    [Fact]
    public async Task Actions_apply_in_transaction_order_and_those_at_or_below_the_latest_are_skipped()
    {
        // Sent as 5, 3, 4 but applied as 3, 4, 5. Applied as sent, 5 would become the latest id
        // and 3 and 4 would be skipped.
        var unsorted = await _h.PushAsync(_who, Action(5, "A", Level(4, 5)), Action(3, "A", Level(1, 3)), Action(4, "A", Level(3, 4)));
        Assert.Equal(new long[] { 3, 4, 5 }, Ids(unsorted.Data!["successTransIds"]));
        Assert.Equal(5, (await ProfileAsync()).Value<int>("level"));

        var old = await _h.PushAsync(_who, Action(2, "A", Level(5, 99)), Action(5, "A", Level(5, 99)));
        Assert.Equal(0, old.Code);
        Assert.Equal(new long[] { 2, 5 }, Ids(old.Data!["skipTransIds"]));

        // The first action 6 makes 6 the latest id, so the second one in the same push is skipped
        // and 6 stands in both lists.
        var twice = await _h.PushAsync(_who, Action(6, "A", Level(5, 6)), Action(6, "A", Level(6, 7)));
        Assert.Equal(new long[] { 6 }, Ids(twice.Data!["successTransIds"]));
        Assert.Equal(new long[] { 6 }, Ids(twice.Data!["skipTransIds"]));

        // Ids may leave gaps: 10 applies straight after 6, and from then on 8 is too old.
        var gap = await _h.PushAsync(_who, Action(10, "A", Level(6, 10)));
        Assert.Equal(new long[] { 10 }, Ids(gap.Data!["successTransIds"]));
        Assert.Equal(new long[] { 8 }, Ids((await _h.PushAsync(_who, Action(8, "A", Level(10, 8)))).Data!["skipTransIds"]));

        var profile = await ProfileAsync();
        Assert.Equal(10, profile.Value<int>("level"));
        Assert.Equal(10, profile.Value<long>("latestTransId"));
    }

    [Fact]
    public async Task The_same_push_sent_many_times_at_once_is_applied_once()
    {
        // Action i adds talent i, so a batch applied twice or in part would show in the final list
        // as a repeated or missing number.
        var batch = Enumerable.Range(1, 10).Select(i => Action(i, "A", Root(("talents", List(Add(i)))))).ToArray();
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => _h.PushAsync(_who, batch)));

        Assert.All(replies, r => Assert.Equal(0, r.Code));
        // One reply reports all ten as applied and the other seven report all ten as skipped, so
        // no batch was split between requests.
        Assert.Single(replies, r => Ids(r.Data!["successTransIds"]).Length == 10);
        Assert.Equal(7, replies.Count(r => Ids(r.Data!["skipTransIds"]).Length == 10));
        Assert.Equal(Enumerable.Range(1, 10), ((JArray)(await ProfileAsync())["talents"]!).Values<int>());
    }

    [Fact]
    public async Task More_players_pushing_at_once_than_the_server_reads_at_a_time_all_land_and_survive_a_restart()
    {
        // The test makes many accounts in one go, so the limits on new accounts are lifted to keep
        // the logins from being refused.
        await using var h = await ServerHarness.StartAsync(o => { o.NewAccountsPerMinute = int.MaxValue; o.NewAccountsPerDay = int.MaxValue; });
        int players = 2 * Game.GameRoutes.PushesAtOnce + 3;
        var logins = new List<Login>();
        for (int p = 0; p < players; p++) logins.Add(await h.LoginAsync($"crowd-{p}"));

        // Each batch: a level step, an action with no change set, and one that cannot apply.
        var replies = await Task.WhenAll(logins.Select(async who =>
        {
            var mine = new List<Reply>();
            // Batch b uses ids 3b + 1 to 3b + 3: 1 to 3, then 4 to 6, then 7 to 9. One player's
            // batches go one after another; only different players overlap.
            for (int b = 0; b < 3; b++)
            {
                long id = 3 * b;
                mine.Add(await h.PushAsync(who, Action(id + 1, "A", Level(b, b + 1)), Action(id + 2, "B"),
                    Action(id + 3, "C", Root(("level", new JObject { ["newValue"] = 9, ["type"] = 99 })))));
            }
            return mine;
        }));

        foreach (var reply in replies.SelectMany(r => r))
        {
            Assert.Equal(0, reply.Code);
            Assert.Equal(2, Ids(reply.Data!["successTransIds"]).Length);
            Assert.Single(Ids(reply.Data!["skipTransIds"]));
        }
        await h.RestartAsync();
        foreach (var who in logins)
        {
            var profile = (JObject)(await h.GetUserAsync(who)).Data!;
            Assert.Equal(3, profile.Value<int>("level"));
            // Action 9 cannot apply and does not raise the latest id, which stays at 8 from the
            // action without a change set.
            Assert.Equal(8, profile.Value<long>("latestTransId"));
        }
    }

    [Fact]
    public async Task A_change_set_that_cannot_apply_refuses_its_action_alone_and_the_others_apply()
    {
        // The talent comes first and could apply alone; the level change with type 99 cannot. The
        // empty talent list below shows that a failing change set leaves nothing behind.
        var bad = Action(2, "A", Root(("talents", List(Add(8))), ("level", new JObject { ["newValue"] = 3, ["type"] = 99 })));
        var reply = await _h.PushAsync(_who, Action(1, "A", Level(1, 2)), bad, Action(3, "A", Level(2, 4)));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(0, reply.Code);
        Assert.Equal(new long[] { 1, 3 }, Ids(reply.Data!["successTransIds"]));
        Assert.Equal(new long[] { 2 }, Ids(reply.Data!["skipTransIds"]));
        var profile = await ProfileAsync();
        Assert.Equal(4, profile.Value<int>("level"));
        Assert.Equal(3, profile.Value<long>("latestTransId"));
        Assert.Empty((JArray)profile["talents"]!);
    }

    [Fact]
    public async Task The_server_keeps_its_own_user_id_and_latest_id()
    {
        // The change set tries to overwrite both fields. The action still counts, so the latest id
        // becomes its own 1 and not 500.
        await _h.PushAsync(_who, Action(1, "A", Root(("userId", Value(_who.Uid, 1)), ("latestTransId", Value(0, 500)))));
        var profile = await ProfileAsync();
        Assert.Equal(_who.Uid, profile.Value<long>("userId"));
        Assert.Equal(1, profile.Value<long>("latestTransId"));
    }

    /// <summary>
    /// In order: another user's id, no action list, an action without transId, a transId of 0, and
    /// a body that is not an object. USER is replaced by the real id before sending.
    /// </summary>
    [Theory]
    [InlineData("{\"userId\": 1, \"actions\": []}")]
    [InlineData("{\"userId\": USER}")]
    [InlineData("{\"userId\": USER, \"actions\": [{\"actionName\": \"A\"}]}")]
    [InlineData("{\"userId\": USER, \"actions\": [{\"actionName\": \"A\", \"transId\": 0}]}")]
    [InlineData("[]")]
    public async Task Malformed_pushes_are_refused_and_change_nothing(string body)
    {
        var reply = await _h.SendAsync(HttpMethod.Patch, _h.Game($"v1/users/{_who.Uid}/actions"),
            body.Replace("USER", _who.Uid.ToString()), _who.AccessToken);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(10001, reply.Code);
        Assert.Equal(0, (await ProfileAsync()).Value<long>("latestTransId"));
    }

    [Fact]
    public async Task A_single_action_is_answered_and_changes_nothing()
    {
        // The action has no transId, which a plain push refuses; with action=sync in the query it
        // is answered with code 0.
        var body = new JObject
        {
            ["userId"] = _who.Uid,
            ["actions"] = new JArray(new JObject { ["actionName"] = "LeaderBoardSync", ["timestamp"] = 1, ["actionData"] = new JObject() }),
            ["versionInfo"] = new JObject(),
        };
        var before = await ProfileAsync();
        var reply = await _h.SendAsync(HttpMethod.Patch, _h.Game($"v1/users/{_who.Uid}/actions?action=sync"), body, _who.AccessToken);
        Assert.Equal(0, reply.Code);
        Assert.True(JToken.DeepEquals(before, await ProfileAsync()));
    }
}
