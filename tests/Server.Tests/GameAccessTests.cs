/*
 * Checks over HTTP who may reach the game routes, what the basic reads answer, and how bad
 * requests are turned away. The first class starts a harness before each test and disposes of it
 * afterwards; the others start one inside each test, because some need their own options or a raw
 * connection. Most requests go through the harness, which returns the HTTP status with the
 * envelope's code and data. Requests that a normal client would not send are written to a socket
 * as plain text.
 */
using System.Net;
using Newtonsoft.Json.Linq;

namespace Server.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so each one runs against its own harness and
/// logs its players in afresh.
/// </summary>
public sealed class GameAccessTests : IAsyncLifetime
{
    private ServerHarness _h = null!;
    public async Task InitializeAsync() => _h = await ServerHarness.StartAsync();
    public async Task DisposeAsync() => await _h.DisposeAsync();

    /// <summary>
    /// HTTP method and the path after the user id; an empty path is the user resource itself.
    /// </summary>
    public static TheoryData<string, string> UserRoutes => new()
    {
        { "GET", "" },
        { "PATCH", "/actions" },
        { "PATCH", "/actions?action=sync" },
        { "GET", "/buildings" },
        { "GET", "/residents" },
        { "GET", "/treasureBoxes" },
        { "GET", "/business" },
        { "GET", "/SyncTime?clientTime=1" },
        { "GET", "/counter?clientTime=1&action=login" },
        { "POST", "/profile" },
    };

    [Theory]
    [MemberData(nameof(UserRoutes))]
    public async Task User_routes_refuse_other_users_and_missing_or_unknown_tokens(string method, string route)
    {
        var alice = await _h.LoginAsync("alice");
        var bob = await _h.LoginAsync("bob");
        // The match is case-sensitive, so "/SyncTime" does not count and only the sync action
        // route gets a LeaderBoardSync action.
        var actions = route.Contains("sync") ? new JArray(new JObject { ["actionName"] = "LeaderBoardSync", ["actionData"] = new JObject() }) : new JArray();
        // The body names bob, as the path does, which leaves the token as the only thing wrong in
        // the refused requests.
        var body = new JObject { ["userId"] = bob.Uid, ["actions"] = actions };

        // In order: a valid token of another user, no token, an unknown one, and a refresh token
        // used where an access token belongs.
        foreach (string? token in new[] { alice.AccessToken, null, "made-up", alice.RefreshToken })
        {
            var reply = await _h.SendAsync(new HttpMethod(method), _h.Game($"v1/users/{bob.Uid}{route}"), body, token);
            Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
            Assert.NotEqual(0, reply.Code);
            Assert.Null(reply.Data);
        }
        // The same request with bob's own token passes, which proves that the refusals above were
        // due to the token and not to the route or body.
        var own = await _h.SendAsync(new HttpMethod(method), _h.Game($"v1/users/{bob.Uid}{route}"), body, bob.AccessToken);
        Assert.Equal(HttpStatusCode.OK, own.Status);
        Assert.Equal(0, own.Code);
    }

    [Fact]
    public async Task A_new_user_gets_the_default_profile_and_keeps_it()
    {
        var who = await _h.LoginAsync("alice");
        var first = (JObject)(await _h.GetUserAsync(who)).Data!;

        // Compares names in sequence, so adding, removing or reordering a profile field fails
        // here.
        Assert.Equal(["userId", "latestTransId", "energyLastTime", "seed", "items", "profile", "setting", "talents", "chapter", "level"],
            first.Properties().Select(p => p.Name).ToArray());
        Assert.Equal(who.Uid, first.Value<long>("userId"));
        Assert.Equal(0, first.Value<long>("latestTransId"));
        // A second read must match in full, so values such as seed and energyLastTime have to be
        // kept and not made anew for each read.
        Assert.True(JToken.DeepEquals(first, (await _h.GetUserAsync(who)).Data));
    }

