/*
 * Starts a real server for each test case, sends it malformed, oversized or out-of-range requests,
 * and checks the reply's status and code and, for pushes, which transaction ids were applied or
 * skipped. xUnit builds a new instance per case and awaits InitializeAsync first, so no profile,
 * log line or transaction id carries over from one case to the next. Theory tables hold prebuilt
 * JSON actions with the ids expected to be refused, and the small helpers at the end build changes
 * and read profiles. Several tests finish with EveryoneStillWorks, which writes as the second
 * player, reads as both, and then requires that the log holds no error.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;
using Server.Game;
using static Server.Tests.Changes;
using static Server.Tests.ServerHarness;

namespace Server.Tests;

/// <summary>
/// Pushes and reads a client can send that the server must survive: each is answered with the envelope and a code, and
/// afterwards the other players' rank lists and writes, and the sender's own reads, still work.
/// </summary>
public sealed class HostileInputTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to the server as its log provider, so a case can match each refusal to a warning and
    /// can see an error that the reply itself did not show.
    /// </summary>
    private readonly ServerLog _log = new();
    private ServerHarness _h = null!;
    private Login _who = null!;
    private Login _bob = null!;

    public async Task InitializeAsync()
    {
        // The provider has to be set in the options, before the start, for the log to cover the
        // whole case. Alice then sends the bad input, while bob is the bystander whose data must
        // stay usable.
        _h = await StartAsync(o => o.LogProvider = _log);
        _who = await _h.LoginAsync("alice");
        _bob = await _h.LoginAsync("bob");
    }

    public async Task DisposeAsync() => await _h.DisposeAsync();

    /// <summary>
    /// The entry must already be a change, such as Add(7), because it is placed directly under key
    /// 1 of the chapters dictionary.
    /// </summary>
    private static JObject Chapters(JObject entry) => Root(("chapter", Object(("chapters", Dict((1, entry))))));

    /// <summary>
    /// The other chapter fields are well formed, so the kind of the ladder value is the one thing
    /// that varies between cases.
    /// </summary>
    private static JObject Ladder(JToken value) =>
        Chapters(Add(new JObject { ["chapterId"] = 1, ["tryCount"] = 1, ["ladder"] = value, ["firstClearReward"] = false }));

    /// <summary>Name → the actions pushed (before a good action 50 that must still apply), the ids refused.</summary>
    public static TheoryData<string, JObject[], long[]> StoredWrongKinds => new()
    {
        { "ladder is a text", [Action(1, "BattleEnd", Ladder("abc"))], [] },
        { "ladder is an object", [Action(1, "BattleEnd", Ladder(new JObject()))], [] },
        { "ladder is past 32 bits", [Action(1, "BattleEnd", Ladder(1L << 40))], [] },
        { "a chapter is a number", [Action(1, "BattleEnd", Chapters(Add(7)))], [] },
        { "chapter is a number", [Action(1, "A", Root(("chapter", Value(null, 5))))], [] },
        { "chapters is a list", [Action(1, "A", Root(("chapter", Object(("chapters", Value(null, new JArray(1, 2)))))))], [] },
        { "avatarId is a text", [Action(1, "A", Root(("profile", Object(("avatarId", Value(0, "x"))))))], [] },
        { "nickname is an object", [Action(1, "A", Root(("profile", Object(("nickname", Value(null, new JObject()))))))], [] },
        { "profile is a number", [Action(1, "A", Root(("profile", Value(null, 3))))], [] },
        { "an item count is a text", [Action(1, "A", Root(("items", Dict((4, Object(("count", Value(30, "abc"))))))))], [] },
    };

    /// <summary>
    /// The last element of a row lists the ids that must come back in skipTransIds. An empty list
    /// means the action applies: MaxTransId itself is accepted, while MaxTransId + 1 is refused. In
    /// the mixed row, 1 and 3 apply around the refused 2, which shows that actions are judged one
    /// by one.
    /// </summary>
    public static TheoryData<string, JObject[], long[]> BadActions => new()
    {
        { "BuyGood shopId is a text", [Action(1, "BuyGood", data: new JObject { ["shopId"] = "abc", ["cellId"] = 1, ["count"] = 1 })], [1] },
        { "BuyGood cellId is an object", [Action(1, "BuyGood", data: new JObject { ["shopId"] = 1001, ["cellId"] = new JObject(), ["count"] = 1 })], [1] },
        { "BuyGood count is below 0", [Action(1, "BuyGood", data: new JObject { ["shopId"] = 1001, ["cellId"] = 3, ["count"] = -5 })], [1] },
        { "BuyGood count is a float", [Action(1, "BuyGood", data: new JObject { ["shopId"] = 1001, ["cellId"] = 3, ["count"] = 1.5 })], [1] },
        { "RefreshShop shopId is 2^40", [Action(1, "RefreshShop", data: new JObject { ["shopId"] = 1L << 40 })], [1] },
        { "RefreshShop shopId is a list", [Action(1, "RefreshShop", data: new JObject { ["shopId"] = new JArray(1002) })], [1] },
        { "BuyEnergy buyCount is an object", [Action(1, "BuyEnergy", data: new JObject { ["buyCount"] = new JObject() })], [1] },
        { "BuyEnergy buyCount is true", [Action(1, "BuyEnergy", data: new JObject { ["buyCount"] = true })], [1] },
        { "action data is unreadable text", [WithData(Action(1, "BuyEnergy"), "{not json")], [1] },
        { "action data is a number", [WithData(Action(1, "BuyGood"), 12)], [1] },
        { "an unknown change type", [Action(1, "A", Root(("level", new JObject { ["newValue"] = 3, ["type"] = 99 })))], [1] },
        { "a list change on a dictionary", [Action(1, "A", Root(("items", List(Add(1)))))], [1] },
        { "changes is a list", [WithChanges(Action(1, "A"), new JArray(1))], [1] },
        { "one bad action between good ones",
            [Action(1, "A", Level(1, 2)), Action(2, "BuyEnergy", data: new JObject { ["buyCount"] = "many" }), Action(3, "A", Level(2, 3))], [2] },
        { "the largest transaction id", [Action(GameService.MaxTransId, "A", Level(1, 2))], [] },
        { "a transaction id past the largest", [Action(GameService.MaxTransId + 1, "A", Level(1, 2))], [GameService.MaxTransId + 1] },
        { "the largest 64-bit transaction id", [Action(long.MaxValue, "A", Level(1, 2))], [long.MaxValue] },
    };

    /// <summary>
    /// Runs over both tables; the first string only names the case. Rows of StoredWrongKinds refuse
    /// nothing, so their odd values do reach the profile, and the closing check then shows that
    /// later rank and profile reads cope with them.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredWrongKinds))]
    [MemberData(nameof(BadActions))]
    public async Task A_hostile_push_is_answered_by_id_and_breaks_no_one(string _, JObject[] actions, long[] refused)
    {
        // Taken before the push, so that a push with nothing but refused actions can be shown to
        // leave the profile as it was.
        var before = await ProfileOf(_who);
        var reply = await _h.PushAsync(_who, actions);

        // A refused action of these kinds does not fail the push: the envelope still says 200 and
        // code 0, and the refusal shows only in skipTransIds.
        Assert.Equal((HttpStatusCode.OK, 0), (reply.Status, reply.Code));
        // Sorted because the ids are compared in order. Sent 1, 2, 3 with 2 refused leaves 1, 3 as
        // the expected successes.
        long[] sent = actions.Select(a => a.Value<long>("transId")).Order().ToArray();
        Assert.Equal(sent.Except(refused), Ids(reply.Data!["successTransIds"]));
        Assert.Equal(refused, Ids(reply.Data!["skipTransIds"]));
        // Each refusal is one warning that names the user, the action and why.
        var warnings = _log.Lines.Where(l => l.Category == "Server.Game" && l.Level == LogLevel.Warning).ToList();
        // The count is checked before the pairing below, since Zip stops at the shorter side and
        // would pass over a missing or surplus warning.
        Assert.Equal(refused.Length, warnings.Count);
        // Pairs by position, so the warnings must come in the same order as the refused ids.
        foreach (var (id, line) in refused.Zip(warnings))
        {
            Assert.Contains($"user {_who.Uid}", line.Text);
            Assert.Contains($"action {id}", line.Text);
            Assert.Contains("refused: ", line.Text);
        }
        // Only a push whose actions were all refused can be compared whole; in a mixed push the
        // good actions rightly change the profile.
        if (refused.Length == actions.Length)
            Assert.True(JToken.DeepEquals(before, await ProfileOf(_who)), "a refused push changed the profile");

        await EveryoneStillWorks();
    }

    /// <summary>
    /// The text is used as the raw actionData. 1099511627776 is 2^40, too large for 32 bits, and
    /// gets 10001 like a value of the wrong kind, while 999 is a readable number and gets 10005. A
    /// rankId written as the text "1" is accepted, and so is no data at all.
    /// </summary>
    [Theory]
    [InlineData("{\"rankId\": \"abc\"}", 10001)]
    [InlineData("{\"rankId\": {}}", 10001)]
    [InlineData("{\"rankId\": 1, \"range\": \"all\"}", 10001)]
    [InlineData("{\"rankId\": 1, \"range\": {\"indexFrom\": \"x\", \"indexTo\": 9}}", 10001)]
    [InlineData("{\"rankId\": 1099511627776}", 10001)]
    [InlineData("\"{not json\"", 10001)]
    [InlineData("{\"rankId\": 999}", 10005)]
    [InlineData("{\"rankId\": \"1\", \"range\": {\"indexFrom\": 0, \"indexTo\": 9}}", 0)]
    [InlineData("null", 0)]
    public async Task A_leaderboard_single_action_of_any_shape_is_answered_with_a_code(string data, int code)
    {
        // The data is pasted in without quotes and parsed here, so each row must itself be valid
        // JSON. The unreadable row is therefore a JSON string whose content does not parse.
        var body = JObject.Parse($"{{\"userId\": {_who.Uid}, \"actions\": [{{\"actionName\": \"LeaderBoardSync\", \"timestamp\": 1, \"actionData\": {data}}}]}}");
        var reply = await _h.SendAsync(HttpMethod.Patch, _h.Game($"v1/users/{_who.Uid}/actions?action=sync"), body, _who.AccessToken);
        Assert.Equal(code, reply.Code);
        if (code == 0) Assert.NotNull(reply.Data!["leaderboard"]);
        await EveryoneStillWorks();
    }

    /// <summary>
    /// Tests both sides of the limit: exactly MaxListElements applies, and one more refuses action
    /// 1 with 10008 while action 2 of the same push still takes effect.
    /// </summary>
    [Theory]
    [InlineData(ChangeSet.MaxListElements, 0)]
    [InlineData(ChangeSet.MaxListElements + 1, 10008)]
    public async Task A_list_past_its_limit_is_refused_by_id_and_the_rest_applies(int elements, int code)
    {
        // Fills the list with one Add per element, so the limit is met through many small changes
        // and not through one stored array.
        var fill = Action(1, "A", Root(("talents", List(Enumerable.Range(0, elements).Select(i => Add(i)).ToArray()))));
        var reply = await _h.PushAsync(_who, fill, Action(2, "A", Level(1, 2)));

        Assert.Equal(code, reply.Code);
        Assert.Equal(code == 0 ? [1, 2] : new long[] { 2 }, Ids(reply.Data!["successTransIds"]));
        Assert.Equal(code == 0 ? [] : new long[] { 1 }, Ids(reply.Data!["skipTransIds"]));
        var profile = await ProfileOf(_who);
        // A refused fill leaves the list empty; it is not cut off at the limit.
        Assert.Equal(code == 0 ? elements : 0, ((JArray)profile["talents"]!).Count);
        Assert.Equal(2, profile.Value<int>("level"));
        await EveryoneStillWorks();
    }

    /// <summary>
    /// The same limit for a list that arrives whole as a field's new value. The "nested" case hides
    /// it two objects deep, so checking only the top-level value would not be enough.
    /// </summary>
    [Theory]
    [InlineData("talents")]
    [InlineData("nested")]
    public async Task A_list_past_its_limit_stored_as_a_value_is_refused_too(string field)
    {
        var list = new JArray(Enumerable.Range(0, ChangeSet.MaxListElements + 1));
        JToken value = field == "nested" ? new JObject { ["inner"] = new JObject { ["list"] = list } } : list;
        var reply = await _h.PushAsync(_who, Action(1, "A", Root((field, Value(null, value)))), Action(2, "A", Level(1, 2)));

        Assert.Equal(10008, reply.Code);
        Assert.Equal(new long[] { 2 }, Ids(reply.Data!["successTransIds"]));
        Assert.Equal(new long[] { 1 }, Ids(reply.Data!["skipTransIds"]));
        // -1 stands for "not an array". The talents list must still be there with 0 elements,
        // whereas the nested field must not hold an array.
        Assert.Equal(field == "talents" ? 0 : -1, (await ProfileOf(_who))[field] is JArray t ? t.Count : -1);
    }

    /// <summary>
    /// Both letters give 307,200 bytes: 300 * 1024 at one byte each, or 100 * 1024 at three. Three
    /// texts make 921,600 bytes, under 1,048,576, and four make 1,228,800. Counted in characters,
    /// four of the second kind would be only 409,600, so these rows pin the limit to bytes.
    /// </summary>
    [Theory]
    [InlineData('x', 300 * 1024, false)]
    [InlineData('矿', 100 * 1024, false)]
    [InlineData('矿', 100 * 1024, true)]
    public async Task A_profile_past_its_limit_is_refused_by_id_and_keeps_what_it_had(char letter, int letters, bool pushEach)
    {
        // Each action stores a text of 300 KB in UTF-8; the fourth would take the profile past 1 MiB, whether the
        // actions come in one push or in one push each.
        string text = new(letter, letters);
        // Each action writes a field of its own, note1 to note4, so the sizes add up and no text
        // replaces an earlier one.
        var actions = Enumerable.Range(1, 4).Select(i => Action(i, "A", Root(("note" + i, Value(null, text))))).ToArray();
        if (pushEach)
            foreach (var a in actions[..3]) Assert.Equal(0, (await _h.PushAsync(_who, a)).Code);
        // With single pushes the first three are already stored, so this one carries only action
        // 4, and its reply can name no other id as applied.
        var reply = await _h.PushAsync(_who, pushEach ? actions[3..] : actions);

        Assert.Equal(10008, reply.Code);
        Assert.Equal(pushEach ? [] : new long[] { 1, 2, 3 }, Ids(reply.Data!["successTransIds"]));
        Assert.Equal(new long[] { 4 }, Ids(reply.Data!["skipTransIds"]));
        var profile = await ProfileOf(_who);
        Assert.Null(profile["note4"]);
        // The refused action 4 must not advance latestTransId, which stays at the last applied id.
        Assert.Equal(3, profile.Value<long>("latestTransId"));
        await EveryoneStillWorks();
    }

    [Fact]
    public async Task A_push_of_a_thousand_removals_beside_another_players_write_loses_neither()
    {
        // Elements are the distinct numbers from 0 up, so the checks below can tell by value which
        // ones were removed.
        var fill = Action(1, "A", Root(("talents", List(Enumerable.Range(0, ChangeSet.MaxListElements).Select(i => Add(i)).ToArray()))));
        Assert.Equal(0, (await _h.PushAsync(_who, fill)).Code);

        // Removes 0, 7, 14 and so on up to 6993, values spread through the list and not one block
        // at its start.
        var removals = Action(2, "A", Root(("talents", List(Enumerable.Range(0, 1000).Select(i => Del(i * 7)).ToArray()))));
        // Neither push is awaited until both have been started, so the long one and bob's short
        // one can overlap on the server.
        var heavy = _h.PushAsync(_who, removals);
        var light = _h.PushAsync(_bob, Action(1, "A", Level(1, 2)));
        var (heavyReply, lightReply) = (await heavy, await light);

        Assert.Equal(new long[] { 1 }, Ids(lightReply.Data!["successTransIds"]));
        Assert.Equal(2, (await ProfileOf(_bob)).Value<int>("level"));
        // The removals are either applied or refused by id, never lost without a word.
        var talents = ((JArray)(await ProfileOf(_who))["talents"]!).Values<int>().ToList();
        // Either outcome is allowed for the heavy push, but it must be whole. If applied, exactly
        // 1000 elements are gone, with 6993 removed and its neighbour 6994 kept; if skipped, the
        // list has its full length.
        if (Ids(heavyReply.Data!["successTransIds"]).SequenceEqual([2L]))
        {
            Assert.Equal(ChangeSet.MaxListElements - 1000, talents.Count);
            Assert.DoesNotContain(7 * 999, talents);
            Assert.Contains(7 * 999 + 1, talents);
        }
        else
        {
            Assert.Equal(new long[] { 2 }, Ids(heavyReply.Data!["skipTransIds"]));
            Assert.Equal(ChangeSet.MaxListElements, talents.Count);
        }
    }

    /// <summary>
    /// The number is 2^64, one more than even an unsigned 64-bit integer holds. Unlike
    /// long.MaxValue, which is skipped by id, it cannot be listed in skipTransIds, so the whole
    /// push gets 400.
    /// </summary>
    [Fact]
    public async Task A_transaction_id_past_64_bits_refuses_the_push_it_cannot_name()
    {
        // Sent as text so that the digits reach the server exactly as written.
        string body = $"{{\"userId\": {_who.Uid}, \"actions\": [{{\"actionName\": \"A\", \"transId\": 18446744073709551616}}]}}";
        var reply = await _h.SendAsync(HttpMethod.Patch, _h.Game($"v1/users/{_who.Uid}/actions"), body, _who.AccessToken);
        Assert.Equal((HttpStatusCode.BadRequest, 10001), (reply.Status, reply.Code));
        Assert.Equal(0, (await ProfileOf(_who)).Value<long>("latestTransId"));
    }

    /// <summary>
    /// Covers a high surrogate alone, a low one alone, and a high one between letters. They are
    /// written as JSON escapes, so the body is valid UTF-8 and the broken text appears only once
    /// the string is unescaped.
    /// </summary>
    [Theory]
    [InlineData("\"\\ud800\"")]
    [InlineData("\"\\udfff-device\"")]
    [InlineData("\"a\\ud800b\"")]
    public async Task A_device_id_that_is_not_well_formed_text_is_refused(string deviceId)
    {
        string body = $"{{\"deviceId\": {deviceId}, \"clientData\": {{}}}}";
        var reply = await _h.SendAsync(HttpMethod.Post, _h.Account("v1/identityProviders/device?action=login"), body);
        Assert.Equal((HttpStatusCode.BadRequest, 10001), (reply.Status, reply.Code));
    }

    /// <summary>
    /// 128 emoji are 256 UTF-16 units, so a limit applied to string.Length would refuse the first
    /// row; 129 is the first count past the limit.
    /// </summary>
    [Theory]
    [InlineData(128, 0)]
    [InlineData(129, 10001)]
    public async Task A_device_id_is_at_most_128_characters_counted_as_text(int characters, int code)
    {
        // Characters outside the basic plane count once, though they take two UTF-16 units.
        string deviceId = string.Concat(Enumerable.Repeat("😀", characters));
        var reply = await _h.SendAsync(HttpMethod.Post, _h.Account("v1/identityProviders/device?action=login"), new { deviceId, clientData = new { } });
        Assert.Equal(code, reply.Code);
    }

    /// <summary>
    /// The byte 0xFF cannot occur in UTF-8. A lenient decoder would turn it into U+FFFD and log in
    /// under a device id the client never sent.
    /// </summary>
    [Fact]
    public async Task A_body_that_is_not_utf8_is_refused_instead_of_read_with_replacements()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _h.Account("v1/identityProviders/device?action=login"))
        {
            Content = new ByteArrayContent([.. "{\"deviceId\": \"a"u8, 0xFF, .. "\"}"u8]),
        };
        // ByteArrayContent sets no content type of its own, so it is given here to make the bad
        // byte the only thing wrong with the request.
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var response = await _h.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(10001, JObject.Parse(await response.Content.ReadAsStringAsync()).Value<int>("code"));
    }

    /// <summary>
    /// Overwrites actionData in the action it is given and returns that same object. A C# string
    /// becomes a JSON string here and is not parsed.
    /// </summary>
    private static JObject WithData(JObject action, JToken data)
    {
        action["actionData"] = data;
        return action;
    }

    private static JObject WithChanges(JObject action, JToken changes)
    {
        action["changes"] = changes;
        return action;
    }

    /// <summary>
    /// A plain, valid change, used wherever a test needs an action that should apply.
    /// </summary>
    private static JObject Level(int from, int to) => Root(("level", Value(from, to)));

    /// <summary>
    /// Asserting code 0 here makes each profile lookup a check too: a stored value that broke the
    /// read would fail the test at this point.
    /// </summary>
    private async Task<JObject> ProfileOf(Login who)
    {
        var reply = await _h.GetUserAsync(who);
        Assert.Equal(0, reply.Code);
        return (JObject)reply.Data!;
    }

    /// <summary>Bob's writes and every rank read work, and the sender's own reads answer with the envelope.</summary>
    private async Task EveryoneStillWorks()
    {
        // Continues from bob's stored id, so the push is not taken for an old one. For a fresh bob
        // the id is 1 and the action adds chapter 2; with a later id it sends no changes, as that
        // entry would already exist.
        long next = (await ProfileOf(_bob)).Value<long>("latestTransId") + 1;
        var entry = new JObject { ["chapterId"] = 2, ["tryCount"] = 1, ["ladder"] = 6, ["firstClearReward"] = false };
        var write = await _h.PushAsync(_bob, Action(next, "BattleEnd", next == 1 ? Root(("chapter", Object(("chapters", Dict((2, Add(entry))))))) : null));
        Assert.Equal(0, write.Code);
        Assert.Equal([next], Ids(write.Data!["successTransIds"]));

        foreach (var who in new[] { _bob, _who })
        {
            var board = await _h.SendAsync(HttpMethod.Get, _h.Game($"v1/users/{who.Uid}/rankId/1/RankList?fromIndex=0&toIndex=49"), token: who.AccessToken);
            Assert.Equal(0, board.Code);
            // The ladder value 6 that bob pushed must show as his score on the board, for both
            // readers.
            Assert.Contains(board.Data!["leaderboard"]!["list"]!, e => e.Value<long>("userId") == _bob.Uid && e.Value<int>("score") == 6);
            // Asks for the same rank through the sync action, this time without a range.
            var sync = await _h.SendAsync(HttpMethod.Patch, _h.Game($"v1/users/{who.Uid}/actions?action=sync"), new JObject
            {
                ["userId"] = who.Uid,
                ["actions"] = new JArray(new JObject { ["actionName"] = "LeaderBoardSync", ["actionData"] = new JObject { ["rankId"] = 1 } }),
            }, who.AccessToken);
            Assert.Equal(0, sync.Code);
        }
        // The empty path reads the profile itself; the others read the shops, the energy purchases
        // and the counter from the sender's possibly odd data.
        foreach (var path in new[] { "", "/shopId/1001,1002/ShopSync", "/GetEnergyBuyInfo", "/counter?clientTime=1&action=login" })
            Assert.Equal(0, (await _h.SendAsync(HttpMethod.Get, _h.Game($"v1/users/{_who.Uid}{path}"), token: _who.AccessToken)).Code);
        // Comes last so that it covers the requests above as well as the test's own: a good reply
        // does not excuse a logged error.
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Error);
    }
}
