using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zarvo.Kit.Analytics;

/// <summary>
/// The analytics event reporter of the desktop: one instance per app id, sending nothing anywhere. Every call that
/// reports something becomes one JSON line {"time", "type", "event", "distinct_id", "account_id", "properties"} of
/// "Analytics/{appId}.jsonl" in the persistent data folder, flushed by <see cref="Flush"/>, at quit and once a second.
/// </summary>
public sealed class AnalyticsReporter
{
    public const string Folder = "Analytics";

    /// <summary>Automatic events the desktop knows; every bit is accepted and recorded in the "init" line.</summary>
    public const int AllAutoTrackEvents = 243;

    private static readonly Dictionary<string, AnalyticsReporter> instances = new(StringComparer.Ordinal);
    private static readonly Lock instancesLock = new();
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Lock gate = new();
    private readonly List<string> buffer = new();
    private readonly Dictionary<string, object?> superProperties = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DateTimeOffset> timedEvents = new(StringComparer.Ordinal);
    private Func<Dictionary<string, object?>>? dynamicSuperProperties;
    private static long clockShiftMs;
    private bool optedOut;
    private bool enabled = true;
    private int trackStatus;
    private double lastFlush;

    static AnalyticsReporter()
    {
        Runtime.Resetting += ResetAll;
        App.Quitting += FlushAll;
    }

    private AnalyticsReporter(string appId, string? serverUrl, int mode, string timeZone)
    {
        AppId = appId;
        ServerUrl = serverUrl;
        Mode = mode;
        TimeZone = timeZone;
        DistinctId = DeviceId;
    }

    /// <summary>The clock of every reporter; tests hand in their own.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public string AppId { get; }
    public string? ServerUrl { get; }
    public int Mode { get; }
    public string TimeZone { get; }
    public int NetworkType { get; private set; } = 3;
    public int AutoTrackEvents { get; private set; }
    public string DistinctId { get; private set; }
    public string? AccountId { get; private set; }
    public static string DeviceId => Device.UniqueIdentifier;

    public string FilePath => Path.Combine(App.PersistentDataPath, Folder, AppId + ".jsonl");

    /// <summary>The reporter of the app id, made on first use; later calls answer the same one whatever they pass.</summary>
    public static AnalyticsReporter CreateInstance(string appId, string? serverUrl = null, int mode = 0, string? timeZone = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        lock (instancesLock)
        {
            if (instances.TryGetValue(appId, out var existing)) return existing;
            var reporter = new AnalyticsReporter(appId, serverUrl, mode, timeZone ?? TimeZoneInfo.Local.Id);
            instances[appId] = reporter;
            reporter.HookFlush();
            return reporter;
        }
    }

    /// <summary>The reporter of the app id, or none when none was made.</summary>
    public static AnalyticsReporter? Get(string? appId)
    {
        if (string.IsNullOrEmpty(appId)) return null;
        lock (instancesLock) return instances.TryGetValue(appId, out var r) ? r : null;
    }

    private void HookFlush()
    {
        // Once a second of real time the buffered lines go to the file.
        Runtime.Current.AddHook(FramePhase.LateUpdate, () =>
        {
            if (Time.RealtimeSinceStartup - lastFlush < 1.0) return;
            lastFlush = Time.RealtimeSinceStartup;
            Flush();
        });
    }

    private static void FlushAll()
    {
        AnalyticsReporter[] all;
        lock (instancesLock) all = instances.Values.ToArray();
        foreach (var r in all) r.Flush();
    }

    private static void ResetAll()
    {
        FlushAll();
        // A reset engine is a new process: its reporters start over.
        lock (instancesLock) instances.Clear();
        clockShiftMs = 0;
    }

    private DateTimeOffset Now => Clock.GetUtcNow().AddMilliseconds(clockShiftMs);

    private bool Reporting => enabled && !optedOut && trackStatus == 0;

    // ---- set-up

    public void SetNetworkType(int type) => NetworkType = type;

    public void EnableAutoTrack(int events, Dictionary<string, object?>? properties = null)
    {
        AutoTrackEvents = events;
        WriteInit();
    }

    public void SetAutoTrackProperties(int events, Dictionary<string, object?>? properties) { }

    // Written when the automatic events are enabled, the last step of a reporter's start.
    private void WriteInit() => Write("init", null, new Dictionary<string, object?>
    {
        ["auto_track_events"] = AutoTrackEvents,
        ["network_type"] = NetworkType,
        ["mode"] = Mode,
        ["server_url"] = ServerUrl,
        ["time_zone"] = TimeZone,
    }, force: true);

    // ---- identities

    public void Identify(string? uniqueId)
    {
        if (!string.IsNullOrEmpty(uniqueId)) DistinctId = uniqueId;
    }

    public string GetDistinctId() => DistinctId;

