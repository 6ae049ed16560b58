/*
 * Tests device login, token lifetimes, rotation and the account limits over HTTP against a running
 * server. Each test gets its own harness, whose clock is moved by hand, so expiry and rate windows
 * are exact and need no waiting. Logging in yields an access token and a refresh token; the first
 * is tried out by reading the user, the second by refreshing. Replies are judged by the code in
 * the body and, where it matters, by the HTTP status.
 */
using System.Net;
using Newtonsoft.Json.Linq;

namespace Server.Tests;

public sealed class AccountTests : IAsyncLifetime
{
    private static readonly DateTimeOffset Start = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
    /// <summary>
    /// The server reads its time from this object, so assigning Now moves the running server's time
    /// as well.
    /// </summary>
    private readonly ManualClock _clock = new(Start);
    private ServerHarness _h = null!;

    public async Task InitializeAsync() => _h = await ServerHarness.StartAsync(o => o.Clock = _clock);
    public async Task DisposeAsync() => await _h.DisposeAsync();

    [Fact]
    public async Task Device_login_creates_one_user_per_device_and_finds_it_again()
    {
        var a1 = await _h.LoginAsync("device-a");
        var b = await _h.LoginAsync("device-b");
        var a2 = await _h.LoginAsync("device-a");

        // User ids start at 10001 in a new database and rise by one for each new device.
        Assert.Equal(10001, a1.Uid);
        Assert.Equal(10002, b.Uid);
        Assert.Equal(a1.Uid, a2.Uid);
        Assert.NotEqual(a1.AccessToken, a2.AccessToken);
        Assert.Equal(2, a2.Data.Value<long>("loginCount"));
        // The devices are named by their stored digests.
        Assert.Equal([DeviceIdStorageTests.Digest(_h.Folder, "device-a")], a2.Data["loginDevices"]!.Values<string>());
    }

    /// <summary>
    /// The length check follows from the encoding: 32 bytes are 256 bits at 6 bits a character,
    /// which rounds up to 43 when no padding is added.
    /// </summary>
    [Fact]
    public async Task Token_data_is_complete_with_lifetimes_from_the_settings()
    {
        var login = await _h.LoginAsync("device-a");
        long now = Start.ToUnixTimeSeconds();

        // Compares the names in order, so an added, missing or moved field fails here.
        Assert.Equal(["userId", "accessToken", "accessTokenExpiresAt", "refreshToken", "refreshTokenExpiresAt", "loginCount", "loginDevices"],
            login.Data.Properties().Select(p => p.Name));
        Assert.Equal(JTokenType.String, login.Data["userId"]!.Type);
        Assert.Equal(now + 3600, login.Data.Value<long>("accessTokenExpiresAt"));
        // Thirty days in seconds, 2,592,000. The long factor makes the product a long, like the
        // time it is added to.
        Assert.Equal(now + 30L * 24 * 3600, login.Data.Value<long>("refreshTokenExpiresAt"));
        // 32 random bytes in base64url.
        Assert.Equal(43, login.AccessToken.Length);
        Assert.NotEqual(login.AccessToken, login.RefreshToken);
    }

    [Fact]
    public async Task Refresh_rotates_the_pair_and_old_tokens_stop_working()
    {
        var login = await _h.LoginAsync("device-a");
        // Without this step an expiry counted from the login would equal one counted from the
        // refresh.
        _clock.Now += TimeSpan.FromMinutes(10);

        var refreshed = await _h.RefreshAsync(login.RefreshToken);
        Assert.Equal(0, refreshed.Code);
        var data = (JObject)refreshed.Data!;
        Assert.Equal(login.Uid.ToString(), data.Value<string>("userId"));
        Assert.Equal(_clock.Now.ToUnixTimeSeconds() + 3600, data.Value<long>("accessTokenExpiresAt"));
        Assert.NotEqual(login.RefreshToken, data.Value<string>("refreshToken"));
        // The same seven fields as a login reply.
        Assert.Equal(7, data.Count);

        // The old access token had fifty minutes left, so it is the refresh that ended it and not
        // its age.
        var oldAccess = await _h.GetUserAsync(login);
        Assert.Equal(HttpStatusCode.Unauthorized, oldAccess.Status);
        var newAccess = await _h.GetUserAsync(login with { AccessToken = data.Value<string>("accessToken")! });
        Assert.Equal(0, newAccess.Code);

        // The new refresh token works once more.
        var third = await _h.RefreshAsync(data.Value<string>("refreshToken")!);
        Assert.Equal(0, third.Code);
        Assert.Equal(0, (await _h.GetUserAsync(login with { AccessToken = third.Data!.Value<string>("accessToken")! })).Code);
    }

