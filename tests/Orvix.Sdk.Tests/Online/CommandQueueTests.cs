/*
 * Runs the static OrvixMetaGame client against a real local server and checks what reaches the
 * wire and what each callback hears. A test starts the client with StartClient, which also hooks
 * the recorder that fills Sent, and then usually calls LoginClient, which switches to a fresh user
 * and installs a token getter. Calls only queue work, as a rule, so the test advances frames with
 * RunIdle or RunUntil before it reads a Result. Server failures and delays are planned through
 * Fixture.Fault before the call they should hit. Each test logs in its own user, so transaction
 * ids start at 1.
 */
using Newtonsoft.Json.Linq;
using Orvix.MetaGame;
using Orvix.MetaGame.Command;
using Orvix.Tool.Http;
using Zarvo;

namespace Orvix.Sdk.Tests.Online;

/// <summary>The command queue, the reads, the single action, the token gate and the clock requests against the local server.</summary>
public sealed class CommandQueueTests : MetaGameTestBase
{
    public CommandQueueTests(LocalServerFixture fixture) : base(fixture)
    {
    }

    /// <summary>
    /// Covers three states of the token getter in turn: absent, answering with an error code, and
    /// answering late. Result.Code starts at -99, so a 4 proves that the callback really ran.
    /// </summary>
    [Fact]
    public void RequestsBeforeATokenFailWithTokenErrorAndAfterItCarryTheBearer()
    {
        StartClient();
        var (uid, token) = Fixture.Login();
        // Only the user id is set here. LoginClient would install a getter as well and hide the
        // case under test.
        OrvixMetaGame.SetUserId(uid);
        var before = new Result<Dictionary<string, object>>();
        OrvixMetaGame.GetUserInfo(before.Callback);
        RunIdle();
        Assert.Equal(4, before.Code);
        Assert.Equal("token error.", before.Record!.errorMessage);
        Assert.Equal(4, before.Record.errorStatus);
        Assert.Empty(Sent);
        Assert.True(Cap.Contains("tokenDelgate is null."));

        // A getter that fails is passed through the same way.
        OrvixMetaGame.tokenDelgate = done => done(7, null, "expired");
        var refused = new Result<Dictionary<string, object>>();
        OrvixMetaGame.GetUserInfo(refused.Callback);
        RunIdle();
        Assert.Equal("token error.", refused.Record!.errorMessage);

        // A getter that answers later: the request waits unsent until it does.
        System.Action<int, string?, string?>? pending = null;
        // Stores the completion instead of calling it, so the test decides in which frame the
        // token arrives.
        OrvixMetaGame.tokenDelgate = done => pending = done;
        var after = new Result<Dictionary<string, object>>();
        OrvixMetaGame.GetUserInfo(after.Callback);
        // Ten frames give the request ample chance to leave early. RunIdle can't be used here,
        // because the command stays unfinished until the token arrives.
        for (int i = 0; i < 10; i++) Host.RunFrame();
        Assert.Empty(Sent);
        pending!(0, token, null);
        RunUntil(() => after.Done);
        Assert.Equal(0, after.Code);
        Assert.Equal("Bearer " + token, Sent.Single().Headers["Authorization"]);
        Assert.EndsWith("/v1/users/" + uid, Sent.Single().Url);
        // The user has pushed nothing yet, so the server's last transaction id is still 0.
        Assert.Equal(0L, (long)after.Data!["latestTransId"]);
    }

    [Fact]
    public void ATokenGetterThatThrowsFailsEveryRequestWithTokenErrorAndSendsNothing()
    {
        ExpectError("[OrvixLog][MetaGame]: tokenDelgate error = getter broke");
        StartClient();
        LoginClient();
        // Replaces the getter that LoginClient installed, so the user is valid and only the token
        // step fails.
        OrvixMetaGame.tokenDelgate = _ => throw new InvalidOperationException("getter broke");
        var sync = new Result<SyncTimeData>();
        var login = new Result<Dictionary<string, object>>();
        var business = new Result<Dictionary<string, object>>();
        var info = new Result<Dictionary<string, object>>();
        OrvixMetaGame.SyncTime(sync.Callback);
        OrvixMetaGame.UserLogin(login.Callback);
        OrvixMetaGame.GetUserBusinessInfo(business.Callback);
        OrvixMetaGame.GetUserInfo(info.Callback);
        RunUntil(() => sync.Done && login.Done && business.Done && info.Done);
        // The exception text goes to the log only. Callers get the same generic message as with a
        // missing getter.
        foreach (var record in new[] { sync.Record, login.Record, business.Record, info.Record })
            Assert.Equal("token error.", record!.errorMessage);
        Assert.Equal((4, 4, 4, 4), (sync.Code, login.Code, business.Code, info.Code));
        Assert.Empty(Sent);
    }