    public void Login(string? account) => AccountId = string.IsNullOrEmpty(account) ? null : account;

    public void Logout() => AccountId = null;

    // ---- events

    public void Track(string eventName, Dictionary<string, object?>? properties, DateTime? time = null, TimeZoneInfo? zone = null)
    {
        var all = new Dictionary<string, object?>(superProperties, StringComparer.Ordinal);
        if (dynamicSuperProperties?.Invoke() is { } dynamic)
            foreach (var (k, v) in dynamic) all[k] = v;
        foreach (var (k, v) in properties ?? []) all[k] = v;
        lock (gate)
        {
            if (timedEvents.Remove(eventName, out var started))
                all["duration"] = Math.Round((Now - started).TotalSeconds, 3);
        }
        if (zone is not null) all["time_zone"] = zone.Id;
        Write("track", eventName, all, time: time);
    }

    public void TimeEvent(string eventName)
    {
        lock (gate) timedEvents[eventName] = Now;
    }

    public void SetSuperProperties(Dictionary<string, object?>? properties)
    {
        foreach (var (k, v) in properties ?? []) superProperties[k] = v;
    }

    public void UnsetSuperProperty(string name) => superProperties.Remove(name);

    public Dictionary<string, object?> GetSuperProperties() => new(superProperties);

    public void ClearSuperProperties() => superProperties.Clear();

    public void SetDynamicSuperProperties(Func<Dictionary<string, object?>>? provider) => dynamicSuperProperties = provider;

    public Dictionary<string, object?> GetPresetProperties() => new()
    {
        ["os"] = Device.OperatingSystem,
        ["device_model"] = Device.Model,
        ["app_version"] = App.Version,
        ["device_id"] = DeviceId,
    };

    // ---- user properties

    public void UserSet(Dictionary<string, object?> properties, DateTime? time = null) => Write("user_set", null, properties, time: time);

    public void UserSetOnce(Dictionary<string, object?> properties, DateTime? time = null) => Write("user_set_once", null, properties, time: time);

    public void UserAdd(Dictionary<string, object?> properties, DateTime? time = null) => Write("user_add", null, properties, time: time);

    public void UserAppend(Dictionary<string, object?> properties, DateTime? time = null) => Write("user_append", null, properties, time: time);

    public void UserUniqAppend(Dictionary<string, object?> properties, DateTime? time = null) => Write("user_uniq_append", null, properties, time: time);

    public void UserUnset(IEnumerable<string> names, DateTime? time = null) =>
        Write("user_unset", null, names.ToDictionary(n => n, _ => (object?)0, StringComparer.Ordinal), time: time);

    public void UserDelete(DateTime? time = null) => Write("user_delete", null, new Dictionary<string, object?>(), time: time);

    // ---- switches

    /// <summary>0 reports; any other status (pause, stop) reports nothing.</summary>
    public void SetTrackStatus(int status) => trackStatus = status;

    public void OptOutTracking() => optedOut = true;

    public void OptOutTrackingAndDeleteUser()
    {
        Write("user_delete", null, new Dictionary<string, object?>());
        OptOutTracking();
    }

    public void OptInTracking() => optedOut = false;

    public void EnableTracking(bool on) => enabled = on;

    public void EnableThirdPartySharing(int shareType) { }

    /// <summary>Takes the given Unix time in milliseconds as now; later lines are shifted by the difference.</summary>
    public static void CalibrateTime(long timestamp)
    {
        clockShiftMs = timestamp - Clock.GetUtcNow().ToUnixTimeMilliseconds();
    }

    /// <summary>The desktop reaches no time server: the clock stays as it is.</summary>
    public static void CalibrateTimeWithNtp(string? server) { }

    // ---- lines

    private void Write(string type, string? eventName, Dictionary<string, object?>? properties, DateTime? time = null, bool force = false)
    {
        if (!force && !Reporting) return;
        var stamp = time is { } t ? new DateTimeOffset(DateTime.SpecifyKind(t, t.Kind == DateTimeKind.Unspecified ? DateTimeKind.Utc : t.Kind)) : Now;
        var line = new JsonObject
        {
            ["time"] = stamp.ToUnixTimeMilliseconds(),
            ["type"] = type,
            ["event"] = eventName,
            ["distinct_id"] = DistinctId,
            ["account_id"] = AccountId,
            ["properties"] = JsonSerializer.SerializeToNode(properties ?? new Dictionary<string, object?>(), Json),
        };
        lock (gate) buffer.Add(line.ToJsonString(Json));
    }

    /// <summary>Appends the buffered lines to the file.</summary>
    public void Flush()
    {
        string[] lines;
        lock (gate)
        {
            if (buffer.Count == 0) return;
            lines = buffer.ToArray();
            buffer.Clear();
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllLines(FilePath, lines);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics lines for {AppId} could not be written: {ex.Message}");
        }
    }
}
