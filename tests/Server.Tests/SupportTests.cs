/*
 * Checks the support message endpoint and the legal pages against a fresh server per test. The
 * support tests send messages over HTTP, stop the server and then count rows in support_messages,
 * so they cover both the reply and what was stored.
 */
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using Server.Game;
using static Server.Tests.ServerHarness;

namespace Server.Tests;

public sealed class SupportTests
{
    /// <summary>
    /// A code of -1 stands for any code but 0, since the test checks only that the message was
    /// refused. The length limits show in the rows: 2000 characters pass, 2001 and 0 do not.
    /// </summary>
    [Theory]
    // message length, e-mail → code (0 stored; 400 refused)
    [InlineData(12, "a.b@example.com", 0)]
    [InlineData(2000, "a.b@example.com", 0)]
    [InlineData(2001, "a.b@example.com", -1)]
    [InlineData(0, "a.b@example.com", -1)]
    [InlineData(12, "", -1)]
    [InlineData(12, "noat.example.com", -1)]
    [InlineData(12, "long", -1)]
    public async Task A_support_message_is_stored_only_within_its_limits(int length, string email, int code)
    {
        await using var h = await StartAsync();
        var who = await h.LoginAsync("alice");
        // The word long stands for an address of 250 + 5 = 255 characters, which must be refused.
        if (email == "long") email = new string('a', 250) + "@b.cd";
        var body = new JObject { ["message"] = new string('m', length), ["email"] = email };
        var reply = await h.SendAsync(HttpMethod.Post, h.Game($"v1/users/{who.Uid}/support"), body, who.AccessToken);
        if (code == 0) Assert.Equal(0, reply.Code);
        else Assert.NotEqual(0, reply.Code);
        await h.Server.StopAsync();
        Assert.Equal(code == 0 ? 1 : 0, Rows(h.Folder, who.Uid));
    }

    [Fact]
    public async Task Another_players_token_or_none_is_refused()
    {
        await using var h = await StartAsync();
        var alice = await h.LoginAsync("alice");
        var bob = await h.LoginAsync("bob");
        var body = new JObject { ["message"] = "hello", ["email"] = "a.b@example.com" };
        // A valid token is not enough: it must belong to the player in the path.
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await h.SendAsync(HttpMethod.Post, h.Game($"v1/users/{alice.Uid}/support"), body, bob.AccessToken)).Status);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await h.SendAsync(HttpMethod.Post, h.Game($"v1/users/{alice.Uid}/support"), body)).Status);
        await h.Server.StopAsync();
        Assert.Equal(0, Rows(h.Folder, alice.Uid));
    }

    [Fact]
    public async Task One_player_leaves_at_most_twenty_messages_a_day_and_two_hundred_in_all()
    {
        // A clock that stands still keeps the sends of one round within the same day, however long
        // the test runs.
        var clock = new ManualClock(DateTimeOffset.FromUnixTimeSeconds(1_800_000_000));
        await using var h = await StartAsync(o => o.Clock = clock);
        var alice = await h.LoginAsync("alice");
        var bob = await h.LoginAsync("bob");
        Task<Reply> Send(Login who) => h.SendAsync(HttpMethod.Post, h.Game($"v1/users/{who.Uid}/support"),
            new JObject { ["message"] = "hello", ["email"] = "a.b@example.com" }, who.AccessToken);

        // Each round fills one day's limit, checks that one more is refused, and moves on a day.
        // With 20 a day, ten rounds store 200 messages.
        for (int day = 0; day < 10; day++)
        {
            for (int i = 0; i < SupportRoutes.MaxMessagesPerDay; i++) Assert.Equal(0, (await Send(alice)).Code);
            var refused = await Send(alice);
            Assert.Equal((System.Net.HttpStatusCode.TooManyRequests, 10011), (refused.Status, refused.Code));
            clock.Now += TimeSpan.FromDays(1);
            alice = await h.LoginAsync("alice");
        }
        bob = await h.LoginAsync("bob");
        // The new day has no messages yet, so this refusal comes from the overall limit, which
        // shares its code with the daily one. Bob is still accepted because the limits count per
        // player.
        Assert.Equal(10011, (await Send(alice)).Code);
        Assert.Equal(0, (await Send(bob)).Code);
        await h.Server.StopAsync();
        Assert.Equal(SupportRoutes.MaxMessagesPerUser, Rows(h.Folder, alice.Uid));
    }

    [Theory]
    [InlineData("privacyPolicy.html", "Privacy policy")]
    [InlineData("termsOfService.html", "Terms of service")]
    public async Task The_legal_pages_are_served_as_html(string page, string title)
    {
        await using var h = await StartAsync();
        // Fetched without a token and through Http, because SendAsync can only read JSON.
        var reply = await h.Http.GetAsync(new Uri(h.Server.BaseUrl, "legal/" + page));
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("text/html", reply.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<title>" + title + "</title>", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    private static long Rows(string folder, long uid)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(folder, "server.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM support_messages WHERE uid = $u;";
        cmd.Parameters.AddWithValue("$u", uid);
        // SQLite gives COUNT(*) as a 64-bit integer, so the result must be unboxed as long.
        return (long)cmd.ExecuteScalar()!;
    }
}
