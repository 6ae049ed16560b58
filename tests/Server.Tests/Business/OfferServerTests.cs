/*
 * Claims rewards over HTTP from battle passes, activities and cards, and checks who may claim, how
 * often, and what later reads show. Each test case gets its own server and a player with no
 * claims, so a first claim must succeed before a repeat can be tested. Requests go through Url,
 * which puts a user id in the path, and mostly through Claim, which pairs that id with the same
 * player's token. Tests that need the id and the token to disagree call SendAsync directly.
 */
using System.Net;
using Newtonsoft.Json.Linq;
using Server.Business;
using Server.Web;

namespace Server.Tests.Business;

/// <summary>The offer routes on a fresh real server with one logged-in player.</summary>
public sealed class OfferServerTests : IAsyncLifetime
{
    private ServerHarness _h = null!;
    private Login _who = null!;

    public async Task InitializeAsync()
    {
        _h = await ServerHarness.StartAsync();
        _who = await _h.LoginAsync("player");
    }

    public async Task DisposeAsync() => await _h.DisposeAsync();

    /// <summary>
    /// The user id is a parameter, not taken from _who, so that a test can address one user while
    /// sending another's token.
    /// </summary>
    private string Url(long uid, string path) =>
        _h.Server.BaseUrl.GetLeftPart(UriPartial.Authority) + BusinessRoutes.BasePath + "/users/" + uid + path;

    private Task<Reply> Claim(Login who, string path, object body) => _h.SendAsync(HttpMethod.Patch, Url(who.Uid, path), body, who.AccessToken);

    [Fact]
    public async Task Offers_answer_only_the_user_of_the_token()
    {
        var other = await _h.LoginAsync("other");
        Assert.Equal(0, (await _h.SendAsync(HttpMethod.Get, Url(_who.Uid, "/piggyBanks"), token: _who.AccessToken)).Code);
        // A valid token doesn't help with an id that isn't its own, and a user that doesn't exist
        // is answered with the same code as a foreign one.
        Assert.Equal(ServerCodes.Unauthorized, (await _h.SendAsync(HttpMethod.Get, Url(987654, "/piggyBanks"), token: _who.AccessToken)).Code);
        // The path names _who but the token belongs to the other player. The claim itself would be
        // a good one, as SecondClaims uses the same card and round, so only the token can be the
        // reason for refusal.
        var stolen = await _h.SendAsync(HttpMethod.Patch, Url(_who.Uid, "/cards/card_month?action=receiveNormal"), new { round = 1 }, other.AccessToken);
        Assert.Equal((HttpStatusCode.Unauthorized, ServerCodes.Unauthorized), (stolen.Status, stolen.Code));
        Assert.Equal(ServerCodes.Unauthorized, (await _h.SendAsync(HttpMethod.Get, Url(_who.Uid, "/cards"))).Code);
    }

    /// <summary>
    /// Each row must be a reward that a new player can receive at once, because the test expects
    /// code 0 from the first claim. The number is the code expected from the repeats.
    /// </summary>
    public static TheoryData<string, object, int> SecondClaims => new()
    {
        { "/battlePasses/bp_season1?action=receiveNormal", new { level = 1, gameProductId = "bp_free_1" }, BusinessCodes.AlreadyClaimed },
        { "/battlePasses/bp_season1?action=receiveAddition", new { gameProductId = "bp_bonus" }, BusinessCodes.AlreadyClaimed },
        { "/activities/a1?action=receiveProgressAward", new { level = "1", dayIndex = 1 }, BusinessCodes.AlreadyClaimed },
        { "/activities/a1?action=receiveTaskAward", new { dayIndex = 1, taskId = "t_mine" }, BusinessCodes.AlreadyClaimed },
        { "/cards/card_month?action=receiveNormal", new { round = 1 }, BusinessCodes.AlreadyClaimed },
    };

    [Theory]
    [MemberData(nameof(SecondClaims))]
    public async Task A_reward_is_received_once_even_across_a_restart(string path, object body, int second)
    {
        var first = await Claim(_who, path, body);
        Assert.Equal(0, first.Code);
        // Code 0 alone would not show that something was granted, so the reply must list at least
        // one item.
        Assert.NotEmpty((JArray)first.Data!["items"]!);
        Assert.Equal(second, (await Claim(_who, path, body)).Code);

        // Claims held only in memory would be lost here and the next claim would succeed. The same
        // access token is used afterwards, so the login has to outlast the restart as well.
        await _h.RestartAsync();
        Assert.Equal(second, (await Claim(_who, path, body)).Code);
        // Another player's claims are their own.
        var other = await _h.LoginAsync("newcomer");
        Assert.Equal(0, (await Claim(other, path, body)).Code);
    }

    /// <summary>
    /// Several rows differ from a receivable reward in one part only: t_mine is accepted for day 1
    /// in SecondClaims but refused here for day 2, and bp_free_1 is accepted at level 1 where
    /// bp_paid_1 is not.
    /// </summary>
    [Theory]
    [InlineData("/battlePasses/nope?action=receiveNormal", "{\"level\":1,\"gameProductId\":\"bp_free_1\"}")]
    [InlineData("/battlePasses/bp_season1?action=receiveNormal", "{\"level\":1,\"gameProductId\":\"bp_paid_1\"}")]
    [InlineData("/battlePasses/bp_season1?action=fly", "{}")]
    [InlineData("/activities/a1?action=receiveProgressAward", "{\"level\":\"2\"}")]
    [InlineData("/activities/a1?action=receiveTaskAward", "{\"dayIndex\":2,\"taskId\":\"t_mine\"}")]
    [InlineData("/activities/zz?action=activityExchange", "{\"exchangeId\":\"ex_coins\"}")]
    [InlineData("/cards/card_month?action=receiveNormal", "{\"round\":5}")]
    public async Task Unknown_or_not_receivable_offers_are_refused(string path, string body)
    {
        Assert.Equal(BusinessCodes.UnknownOffer, (await Claim(_who, path, body)).Code);
    }

    [Fact]
    public async Task An_exchange_counts_up_to_its_limit_and_reads_show_what_was_received()
    {
        // The reply carries the count after the exchange, so the two rounds must show 1 and then
        // 2. The third attempt below meets the limit.
        for (int i = 1; i <= 2; i++)
        {
            var reply = await Claim(_who, "/activities/a1?action=activityExchange", new { exchangeId = "ex_coins", dayIndex = 1 });
            Assert.Equal(i, reply.Data!["activityExchanges"]![0]!.Value<int>("currentCount"));
        }
        Assert.Equal(BusinessCodes.AlreadyClaimed, (await Claim(_who, "/activities/a1?action=activityExchange", new { exchangeId = "ex_coins", dayIndex = 1 })).Code);
        // Sets up the read that follows: this task is the one expected to show as received.
        await Claim(_who, "/activities/a1?action=receiveTaskAward", new { dayIndex = 1, taskId = "t_mine" });

        var activity = (await _h.SendAsync(HttpMethod.Get, Url(_who.Uid, "/activities/a1?currency=USD&dayIndex=1"), token: _who.AccessToken)).Data!;
        // Relies on the order of the groups in the reply: the claimed task is first in group 0.
        // The task in group 1 was not claimed, so a flag set for the whole activity would fail the
        // next check.
        Assert.True(activity["taskGroups"]![0]!["tasks"]![0]!.Value<bool>("received"));
        Assert.False(activity["taskGroups"]![1]!["tasks"]![0]!.Value<bool>("received"));
    }
}
