/*
 * Follows actions from the journal to a local server and back. A test starts the client, usually
 * logs in, may plant a fault for requests to the actions path, pushes actions and then runs engine
 * frames until the traffic is over. It then compares up to four places: the body that was sent,
 * the journal in memory, the user's table and the server's latestTransId. The rule under test is
 * that an action leaves the journal only when a reply settles its id or the local data is cleared,
 * so failures lead to a resend and not to a loss.
 */
using Newtonsoft.Json.Linq;
using Orvix.MetaGame;
using Orvix.MetaGame.Action;
using Orvix.SQL;
using Orvix.Tool.Http;
using Zarvo;

namespace Orvix.Sdk.Tests.Online;

/// <summary>The journal and its push against the real local server.</summary>
public sealed class PushTests : MetaGameTestBase
{
    public PushTests(LocalServerFixture fixture) : base(fixture)
    {
    }

    [Fact]
    public void AFreshInstallAndFirstLoginLeaveTheDatabaseAsDescribed()
    {
        var events = new List<string>();
        // Both handlers are registered before StartClient, because the notices are raised during
        // the start, the user id first and init after it.
        Orvix.CustomEvent.OrvixEventDispatch.Register(OrvixMetaGameNoticeType.orvixmetagame_changeUserId, (k, d) => events.Add(k + "=" + d), false);
        Orvix.CustomEvent.OrvixEventDispatch.Register(OrvixMetaGameNoticeType.orvixmetagame_init, (k, _) => events.Add(k), false);
        StartClient();
        Assert.Equal(["orvixmetagame_changeUserId=defaultUser", "orvixmetagame_init"], events);
        Assert.Equal([["default", "defaultUser", null]], Query("SELECT key, userId, customConfig FROM Config;"));
        Assert.Equal([["defaultUser", 1L, null]], Query("SELECT UserId, TransId, CustomInfo FROM UserInfo;"));

        var (uid, _) = LoginClient();
        // 25 * 60 frames of 1/60 s make 25 s, longer than the 20 s push period, so a periodic push
        // has come due by now. With an empty journal it must send nothing.
        for (int i = 0; i < 25 * 60; i++) Host.RunFrame();

        Assert.Equal([["default", uid]], Query("SELECT key, userId FROM Config;"));
        Assert.Equal([[uid, 1L]], Query("SELECT UserId, TransId FROM UserInfo WHERE UserId = '" + uid + "';"));
        // The table of defaultUser no longer exists: the first login turned it into the table of
        // the real user.
        Assert.Equal(["ActionTable_" + uid, "Config", "UserInfo"],
            Query("SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name;").Select(r => (string)r[0]!));
        Assert.Empty(Sent);
    }