    [Fact]
    public void AFailedPushFailsTheCommandBehindItWithoutARequest()
    {
        StartClient();
        LoginClient();
        // Planned before the push, because it applies to requests that arrive afterwards. The
        // read's URL has no /actions in it, so the fault can't be what fails the read.
        Fixture.Fault(new { pathContains = "/actions", code = 5 });
        OrvixMetaGame.PushActionObject("Mine", new { i = 1 }, Changes(1));
        var info = new Result<Dictionary<string, object>>();
        OrvixMetaGame.GetUserInfo(info.Callback);
        RunIdle();
        // The callback's code and the codes inside the error record differ: the callback gets -2,
        // while the record carries errorStatus 4 and requestCode 3. A caller that checks only one
        // of them must know which.
        Assert.Equal(-2, info.Code);
        Assert.Equal("The pre-command has failed.", info.Record!.errorMessage);
        Assert.Equal(3, info.Record.requestCode);
        // Compares the raw text, so renaming, reordering or dropping a field of the serialized
        // error record breaks this test.
        Assert.Equal("{\"errorStatus\":4,\"requestCode\":3,\"statusCode\":0,\"responseCode\":0,\"exceptionStatus\":0,\"errorMessage\":\"The pre-command has failed.\"}", info.Error);
        // The one request is the push itself, so the read was failed on the client.
        Assert.Single(Sent);

        // Queued after the failed push has run, a read has no front and goes out.
        var again = new Result<Dictionary<string, object>>();
        OrvixMetaGame.GetUserInfo(again.Callback);
        RunIdle();
        Assert.Equal(0, again.Code);
    }

    [Fact]
    public void TwoReadsQueuedTogetherMakeOneRequestAndBothHearIt()
    {
        StartClient();
        LoginClient();
        // Something running keeps both reads waiting in the queue.
        OrvixMetaGame.PushActionObject("Mine", new { i = 1 }, Changes(1));
        var a = new Result<Dictionary<string, object>>();
        var b = new Result<Dictionary<string, object>>();
        OrvixMetaGame.GetUserInfo(a.Callback);
        OrvixMetaGame.GetUserInfo(b.Callback);
        RunIdle();
        Assert.Equal((0, 0), (a.Code, b.Code));
        // Both callbacks get the same dictionary instance, not equal copies, so a listener that
        // changes it changes it for the other one too.
        Assert.Same(a.Data, b.Data);
        Assert.Single(Sent, s => s.Method == HTTPMethodType.GET);
        // The push went first with id 1, so the shared read already sees 1 on the server. The
        // client's own TransId is the next id to hand out, hence 2.
        Assert.Equal(1L, (long)a.Data!["latestTransId"]);
        Assert.Equal(2, OrvixMetaGame.UserInfo!.TransId);
    }

    [Fact]
    public void OneCommandStartsPerFrame()
    {
        StartClient();
        LoginClient();
        // ToList fixes the three instances. A lazy sequence would build new Result objects on each
        // enumeration, and the assertions would look at ones that no callback ever touched.
        var results = Enumerable.Range(0, 3).Select(_ => new Result<List<Dictionary<string, object>>>()).ToList();
        OrvixMetaGame.GetUserBuildings(results[0].Callback);
        OrvixMetaGame.GetUserTreasureBoxes(results[1].Callback);
        OrvixMetaGame.GetUserResidents(results[2].Callback);
        var manager = OrvixMetaGame.Instance.commandManager;
        Host.RunFrame();
        // Three commands were queued and one frame took one of them, which leaves 3 - 1 = 2.
        Assert.Equal(2, manager.cmdQue.Count);
        RunIdle();
        Assert.All(results, r => Assert.Equal(0, r.Code));
        Assert.All(results, r => Assert.Empty(r.Data!));
        // Cuts each URL from its last slash, which shows that the requests left in the order they
        // were queued.
        Assert.Equal(["/buildings", "/treasureBoxes", "/residents"], Sent.Select(s => s.Url[s.Url.LastIndexOf('/')..]));
    }

