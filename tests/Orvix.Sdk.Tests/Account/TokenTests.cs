/*
 * Checks how the account gives out its access token: the held one, one from a refresh, or one from
 * a new login. Each test starts the SDK, and nearly all log in first, then change the live account
 * record or put a fault on a server route before asking again. `Current.accountData` is the record
 * the SDK itself works on, so writing an expiry time or refresh token there steers the next ask. A
 * second class reads the captured log of a login for ids and tokens.
 */
using System.Net.Http.Json;
using Newtonsoft.Json.Linq;
using Orvix.Account;
using Orvix.Account.Data;

namespace Orvix.Sdk.Tests.Account;

public sealed class TokenTests : AccountTestBase
{
    /// <summary>
    /// `Held` is answered inside the call, `Refreshed` swaps the tokens without counting a login,
    /// and `LoggedIn` raises the login count by one.
    /// </summary>
    public enum Use { Held, Refreshed, LoggedIn }

    /// <summary>Seconds from the limit (the corrected now plus 60 s) of the two expiry times, and what the ask does.</summary>
    public static TheoryData<long, long, Use> Boundaries => new()
    {
        { 0, 0, Use.Held },
        { 1000, 1000, Use.Held },
        { -1, 1000, Use.Refreshed },
        { -1, 0, Use.Refreshed },
        { 1000, -1, Use.LoggedIn },
        { -1, -1, Use.LoggedIn },
    };

    /// <summary>
    /// An expiry exactly on the limit still counts as valid, and one second less does not. The
    /// refresh expiry matters even while the access token is good: 1000 and -1 lead to a login,
    /// while -1 and 0 lead to a refresh.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boundaries))]
    public void TheExpiryTimesDecideBetweenTheHeldTokenARefreshAndAFreshLogin(long accessFromLimit, long refreshFromLimit, Use expected)
    {
        StartSdk("onlyDefault");
        Assert.Equal(0, Login().Code);
        var data = Current.accountData;
        var (held, loginCount) = (data.accessToken, data.loginCount);
        // `UTCTime` is in milliseconds and the expiry times are in seconds, hence the division.
        // With a time of 1,700,000,000,000 the limit is 1,700,000,060.
        long limit = AccountHttpManager.Instance.UTCTime / 1000 + 60;
        data.accessTokenExpiresAt = limit + accessFromLimit;
        data.refreshTokenExpiresAt = limit + refreshFromLimit;

        var (atOnce, code, token, error) = AccessToken();

        Assert.Equal(0, code);
        Assert.Equal(expected == Use.Held, atOnce);
        Assert.Equal(data.accessToken, token);
        Assert.Equal(expected == Use.Held, token == held);
        Assert.Equal(expected == Use.LoggedIn ? loginCount + 1 : loginCount, data.loginCount);
        // A refresh succeeds with code 0 as well, so `result` is what tells it from a login or a
        // held token.
        Assert.Equal(expected == Use.Refreshed ? LoginResult.refreshToken : LoginResult.OK, error!.result);
        Assert.Equal("10001", data.userId);
    }

    [Fact]
    public void TheFirstAskAfterStartLogsInAndTheTokenProviderAnswersWithTheRecordJson()
    {
        StartSdk("onlyDefault");
        (int Code, string? Token, string? Error)? answer = null;
        // The answer comes through a callback in a later frame, so the test runs frames until it
        // is set.
        OrvixAccountInitializer.GetTokenDelgate((c, t, e) => answer = (c, t, e));
        RunUntil(() => answer is not null);
        Assert.Equal(0, answer!.Value.Code);
        Assert.Equal(Current.accountData.accessToken, answer.Value.Token);
        Assert.Equal("{\"code\":0,\"result\":0}", answer.Value.Error);
        // A login for a token is the account's own: no login notices.
        Assert.Empty(Order);
    }

