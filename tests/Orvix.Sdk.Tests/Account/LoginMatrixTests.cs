/*
 * Runs whole logins through the manager for each mix of configured account, channel behaviour and
 * device result. A login tries the configured account first and then the reserve device account,
 * and the callback reports the final outcome. The matrix checks the code, the number of device
 * requests, the order of notices and that secrets stay out of the log. The remaining tests cover a
 * sign-in that hangs, overlapping logins and the custom user id.
 */
using Orvix.Account;
using Orvix.Account.ThirdPartInterface;

namespace Orvix.Sdk.Tests.Account;

public sealed class LoginMatrixTests : AccountTestBase
{
    /// <summary>
    /// None is for accounts without a channel, StandIn leaves the channel to the desktop's own
    /// behaviour, and SignedIn makes the test play a successful sign-in.
    /// </summary>
    public enum Channel { None, StandIn, SignedIn }

    /// <param name="DeviceTries">Device logins sent: a configured device account is not the one held in reserve, so its
    /// failure is followed by the reserve's.</param>
    public sealed record Row(string AccountType, Type AccountClass, Channel Channel, bool DeviceOk, int Code, int DeviceTries = 1);

    // A failed device login: the server's code 10006 with no error text, from the device account (result 3).
    private const int DeviceFailed = 3 * 100000000 + 10006 * 10;

    /// <summary>
    /// DeviceTries matters only in failing rows: 2 when the device account itself is configured,
    /// otherwise 1.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new Row("onlyDefault", typeof(OrvixAccount_Default), Channel.None, true, 0),
        new Row("onlyDefault", typeof(OrvixAccount_Default), Channel.None, false, DeviceFailed, 2),
        new Row("GooglePlay", typeof(OrvixAccount_Default), Channel.None, false, DeviceFailed, 2),
        new Row("defaultAccount", typeof(OrvixAccount_GooglePlay), Channel.StandIn, true, 0),
        new Row("googlePlay", typeof(OrvixAccount_GooglePlay), Channel.StandIn, false, DeviceFailed),
        // Signed in on the channel, refused by the server ("gms" is not available here): the device account follows.
        new Row("googlePlay", typeof(OrvixAccount_GooglePlay), Channel.SignedIn, true, 0),
        new Row("googlePlay", typeof(OrvixAccount_GooglePlay), Channel.SignedIn, false, DeviceFailed),
        new Row("gamecenter", typeof(OrvixAccount_GameCenter), Channel.StandIn, true, 0),
        new Row("gamecenter", typeof(OrvixAccount_GameCenter), Channel.SignedIn, true, 0),
        new Row("gamecenter", typeof(OrvixAccount_GameCenter), Channel.SignedIn, false, DeviceFailed),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheLoginReportsTheOutcomeOfTheChannelAndThenTheDeviceAccount(Row row)
    {
        // In the signed-in Game Center rows the desktop's own late answer finds its request
        // already completed, which logs this error.
        ExpectError("[OrvixLog][AccountSDK]: GetSender failed. seq =");
        StartSdk(row.AccountType);
        // Kept because Current changes to the device account once the fallback succeeds, while the
        // replies below must go to the configured one.
        var first = Current;
        Assert.IsType(row.AccountClass, first);
        if (row.Channel == Channel.SignedIn && first is OrvixAccount_GooglePlay) SignedInGamesServices();
        // Three faults are more than any row uses up, so the count left over tells how many device
        // requests were sent.
        if (!row.DeviceOk) Fault("identityProviders/device", code: 10006, times: 3);

        var fed = new HashSet<int>();
        var (code, error) = Login(() =>
        {
            // Runs before each frame, so the test's reply is queued ahead of the desktop's failure
            // answer, which comes on a later frame.
            if (row.Channel != Channel.SignedIn || first is not OrvixAccount_GameCenter gc) return;
            // fed.Add lets each sequence id through only once. The first id belongs to the sign-in
            // and the second to the signature request, so the size of the set picks the reply.
            foreach (var seq in gc.WaitingSeqIds.Where(fed.Add).ToList())
                OrvixAccountManager.PostNativeReply(fed.Count == 1
                    ? $"{{\"eventName\":\"OnLogin\",\"seqId\":{seq},\"code\":0,\"playerID\":\"gc-player\",\"displayName\":\"Gee See\"}}"
                    : $"{{\"eventName\":\"OnIdentityVerificationSignature\",\"seqId\":{seq},\"code\":0,\"signature\":\"sig-secret\",\"salt\":\"salt-secret\",\"methodTag\":1}}");
        });

        Assert.Equal(row.Code, code);
        if (row.Channel == Channel.SignedIn && first is OrvixAccount_GameCenter) Assert.Equal(2, fed.Count);
        // With two tries 3 - 2 = 1 fault is left, with one try 2 are left.
        if (!row.DeviceOk) Assert.Equal(3 - row.DeviceTries, (int)Server.Faults!.ToJson()[0]["times"]!);
        if (row.DeviceOk)
        {
            Assert.Null(error);
            Assert.IsType<OrvixAccount_Default>(Current);
            Assert.Equal("10001", OrvixAccountManager.UserId);
            // The notices must come before the caller's callback, so listeners already know the
            // user when the caller goes on.
            Assert.Equal(new[] { "orvixSDK_SetUserId", "orvixSDK_LoginSuccess", "orvixSDK_SetGetTokenDelgate", "callback" }, Order);
            Assert.Equal("10001", Notices[0].Data);
            Assert.Same(Current, Notices[1].Data);
            var token = Current.accountData.accessToken!;
            Assert.DoesNotContain(Cap.Messages, m => m.Contains(token) || m.Contains(Current.accountData.refreshToken!));
        }
        else
        {
            // A failed login sends none of the recorded notices.
            Assert.Equal(new[] { "callback" }, Order);
            Assert.Equal((10006, LoginResult.ServerFail), (error!.code, error.result));
            Assert.Null(error.error);
            Assert.Null(OrvixAccountManager.UserId);
        }
        // Holds for each row: channel credentials must not reach the log, whether the login
        // succeeds or fails.
        Assert.DoesNotContain(Cap.Messages, m => m.Contains("sig-secret") || m.Contains("secret-auth-code"));
    }