    [Fact]
    public void ClearingCancelsTheRunningPushAndIgnoresItsLateReply()
    {
        StartClient();
        LoginClient();
        // The delay holds the reply back long enough for the clear to happen while the push is in
        // flight.
        Fixture.Fault(new { pathContains = "/actions", delayMs = 300 });
        var push = new Result<Dictionary<string, object>>();
        OrvixMetaGame.PushActionObjectImmediate("Mine", new { i = 1 }, push.Callback, Changes(1));
        var queued = new Result<Dictionary<string, object>>();
        OrvixMetaGame.GetUserInfo(queued.Callback);
        // Waits until the push is on the wire. Clearing sooner would test a push that was never
        // sent.
        RunUntil(() => Sent.Count == 1);
        OrvixMetaGame.ClearLocalData();
        // No frame runs between the clear and this check, so the cancel callbacks are called from
        // inside ClearLocalData, for the running command and the queued one alike.
        Assert.Equal(-1, push.Code);
        Assert.Equal("user cancel.", push.Record!.errorMessage);
        Assert.Equal(-1, queued.Code);
        // The late reply has to be over before its effect can be ruled out, and five more frames
        // let any leftover handling run. Calls staying at 1 then shows that the callback wasn't
        // called again.
        RunUntil(() => MetaGameHttpManager.Instance.LiveRequestCount == 0);
        for (int i = 0; i < 5; i++) Host.RunFrame();
        Assert.Equal(1, push.Calls);
        Assert.Empty(JournalIds());
        Assert.Equal(1, OrvixMetaGame.UserInfo!.TransId);
    }

    [Fact]
    public void ASingleActionFollowsThePushAndGoesOutUnjournaled()
    {
        StartClient();
        var (uid, _) = LoginClient();
        OrvixMetaGame.PushActionObject("Mine", new { i = 1 }, Changes(1));
        var single = new Result<Dictionary<string, object>>();
        // Queued behind the push, so Sent[0] is the push and Sent[1] is this action.
        OrvixMetaGame.SendSingleActionObject("LeaderBoardSync", new { rankId = 1 }, single.Callback);
        RunIdle();
        Assert.Equal(0, single.Code);
        Assert.Equal(2, Sent.Count);
        var sync = Sent[1];
        Assert.EndsWith("/v1/users/" + uid + "/actions?action=sync", sync.Url);
        var body = JObject.Parse(sync.Body!);
        Assert.Equal(["userId", "actions", "versionInfo"], body.Properties().Select(p => p.Name));
        var action = (JObject)((JArray)body["actions"]!).Single();
        // There is no transId among the fields, as the action takes no number from the counter.
        // That is why TransId below is 2, from the push alone.
        Assert.Equal(["actionName", "timestamp", "actionData"], action.Properties().Select(p => p.Name));
        Assert.Equal(2, OrvixMetaGame.UserInfo!.TransId);
        Assert.Empty(JournalIds());

        var refused = new Result<Dictionary<string, object>>();
        OrvixMetaGame.SendSingleActionJson("", "{}", refused.Callback);
        // An empty action name is refused with code 4 during the call itself, without a frame
        // being run.
        Assert.Equal(4, refused.Code);
    }

    [Fact]
    public void AllInfoDeliversThePartsThatSucceeded()
    {
        StartClient();
        LoginClient();
        var all = new Result<Dictionary<string, object>>();
        OrvixMetaGame.GetUserAllInfo(all.Callback);
        RunIdle();
        Assert.Equal(0, all.Code);
        // Keys are sorted first, so the test doesn't depend on the order in which the parts
        // arrive.
        Assert.Equal(["base", "buildings", "residents"], all.Data!.Keys.Order());

        Fixture.Fault(new { pathContains = "/residents", code = 9 });
        var part = new Result<Dictionary<string, object>>();
        OrvixMetaGame.GetUserAllInfo(part.Callback);
        RunIdle();
        // The failed part's code becomes the code of the whole call, yet Data still holds the
        // other parts. A non-zero code here doesn't mean there is no data.
        Assert.Equal(9, part.Code);
        Assert.Equal(["base", "buildings"], part.Data!.Keys.Order());
        // This error is a bracketed text and not the usual JSON record, so the test reads Error
        // directly instead of Record.
        Assert.StartsWith("[cmd=getResidents, code=9, msg=", part.Error);
    }

    [Fact]
    public void TheProfileComparisonPostsTheCallersBody()
    {
        StartClient();
        var (uid, token) = LoginClient();
        // Fetched through the fixture's own HTTP client, so it isn't recorded and Sent.Single()
        // below sees only the comparison.
        var stored = Fixture.Profile(uid, token);
        var same = new Result<Dictionary<string, object>>();
        OrvixMetaGame.GetCompareUserProfile(stored, same.Callback);
        RunIdle();
        Assert.Equal(0, same.Code);
        Assert.True((bool)same.Data!["same"]);
        var request = Sent.Single();
        Assert.Equal(HTTPMethodType.POST, request.Method);
        Assert.EndsWith("/v1/users/" + uid + "/profile", request.Url);
    }

