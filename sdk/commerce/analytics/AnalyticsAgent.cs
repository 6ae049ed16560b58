/*
 * Puts one analytics reporter behind mostly static methods, with its state in static fields shared
 * by all agents. Wake calls Init when autoInit is set; Init creates the reporter, restores or
 * records the install time, sends the launch events and assigns the A/B buckets. Events then pass
 * through Track, which checks that Init succeeded, adds the common properties with TryWrap and
 * hands the map to the reporter. Focus changes and quitting send the life-cycle events, and the
 * other operations are forwarded through R, which makes the same check. Runtime.Resetting returns
 * the class to its state before Init.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Zarvo;
using Zarvo.Kit.Analytics;

/// <summary>
/// Starts the analytics reporter, reports the application's life cycle, keeps the install time and the A/B-test
/// buckets in the preferences, and forwards the reporter's operations once it is started. It runs only where a scene
/// holds it.
/// </summary>
public sealed partial class AnalyticsAgent : Behaviour
{
    /// <summary>
    /// Writes and parses the saved install time as well as the event times. With a changed format,
    /// saved times would no longer parse and Init would replace them with DateTime.MinValue.
    /// </summary>
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";
    /// <summary>
    /// Only the presence of this key is tested; the stored 1 is not read back here.
    /// </summary>
    public const string FirstActivePref = "first_active";
    public const string FirstActiveTimePref = "first_active_time";
    public const string AbVersionsPref = "ab_versions";
    public const string NotInitialized = "Mirel SDK not initialized!";

    /// <summary>One A/B test: its name and the number of its buckets.</summary>
    public struct AbTest
    {
        public string name;
        /// <summary>
        /// Buckets run from 0 to amount - 1, and a test with an amount of zero or less is skipped.
        /// </summary>
        public int amount;
    }

    public string iOSAppId = "";
    public string androidAppId = "";
    public string debugAppId = "";
    public string serverUrl = "http://127.0.0.1/analytics";
    public int networkType = 3;
    public int mode = 0;
    public int autoTrackEvents = AnalyticsReporter.AllAutoTrackEvents;
    /// <summary>
    /// Turns off first_active, app_launch, app_start, app_end and app_quit together, and with them
    /// the flush on quitting.
    /// </summary>
    public bool builtinEvents = true;
    public bool autoInit = true;
    public bool enableLog = true;
    public AbTest[] abTests = [];

    private static AnalyticsAgent? instance;
    /// <summary>
    /// Filled by InitAbTests and compared ordinally, so test names are case-sensitive.
    /// </summary>
    private static Dictionary<string, int> buckets = new(StringComparer.Ordinal);
    /// <summary>
    /// In UTC. Both branches of Init set it before the first event, because WrapProperties
    /// subtracts it from the current time.
    /// </summary>
    private static DateTime installTime;
    private static bool initialized;
    /// <summary>
    /// True between app_start and app_end, so repeated focus callbacks send neither event twice.
    /// </summary>
    private static bool running;
    private static AnalyticsReporter? reporter;

    /// <summary>
    /// Static fields outlive the scene objects, so the handler clears them; Init could not run
    /// again while initialized stayed true.
    /// </summary>
    static AnalyticsAgent()
    {
        Runtime.Resetting += () =>
        {
            instance = null;
            buckets = new Dictionary<string, int>(StringComparer.Ordinal);
            initialized = false;
            running = false;
            reporter = null;
            AppId = null;
        };
    }

    /// <summary>
    /// Null until Init has succeeded.
    /// </summary>
    public static string? AppId { get; private set; }

    public static AnalyticsAgent? Instance
    {
        get
        {
            // A destroyed agent is searched for again; the result is null when the loaded scenes
            // hold none.
            if (instance is null || instance.IsDestroyed) instance = Node.FindObjectOfType<AnalyticsAgent>();
            return instance;
        }
    }

    /// <summary>
    /// Taken from the reporter's clock, so install time and event times share one source.
    /// </summary>
    private static DateTime UtcNow => AnalyticsReporter.Clock.GetUtcNow().UtcDateTime;

    protected override void Wake()
    {
        instance ??= this;
        // Init returns at once when the reporter is already running, so a second agent does not
        // start another.
        if (autoInit) Init(androidAppId);
        EngineObject.KeepAcrossScenes(Node);
    }

    protected override void OnApplicationFocus(bool focused) => Focus(focused);

    protected override void OnApplicationQuit()
    {
        if (!initialized || !(Instance?.builtinEvents ?? false)) return;
        // Sends app_end ahead of app_quit. If the focus was already lost, this does nothing and
        // app_end is not repeated.
        Focus(false);
        Track("app_quit", null);
        reporter?.Flush();
    }

    /// <summary>
    /// Turns focus changes into app_start and app_end pairs: the calls true, true, false send one
    /// of each. Before Init, or with builtinEvents off, the call is ignored and running stays as it
    /// is.
    /// </summary>
    private static void Focus(bool focused)
    {
        if (!initialized || !(Instance?.builtinEvents ?? false)) return;
        if (focused && !running)
        {
            running = true;
            Track("app_start", null);
            // Called when the span begins, with the name of the event that will close it.
            TimeEvent("app_end");
        }
        else if (!focused && running)
        {
            running = false;
            Track("app_end", null);
        }
    }

    /// <summary>
    /// Throws when no scene holds an agent. An empty id is only logged and leaves the class
    /// uninitialized, so a later call with a valid id can still start it.
    /// </summary>
    public static void Init(string appId)
    {
        if (initialized) return;
        var agent = Instance ?? throw new InvalidOperationException("no AnalyticsAgent in the loaded scenes");
        if (string.IsNullOrEmpty(appId))
        {
            Zarvo.Log.Error("Mirel: no app id is set; the analytics reporter is not started");
            return;
        }
        reporter = AnalyticsReporter.CreateInstance(appId, agent.serverUrl, agent.mode, TimeZoneInfo.Local.Id);
        reporter.SetNetworkType(agent.networkType);
        reporter.EnableAutoTrack(agent.autoTrackEvents);
        // Must be set before the calls below: Track, UserSet and TimeEvent all throw while it is
        // false.
        initialized = true;
        AppId = appId;

        if (Prefs.HasKey(FirstActivePref))
        {
            // The saved text has no zone. AssumeUniversal reads it as UTC, and AdjustToUniversal
            // keeps the result from being converted to local time.
            if (!DateTime.TryParseExact(Prefs.GetString(FirstActiveTimePref, ""), TimeFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out installTime))
            {
                // An unreadable time is replaced by year 1 and saved, so later starts parse it
                // normally. For such an install installed_days comes out above 700,000.
                installTime = DateTime.MinValue;
                Prefs.SetString(FirstActiveTimePref, installTime.ToString(TimeFormat, CultureInfo.InvariantCulture));
                Prefs.Save();
            }
        }
        else
        {
            // Set before first_active is tracked, which therefore reports installed_days as 0.
            installTime = UtcNow;
            Prefs.SetInt(FirstActivePref, 1);
            Prefs.SetString(FirstActiveTimePref, installTime.ToString(TimeFormat, CultureInfo.InvariantCulture));
            Prefs.Save();
            if (agent.builtinEvents) Track("first_active", null);
        }
        UserSet("app_version", App.Version);
        if (agent.builtinEvents)
        {
            Track("app_launch", null);
            TimeEvent("app_quit");
        }
        // A focus callback that came before Init was ignored, so the start itself counts as
        // gaining focus. A later callback with true then changes nothing.
        Focus(true);
        InitAbTests(false);
    }

    // ---- events

    public static void Track(string eventName, Dictionary<string, object?>? properties)
    {
        // Calling before Init throws, whereas a clash in the property map only logs an error and
        // drops the event.
        CheckInitialization();
        properties ??= new Dictionary<string, object?>();
        // The extra properties are written into the caller's own map, so each event needs a fresh
        // one. A second Track with the same map fails on installed_days and is not sent.
        if (!TryWrap(properties)) return;
        reporter!.Track(eventName, properties);
    }

    /// <summary>
    /// The given time goes to the reporter only; installed_days and the event_time properties still
    /// describe the moment of the call.
    /// </summary>
    public static void Track(string eventName, Dictionary<string, object?>? properties, DateTime time)
    {
        CheckInitialization();
        properties ??= new Dictionary<string, object?>();
        if (!TryWrap(properties)) return;
        reporter!.Track(eventName, properties, time);
    }

    public static void Track(string eventName, Dictionary<string, object?>? properties, DateTime time, TimeZoneInfo zone)
    {
        CheckInitialization();
        properties ??= new Dictionary<string, object?>();
        if (!TryWrap(properties)) return;
        reporter!.Track(eventName, properties, time, zone);
    }

    private static bool TryWrap(Dictionary<string, object?> properties)
    {
        try
        {
            // Add throws on a key that already exists; the keys added before the clash stay in the
            // map.
            WrapProperties(properties);
            return true;
        }
        catch (ArgumentException ex)
        {
            // The added properties are add-only: a map that holds one already is the caller's mistake.
            Zarvo.Log.Error("Mirel: " + ex.Message);
            return false;
        }
    }

    /// <summary>Adds the days since install, the event time in UTC and UTC+8, and a fresh GUID.</summary>
    public static void WrapProperties(IDictionary<string, object?> properties)
    {
        // Read once, so that the UTC and UTC+8 texts name the same instant.
        var now = UtcNow;
        // The cast drops the fraction: 47 hours after the install still count as 1 day.
        properties.Add("installed_days", (int)(now - installTime).TotalDays);
        properties.Add("event_time_utc", now.ToString(TimeFormat, CultureInfo.InvariantCulture));
        // 18:30 UTC becomes 02:30 on the next day.
        properties.Add("event_time_beijing", now.AddHours(8).ToString(TimeFormat, CultureInfo.InvariantCulture));
        properties.Add("guid", Guid.NewGuid().ToString("D"));
    }

    public static void CheckInitialization()
    {
        if (!initialized) throw new InvalidOperationException(NotInitialized);
    }

    public void Log(string action, string info)
    {
        // The namespace is written out because plain Log would bind to this class's own method.
        if (enableLog) Zarvo.Log.Info("Mirel: " + action + "\n" + info);
    }

    public void Log(string action, IEnumerable<KeyValuePair<string, object?>> properties) { }

    // ---- A/B tests

    public static int GetAbVersion(string name) =>
        buckets.TryGetValue(name, out var b) ? b : throw new InvalidOperationException("AB test `" + name + "` does not exists.");

    /// <summary>
    /// Draws a new bucket for each valid configured test, whatever was stored.
    /// </summary>
    public static void ResetAbTests()
    {
        CheckInitialization();
        InitAbTests(true);
    }

    public static void InitAbTests(bool reset)
    {
        // Rebuilt from the configured tests, so GetAbVersion throws for a test that was removed,
        // even though its stored entry is kept.
        buckets = new Dictionary<string, int>(StringComparer.Ordinal);
        JObject stored;
        try
        {
            // A missing preference, or JSON that is not an object, counts as nothing stored, and
            // each test gets a new draw.
            stored = Prefs.HasKey(AbVersionsPref) && JToken.Parse(Prefs.GetString(AbVersionsPref, "")) is JObject o ? o : new JObject();
        }
        catch (Newtonsoft.Json.JsonException)
        {
            stored = new JObject();
        }
        foreach (var test in Instance?.abTests ?? [])
        {
            // Next throws on a negative amount, and zero leaves no bucket to pick.
            if (test.amount <= 0 || string.IsNullOrEmpty(test.name)) continue;
            if (stored.ContainsKey(test.name))
            {
                // A stored bucket survives only if it is an integer within the present range. When
                // a test shrinks from 4 buckets to 2, players in 0 and 1 stay there, while those
                // in 2 and 3 are drawn again below.
                if (reset) stored.Remove(test.name);
                else if (stored[test.name] is JValue { Type: JTokenType.Integer } v && (long)v >= 0 && (long)v < test.amount)
                {
                    // The range check against an int amount has passed, so narrowing the long
                    // loses nothing.
                    buckets[test.name] = (int)(long)v;
                    continue;
                }
            }
            // The upper bound is exclusive: an amount of 2 gives 0 or 1.
            int bucket = Random.Shared.Next(test.amount);
            stored[test.name] = bucket;
            buckets[test.name] = bucket;
        }
        // Sends texts such as button_color_2 as one user property. UserSet needs a started
        // reporter, so Init calls this method only after setting initialized.
        if (stored.Count > 0)
            UserSet(new Dictionary<string, object?> { [AbVersionsPref] = stored.Properties().Select(p => FormatField(p.Name + "_" + p.Value)).ToList() });
        Prefs.SetString(AbVersionsPref, stored.ToString(Newtonsoft.Json.Formatting.None));
        Prefs.Save();
    }

    /// <summary>
    /// Digits count with the capitals, so a number also begins a new word.
    /// </summary>
    [GeneratedRegex("[0-9A-Z]+")]
    private static partial Regex UpperRun();

    [GeneratedRegex("[ _]+")]
    private static partial Regex BlankRun();

    /// <summary>Lower-case words joined by "_": ButtonColor_2 → button_color_2, ABTest_0 → abtest_0.</summary>
    public static string FormatField(string name)
    {
        // Each run gets a leading "_": ButtonColor_2 becomes _button_color__2 here, and the next
        // step joins the doubled "_". In ABTest the run is ABT, which gives _abtest.
        var text = UpperRun().Replace(name, m => "_" + m.Value.ToLowerInvariant());
        text = BlankRun().Replace(text, "_");
        // Removes only the leading "_" that an initial capital or digit produced; one at the end
        // stays.
        return text.TrimStart('_');
    }

    // ---- forwarding

    private static AnalyticsReporter R
    {
        // The single gate for the forwards below: it throws before Init, so the reporter is not
        // null when returned.
        get
        {
            CheckInitialization();
            return reporter!;
        }
    }

    public static void Identify(string uniqueId) => R.Identify(uniqueId);
    public static string GetDistinctId() => R.GetDistinctId();
    /// <summary>
    /// DeviceId is static on the reporter and would not pass through R, so the check is made here.
    /// </summary>
    public static string GetDeviceId() { CheckInitialization(); return AnalyticsReporter.DeviceId; }
    public static void Login(string account) => R.Login(account);
    public static void Logout() => R.Logout();
    public void EnableAutoTrack(int events, Dictionary<string, object?>? properties) => R.EnableAutoTrack(events, properties);
    public void SetAutoTrackProperties(int events, Dictionary<string, object?>? properties) => R.SetAutoTrackProperties(events, properties);
    public static void Flush() => R.Flush();
    public static void SetSuperProperties(Dictionary<string, object?> properties) => R.SetSuperProperties(properties);
    public static void UnsetSuperProperty(string name) => R.UnsetSuperProperty(name);
    public static Dictionary<string, object?> GetSuperProperties() => R.GetSuperProperties();
    public static void ClearSuperProperties() => R.ClearSuperProperties();
    public Dictionary<string, object?> GetPresetProperties() => R.GetPresetProperties();
    public static void TimeEvent(string eventName) => R.TimeEvent(eventName);
    /// <summary>
    /// Wraps the single pair in a map. User properties are sent as given, without the extras that
    /// Track adds.
    /// </summary>
    public static void UserSet(string name, object? value) => R.UserSet(new Dictionary<string, object?> { [name] = value });
    public static void UserSet(Dictionary<string, object?> properties) => R.UserSet(properties);
    public static void UserSet(Dictionary<string, object?> properties, DateTime time) => R.UserSet(properties, time);
    public static void UserUnset(string name) => R.UserUnset([name]);
    public static void UserUnset(List<string> names) => R.UserUnset(names);
    public void UserUnset(List<string> names, DateTime time) => R.UserUnset(names, time);
    public static void UserSetOnce(Dictionary<string, object?> properties) => R.UserSetOnce(properties);
    public void UserSetOnce(Dictionary<string, object?> properties, DateTime time) => R.UserSetOnce(properties, time);
    public static void UserAdd(string name, object? value) => R.UserAdd(new Dictionary<string, object?> { [name] = value });
    public static void UserAdd(Dictionary<string, object?> properties) => R.UserAdd(properties);
    public void UserAdd(Dictionary<string, object?> properties, DateTime time) => R.UserAdd(properties, time);
    public static void UserAppend(string name, object? value) => R.UserAppend(new Dictionary<string, object?> { [name] = value });
    public static void UserAppend(Dictionary<string, object?> properties) => R.UserAppend(properties);
    public void UserAppend(Dictionary<string, object?> properties, DateTime time) => R.UserAppend(properties, time);
    public void UserUniqAppend(Dictionary<string, object?> properties) => R.UserUniqAppend(properties);
    public void UserUniqAppend(Dictionary<string, object?> properties, DateTime time) => R.UserUniqAppend(properties, time);
    public static void UserDelete() => R.UserDelete();
    public void UserDelete(DateTime time) => R.UserDelete(time);
    public static void SetNetworkType(int type) => R.SetNetworkType(type);
    public static void SetDynamicSuperProperties(Func<Dictionary<string, object?>> provider) => R.SetDynamicSuperProperties(provider);
    public void SetTrackStatus(int status) => R.SetTrackStatus(status);
    public static void OptOutTracking() => R.OptOutTracking();
    public static void OptOutTrackingAndDeleteUser() => R.OptOutTrackingAndDeleteUser();
    public static void OptInTracking() => R.OptInTracking();
    public static void EnableTracking(bool enabled) => R.EnableTracking(enabled);
    public void EnableThirdPartySharing(int shareType) => R.EnableThirdPartySharing(shareType);
    /// <summary>
    /// Not guarded by CheckInitialization, so this and the NTP variant can be called before Init.
    /// </summary>
    public static void CalibrateTime(long timestamp) => AnalyticsReporter.CalibrateTime(timestamp);
    public static void CalibrateTimeWithNtp(string server) => AnalyticsReporter.CalibrateTimeWithNtp(server);

    /// <summary>A prepared event: its name and properties.</summary>
    public sealed class AnalyticsEvent
    {
        public string eventName = "";
        /// <summary>
        /// Sending writes the extra properties into this map, so a prepared event can be sent once;
        /// a second send finds the keys present and is dropped.
        /// </summary>
        public Dictionary<string, object?> properties = new();
    }

    public void Track(AnalyticsEvent analyticsEvent)
    {
        // Read first, so a call before Init throws while the event's map is still unchanged.
        var r = R;
        if (!TryWrap(analyticsEvent.properties)) return;
        r.Track(analyticsEvent.eventName, analyticsEvent.properties);
    }
}