    [Fact]
    public async Task Sync_time_and_counter_answer_their_data()
    {
        var who = await _h.LoginAsync("alice");
        var sync = await _h.SendAsync(HttpMethod.Get, _h.Game($"v1/users/{who.Uid}/SyncTime?clientTime=123"), token: who.AccessToken);
        // The client's own time comes back unchanged beside the server's.
        Assert.Equal(123, sync.Data!.Value<long>("clientTime"));
        Assert.Equal(who.Uid.ToString(), sync.Data!.Value<string>("userId"));
        // Milliseconds, with a minute allowed either way for the time between the server's reading
        // and this one.
        Assert.InRange(sync.Data!.Value<long>("serverTime"), DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(),
            DateTimeOffset.UtcNow.AddMinutes(1).ToUnixTimeMilliseconds());
        Assert.NotNull(sync.Raw.Headers.Date);

        // Transaction id 4 is the player's first push; the counter answer below must report it as
        // latestTransId.
        await _h.PushAsync(who, ServerHarness.Action(4, "BuyTalent"));
        Task<Reply> Counter(string action) => _h.SendAsync(HttpMethod.Get,
            _h.Game($"v1/users/{who.Uid}/counter?clientTime=5&action={action}"), token: who.AccessToken);
        // Each action has its own count: login gives 1, then 2, and rollback after that still
        // starts at 1.
        Assert.Equal(1, (await Counter("login")).Data!.Value<long>("count"));
        var second = await Counter("login");
        Assert.Equal(2, second.Data!.Value<long>("count"));
        Assert.Equal(4, second.Data!.Value<long>("latestTransId"));
        Assert.Equal(1, (await Counter("rollback")).Data!.Value<long>("count"));

        // Without clientTime the request is malformed, although the action is valid.
        var noTime = await _h.SendAsync(HttpMethod.Get, _h.Game($"v1/users/{who.Uid}/counter?action=login"), token: who.AccessToken);
        Assert.Equal(10001, noTime.Code);
    }

    [Fact]
    public async Task Reads_without_content_answer_empty_shapes()
    {
        var who = await _h.LoginAsync("alice");
        // Checks only the JSON type: these three answer an array and business an object, never
        // null, for a player who has pushed nothing.
        foreach (string route in new[] { "buildings", "residents", "treasureBoxes" })
            Assert.Equal(JTokenType.Array, (await _h.SendAsync(HttpMethod.Get, _h.Game($"v1/users/{who.Uid}/{route}"), token: who.AccessToken)).Data!.Type);
        Assert.Equal(JTokenType.Object, (await _h.SendAsync(HttpMethod.Get, _h.Game($"v1/users/{who.Uid}/business"), token: who.AccessToken)).Data!.Type);
    }

    [Fact]
    public async Task Profile_comparison_names_the_fields_that_differ()
    {
        var who = await _h.LoginAsync("alice");
        var stored = (JObject)(await _h.GetUserAsync(who)).Data!;
        // Posting back exactly what the server returned is the case without differences.
        var same = await _h.SendAsync(HttpMethod.Post, _h.Game($"v1/users/{who.Uid}/profile"), stored, who.AccessToken);
        Assert.True(same.Data!.Value<bool>("same"));

        // Two fields change but only level may be reported: the comparison leaves latestTransId
        // out.
        stored["level"] = 9;
        stored["latestTransId"] = 77;
        var differs = await _h.SendAsync(HttpMethod.Post, _h.Game($"v1/users/{who.Uid}/profile"), stored, who.AccessToken);
        Assert.False(differs.Data!.Value<bool>("same"));
        Assert.Equal(new[] { "level" }, differs.Data!["differences"]!.Values<string>().ToArray());
    }

