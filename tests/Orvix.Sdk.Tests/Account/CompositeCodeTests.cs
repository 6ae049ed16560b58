/*
 * Checks how a login failure is packed into one integer, as result × 100000000 + code × 10 +
 * request code, and how that number reaches the caller. The theories call AccountHelper directly.
 * The facts go through a real local server with injected faults, or hand a result straight to the
 * manager.
 */
using Orvix.Account;
using Orvix.Account.Data;
using Orvix.Tool.Http;

namespace Orvix.Sdk.Tests.Account;

public sealed class CompositeCodeTests : AccountTestBase
{
    /// <summary>
    /// Result 4, code 10004 and request code 3 give 400000000 + 100040 + 3 = 400100043. A request
    /// code of 0 in the data means that no error object is passed at all.
    /// </summary>
    [Theory]
    [InlineData(LoginResult.ServerFail, 1001, 0, 300010010)]
    [InlineData(LoginResult.ServerFail, 4, 4, 300000044)]
    [InlineData(LoginResult.ChannelLoginFail, 8, 0, 100000080)]
    [InlineData(LoginResult.refreshToken, 10004, 3, 400100043)]
    [InlineData(LoginResult.OK, 0, 0, 0)]
    // 99 × 100000000 does not fit: the code wraps as 32-bit arithmetic does.
    [InlineData(LoginResult.notLogedIn, 1, 0, 1310065418)]
    public void TheCompositeCodeIsResultCodeAndRequestCodeInOneNumber(LoginResult result, int code, int requestCode, int expected)
        => Assert.Equal(expected, AccountHelper.GetCode(result, code, requestCode == 0 ? null : new HttpErrorObject { requestCode = requestCode }));

    /// <summary>
    /// Empty text gives no record, JSON is read field by field, and text that is not JSON becomes
    /// the message of a record with request code 0.
    /// </summary>
    [Theory]
    [InlineData("", null, null)]
    [InlineData("{\"requestCode\":3,\"errorMessage\":\"m\"}", 3, "m")]
    [InlineData("plain words", 0, "plain words")]
    public void AnErrorTextBecomesItsRecordOrARecordCarryingIt(string text, int? requestCode, string? message)
    {
        var record = AccountHelper.GetErrorObject(text);
        Assert.Equal(requestCode, record?.requestCode);
        Assert.Equal(message, record?.errorMessage);
    }

    /// <summary>
    /// 255 needs 8 bits and 256 needs 9; zero and negative numbers count as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(1, 1)]
    [InlineData(255, 8)]
    [InlineData(256, 9)]
    public void GetLenIsTheBitLength(int n, int len) => Assert.Equal(len, AccountHelper.GetLen(n));

    [Fact]
    public void WithTheReserveDeviceAccountCurrentAFailureIsReportedAtOnceWithItsCompositeCode()
    {
        // No games-services delegate is set, so this first login falls through to the device
        // account, which then stays current.
        StartSdk("googlePlay");
        Assert.Equal(0, Login().Code);
        Assert.Same(OrvixAccountManager.DeviceAccount, Current);

        // Refused by the server with no error text.
        Fault("identityProviders/device", code: 1001, times: 2);
        var (code, error) = Login();
        Assert.Equal(3 * 100000000 + 1001 * 10 + 0, code);
        Assert.Null(error!.error);
        // Two faults were armed and one is left, so exactly one device request went out: the
        // reserve account has no further fallback.
        Assert.Equal(1, (int)Server.Faults!.ToJson()[0]["times"]!);
        Server.Faults.Clear();

        // Lost in transport on every try: the client's error code 4 and request code 4.
        Fault("identityProviders/device", drop: "before", times: 5);
        (code, error) = Login();
        Assert.Equal(3 * 100000000 + 4 * 10 + 4, code);
        Assert.Equal((4, LoginResult.ServerFail, 4), (error!.code, error.result, error.error!.requestCode));
    }

    [Fact]
    public void AFailureCodeIsAFailureEvenWhenTheStatusStillSaysOk()
    {
        StartSdk("onlyDefault");
        Login();
        Order.Clear();
        Assert.Equal(LoginResult.OK, Current.statuCode);
        Assert.Equal(LoginResult.ServerFail, Current.ResultOf(10006));

        (int Code, LoginError? Error)? report = null;
        // Status and code disagree here. The non-zero code wins, so the report carries ServerFail
        // and 300100060, and no login notice is sent.
        OrvixAccountManager.CallBackLogin((c, e) => report = (c, e), LoginResult.OK, 10006, null, null);
        Assert.Equal(3 * 100000000 + 10006 * 10, report!.Value.Code);
        Assert.Equal(LoginResult.ServerFail, report.Value.Error!.result);
        Assert.Empty(Order);
    }
}
