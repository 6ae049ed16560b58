/*
 * Checks the local half of the client with no server behind it: the tables made at start, the
 * transaction counter, the clock taken from reply dates, user ids and the action journal. Tests
 * that need the database call Start first, then read the outcome both through OrvixMetaGame and
 * with raw SQL from the base class, so that memory and disk are checked apart. The clock tests
 * leave Start out and feed CorrectionTime by hand. Where error lines are expected, a test names
 * them with ExpectError before running the code that logs them.
 */
using Newtonsoft.Json.Linq;
using Orvix.MetaGame;
using Orvix.MetaGame.Action;
using Orvix.Tool;

namespace Orvix.Sdk.Tests.Online;

/// <summary>The client's tables, records, counter and clock, without a server.</summary>
public sealed class MetaGameUnitTests : OnlineTestBase
{
    /// <summary>
    /// The tests in this class don't wait for a reply, so the address need not answer.
    /// </summary>
    private static void Start() => OrvixMetaGame.Init(new MetaGameSetting { url = "http://127.0.0.1:9/game" }, null);

    /// <summary>
    /// Each string has the form that Columns builds: name, lower-case type, then the notnull and pk
    /// flags. The comparison is by sequence, so the column order counts too.
    /// </summary>
    public static TheoryData<string, string[]> Tables => new()
    {
        { "Config", ["key text notnull pk", "userId text", "customConfig text"] },
        { "UserInfo", ["UserId text notnull pk", "TransId integer notnull", "CustomInfo text"] },
        {
            "ActionTable_defaultUser",
            ["Id integer notnull pk", "transId integer notnull", "actionName text", "timestamp integer notnull", "version text", "stringData text", "customData text"]
        },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void StartUpCreatesTheTablesWithTheirColumns(string table, string[] columns)
    {
        Start();
        Assert.Equal(columns, Columns(table));
        // Id is the primary key of the journal, while transId carries a UNIQUE constraint of its
        // own, so one user's table can't hold the same transaction id twice.
        if (table.StartsWith("ActionTable_")) Assert.Equal(["transId"], UniqueColumns(table));
    }

    /// <summary>
    /// TransId is the next id to hand out, so it must end above the server's latest one. With local
    /// 10 and server 57 it becomes 58, and with server 10 it becomes 11 because 10 is already used.
    /// With server 5 the local 10 is ahead and stays.
    /// </summary>
    [Theory]
    [InlineData(10L, 57L, 58L)]
    [InlineData(10L, 5L, 10L)]
    [InlineData(10L, 10L, 11L)]
    [InlineData(1L, 0L, 1L)]
    public void TheCounterCatchesUpOnlyPastTheServersLatestId(long local, long server, long expected)
    {
        Start();
        // The cast reaches data and SaveTransId, which put the local counter in place both in
        // memory and in the table before the server's id comes in.
        var info = (MetaGameInfoBase)OrvixMetaGame.UserInfo!;
        info.data.TransId = local;
        info.SaveTransId();
        OrvixMetaGame.TryUpdateUserInfo(new Dictionary<string, object> { ["latestTransId"] = JToken.FromObject(server) });
        Assert.Equal(expected, OrvixMetaGame.UserInfo!.TransId);
        Assert.Equal(expected, Query("SELECT TransId FROM UserInfo WHERE UserId = 'defaultUser';")[0][0]);
        // The log line gives the counter as it was before the update: 10 in the first row, not 58.
        Assert.True(Cap.Contains($"UserInfo LocalTransId = {local}, serverTransId = {server}"));
    }

    [Theory]
    [InlineData("not a number")]
    [InlineData(1.5)]
    [InlineData(null)]
    public void ALatestIdThatIsNotAnIntegerChangesNothing(object? value)
    {
        ExpectError("[OrvixLog][MetaGame]: latestTransId is not an integer:");
        Start();
        // A null row is sent as a JSON null token, as a parsed reply would hold it. The two calls
        // after it cover a reply without the key and no reply at all.
        OrvixMetaGame.TryUpdateUserInfo(new Dictionary<string, object> { ["latestTransId"] = value is null ? JValue.CreateNull() : JToken.FromObject(value) });
        OrvixMetaGame.TryUpdateUserInfo(new Dictionary<string, object>());
        OrvixMetaGame.TryUpdateUserInfo(null);
        // 1 is the counter's value on a new install, so none of the three calls moved it.
        Assert.Equal(1, OrvixMetaGame.UserInfo!.TransId);
        Assert.Contains(Errors, e => e.Contains("latestTransId is not an integer"));
    }

    private const string D = "Sun, 27 Dec 2026 10:00:00 GMT";
    /// <summary>
    /// Milliseconds counted from year 1 as DateTime ticks are, not from the Unix epoch; serverTime
    /// uses the same scale.
    /// </summary>
    private static readonly long Dms = new DateTime(2026, 12, 27, 10, 0, 0, DateTimeKind.Utc).Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>
    /// The clock is set to the date plus half the round trip, tied to the midpoint in engine time.
    /// A trip from 100.0 to 100.5 adds 250 ms at 100.25. Half a trip is capped at 2 s: 100.0 to
    /// 105.0 would give 2.5 s, so 2000 ms is added at 102.0 and an error is logged. Exactly 2 s, as
    /// in 100.0 to 104.0, logs nothing.
    /// </summary>
    [Theory]
    [InlineData(100.0, 100.5, 100.25, 250L, false)]
    [InlineData(100.0, 105.0, 102.0, 2000L, true)]
    [InlineData(100.0, 104.0, 102.0, 2000L, false)]
    [InlineData(14_400.0, 14_400.002, 14_400.001, 1L, false)]
    public void AReplyDateSetsTheClockWithHalfTheRoundTrip(double sent, double replied, double reference, long addedMs, bool tooSlow)
    {
        // Announced for each row, also for those that must not log it; the last assertion decides
        // whether the line appeared.
        ExpectError("The server return time exceeds");
        OrvixMetaGame.CorrectionTime(sent, replied, D);
        var self = OrvixMetaGame.Instance;
        Assert.True(self.isInitServerTime);
        Assert.Equal(reference, self.startRunTime, 6);
        Assert.Equal(Dms + addedMs, self.serverTime);
        Assert.Equal(tooSlow, Errors.Any(e => e.Contains("The server return time exceeds 2 seconds.")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a date")]
    public void AReplyWithoutAReadableDateLeavesTheClock(string? date)
    {
        // The text stops just before the index number in the parser's message.
        ExpectError("[OrvixLog][MetaGame]: CorrectionTime: date = not a date, error = The string 'not a date' was not recognized as a valid DateTime. There is an unknown word starting at index '");
        OrvixMetaGame.CorrectionTime(1.0, 1.5, date);
        Assert.False(OrvixMetaGame.Instance.isInitServerTime);
        // With no correction made, UTCServerTime falls back to the device's UTC time. The margin
        // of one second covers the time between the two reads.
        long device = DateTime.UtcNow.Ticks / TimeSpan.TicksPerMillisecond;
        Assert.InRange(OrvixMetaGame.UTCServerTime, device - 1000, device + 1000);
    }

    [Fact]
    public void TheCorrectedClockRunsOnWithEngineRealTimeToTheMillisecond()
    {
        // Eight hours into the session a single-precision clock would move in steps of about 2 ms.
        var clock = (Zarvo.ManualClock)Zarvo.Runtime.Current.Clock;
        clock.Advance(8 * 3600.0);
        double now = Zarvo.Time.RealtimeSinceStartupAsDouble;
        // Half of the 500 ms trip is added to the date, and the other 250 ms have already passed
        // since the midpoint, so the clock reads 500 ms past the date.
        OrvixMetaGame.CorrectionTime(now - 0.5, now, D);
        // Right after a correction the clock reads the date plus the whole round trip.
        Assert.Equal(Dms + 500, OrvixMetaGame.UTCServerTime);
        clock.Advance(0.001);
        Assert.Equal(Dms + 501, OrvixMetaGame.UTCServerTime);
        clock.Advance(1.0);
        Assert.Equal(Dms + 1501, OrvixMetaGame.UTCServerTime);
    }

    /// <summary>
    /// The expected values are typed, so the number 42 and the string "42" don't match. An id
    /// counts as a number only if it fits an unsigned 64-bit integer: spaces and a plus sign are
    /// accepted, while "-1" stays a string.
    /// </summary>
    [Theory]
    [InlineData("42", 42UL)]
    [InlineData(" +42 ", 42UL)]
    [InlineData("18446744073709551615", ulong.MaxValue)]
    [InlineData("defaultUser", "defaultUser")]
    [InlineData("-1", "-1")]
    public void UserIdsGoOutAsNumbersWhenTheyReadAsOne(string id, object expected) =>
        Assert.Equal(expected, OrvixMetaGame.ConvertUserId(id));

    [Fact]
    public void AJournaledRecordListsItsKeysInOrderAndKeepsItsDataAsJournaled()
    {
        Start();
        var data = new Dictionary<string, object?> { ["talent"] = 3, ["when"] = "2026-12-27T10:00:00Z", ["ratio"] = 0.1 };
        // transId and timestamp clash on purpose with the record's own fields. The outgoing JSON
        // takes the timestamp 5 but replaces 999 with the assigned id 1, while the customData
        // column keeps both as given.
        var custom = new Dictionary<string, object?> { ["changes"] = new { level = new { value = 2, type = 1 } }, ["transId"] = 999, ["timestamp"] = 5L };
        var action = (ActionBase)OrvixMetaGame.PushActionObject("BuyTalent", data, custom)!;
        // Changing the caller's dictionary after the push must not reach the record: the JSON
        // below still says 3.
        data["talent"] = 4;
        var json = DataConvert.ToJson(action)!;
        Assert.Equal("{\"actionName\":\"BuyTalent\",\"timestamp\":5,\"changes\":{\"level\":{\"value\":2,\"type\":1}}," +
                     "\"actionData\":{\"talent\":3,\"when\":\"2026-12-27T10:00:00Z\",\"ratio\":0.1},\"transId\":1}", json);
        var row = Query("SELECT transId, actionName, timestamp, stringData, customData, version FROM ActionTable_defaultUser;").Single();
        Assert.Equal([1L, "BuyTalent", 5L], row[..3]);
        Assert.Equal("{\"talent\":3,\"when\":\"2026-12-27T10:00:00Z\",\"ratio\":0.1}", row[3]);
        Assert.Equal("{\"changes\":{\"level\":{\"value\":2,\"type\":1}},\"transId\":999,\"timestamp\":5}", row[4]);
        Assert.Equal("{\"appVersion\":\"" + Zarvo.App.Version + "\",\"clientVersion\":\"" + Zarvo.App.Version + "\",\"SDKVersion\":\"1.0.2\"}", row[5]);
        Assert.Equal(2, OrvixMetaGame.UserInfo!.TransId);
    }

    /// <summary>
    /// The rows cover an empty name, empty text, broken JSON, and a second value after a complete
    /// one.
    /// </summary>
    [Theory]
    [InlineData("", "{}")]
    [InlineData("Name", "")]
    [InlineData("Name", "{not json")]
    [InlineData("Name", "{} {}")]
    public void Refused_actions_journal_nothing(string name, string json)
    {
        ExpectError("[OrvixLog][MetaGame]: the action is refused:");
        Start();
        Assert.Null(OrvixMetaGame.PushActionJson(name, json));
        // The object call gets the matching bad input: an empty name with valid data, or a valid
        // name with null data.
        Assert.Null(OrvixMetaGame.PushActionObject(name.Length == 0 ? "" : "Name", name.Length == 0 ? new object() : null));
        Assert.Empty(OrvixMetaGame.GetActions());
        // A refused action must not use up an id, or the sequence would have a gap.
        Assert.Equal(1, OrvixMetaGame.UserInfo!.TransId);
    }

    /// <summary>
    /// The id becomes part of a table name, ActionTable_ plus the id, so these must be turned away
    /// before any SQL is built from them.
    /// </summary>
    [Theory]
    [InlineData("1; DROP TABLE UserInfo")]
    [InlineData("42\"")]
    [InlineData("../42")]
    [InlineData("4 2")]
    public void A_user_id_that_cannot_name_a_table_is_refused(string id)
    {
        ExpectError("[OrvixLog][MetaGame]: SetUserId: refused user id =");
        Start();
        OrvixMetaGame.SetUserId(id);
        Assert.Equal("defaultUser", OrvixMetaGame.UserId);
        Assert.Equal(["defaultUser"], Query("SELECT UserId FROM UserInfo;").Select(r => r[0]));
        Assert.Equal("defaultUser", Query("SELECT userId FROM Config;")[0][0]);
        // Config, UserInfo and ActionTable_defaultUser: no table was dropped and none added.
        Assert.Equal(3, Query("SELECT name FROM sqlite_master WHERE type = 'table';").Count);
        Assert.Contains(Errors, e => e.Contains("SetUserId: refused user id = " + id));
    }

    [Fact]
    public void SwitchingUsersKeepsEachUsersCounterAndJournal()
    {
        Start();
        OrvixMetaGame.PushActionJson("Offline", "{\"a\":1}");
        OrvixMetaGame.PushActionJson("Offline", "{\"a\":2}");
        // Leaving defaultUser hands its counter and journal over to the new user, and its table is
        // gone afterwards.
        OrvixMetaGame.SetUserId("42");
        Assert.Equal(3, OrvixMetaGame.UserInfo!.TransId);
        Assert.Equal([1L, 2L], JournalIdsOf());
        Assert.Empty(Query("SELECT name FROM sqlite_master WHERE name = 'ActionTable_defaultUser';"));
        Assert.True(Cap.Contains("Set User to defaultUser success."));

        // A switch between two real users hands nothing over: 7 starts at 1 with an empty journal,
        // and 42 finds its own data again on return.
        OrvixMetaGame.SetUserId("7");
        Assert.Equal(1, OrvixMetaGame.UserInfo!.TransId);
        Assert.Empty(JournalIdsOf());
        OrvixMetaGame.PushActionJson("Other", "{}");

        OrvixMetaGame.SetUserId("42");
        Assert.Equal(3, OrvixMetaGame.UserInfo!.TransId);
        Assert.Equal([1L, 2L], JournalIdsOf());
        Assert.Equal("42", Query("SELECT userId FROM Config;")[0][0]);
    }

    /// <summary>
    /// Sorted here, so the tests don't depend on the order in which GetActions returns the journal.
    /// </summary>
    private static List<long> JournalIdsOf() => OrvixMetaGame.GetActions().Select(a => a.transId).Order().ToList();

    [Fact]
    public void SettingTheSameUserAgainSendsNothing()
    {
        Start();
        var seen = new List<object?>();
        // Registered after Start, because the start itself raises this notice once for
        // defaultUser.
        Orvix.CustomEvent.OrvixEventDispatch.Register(OrvixMetaGameNoticeType.orvixmetagame_changeUserId, (_, d) => seen.Add(d), false);
        OrvixMetaGame.SetUserId("defaultUser");
        OrvixMetaGame.SetUserId("");
        Assert.Empty(seen);
    }

    [Fact]
    public void BeforeInitTheSettersSaySo()
    {
        ExpectError("[OrvixLog][MetaGame]: must init first.");
        // Start is left out on purpose. Each of the two setters must log the error once, which
        // makes the count of 2.
        OrvixMetaGame.SetUserId("42");
        OrvixMetaGame.SetCustomInfoString("x");
        Assert.Equal(2, Errors.Count(e => e.Contains("must init first.")));
    }
}
