/*
 * Tests how JSON replies from the native side find the Game Center request that waits for them.
 * Each request waits under a sequence id, and a reply, the desktop's own failure answer or a
 * time-out ends it once. PostNativeReply delivers on a later frame, while OnRecAccountMessage
 * handles the text within the call. The tests use no server and drive time by running frames.
 */
using Orvix.Account;
using Orvix.Account.Data;
using Orvix.Account.Sender;
using Orvix.Account.ThirdPartInterface;
using Orvix.Sdk.Tests.Foundation;
using Zarvo;

namespace Orvix.Sdk.Tests.Account;

public sealed class NativeReplyTests : FoundationTestBase
{
    private readonly OrvixAccount_GameCenter gc = new();
    /// <summary>
    /// Collects each completion, so a request that ended twice would show as a second entry.
    /// </summary>
    private readonly List<(int Code, AccountDataBase? Reply, string? Error)> ends = new();

    public NativeReplyTests()
    {
        OrvixAccount.Init(new AccountSetting(), gc, false);
    }

    public override void Dispose()
    {
        AccountTestBase.ClearProcessWideHooks();
        base.Dispose();
    }

    /// <summary>
    /// Single also asserts that nothing else is waiting when the sign-in starts.
    /// </summary>
    private int StartSignIn()
    {
        gc.StartLogin((c, r, e) => ends.Add((c, r, e)));
        return gc.WaitingSeqIds.Single();
    }

    /// <summary>
    /// The code goes into the JSON unquoted, so a caller can pass a quoted string to make the
    /// record unreadable.
    /// </summary>
    private static string SignInReply(int seq, string code = "0")
        => $"{{\"eventName\":\"OnLogin\",\"seqId\":{seq},\"code\":{code},\"playerID\":\"p-1\",\"teamPlayerID\":\"t-1\",\"displayName\":\"Dee\"}}";

    [Fact]
    public void AReplyCompletesTheRequestOfItsSequenceIdOnceAndADuplicateIsDropped()
    {
        ExpectError("[OrvixLog][AccountSDK]: GetSender failed. seq =");
        int seq = StartSignIn();
        OrvixAccountManager.PostNativeReply(SignInReply(seq));
        // Both replies are queued before any frame runs, so the second arrives after the first has
        // removed the request.
        OrvixAccountManager.PostNativeReply(SignInReply(seq));
        Host.RunFrame();
        Host.RunFrame();

        var (code, reply, _) = Assert.Single(ends);
        Assert.Equal((0, "p-1"), (code, reply!.playerID));
        Assert.Equal(("p-1", "t-1", "Dee"), (gc.channelData.playerID, ((AccountDataGameCenter)gc.channelData).teamPlayerID, gc.channelData.displayName));
        // The duplicate and the desktop's own late answer find nothing waiting.
        Assert.Equal(2, Cap.Messages.Count(m => m.Contains("GetSender failed. seq = " + seq)));
        Assert.Empty(gc.WaitingSeqIds);
    }

    [Fact]
    public void AReplyThatDoesNotReadAsTheRecordCompletesWithCodeOne()
    {
        ExpectError("[OrvixLog][AccountSDK]:");
        int seq = StartSignIn();
        // The event name and sequence id are still readable, so the request is found and ended
        // with code 1 and no data instead of being left to time out.
        OrvixAccountManager.PostNativeReply(SignInReply(seq, code: "\"not a number\""));
        Host.RunFrame();
        Assert.Equal((1, (AccountDataBase?)null, (string?)null), Assert.Single(ends));
    }

    /// <summary>
    /// A missing sequence id reads as -1 and a missing event name as empty. Either one drops the
    /// reply, and the request goes on waiting.
    /// </summary>
    [Theory]
    [InlineData("{\"eventName\":\"OnLogin\"}", "[OnRecAccountMessage]:event:OnLogin,sid-1")]
    [InlineData("{\"seqId\":1}", "[OnRecAccountMessage]:event:,sid1")]
    [InlineData("not json at all", null)]
    [InlineData("", null)]
    public void AReplyWithoutEventNameOrSequenceIdIsLoggedAndDropped(string text, string? line)
    {
        int seq = StartSignIn();
        // Called directly and with no frame run, so the desktop's failure answer cannot end the
        // request first.
        OrvixAccountManager.Instance.OnRecAccountMessage(text);
        Assert.Empty(ends);
        Assert.Contains(seq, gc.WaitingSeqIds);
        if (line is not null) Assert.Contains(Cap.Messages, m => m.Contains(line));
    }