    [Fact]
    public void TheProviderHandedOverAtLoginAnswersTheHeldTokenInsideTheCall()
    {
        StartSdk("onlyDefault");
        Login();
        // `Single` also checks that the login handed the provider over exactly once.
        var provider = Assert.IsType<Action<Action<int, string?, string?>>>(Notices.Single(n => n.Key == "orvixSDK_SetGetTokenDelgate").Data);
        (int Code, string? Token)? answer = null;
        provider((c, t, _) => answer = (c, t));
        Assert.Equal((0, Current.accountData.accessToken), answer);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARefreshTheServerRefusesKeepsTheTokensAndTheTokenRequestLogsInAfresh(bool replyLost)
    {
        StartSdk("onlyDefault");
        Login();
        var data = Current.accountData;
        // Either the token is unknown, or the server rotated the pair and the reply was lost, so the resend is refused.
        if (replyLost) Fault("v1/tokens", drop: "after");
        else data.refreshToken = "not-a-token";
        data.accessTokenExpiresAt = 0;
        // Read after the token may have been swapped for a bad one, so it is the value the refresh
        // sends.
        var spent = data.refreshToken;
        long logins = data.loginCount;

        // -99 means no answer yet. The callback stores the code when the tokens are null and 0
        // when they are present, so 10004 below also proves that no tokens came.
        int refreshCode = -99;
        OrvixAccountManager.RefreshToken((c, tokens, _) => refreshCode = tokens is null ? c : 0);
        RunUntil(() => refreshCode != -99);
        Assert.Equal(10004, refreshCode);
        Assert.Equal(spent, data.refreshToken);

        // The same refused refresh token is still held, yet this path goes on to a full login, so
        // the caller gets code 0 and a new pair.
        var (_, code, token, error) = AccessToken();
        Assert.Equal(0, code);
        Assert.Equal(LoginResult.OK, error!.result);
        Assert.Equal(data.accessToken, token);
        Assert.NotEqual(spent, data.refreshToken);
        Assert.Equal(logins + 1, data.loginCount);
    }

    [Fact]
    public void ARefreshReplyWithoutTokensIsAFailureAndChangesNothing()
    {
        StartSdk("onlyDefault");
        Login();
        var data = Current.accountData;
        var held = data.accessToken;
        data.accessTokenExpiresAt = 0;
        Fault("v1/tokens", code: 0);
        var (_, code, token, error) = AccessToken();
        // The outer code packs a 4 in the hundred millions and the inner code times ten; the
        // failed login further down has a 3 in that place. `error.code` keeps the inner code
        // unpacked.
        Assert.Equal(4 * 100000000 + AccountHelper.IncompleteReplyCode * 10, code);
        Assert.Null(token);
        Assert.Equal(held, data.accessToken);
        Assert.Equal(AccountHelper.IncompleteReplyCode, error!.code);
    }

    [Fact]
    public void ARefreshThatAnswersAnotherUserFailsAndAFullLoginFollows()
    {
        StartSdk("onlyDefault");
        Login();
        var data = Current.accountData;
        // The token is valid on the server but belongs to another user, so the refresh itself gets
        // an answer and the user id comparison has to catch it.
        data.refreshToken = OtherUsersRefreshToken();
        data.accessTokenExpiresAt = 0;
        long logins = data.loginCount;

        var (_, code, token, error) = AccessToken();

        Assert.Equal(0, code);
        Assert.Equal(LoginResult.OK, error!.result);
        Assert.Equal("10001", data.userId);
        Assert.Equal(data.accessToken, token);
        Assert.Equal(logins + 1, data.loginCount);
        // The caller sees a plain success, so the log is where the mismatch of the refresh step
        // shows.
        Assert.Contains(Cap.Messages, m => m.Contains("Process ProcessRefreshToken end. code=" + AccountHelper.UserMismatchCode));
    }

    [Fact]
    public void ALoginReplyWithCodeZeroButNoTokensIsAFailure()
    {
        StartSdk("onlyDefault");
        // Two replies are covered, so one repeat of the request would come back without tokens
        // too.
        Fault("identityProviders/device", code: 0, times: 2);
        var (code, error) = Login();
        Assert.Equal(3 * 100000000 + AccountHelper.IncompleteReplyCode * 10, code);
        Assert.Equal(LoginResult.ServerFail, error!.result);
        Assert.Null(OrvixAccountManager.UserId);
        Assert.DoesNotContain("orvixSDK_LoginSuccess", Order);
    }

    /// <summary>Logs another device in over the wire and answers its refresh token.</summary>
    private string OtherUsersRefreshToken()
    {
        // Uses its own HTTP client, so the account record of the SDK under test stays as it is.
        // The calls block because the tests here are synchronous.
        using var http = new HttpClient();
        var reply = http.PostAsJsonAsync(Server.AccountBaseUrl + "/v1/identityProviders/device?action=login", new { deviceId = "another-device" })
            .GetAwaiter().GetResult();
        var body = JObject.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        Assert.NotEqual("10001", (string?)body["data"]!["userId"]);
        return (string)body["data"]!["refreshToken"]!;
    }
}

/// <summary>
/// Checks the captured log for both sources of the device id: the one the platform gives and one
/// from a delegate, which has to be set before the SDK starts.
/// </summary>
public sealed class LoginLogTests : AccountTestBase
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoLogLineOfALoginShowsTheDeviceId(bool fromProvider)
    {
        string device = fromProvider ? "provided-device-7f3a9c" : Zarvo.Device.UniqueIdentifier;
        if (fromProvider) OrvixAccountBase.deviceIdDelgate = () => device;
        StartSdk("onlyDefault");
        Assert.Equal(0, Login().Code);

        var lines = Cap.Entries.Select(e => e.Message).ToList();
        // The login's request and reply are logged, with the device id masked as tokens are.
        Assert.Contains(lines, l => l.Contains("\"deviceId\":\"***\""));
        Assert.Contains(lines, l => l.Contains("\"loginDevices\":[\"***\"]"));
        // Case is ignored so that an id logged in upper or lower case is found as well.
        Assert.DoesNotContain(lines, l => l.Contains(device, StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(lines, l => l.Contains(Current.accountData.accessToken!));
    }
}
