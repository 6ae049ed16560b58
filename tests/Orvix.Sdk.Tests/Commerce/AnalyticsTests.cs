/*
 * Runs the analytics agent inside a headless host and reads back the JSON lines its reporter
 * writes. `Place` starts an agent, the tests then move the clock, the focus or the frames, and
 * `Lines` flushes the reporter and parses the file, while `OnDisk` reads it without a flush to
 * check the timed writes. Install time and test buckets live in `Prefs`, so they outlast a
 * `Restart`, which puts a new host in place. The clock of the reporter and the prefs are static,
 * so each test sets them up and clears them again.
 */
using Newtonsoft.Json.Linq;
using Orvix.Sdk.Tests.Online;
using Zarvo;
using Zarvo.Kit.Analytics;

namespace Orvix.Sdk.Tests.Commerce;

/// <summary>The analytics component over the desktop reporter, on an injected clock.</summary>
public sealed class AnalyticsTests : OnlineTestBase
{
    private const string AppId = "test-app";

    /// <summary>
    /// Stands still until a test assigns `Now`, which lets times and durations be compared exactly.
    /// </summary>
    private sealed class ManualClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now = start;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// At 20:00 UTC it is 04:00 the next day in Beijing, so mixing up the two event times would
    /// show in the date.
    /// </summary>
    private readonly ManualClock clock = new(new DateTimeOffset(2024, 1, 1, 20, 0, 0, TimeSpan.Zero));

    public AnalyticsTests()
    {
        AnalyticsReporter.Clock = clock;
        // The path is set before `DeleteAll`, so that the clearing and later writes go to the
        // temporary folder.
        Prefs.FilePath = Path.Combine(TempDir, "prefs.json");
        Prefs.DeleteAll();
    }

    public override void Dispose()
    {
        // The clock is static and would otherwise carry over into later tests.
        AnalyticsReporter.Clock = TimeProvider.System;
        Prefs.DeleteAll();
        base.Dispose();
    }

    private static string LinesFile => Path.Combine(App.PersistentDataPath, AnalyticsReporter.Folder, AppId + ".jsonl");

    private AnalyticsAgent Place(bool builtinEvents = true, params AnalyticsAgent.AbTest[] tests)
    {
        // The node stays inactive while the fields are filled, because the agent starts when the
        // node is activated and reads its app id, switches and tests then. Its start events are
        // there as soon as this method returns.
        var node = new Node("Analytics");
        node.SetActive(false);
        var agent = node.AddComponent<AnalyticsAgent>();
        agent.androidAppId = AppId;
        agent.builtinEvents = builtinEvents;
        agent.abTests = tests;
        node.SetActive(true);
        return agent;
    }

    /// <summary>
    /// Flushes first, so buffered lines are included. With no reporter or no file yet the list is
    /// empty.
    /// </summary>
    private static List<JObject> Lines()
    {
        AnalyticsReporter.Get(AppId)?.Flush();
        return File.Exists(LinesFile) ? File.ReadAllLines(LinesFile).Select(JObject.Parse).ToList() : [];
    }

    private static List<string> Tracked() =>
        Lines().Where(l => (string?)l["type"] == "track").Select(l => (string)l["event"]!).ToList();

    /// <summary>
    /// Acts as a new run of the application: the host is new, while the prefs and the lines file
    /// stay.
    /// </summary>
    private void Restart() => Host = new HeadlessHost(1f / 60f);

    [Fact]
    public void TheLifeCycleIsReportedOncePerChangeAndTheFirstStartOnceEver()
    {
        Place();
        Assert.Equal(["first_active", "app_launch", "app_start"], Tracked());

        Host.Runtime.SetFocus(false);
        // The repeated focus calls change nothing and must not add a second `app_end` or
        // `app_start`.
        Host.Runtime.SetFocus(false);
        clock.Now = clock.Now.AddSeconds(30);
        Host.Runtime.SetFocus(true);
        Host.Runtime.SetFocus(true);
        Assert.Equal(["first_active", "app_launch", "app_start", "app_end", "app_start"], Tracked());

        clock.Now = clock.Now.AddSeconds(12.5);
        Host.Runtime.Shutdown();
        var lines = Lines().Where(l => (string?)l["type"] == "track").ToList();
        Assert.Equal(["app_end", "app_quit"], lines.TakeLast(2).Select(l => (string)l["event"]!));
        // `app_end` counts from the last `app_start`, 12.5 s ago. `app_quit` counts from the
        // launch and includes the time in the background: 30 + 12.5 = 42.5 s.
        Assert.Equal(12.5, (double)lines[^2]["properties"]!["duration"]!);
        Assert.Equal(42.5, (double)lines[^1]["properties"]!["duration"]!);

        // Removing the old lines leaves just the events of the second run, where the kept prefs
        // hold back `first_active`.
        File.Delete(LinesFile);
        Restart();
        Place();
        // Focus is lost before the shutdown, so `app_end` is already sent and the shutdown adds
        // `app_quit` alone. In the first run the shutdown came with focus and sent both.
        Host.Runtime.SetFocus(false);
        Host.Runtime.Shutdown();
        Assert.Equal(["app_launch", "app_start", "app_end", "app_quit"], Tracked());
    }

