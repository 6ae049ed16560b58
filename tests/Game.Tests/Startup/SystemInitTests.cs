/*
 * Checks how OrvixSystemInit picks the server profile, starts the kit and passes on purchase ends
 * and business totals. The constructor points the static Prefs at a file in a new temp folder and
 * starts a headless host. A test then registers packaged text and stored values before it asks its
 * own OrvixSystemInit for a result. Dispose clears that static state so it does not reach later
 * tests, and the xUnit collection keeps these tests from running in parallel with others in it.
 */
using Orvix;
using Orvix.Game;
using Zarvo;

namespace Game.Tests.Startup;

/// <summary>The server profile from the packaged "ServerConfig" and the stored override.</summary>
[Collection(Logic.MetaStaticsCollection.Name)]
public sealed class SystemInitTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "game-sysinit-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// FilePath is set before DeleteAll, so the clearing works on this test's own prefs file.
    /// </summary>
    public SystemInitTests()
    {
        Zarvo.Log.SetSinks();
        _ = new HeadlessHost(1f / 60f);
        Directory.CreateDirectory(dir);
        Prefs.FilePath = Path.Combine(dir, "prefs.json");
        Prefs.DeleteAll();
    }

    /// <summary>
    /// The runtime is reset before the folder goes. An IOException from the delete is swallowed, so
    /// a file still held open leaves a temp folder behind instead of failing the test.
    /// </summary>
    public void Dispose()
    {
        Prefs.DeleteAll();
        Runtime.Reset();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// With "overridable" false the stored "beta" loses to the packaged "alpha"; with true it wins.
    /// Unreadable JSON ends in "default", as an absent file does.
    /// </summary>
    [Theory]
    [InlineData(null, null, "default")]
    [InlineData("", null, "default")]
    [InlineData("{not json", null, "default")]
    [InlineData("""{"profile":"alpha","overridable":false}""", "beta", "alpha")]
    [InlineData("""{"profile":"alpha","overridable":true}""", "beta", "beta")]
    [InlineData("""{"profile":"alpha","overridable":true}""", "", "alpha")]
    [InlineData("""{"profile":"alpha","overridable":true}""", "gamma", "gamma")]
    [InlineData("""{"profile":"alpha","overridable":true}""", "../secret", "../secret")]
    [InlineData("""{"overridable":true}""", null, "")]
    public void The_server_profile_comes_from_the_packaged_text_or_the_allowed_stored_override(string? config, string? stored, string expected)
    {
        // A null config registers nothing, which is how the first row covers a missing packaged
        // file.
        if (config != null) Packaged.Register(OrvixSystemInit.ServerConfigFile, new TextAsset("ServerConfig", config));
        // The stored name is taken whether or not it names a packaged settings folder ("beta" is one).
        Packaged.Register("beta/OrvixMetaGameConfig", new TextAsset("OrvixMetaGameConfig", "{}"));
        if (stored != null) Prefs.SetString(OrvixSystemInit.ServerConfigPref, stored);
        Assert.Equal(expected, new OrvixSystemInit().getServerIndex());
    }

    [Theory]
    [InlineData(null, "default")]
    // A stored name without a settings folder still starts: each settings file falls back to "default".
    [InlineData("gamma", "gamma")]
    public void InitSystem_runs_once_and_starts_the_kit_with_the_profile_or_default_when_it_is_empty(string? stored, string folder)
    {
        // This text has no "profile", so without a stored name the kit has to fall back to the
        // "default" folder.
        Packaged.Register(OrvixSystemInit.ServerConfigFile, new TextAsset("ServerConfig", """{"overridable":true}"""));
        if (stored != null) Prefs.SetString(OrvixSystemInit.ServerConfigPref, stored);
        var system = new OrvixSystemInit();
        Assert.True(system.InitSystem());
        // The second call answers false: the return value tells whether this call did the start.
        Assert.False(system.InitSystem());
        Assert.Equal(folder, OrvixSDKManager.Instance.configFolder);
        Assert.NotNull(OrvixSDKManager.GetConfig("OrvixAccountConfig"));
    }

    [Fact]
    public void Purchase_ends_queue_until_a_receiver_is_set_and_business_totals_read_numbers_only()
    {
        var system = new OrvixSystemInit();
        // Both ends arrive before a receiver exists. Setting the callback replays them in arrival
        // order, "a" then "b".
        system.PurchaseEnded(1, 2, "a");
        system.PurchaseEnded(3, 4, "b");
        var got = new List<object?>();
        system.SetPurchaseEndCallback((_, _, last) => got.Add(last));
        Assert.Equal(["a", "b"], got);

        system.GotBusinessData(new() { ["totalCostAmount"] = 12L });
        Assert.Equal(12.0, system.totalIapAmount);
        // A value that is not a number leaves the earlier total of 12 in place rather than
        // resetting it.
        system.GotBusinessData(new() { ["totalCostAmount"] = "lots" });
        Assert.Equal(12.0, system.totalIapAmount);
    }

    [Fact]
    public void InitSystem_hands_the_purchase_managers_purchase_ends_to_the_game()
    {
        Packaged.Register(OrvixSystemInit.ServerConfigFile, new TextAsset("ServerConfig", """{"overridable":true}"""));
        Zarvo.App.PersistentDataPath = dir;
        var system = new OrvixSystemInit();
        Assert.True(system.InitSystem());

        // A purchase on a store that is ready; without a token getter its order fails unsent and the purchase ends.
        var manager = Orvix.Business.IAPManager.Instance;
        manager.InitIAP(new Orvix.Business.IAPSetting { serverUrl = "http://127.0.0.1:9/business", userId = "1" },
            [new Orvix.Business.Native.ProductBase { id = "gem_099" }], null);
        // The store becomes ready over frames, so the test steps the runtime by hand. The limit of
        // five makes a store that never gets ready fail the next assertion instead of hanging.
        for (int i = 0; i < 5 && !manager.InitedPurchase; i++) Runtime.Current.Frame(1f / 60f);
        Assert.True(manager.DoIAPPurchase("gem_099", "gem_099"));
        for (int i = 0; i < 5 && system.savedPurchaseEndEvents.Count == 0; i++) Runtime.Current.Frame(1f / 60f);

        // No callback was set on this system, so the end stays in savedPurchaseEndEvents, where it
        // can be read.
        var ended = Assert.Single(system.savedPurchaseEndEvents);
        Assert.Equal((2, -1, null), (ended.codeType, ended.statusCode, ended.last));
    }

    [Fact]
    public void A_business_total_above_zero_becomes_the_reporters_total_iap()
    {
        Zarvo.App.PersistentDataPath = dir;
        var system = new OrvixSystemInit();
        system.GotBusinessData(new() { ["totalCostAmount"] = 0L });
        // A total of zero must not even create the reporter, hence the null here.
        Assert.Null(Zarvo.Kit.Analytics.AnalyticsReporter.Get(OrvixSystemInit.AnalyticsAppId));
        system.GotBusinessData(new() { ["totalCostAmount"] = 0.99 });
        var reporter = Zarvo.Kit.Analytics.AnalyticsReporter.Get(OrvixSystemInit.AnalyticsAppId)!;
        // Flush comes before the read so that the event is in the file. Single then proves that
        // the two calls wrote one line between them.
        reporter.Flush();
        var line = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllLines(reporter.FilePath).Single());
        Assert.Equal(("user_set", 0.99), ((string?)line["type"], (double)line["properties"]!["total_iap"]!));
        Assert.EndsWith("Analytics/minedefence-desktop.jsonl", reporter.FilePath);
    }
}