    [Fact]
    public void WithoutAReplyTheDesktopAnswersAFailureOnALaterFrame()
    {
        StartSignIn();
        Assert.Empty(ends);
        Host.RunFrame();
        var (code, _, error) = Assert.Single(ends);
        Assert.Equal((GCInterface.NotAvailableCode, GCInterface.NotAvailableText), (code, error));
    }

    /// <summary>
    /// At scale 2, 9 seconds of frames are 18 seconds of game time, still short of the limit, and 2
    /// more make 22. At scale 0 game time stands still, so the request is still waiting after 60
    /// seconds of frames.
    /// </summary>
    [Theory]
    // time scale, seconds of frames without an end, seconds more until the time-out (0: none within a minute)
    [InlineData(1f, 19, 2)]
    [InlineData(2f, 9, 2)]
    [InlineData(0f, 60, 0)]
    public void ARequestTimesOutAfterTwentySecondsOfGameTimeAndNeverWhileTheGameIsPaused(float scale, int quiet, int more)
    {
        ExpectError("[OrvixLog][AccountSDK]: GetSender failed. seq =");
        Time.TimeScale = scale;
        int seq = 1000;
        // Queued without StartLogin, so no desktop answer comes and only the time-out can end it.
        gc.EnqueueSender(new SenderLogin_GameCenter(seq, (c, r, e) => ends.Add((c, r, e))));
        for (int i = 0; i < quiet * 60; i++) Host.RunFrame();
        Assert.Empty(ends);
        if (more == 0)
        {
            Assert.Contains(seq, gc.WaitingSeqIds);
            return;
        }
        for (int i = 0; i < more * 60; i++) Host.RunFrame();
        Assert.Equal((7, (AccountDataBase?)null, "time out."), Assert.Single(ends));

        // A reply after the time-out finds nothing waiting, so it is logged and the callback does
        // not run again.
        OrvixAccountManager.Instance.OnRecAccountMessage(SignInReply(seq));
        Assert.Single(ends);
        Assert.Contains(Cap.Messages, m => m.Contains("GetSender failed. seq = " + seq));
    }

    [Fact]
    public void TheSignatureOfAReplyIsMaskedInTheLog()
    {
        ExpectError("[OrvixLog][AccountSDK]: GetSender failed. seq =");
        // No request waits under id 77, which causes the expected error; the text is logged all
        // the same, with the signature masked.
        OrvixAccountManager.Instance.OnRecAccountMessage("{\"eventName\":\"OnIdentityVerificationSignature\",\"seqId\":77,\"signature\":\"c2lnbmVk\"}");
        Assert.DoesNotContain(Cap.Messages, m => m.Contains("c2lnbmVk"));
        Assert.Contains(Cap.Messages, m => m.Contains("[OnRecAccountMessage]:") && m.Contains("\"signature\":\"***\""));
    }

    [Fact]
    public void TheSignInChainWaitsAFifthOfASecondBeforeAskingForTheSignature()
    {
        ExpectError("[OrvixLog][AccountSDK]: GetSender failed. seq =");
        gc.Login((_, _, _) => { });
        int seq = gc.WaitingSeqIds.Single();
        OrvixAccountManager.PostNativeReply(SignInReply(seq));
        // A fifth of a second is 12 frames at 60 a second. After 11 the signature request must not
        // exist yet, and the 3 that follow leave room for the frame that delivers the reply.
        for (int i = 0; i < 11; i++) Host.RunFrame();
        Assert.Empty(gc.WaitingSeqIds);
        for (int i = 0; i < 3; i++) Host.RunFrame();
        Assert.Single(gc.WaitingSeqIds);
    }
}