    [Fact]
    public void EveryEventCarriesTheInstallDaysBothTimesAndAFreshGuid()
    {
        ExpectError("Mirel: An item with the same key has already been added. Key: guid");
        Place();
        // Three days after the first start gives `installed_days` 3, and 20:00 UTC on 4 January is
        // 04:00 on 5 January in Beijing.
        clock.Now = clock.Now.AddDays(3);
        AnalyticsAgent.Track("dig", new Dictionary<string, object?> { ["depth"] = 7 });
        AnalyticsAgent.Track("dig", null);
        var digs = Lines().Where(l => (string?)l["event"] == "dig").Select(l => (JObject)l["properties"]!).ToList();
        Assert.Equal((3, "2024-01-04 20:00:00.000", "2024-01-05 04:00:00.000", 7), ((int)digs[0]["installed_days"]!,
            (string?)digs[0]["event_time_utc"], (string?)digs[0]["event_time_beijing"], (int)digs[0]["depth"]!));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", (string)digs[0]["guid"]!);
        Assert.NotEqual((string?)digs[0]["guid"], (string?)digs[1]["guid"]);

        var first = Lines().First(l => (string?)l["event"] == "first_active");
        Assert.Equal("2024-01-02 04:00:00.000", (string?)first["properties"]!["event_time_beijing"]);
        // The stored first start time is the UTC one.
        Assert.Equal("2024-01-01 20:00:00.000", Prefs.GetString(AnalyticsAgent.FirstActiveTimePref));

        // A map that already holds one of the added names is refused and nothing is sent.
        AnalyticsAgent.Track("dup", new Dictionary<string, object?> { ["guid"] = "mine" });
        Assert.DoesNotContain("dup", Tracked());
        Assert.Single(Errors);
    }

    [Fact]
    public void WithoutBuiltinEventsOnlyTheVersionAndBucketsAreSet()
    {
        // An amount of 3 allows buckets 0 to 2. Bucket 1, for example, is reported as
        // `button_color_1`.
        Place(builtinEvents: false, new AnalyticsAgent.AbTest { name = "ButtonColor", amount = 3 });
        Host.Runtime.SetFocus(false);
        Host.Runtime.Shutdown();
        Assert.Empty(Tracked());
        // The order matters below: the version is set first and the buckets second.
        var sets = Lines().Where(l => (string?)l["type"] == "user_set").Select(l => (JObject)l["properties"]!).ToList();
        Assert.Equal(Zarvo.App.Version, (string?)sets[0]["app_version"]);
        int bucket = AnalyticsAgent.GetAbVersion("ButtonColor");
        Assert.InRange(bucket, 0, 2);
        Assert.Equal(["button_color_" + bucket], sets[1]["ab_versions"]!.Values<string>());
        var init = Lines().First();
        Assert.Equal(("init", 243, 3, 0), ((string?)init["type"], (int)init["properties"]!["auto_track_events"]!, (int)init["properties"]!["network_type"]!, (int)init["properties"]!["mode"]!));
    }

    [Fact]
    public void StoredBucketsAreKeptWhileValidAndDrawnAgainWhenOutOfRangeOrReset()
    {
        // Marks the first start as already reported, which is why `first_active` is missing from
        // the events below.
        Prefs.SetInt(AnalyticsAgent.FirstActivePref, 1);
        Prefs.SetString(AnalyticsAgent.FirstActiveTimePref, "not a time");
        // With an amount of 2 the valid buckets are 0 and 1, so `Keep` stays at 1 and `TooBig` is
        // drawn again. `Gone` has no test any more, but its entry is kept.
        Prefs.SetString(AnalyticsAgent.AbVersionsPref, "{\"Keep\":1,\"TooBig\":2,\"Gone\":5}");
        // A test with an amount of 0 gets no bucket, so asking for `Off` throws.
        Place(true, new AnalyticsAgent.AbTest { name = "Keep", amount = 2 }, new AnalyticsAgent.AbTest { name = "TooBig", amount = 2 },
            new AnalyticsAgent.AbTest { name = "Off", amount = 0 });

        Assert.Equal(1, AnalyticsAgent.GetAbVersion("Keep"));
        Assert.InRange(AnalyticsAgent.GetAbVersion("TooBig"), 0, 1);
        var stored = JObject.Parse(Prefs.GetString(AnalyticsAgent.AbVersionsPref));
        Assert.Equal(["Keep", "TooBig", "Gone"], stored.Properties().Select(p => p.Name));
        Assert.Equal(5, (int)stored["Gone"]!);
        Assert.Equal("AB test `Off` does not exists.", Assert.Throws<InvalidOperationException>(() => AnalyticsAgent.GetAbVersion("Off")).Message);
        // An unreadable install time counts from year 1.
        Assert.Equal("0001-01-01 00:00:00.000", Prefs.GetString(AnalyticsAgent.FirstActiveTimePref));
        Assert.Equal(["app_launch", "app_start"], Tracked());

        // A draw may give 1 again, so the reset is repeated until 0 comes up, with 40 tries as the
        // bound that keeps the loop from hanging.
        for (int i = 0; i < 40 && AnalyticsAgent.GetAbVersion("Keep") == 1; i++) AnalyticsAgent.ResetAbTests();
        Assert.Equal(0, AnalyticsAgent.GetAbVersion("Keep"));
    }