    [Fact]
    public void AGamesServicesSignInThatNeverEndsTimesOutAndTheDeviceAccountFollows()
    {
        StartSdk("googlePlay");
        // The callback is dropped, so only the step's own time-out can end the sign-in.
        GMSInterface.LoginGPEvent = _ => { };
        // Game time runs ahead until the sign-in step times out; the device login that follows waits on a real
        // server, so from then on frames go at the pace of the wait, or its own time-out would come first on a busy machine.
        bool timedOut = false;
        var (code, _) = Login(() =>
        {
            timedOut = timedOut || Cap.Messages.Any(m => m.Contains("Process ProcessLogin end. code=904"));
            // Adds 60 frames to the one RunUntil runs anyway, which moves game time on by about a
            // second per pass.
            if (!timedOut) RunFrames(60);
        });
        Assert.Equal(0, code);
        Assert.IsType<OrvixAccount_Default>(Current);
        Assert.Contains(Cap.Messages, m => m.Contains("Process ProcessLogin end. code=904"));
    }

    [Fact]
    public void TwoLoginsWhileOneRunsShareTheChainAndBothAreAnswered()
    {
        StartSdk("onlyDefault");
        var codes = new List<int>();
        OrvixAccountManager.Login((c, _) => codes.Add(c));
        OrvixAccountManager.Login((c, _) => codes.Add(c));
        RunUntil(() => codes.Count == 2);
        Assert.Equal(new[] { 0, 0 }, codes);
        // A single start line proves that the second call joined the running chain instead of
        // sending its own request.
        Assert.Single(Cap.Messages, m => m.Contains("Process ProcessSigToServer Start."));
    }

    [Fact]
    public void ACustomUserIdReplacesTheAccountsUntilItIsCleared()
    {
        StartSdk("onlyDefault");
        Login();
        OrvixAccount.SetCustomUserId("custom-7");
        Assert.Equal("custom-7", OrvixAccount.UserId);
        // An empty string clears the override, and the id from the login shows through again.
        OrvixAccount.SetCustomUserId("");
        Assert.Equal("10001", OrvixAccount.UserId);
    }
}