    [Fact]
    public async Task Debug_item_grant_is_closed_without_the_debug_flag()
    {
        var who = await _h.LoginAsync("alice");
        // No token is sent, yet the answer is 404 and not 401: without the flag the route looks as
        // if it did not exist.
        var reply = await _h.SendAsync(HttpMethod.Post, _h.Game("test/item/add"),
            new { userId = who.Uid, items = new[] { new { id = 1, count = 5 } } });
        Assert.Equal(HttpStatusCode.NotFound, reply.Status);
    }
}

public sealed class DebugGrantTests
{
    [Fact]
    public async Task With_the_debug_flag_the_item_grant_adds_counts_and_drops_items_brought_to_zero_for_the_token_holder()
    {
        // The flag is set through the options callback, before the server starts.
        await using var h = await ServerHarness.StartAsync(o => o.Debug = true);
        var who = await h.LoginAsync("alice");

        // One grant does both: item 1 goes from nothing to 999, and the 30 of item 4 that a new
        // player holds are taken away.
        var ok = await h.SendAsync(HttpMethod.Post, h.Game("test/item/add"),
            new { userId = who.Uid, items = new[] { new { id = 1, count = 999 }, new { id = 4, count = -30 } } }, who.AccessToken);
        Assert.Equal(0, ok.Code);
        Assert.Null(ok.Data);
        var items = (JObject)(await h.GetUserAsync(who)).Data!["items"]!;
        Assert.Equal(999, items["1"]!.Value<long>("count"));
        // An item that reaches zero leaves the bag; no entry with count 0 stays behind.
        Assert.Null(items["4"]);

        // The path holds no user id, so the token is compared with the userId in the body. Both a
        // missing token and another user's id give 10002, even with nothing to grant.
        var noToken = await h.SendAsync(HttpMethod.Post, h.Game("test/item/add"), new { userId = who.Uid, items = Array.Empty<object>() });
        Assert.Equal(10002, noToken.Code);
        var otherUser = await h.SendAsync(HttpMethod.Post, h.Game("test/item/add"), new { userId = who.Uid + 1, items = Array.Empty<object>() }, who.AccessToken);
        Assert.Equal(10002, otherUser.Code);
        // Here the token matches, so the request gets as far as its items and fails on the id that
        // is no number.
        var bad = await h.SendAsync(HttpMethod.Post, h.Game("test/item/add"), new { userId = who.Uid, items = new[] { new { id = "x" } } }, who.AccessToken);
        Assert.Equal(10001, bad.Code);
    }

    /// <summary>
    /// The player already holds 1 of item 1. Row one adds 2^62 twice, which makes 2^63, one more
    /// than a long can hold. Row two adds the largest long to the 1 held. Row three is 2^64, too
    /// large for a long by itself. Rows four and five use ids below 1. In the last, 4294967297 is
    /// 2^32 + 1, which would turn into item 1 if cut to 32 bits.
    /// </summary>
    [Theory]
    [InlineData("[{\"id\": 1, \"count\": 4611686018427387904}, {\"id\": 1, \"count\": 4611686018427387904}]")]
    [InlineData("[{\"id\": 1, \"count\": 9223372036854775807}]")]
    [InlineData("[{\"id\": 1, \"count\": 18446744073709551616}]")]
    [InlineData("[{\"id\": 0, \"count\": 5}]")]
    [InlineData("[{\"id\": -1, \"count\": 5}]")]
    [InlineData("[{\"id\": 1, \"count\": 5}, {\"id\": 4294967297, \"count\": 5}]")]
    public async Task A_grant_that_would_overflow_or_names_an_item_below_1_is_refused_and_changes_nothing(string items)
    {
        await using var h = await ServerHarness.StartAsync(o => o.Debug = true);
        var who = await h.LoginAsync("alice");
        // Gives the bag a known count, which the second row needs in order to overflow and the
        // final check needs to show that nothing changed.
        var first = await h.SendAsync(HttpMethod.Post, h.Game("test/item/add"), new { userId = who.Uid, items = new[] { new { id = 1, count = 1L } } }, who.AccessToken);
        Assert.Equal(0, first.Code);

        // The items are pasted in as JSON text, so numbers that no C# integer literal could hold
        // as a long still reach the server.
        var reply = await h.SendAsync(HttpMethod.Post, h.Game("test/item/add"), $"{{\"userId\": {who.Uid}, \"items\": {items}}}", who.AccessToken);
        Assert.Equal((HttpStatusCode.BadRequest, 10001), (reply.Status, reply.Code));
        var bag = (JObject)(await h.GetUserAsync(who)).Data!["items"]!;
        // Still 1, also in the last row, where the first item alone would have been valid: a grant
        // applies as a whole or not at all.
        Assert.Equal(1, bag["1"]!.Value<long>("count"));
        Assert.Equal(["1", "4"], bag.Properties().Select(p => p.Name).Order());
    }
}