    /// <summary>
    /// A capital after a small letter starts a new word, but a run of capitals does not, so
    /// `ABTest` becomes `abtest`. Spaces turn into underscores, repeated ones shrink to one, and
    /// leading ones are dropped while a trailing one stays.
    /// </summary>
    [Theory]
    [InlineData("ButtonColor_2", "button_color_2")]
    [InlineData("ABTest_0", "abtest_0")]
    [InlineData("shop price_10", "shop_price_10")]
    [InlineData("__lead  trail_", "lead_trail_")]
    public void FieldNamesBecomeLowerCaseWords(string name, string expected) => Assert.Equal(expected, AnalyticsAgent.FormatField(name));

    [Fact]
    public void BeforeItStartsEveryCheckedOperationRefuses()
    {
        // No agent has been placed, so the static calls throw and no file is created.
        Assert.Equal("Mirel SDK not initialized!", Assert.Throws<InvalidOperationException>(() => AnalyticsAgent.Track("x", null)).Message);
        Assert.Equal("Mirel SDK not initialized!", Assert.Throws<InvalidOperationException>(() => AnalyticsAgent.UserSet("a", 1)).Message);
        Assert.False(File.Exists(LinesFile));
    }

    // The types and events the file holds now, without flushing first.
    private static List<string> OnDisk() => File.Exists(LinesFile)
        ? File.ReadAllLines(LinesFile).Select(JObject.Parse).Select(l => (string?)l["event"] ?? (string)l["type"]!).ToList()
        : [];

    [Fact]
    public void LinesReachTheFileOnceASecondOfFramesWithoutAnExplicitFlush()
    {
        // The host's clock steps 1/60 s a frame, so 60 frames are one second.
        Place();
        // 58 frames stay just under a second and 61 pass it, which leaves room for rounding in the
        // summed frame times.
        for (int i = 0; i < 58; i++) Host.RunFrame();
        Assert.Empty(OnDisk());
        for (int i = 0; i < 3; i++) Host.RunFrame();
        Assert.Equal(["init", "first_active", "user_set", "app_launch", "app_start"], OnDisk());

        AnalyticsAgent.Track("dig", null);
        // Counted from the start this is frame 91, between the write at about 60 and the next at
        // about 120; the 31 frames after it reach 122.
        for (int i = 0; i < 30; i++) Host.RunFrame();
        Assert.DoesNotContain("dig", OnDisk());
        for (int i = 0; i < 31; i++) Host.RunFrame();
        Assert.Single(OnDisk(), e => e == "dig");

        // Lines left in the buffer at quit are written too, and nothing twice.
        AnalyticsAgent.Track("last", null);
        Host.Runtime.Shutdown();
        Assert.Equal(["init", "first_active", "user_set", "app_launch", "app_start", "dig", "last", "app_end", "app_quit"], OnDisk());
    }

    [Fact]
    public void TheReporterMergesSuperPropertiesAndWritesNothingWhenOptedOutOrStopped()
    {
        Place();
        AnalyticsAgent.SetSuperProperties(new Dictionary<string, object?> { ["server"] = "eu" });
        AnalyticsAgent.Login("acc-1");
        AnalyticsAgent.Track("a", null);
        AnalyticsAgent.OptOutTracking();
        AnalyticsAgent.Track("b", null);
        AnalyticsAgent.OptInTracking();
        // Status 2 stops the reporter, so `c` is lost, and status 0 lets it write again. `b` was
        // dropped by the opt-out before.
        AnalyticsAgent.Instance!.SetTrackStatus(2);
        AnalyticsAgent.Track("c", null);
        AnalyticsAgent.Instance!.SetTrackStatus(0);
        // Puts the reported time one hour ahead of the clock, which the `user_add` line must then
        // carry.
        AnalyticsAgent.CalibrateTime(clock.Now.AddHours(1).ToUnixTimeMilliseconds());
        AnalyticsAgent.UserAdd("gems", 5);
        var lines = Lines();
        var a = lines.Single(l => (string?)l["event"] == "a");
        Assert.Equal(("eu", "acc-1"), ((string?)a["properties"]!["server"], (string?)a["account_id"]));
        Assert.DoesNotContain(lines, l => (string?)l["event"] is "b" or "c");
        var add = lines.Last();
        Assert.Equal(("user_add", clock.Now.AddHours(1).ToUnixTimeMilliseconds()), ((string?)add["type"], (long)add["time"]!));
    }
}