    [Fact]
    public void OfflineActionsGoOutUnderTheFirstLoggedInUser()
    {
        StartClient();
        OrvixMetaGame.PushActionObject("Offline", new { n = 1 }, Changes(10));
        OrvixMetaGame.PushActionObject("Offline", new { n = 2 }, Changes(20));
        RunIdle();
        // Without a token delegate nothing reaches the wire, and both actions stay journaled.
        Assert.Empty(Pushes);
        Assert.True(Cap.Contains("tokenDelgate is null."));

        var (uid, token) = LoginClient();
        // Login carries the offline actions over with their ids 1 and 2 and keeps the counter at
        // 3, so nothing is renumbered.
        Assert.Equal(3, OrvixMetaGame.UserInfo!.TransId);
        Assert.Equal([1L, 2L], Query("SELECT transId FROM ActionTable_" + uid + " ORDER BY transId;").Select(r => (long)r[0]!));
        OrvixMetaGame.SendAllAction(null);
        RunIdle();
        var push = Assert.Single(Pushes);
        Assert.Equal([1L, 2L], PushedIds(push));
        // The cast and the parse compare numbers, since userId goes out as a JSON integer.
        Assert.Equal(long.Parse(uid), (long)JObject.Parse(push.Body!)["userId"]!);
        Assert.Equal(2L, (long)Fixture.Profile(uid, token)["latestTransId"]!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APushOfOneUserNeitherConfirmsNorCarriesTheActionsOfTheUserSwitchedTo(bool onTheWire)
    {
        StartClient();
        var (a, tokenA) = LoginClient();
        OrvixMetaGame.PushActionObject("Mine", new { user = "a", n = 1 }, Changes(1));
        OrvixMetaGame.PushActionObject("Mine", new { user = "a", n = 2 }, Changes(2));
        // For the true case, frames run until the request of a has been seen. In the false case no
        // frame runs here, so the push is still queued when the user changes.
        if (onTheWire) RunUntil(() => Pushes.Any());

        // The push of a is on the wire or still queued; the client switches to b, whose first actions take the same ids.
        var (b, tokenB) = Fixture.Login();
        OrvixMetaGame.SetUserId(b);
        // The login of b went through the fixture and not the client, so its token has to be put
        // in place by hand.
        OrvixMetaGame.tokenDelgate = done => done(0, tokenB, null);
        OrvixMetaGame.PushActionObject("Mine", new { user = "b", n = 1 }, Changes(3));
        OrvixMetaGame.PushActionObject("Mine", new { user = "b", n = 2 }, Changes(4));
        RunIdle();

        // A push still queued at the switch goes out with b's token and is refused; a's actions wait in a's table.
        Assert.Equal(onTheWire ? 2L : 0L, (long)Fixture.Profile(a, tokenA)["latestTransId"]!);
        // When the request was already out, its reply removes both rows from a's table although b
        // is now the current user. When it was still queued, both rows stay.
        Assert.Equal(onTheWire ? 0 : 2, Query("SELECT * FROM ActionTable_" + a + ";").Count);
        Assert.Equal(2L, (long)Fixture.Profile(b, tokenB)["latestTransId"]!);
        Assert.Empty(OrvixMetaGame.GetActions());
        Assert.Empty(Query("SELECT * FROM ActionTable_" + b + ";"));
        // Both users have ids 1 and 2, so ids can't tell their actions apart; the user field
        // inside the data can.
        Assert.All(Pushes.Where(p => p.Url.EndsWith("/v1/users/" + b + "/actions")),
            p => Assert.All(JObject.Parse(p.Body!)["actions"]!, x => Assert.Equal("b", (string)x["actionData"]!["user"]!)));
    }

    [Fact]
    public void TenActionsInOneFrameMakeOnePushSortedByTransactionId()
    {
        StartClient();
        var (uid, token) = LoginClient();
        // All ten are pushed before another frame runs, so they are gathered into a single
        // request.
        for (int i = 1; i <= 10; i++) OrvixMetaGame.PushActionObject("Mine", new { i }, Changes(i));
        RunIdle();
        var push = Assert.Single(Pushes);
        Assert.EndsWith("/v1/users/" + uid + "/actions", push.Url);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)i), PushedIds(push));
        var body = JObject.Parse(push.Body!);
        // The property order is part of the check, not just the presence of the names.
        Assert.Equal(["userId", "versionInfo", "actions"], body.Properties().Select(p => p.Name));
        Assert.Equal(JTokenType.Integer, body["userId"]!.Type);
        Assert.Equal(["appVersion", "clientVersion", "SDKVersion"], ((JObject)body["versionInfo"]!).Properties().Select(p => p.Name));
        Assert.Equal("Bearer " + token, push.Headers["Authorization"]);
        Assert.Equal("1.0.2", push.Headers["SDKVersion"]);
        Assert.Empty(OrvixMetaGame.GetActions());
        Assert.Empty(Query("SELECT * FROM ActionTable_" + uid + ";"));
        Assert.Equal(10L, (long)Fixture.Profile(uid, token)["latestTransId"]!);
    }

    [Fact]
    public void APartialReplyRemovesTheSuccessAndSkipIdsAndLeavesTheRest()
    {
        StartClient();
        var (uid, _) = LoginClient();
        var errors = new List<(int Code, int Sent)>();
        // Registered before the lost reply, yet the list ends with only the 10007 entry: a dropped
        // connection does not raise this event.
        OrvixMetaGame.OnPushActionError += (code, _, sent) => errors.Add((code, sent.Count));

        // The server applies 1 and 2 but the reply is lost: both stay journaled and go out again.
        Fixture.Fault(new { pathContains = "/actions", drop = "after" });
        OrvixMetaGame.PushActionObject("Mine", new { i = 1 }, Changes(1));
        OrvixMetaGame.PushActionObject("Mine", new { i = 2 }, Changes(2));
        RunIdle();
        Assert.Equal([1L, 2L], JournalIds());

        for (int i = 3; i <= 5; i++) OrvixMetaGame.PushActionObject("Mine", new { i }, Changes(i));
        // Five actions go out. 1 and 2 are already known to the server from the lost reply and
        // come back as skipped, 3 is newly applied, and 4 and 5 are left over.
        Fixture.Fault(new { pathContains = "/actions", partialPush = 3 });
        var result = new Result<Dictionary<string, object>>();
        OrvixMetaGame.AddPushCommand(result.Callback);
        RunIdle();

        Assert.Equal(10007, result.Code);
        // The second number is how many actions were sent, all five, not how many failed.
        Assert.Equal([(10007, 5)], errors);
        Assert.Equal([4L, 5L], JournalIds());
        Assert.Equal([4L, 5L], Query("SELECT transId FROM ActionTable_" + uid + " ORDER BY transId;").Select(r => (long)r[0]!));

        OrvixMetaGame.SendAllAction(null);
        RunIdle();
        Assert.Equal([4L, 5L], PushedIds(Pushes.Last()));
        Assert.Empty(JournalIds());
    }

    [Fact]
    public void AFailureCodeWithoutDataRemovesNothing()
    {
        StartClient();
        LoginClient();
        var errors = new List<int>();
        // The sign records whether data came with the error: a null data keeps the code positive,
        // so the 5 asserted below proves both at once.
        OrvixMetaGame.OnPushActionError += (code, data, _) => errors.Add(data is null ? code : -code);
        Fixture.Fault(new { pathContains = "/actions", code = 5, message = "busy" });
        var result = new Result<Dictionary<string, object>>();
        OrvixMetaGame.PushActionObjectImmediate("Mine", new { i = 1 }, result.Callback, Changes(1));
        RunIdle();
        Assert.Equal(5, result.Code);
        Assert.Null(result.Data);
        Assert.Equal([5], errors);
        // With no lists of settled ids in the reply, the client can't know what was applied, so
        // the action stays.
        Assert.Equal([1L], JournalIds());
    }

    [Fact]
    public void AJournalOfTwoVersionsGoesOutInTwoPushesAndAFlushSendsBoth()
    {
        StartClient();
        LoginClient();
        // -1 turns the periodic push off, so the only later request comes from the flush.
        OrvixMetaGame.Instance.SendingIntervalTime = -1;
        // No token for the first pushes: they fail and the journal keeps both groups.
        WithoutToken(() =>
        {
            OrvixMetaGame.PushActionObject("Old", new { i = 1 }, Changes(1));
            OrvixMetaGame.PushActionObject("Old", new { i = 2 }, Changes(2));
            // The version is stored with each action when it is journaled, so changing it here
            // affects only action 3.
            OrvixMetaGame.ClientVersion = "9.9.9";
            OrvixMetaGame.PushActionObject("New", new { i = 3 }, Changes(3));
        });

        var flushed = new Result<Dictionary<string, object>>();
        // One request carries a single versionInfo, so the flush needs two: ids 1 and 2 first,
        // then 3. Its callback reports success for the whole flush.
        OrvixMetaGame.SendAllAction(flushed.Callback);
        RunIdle();
        Assert.Equal(0, flushed.Code);
        var pushes = Pushes.ToList();
        Assert.Equal(2, pushes.Count);
        Assert.Equal([1L, 2L], PushedIds(pushes[0]));
        Assert.Equal([3L], PushedIds(pushes[1]));
        Assert.NotEqual("9.9.9", (string?)JObject.Parse(pushes[0].Body!)["versionInfo"]!["clientVersion"]);
        Assert.Equal("9.9.9", (string?)JObject.Parse(pushes[1].Body!)["versionInfo"]!["clientVersion"]);
        Assert.Empty(JournalIds());
    }

    [Fact]
    public void ThePeriodicPushRunsEvery20SecondsOfUnscaledTime()
    {
        StartClient();
        LoginClient();
        // The fault repeats, so the action stays in the journal and there is still something to
        // send when the period ends.
        Fixture.Fault(new { pathContains = "/actions", code = 5, times = 10 });
        OrvixMetaGame.PushActionObject("Mine", new { i = 1 }, Changes(1));
        RunIdle();
        Assert.Single(Pushes);

        // With the scale at 0, scaled time stands still; a timer that used it would never come
        // due.
        Time.TimeScale = 0f;
        double start = Time.RealtimeSinceStartupAsDouble;
        RunUntil(() => Pushes.Count() == 2, 30);
        double waited = Time.RealtimeSinceStartupAsDouble - start;
        // The allowance of 0.1 s below 20 is six frames, for those that ran between the first push
        // and the start of the measurement.
        Assert.InRange(waited, 19.9, 20.2);

        OrvixMetaGame.Instance.SendingIntervalTime = -1;
        RunIdle();
        // 45 s of frames is more than two periods, so the count staying at 2 shows that the timer
        // is off.
        for (int i = 0; i < 45 * 60; i++) Host.RunFrame();
        Assert.Equal(2, Pushes.Count());

        // A new action still asks for its push.
        Fixture.ClearFaults();
        OrvixMetaGame.PushActionObject("Mine", new { i = 2 }, Changes(2));
        RunIdle();
        // The third push takes the old action along with the new one, which is why the journal
        // ends empty.
        Assert.Equal(3, Pushes.Count());
        Assert.Empty(JournalIds());
    }

    [Fact]
    public void ARestartResumesTheJournalAndResendsTheSameJson()
    {
        StartClient();
        var (uid, token) = LoginClient();
        // The failure code keeps both actions in the journal, so there is something to resume
        // after the restart.
        Fixture.Fault(new { pathContains = "/actions", code = 5 });
        var custom = Changes(7);
        // Quotes, non-ASCII text, a date-like string and fractions are values that a round trip
        // through the database or a JSON parser could alter.
        custom["note"] = "it's \"quoted\" 中文";
        custom["ratio"] = 0.1;
        OrvixMetaGame.PushActionObject("Talent", new { id = 3, at = "2026-12-27T10:00:00Z", f = 1.5f }, custom);
        OrvixMetaGame.PushActionJson("Raw", "{\"b\": [1, 2.50, {\"c\":null}] }");
        RunIdle();
        // Kept now, because after the restart Pushes holds only the requests of the new run.
        var before = Pushes.Single().Body!;

        // Restart: a new runtime over the same data folder.
        RestartClient(token);
        Assert.Equal(uid, OrvixMetaGame.UserId);
        Assert.Equal([1L, 2L], JournalIds());
        Assert.Equal(3, OrvixMetaGame.UserInfo!.TransId);

        OrvixMetaGame.SendAllAction(null);
        RunIdle();
        Assert.Equal(before, Pushes.Single().Body);
        // Raw JSON is sent as it was given: the odd spacing and the trailing zero of 2.50 would be
        // lost if it were parsed and written again.
        Assert.Contains("{\"b\": [1, 2.50, {\"c\":null}] }", before);
        Assert.Empty(JournalIds());
    }

    [Theory]
    [InlineData("stringData", "{not json")]
    [InlineData("customData", "{\"changes\":")]
    [InlineData("customData", "[1]")]
    public void An_unreadable_row_is_moved_aside_once_and_the_rows_after_it_are_pushed_once(string column, string damage)
    {
        ExpectError("[OrvixLog][MetaGame]: unreadable journal row moved to ActionTable_");
        StartClient();
        var (uid, token) = LoginClient();
        Fixture.Fault(new { pathContains = "/actions", code = 5 });
        for (int i = 1; i <= 3; i++) OrvixMetaGame.PushActionObject("Mine", new { i }, Changes(i));
        RunIdle();
        var table = "ActionTable_" + uid;
        // This damages only the stored row. The running client still has the action in memory, so
        // the damage is first met when a restart reads the table.
        Query($"UPDATE {table} SET {column} = '{damage.Replace("'", "''")}' WHERE transId = 2;");
        var stored = Query($"SELECT transId, actionName, timestamp, version, stringData, customData FROM {table} WHERE transId = 2;").Single();

        // The error lines of the start it makes.
        List<string> Restart()
        {
            // The log goes on across restarts, so the lines already there are counted and skipped.
            int before = Errors.Count();
            RestartClient(token);
            return Errors.Skip(before).ToList();
        }

        var moved = Assert.Single(Restart(), e => e.Contains("unreadable journal row"));
        Assert.Contains("transId = 2", moved);
        Assert.Equal([1L, 3L], JournalIds());
        Assert.Equal([1L, 3L], Query($"SELECT transId FROM {table} ORDER BY transId;").Select(r => (long)r[0]!));
        var aside = Query($"SELECT transId, actionName, timestamp, version, stringData, customData, error FROM {table}_unreadable;").Single();
        // The first six columns must be an exact copy, damage included, so nothing of the action
        // is lost. The seventh holds the reason.
        Assert.Equal(stored, aside[..6]);
        Assert.False(string.IsNullOrEmpty((string?)aside[6]));

        Fixture.ClearFaults();
        OrvixMetaGame.SendAllAction(null);
        RunIdle();
        // The ids keep their gap: 3 is not renumbered to fill the place of 2.
        Assert.Equal([1L, 3L], PushedIds(Pushes.Single()));
        Assert.Empty(JournalIds());

        // Once aside, the row is no longer met at a start.
        Assert.DoesNotContain(Restart(), e => e.Contains("unreadable journal row"));
        Assert.Single(Query($"SELECT transId FROM {table}_unreadable;"));
        Assert.Empty(Query($"SELECT transId FROM {table};"));
    }

    [Fact]
    public void AFatalCodeReachesTheFlushAndClearingDropsTheJournal()
    {
        StartClient();
        var (uid, token) = LoginClient();
        OrvixMetaGame.Instance.SendingIntervalTime = -1;
        WithoutToken(() =>
        {
            OrvixMetaGame.PushActionObject("Good", new { i = 1 }, Changes(1));
            OrvixMetaGame.PushActionObject("Refused", new { i = 2 }, Changes(2));
            OrvixMetaGame.PushActionObject("Later", new { i = 3 }, Changes(3));
        });
        // The server applies the first action and refuses the journal for good.
        Fixture.Fault(new { pathContains = "/actions", partialPush = 1, code = 200001 });

        var flushed = new Result<Dictionary<string, object>>();
        OrvixMetaGame.SendAllAction(flushed.Callback);
        RunIdle();
        Assert.InRange(flushed.Code, 200000, 299999);
        // Even under a fatal code the settled id is removed; the other two stay until they are
        // cleared on purpose.
        Assert.Equal([2L, 3L], JournalIds());

        OrvixMetaGame.ClearLocalData();
        Assert.Empty(JournalIds());
        Assert.Empty(Query("SELECT * FROM ActionTable_" + uid + ";"));
        // Clearing puts the counter back to 1, an id the server has already applied.
        Assert.Equal(1, OrvixMetaGame.UserInfo!.TransId);

        // The next login counter moves the counter past what the server applied.
        var login = new Result<Dictionary<string, object>>();
        OrvixMetaGame.UserLogin(login.Callback);
        RunUntil(() => login.Done);
        Assert.Equal(0, login.Code);
        // The login reply brings latestTransId 1, so the counter moves to 1 + 1 = 2 and the used
        // id is not handed out again.
        Assert.Equal(2, OrvixMetaGame.UserInfo!.TransId);
        Assert.Equal(1L, (long)Fixture.Profile(uid, token)["latestTransId"]!);
    }

    [Fact]
    public void WithoutAUsableDatabaseTheJournalStaysInMemoryAndIsPushed()
    {
        ExpectError("[SQL] System.IO.IOException: The file '");
        ExpectError("[SQL] Creat db failed.name = OrvixSQLData.db");
        ExpectError("[SQL] no database for table Config");
        ExpectError("[SQL] no database for table UserInfo");
        ExpectError("[SQL] no database for table ActionTable_defaultUser");
        ExpectError("[SQL] no database for table ActionTable_");
        // A file where the database folder should be: no database can be made.
        File.WriteAllText(Path.Combine(TempDir, "OrvixDB"), "");
        StartClient();
        LoginClient();
        Assert.Null(SQLDBManager.GetDB(MetaGameDataMap<ActionData>.DBFileName));
        Assert.Contains(Errors, e => e.Contains("Creat db failed.name = OrvixSQLData.db"));
        OrvixMetaGame.PushActionObject("Mine", new { i = 1 }, Changes(1));
        OrvixMetaGame.PushActionObject("Mine", new { i = 2 }, Changes(2));
        var signal = new List<bool>();
        // Registered before any frame runs, since the signal comes only once the push has emptied
        // the journal. A single true shows it was raised once.
        Orvix.CustomEvent.OrvixEventDispatch.WaitingSignal(Orvix.OrvixSDKSignalKey.orvixSignal_MetaGameActionClear, signal.Add);
        RunIdle();
        Assert.Equal([true], signal);
        Assert.Equal([1L, 2L], PushedIds(Pushes.Single()));
        Assert.Empty(JournalIds());
    }
}