    [Fact]
    public async Task Tokens_expire_at_their_expiry_time()
    {
        var login = await _h.LoginAsync("device-a");

        // One second before expiry the token still works, and at the exact second it no longer
        // does: the expiry time itself is already outside.
        _clock.Now = Start + TimeSpan.FromHours(1) - TimeSpan.FromSeconds(1);
        Assert.Equal(0, (await _h.GetUserAsync(login)).Code);
        _clock.Now = Start + TimeSpan.FromHours(1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _h.GetUserAsync(login)).Status);

        _clock.Now = Start + TimeSpan.FromDays(30);
        // The same boundary for the refresh token, reported as code 10004.
        Assert.Equal(10004, (await _h.RefreshAsync(login.RefreshToken)).Code);
    }

    /// <summary>
    /// The request carries a device id, yet it must not fall back to a device login. It gets a
    /// failure whose message mentions the device, and no data.
    /// </summary>
    [Theory]
    [InlineData("gms")]
    [InlineData("gamecenter")]
    public async Task Channels_without_a_desktop_service_answer_a_clear_failure(string channel)
    {
        var reply = await _h.SendAsync(HttpMethod.Post, _h.Account($"v1/identityProviders/{channel}?action=login"),
            new { deviceId = "device-a", playerId = "p1", verification = new { authCode = "x" } });
        Assert.Equal(10003, reply.Code);
        Assert.Contains("device", reply.Body.Value<string>("message"));
        Assert.Null(reply.Data);
    }

    /// <summary>
    /// Covers a missing field, text that is not JSON, a number where a string belongs, an unknown
    /// action and a missing action. They share one status and one code.
    /// </summary>
    [Theory]
    [InlineData("v1/identityProviders/device?action=login", "{}")]
    [InlineData("v1/identityProviders/device?action=login", "not json")]
    [InlineData("v1/identityProviders/device?action=login", "{\"deviceId\": 5}")]
    [InlineData("v1/identityProviders/device?action=logout", "{\"deviceId\": \"d\"}")]
    [InlineData("v1/tokens?action=refresh", "{}")]
    [InlineData("v1/tokens", "{\"refreshToken\": \"x\"}")]
    public async Task Malformed_account_requests_are_refused(string path, string body)
    {
        var reply = await _h.SendAsync(HttpMethod.Post, _h.Account(path), body);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(10001, reply.Code);
    }

    /// <summary>
    /// Mixes requests that succeed with an unknown user and an unknown route, since the envelope
    /// and the Date header are required of failures too.
    /// </summary>
    [Theory]
    [InlineData("POST", "account/v1/identityProviders/device?action=login")]
    [InlineData("POST", "account/v1/tokens?action=refresh")]
    [InlineData("GET", "game/v1/users/10001")]
    [InlineData("GET", "game/v1/users/10001/SyncTime?clientTime=1")]
    [InlineData("GET", "game/v1/users/99999")]
    [InlineData("GET", "nowhere")]
    public async Task Every_reply_has_the_envelope_and_a_date(string method, string path)
    {
        var login = await _h.LoginAsync("device-a");
        // One body serves both POST routes: the login takes deviceId from it and the refresh takes
        // refreshToken. User 10001 in the paths is the one just logged in.
        var reply = await _h.SendAsync(new HttpMethod(method), _h.Server.BaseUrl + path,
            new { deviceId = "device-a", refreshToken = login.RefreshToken }, login.AccessToken);
        Assert.NotNull(reply.Raw.Headers.Date);
        Assert.True(reply.Body.ContainsKey("code"));
        Assert.True(reply.Body.ContainsKey("message"));
    }

    [Fact]
    public async Task A_new_login_ends_the_older_refresh_tokens_of_its_device_but_not_of_others()
    {
        var first = await _h.LoginAsync("device-a");
        var other = await _h.LoginAsync("device-b");
        var second = await _h.LoginAsync("device-a");

        // The second login of device-a ended this refresh token although it was never used.
        var stale = await _h.RefreshAsync(first.RefreshToken);
        Assert.Equal((HttpStatusCode.Unauthorized, 10004), (stale.Status, stale.Code));
        // Its access token runs out as it would.
        Assert.Equal(0, (await _h.GetUserAsync(first)).Code);
        Assert.Equal(0, (await _h.RefreshAsync(second.RefreshToken)).Code);
        Assert.Equal(0, (await _h.RefreshAsync(other.RefreshToken)).Code);
    }

    [Fact]
    public async Task A_refresh_token_presented_twice_ends_every_pair_issued_from_it()
    {
        // Builds a chain of three pairs, login, next and after, in which each refresh spends the
        // token before it. The neighbour on another device is the control.
        var login = await _h.LoginAsync("device-a");
        var next = (JObject)(await _h.RefreshAsync(login.RefreshToken)).Data!;
        var after = (JObject)(await _h.RefreshAsync(next.Value<string>("refreshToken")!)).Data!;
        var neighbour = await _h.LoginAsync("device-b");

        // This token was spent two steps earlier. Presenting it again ends the whole chain,
        // including the newest pair, which had not been misused itself.
        var replay = await _h.RefreshAsync(login.RefreshToken);
        Assert.Equal((HttpStatusCode.Unauthorized, 10004), (replay.Status, replay.Code));
        Assert.Null(replay.Data);

        Assert.Equal(10004, (await _h.RefreshAsync(after.Value<string>("refreshToken")!)).Code);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _h.GetUserAsync(login with { AccessToken = after.Value<string>("accessToken")! })).Status);
        Assert.Equal(0, (await _h.GetUserAsync(neighbour)).Code);
        // A new login starts a new family.
        Assert.Equal(0, (await _h.GetUserAsync(await _h.LoginAsync("device-a"))).Code);
    }

    [Fact]
    public async Task A_device_keeps_at_most_five_live_pairs_and_expired_rows_go_at_start()
    {
        var logins = new List<Login>();
        for (int i = 0; i < 8; i++) logins.Add(await _h.LoginAsync("device-a"));
        var statuses = new List<HttpStatusCode>();
        foreach (var login in logins) statuses.Add((await _h.GetUserAsync(login)).Status);
        // Eight logins against a limit of five: the three oldest access tokens are refused and the
        // five newest work.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, 3), .. Enumerable.Repeat(HttpStatusCode.OK, 5)], statuses);
        // Five access tokens and the one refresh token of the newest login.
        Assert.Equal(6, _h.Count("SELECT COUNT(*) FROM tokens;"));

        // 31 days is past the 30-day refresh lifetime, the longest there is, so all six rows have
        // expired when the restart clears them.
        _clock.Now += TimeSpan.FromDays(31);
        await _h.RestartAsync();
        Assert.Equal(0, _h.Count("SELECT COUNT(*) FROM tokens;"));
    }

    [Fact]
    public async Task New_accounts_are_limited_per_minute_and_per_day_and_known_devices_still_log_in()
    {
        // A separate server, because the limits are options given at start and the shared one runs
        // without them.
        await using var h = await ServerHarness.StartAsync(o =>
        {
            o.Clock = _clock;
            o.NewAccountsPerMinute = 3;
            o.NewAccountsPerDay = 5;
        });
        Task<Reply> New(string device) => h.SendAsync(HttpMethod.Post, h.Account("v1/identityProviders/device?action=login"), new { deviceId = device });

        for (int i = 0; i < 3; i++) Assert.Equal(0, (await New($"d{i}")).Code);
        // The fourth new device within the same minute is refused. The known device d0 still logs
        // in right after, since only creating accounts is counted.
        var refused = await New("d3");
        Assert.Equal(((HttpStatusCode)429, 10011), (refused.Status, refused.Code));
        Assert.Equal(0, (await New("d0")).Code);

        // The minute window is free again, and d3 and d4 bring the day's total to 5.
        _clock.Now += TimeSpan.FromMinutes(1);
        Assert.Equal(0, (await New("d3")).Code);
        Assert.Equal(0, (await New("d4")).Code);
        // After ten minutes the minute limit cannot be the cause, so this refusal comes from the
        // daily limit.
        _clock.Now += TimeSpan.FromMinutes(10);
        Assert.Equal(10011, (await New("d5")).Code);
        // The refused attempts left no user row behind.
        Assert.Equal(5, h.Count("SELECT COUNT(*) FROM users;"));

        _clock.Now += TimeSpan.FromDays(1);
        Assert.Equal(0, (await New("d5")).Code);
    }
}