public sealed class RequestLimitTests
{
    [Fact]
    public async Task A_body_over_the_limit_is_refused_with_the_envelope()
    {
        // Handed to the server as its log provider, so the test can read what was logged.
        var log = new ServerLog();
        await using var h = await ServerHarness.StartAsync(o => o.LogProvider = log);
        var who = await h.LoginAsync("alice");
        // The padding alone is 10 bytes over the limit, since each x is one byte in UTF-8. The
        // rest is a well-formed push, which leaves size as the only reason to refuse.
        string huge = "{\"userId\": " + who.Uid + ", \"actions\": [], \"pad\": \"" + new string('x', (int)LocalServer.MaxRequestBodyBytes + 10) + "\"}";
        using var request = new HttpRequestMessage(HttpMethod.Patch, h.Game($"v1/users/{who.Uid}/actions"))
        {
            Content = new StringContent(huge, System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", who.AccessToken);
        // Waiting for "100 Continue" lets the refusal arrive before the body is sent.
        request.Headers.ExpectContinue = true;
        using var response = await h.Http.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal(10001, JObject.Parse(await response.Content.ReadAsStringAsync()).Value<int>("code"));
        // The same player can still read the profile afterwards, so the refusal did not harm the
        // server.
        Assert.Equal(0, (await h.GetUserAsync(who)).Code);
        // One warning line that says why, without a stack; nothing at error level.
        var line = Assert.Single(log.Lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Warning, line.Level);
        Assert.False(line.HasException);
        Assert.Contains("413", line.Text);
        Assert.DoesNotContain("\n", line.Text);
    }
}

public sealed class HostRejectionTests
{
    /// <summary>A raw request on its own connection; the status line and the body of the answer.</summary>
    private static async Task<(int Status, string Body)> RawAsync(ServerHarness h, string request)
    {
        // A plain socket, because HttpClient would escape or reject some of these request lines
        // before sending them.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(System.Net.IPAddress.Loopback, h.Server.Port);
        var stream = tcp.GetStream();
        // Latin1 maps each character to one byte, so the text reaches the server exactly as
        // written.
        await stream.WriteAsync(System.Text.Encoding.Latin1.GetBytes(request));
        using var reader = new StreamReader(stream, System.Text.Encoding.Latin1);
        // Returns only once the server closes the connection. A request must therefore ask for
        // that with "Connection: close" or be one after which the server hangs up; otherwise this
        // waits.
        string text = await reader.ReadToEndAsync();
        // Cuts at the first blank line. If several answers arrive, the body part also holds the
        // later ones with their status lines and headers.
        int split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        // The status is the second word: "HTTP/1.1 414 ..." gives 414.
        return (int.Parse(text.Split(' ')[1]), text[(split + 4)..]);
    }

    [Theory]
    [InlineData("GET /game/a%00b HTTP/1.1\r\nHost: x\r\n\r\n", 400)]
    [InlineData("GET /game/PATH HTTP/1.1\r\nHost: x\r\n\r\n", 414)]
    [InlineData("GET /game/x HTTP/1.1\r\nHost: x\r\nX-Big: HEADER\r\n\r\n", 431)]
    [InlineData("NOT HTTP AT ALL\r\n\r\n", 400)]
    public async Task Requests_the_host_refuses_before_our_routes_still_get_the_envelope(string request, int status)
    {
        await using var h = await ServerHarness.StartAsync();
        // PATH and HEADER stand for long runs that would be unreadable in the rows: 9000
        // characters for 414, 40,000 for 431.
        var (got, body) = await RawAsync(h, request.Replace("PATH", new string('a', 9000)).Replace("HEADER", new string('b', 40_000)));
        Assert.Equal(status, got);
        var envelope = JObject.Parse(body);
        // "Host: x" is not one of the server's names, yet the code is 10001 and not 10009: these
        // requests fail before the Host check.
        Assert.Equal(10001, envelope.Value<int>("code"));
        Assert.False(string.IsNullOrEmpty(envelope.Value<string>("message")));
    }

    /// <summary>
    /// The first two are bytes that UTF-8 does not allow, the next two are escapes cut short, "%zz"
    /// is not hexadecimal, and "%E2%82" is a three-byte character missing its last byte.
    /// </summary>
    [Theory]
    [InlineData("/game/%C0%AF")]
    [InlineData("/game/%FF")]
    [InlineData("/game/a%")]
    [InlineData("/game/a%2")]
    [InlineData("/game/a%zz/b")]
    [InlineData("/account/v1/%E2%82")]
    public async Task A_path_that_cannot_be_decoded_is_a_malformed_request(string path)
    {
        await using var h = await ServerHarness.StartAsync();
        // Uses the server's own Host, so only the path can be at fault.
        var (got, body) = await RawAsync(h, $"GET {path} HTTP/1.1\r\nHost: 127.0.0.1:{h.Server.Port}\r\nConnection: close\r\n\r\n");
        Assert.Equal(400, got);
        Assert.Equal(10001, JObject.Parse(body).Value<int>("code"));
    }

    /// <summary>
    /// %50 is "P", so the second path names the same page. The first has a bad byte, but in the
    /// query, where it is let through.
    /// </summary>
    [Theory]
    [InlineData("/legal/privacyPolicy.html?q=%FF")]
    [InlineData("/legal/privacy%50olicy.html")]
    public async Task A_well_formed_escape_in_the_path_or_any_in_the_query_passes(string path)
    {
        await using var h = await ServerHarness.StartAsync();
        var (got, _) = await RawAsync(h, $"GET {path} HTTP/1.1\r\nHost: 127.0.0.1:{h.Server.Port}\r\nConnection: close\r\n\r\n");
        Assert.Equal(200, got);
    }

    [Fact]
    public async Task Answers_on_a_kept_connection_pass_unchanged_one_after_another()
    {
        await using var h = await ServerHarness.StartAsync();
        string host = $"Host: 127.0.0.1:{h.Server.Port}";
        // All three requests are written at once on one connection. Content-Length 2 covers the
        // "{}" left after the doubled braces, so the third request starts right behind it. The
        // third is refused and ends the connection, which lets the read finish.
        var (status, body) = await RawAsync(h,
            $"GET /game/none HTTP/1.1\r\n{host}\r\n\r\n" +
            $"POST /account/v1/tokens?action=refresh HTTP/1.1\r\n{host}\r\nContent-Type: application/json\r\nContent-Length: 2\r\n\r\n{{}}" +
            $"GET /game/a%00b HTTP/1.1\r\n{host}\r\n\r\n");
        Assert.Equal(404, status);
        // Three answers in order: the two of our routes, then the host's refusal with its envelope.
        Assert.Contains("{\"code\":10005,\"message\":\"no such route\"}HTTP/1.1 400 Bad Request", body);
        // Each body is followed directly by the next status line, so no byte was added or lost
        // between answers.
        Assert.Contains("\"refreshToken\\\" is missing\"}HTTP/1.1 400", body);
        Assert.EndsWith("{\"code\":10001,\"message\":\"malformed request\"}", body);
    }
}