    [Theory]
    [InlineData(HTTPMethodType.GET, "/buildings", 0)]
    [InlineData(HTTPMethodType.POST, "/profile", 0)]
    [InlineData(HTTPMethodType.HEAD, "", 4)]
    public void CustomRequestsGoUnderTheServerAddress(HTTPMethodType method, string tail, int code)
    {
        StartClient();
        var (uid, _) = LoginClient();
        var result = new Result<JToken>();
        // The space is sent as a plus sign and the entry with an empty value is dropped, which
        // gives ?a=1+2&b=x.
        var query = new Dictionary<string, string?> { ["a"] = "1 2", ["empty"] = "", ["b"] = "x" };
        OrvixMetaGame.SendCustomRequest(method, "v1/users/" + uid + tail, query, new Dictionary<string, object?> { ["k"] = 1 }, result.Callback, true);
        RunIdle();
        Assert.Equal(code, result.Code);
        // The HEAD case ends with code 4, so its URL isn't checked.
        if (code == 0) Assert.EndsWith("/v1/users/" + uid + tail + "?a=1+2&b=x", Sent.Single().Url);
    }

    [Fact]
    public void ACustomRequestSentAtOnceDoesNotWaitForAFailedPush()
    {
        StartClient();
        var (uid, _) = LoginClient();
        Fixture.Fault(new { pathContains = "/actions", code = 5 });
        OrvixMetaGame.PushActionObject("Mine", new { i = 1 }, Changes(1));
        RunIdle();
        var result = new Result<JToken>();
        // The last argument is false here, which sends the request outside the queue; the theory
        // above passes true.
        OrvixMetaGame.SendCustomRequest<JToken>(HTTPMethodType.GET, "v1/users/" + uid + "/business", null, null, result.Callback, false);
        RunUntil(() => result.Done);
        Assert.Equal(0, result.Code);
    }

    [Fact]
    public void TheLoginCounterAndTimeSyncCorrectTheClock()
    {
        StartClient();
        var (uid, _) = LoginClient();
        Assert.False(OrvixMetaGame.Instance.isInitServerTime);
        var login = new Result<Dictionary<string, object>>();
        OrvixMetaGame.GetUserCounter("login", login.Callback);
        RunUntil(() => login.Done);
        Assert.Equal(0, login.Code);
        Assert.True(OrvixMetaGame.Instance.isInitServerTime);
        Assert.Contains("/v1/users/" + uid + "/counter?clientTime=", Sent[0].Url);
        Assert.EndsWith("&action=login", Sent[0].Url);
        // Milliseconds counted from year 1, the zero of DateTime ticks, and not from the Unix
        // epoch. UTCServerTime uses the same scale, and 3000 allows three seconds of difference.
        long device = DateTime.UtcNow.Ticks / TimeSpan.TicksPerMillisecond;
        Assert.InRange(OrvixMetaGame.UTCServerTime, device - 3000, device + 3000);

        // Cleared by hand so that the next two calls show which of them sets it: the refresh
        // counter leaves it false, SyncTime turns it true.
        OrvixMetaGame.Instance.isInitServerTime = false;
        var refresh = new Result<Dictionary<string, object>>();
        OrvixMetaGame.GetUserCounter("refresh", refresh.Callback);
        RunUntil(() => refresh.Done);
        Assert.EndsWith("&action=refresh", Sent[1].Url);
        Assert.False(OrvixMetaGame.Instance.isInitServerTime);

        var sync = new Result<SyncTimeData>();
        OrvixMetaGame.SyncTime(sync.Callback);
        RunUntil(() => sync.Done);
        Assert.Equal(0, sync.Code);
        Assert.Equal(uid, sync.Data!.userId);
        Assert.True(OrvixMetaGame.Instance.isInitServerTime);
    }

    [Fact]
    public void TheFlushSignalAnswersOnceTheServerHasTheJournal()
    {
        StartClient();
        LoginClient();
        var answers = new List<bool>();
        Orvix.CustomEvent.OrvixEventDispatch.WaitingSignal(Orvix.OrvixSDKSignalKey.orvixSignal_MetaGameActionClear, answers.Add);
        // With nothing journaled, the answer comes during the call, before any frame runs.
        Assert.Equal([true], answers);

        OrvixMetaGame.Instance.SendingIntervalTime = -1;
        Fixture.Fault(new { pathContains = "/actions", code = 5 });
        OrvixMetaGame.PushActionObject("Mine", new { i = 1 }, Changes(1));
        RunIdle();
        // The failed push has left action 1 in the journal, so this signal has something to flush.
        // Its answer is awaited over frames, and the journal must be empty once it arrives.
        Orvix.CustomEvent.OrvixEventDispatch.WaitingSignal(Orvix.OrvixSDKSignalKey.orvixSignal_MetaGameActionClear, answers.Add);
        RunUntil(() => answers.Count == 2);
        Assert.Equal([true, true], answers);
        Assert.Empty(JournalIds());
    }
}
