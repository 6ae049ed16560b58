using EngineLog = Zarvo.Log;

/// <summary>
/// The framework's levelled log front: one line per call, handed to the engine log at the matching severity.
/// Never throws to its caller.
/// </summary>
/// <remarks>
/// The tagged format forms take the argument list as an explicit array (no <c>params</c>): with <c>params</c> on both
/// forms, an untagged call whose first argument is text would bind to the tagged form and print the argument as the
/// format.
/// </remarks>
public static class DLog
{
    public enum DLogType
    {
        Log = 1,
        Warning = 2,
        Error = 3,
        Assert = 4,
        NoLog = 999,
    }

    public static string LogTag = "DLog";

    /// <summary>Calls below this level write nothing; NoLog silences everything.</summary>
    public static DLogType MinLogType = DLogType.Log;

    /// <summary>True while the engine's global log switch is on and the level is at or above <see cref="MinLogType"/>.</summary>
    public static bool IsShow(DLogType level) => EngineLog.Enabled && (int)level - (int)MinLogType >= 0;

    // A format call given no argument array fills the format with none, where the kit's log counts it a failure.
    private static readonly Orvix.LogFront front = new(() => LogTag, l => IsShow((DLogType)l), o => Kelvarine.Tool.DataConvert.ToJson(o), noArgumentsFail: false);

    public static void Log(object? message) => OutputString(DLogType.Log, null, message);

    public static void Log(string? tag, object? message) => OutputString(DLogType.Log, tag, message);

    public static void LogWarning(object? message) => OutputString(DLogType.Warning, null, message);

    public static void LogWarning(string? tag, object? message) => OutputString(DLogType.Warning, tag, message);

    public static void LogError(object? message) => OutputString(DLogType.Error, null, message);

    public static void LogError(string? tag, object? message) => OutputString(DLogType.Error, tag, message);

    public static void LogAssertion(object? message) => OutputString(DLogType.Assert, null, message);

    public static void LogAssertion(string? tag, object? message) => OutputString(DLogType.Assert, tag, message);

    public static void LogFormat(string format, params object?[] args) => OutputFormatString(DLogType.Log, null, format, args);

    public static void LogFormat(string? tag, string format, object?[] args) => OutputFormatString(DLogType.Log, tag, format, args);

    public static void LogWarningFormat(string format, params object?[] args) => OutputFormatString(DLogType.Warning, null, format, args);

    public static void LogWarningFormat(string? tag, string format, object?[] args) => OutputFormatString(DLogType.Warning, tag, format, args);

    public static void LogErrorFormat(string format, params object?[] args) => OutputFormatString(DLogType.Error, null, format, args);

    public static void LogErrorFormat(string? tag, string format, object?[] args) => OutputFormatString(DLogType.Error, tag, format, args);

    public static void LogJson(object? obj) => LogJson(null, obj);

    public static void LogJson(string? tag, object? obj) => front.Json(tag, obj);

    public static void LogException(string? message, Exception exception) => LogException(null, message, exception);

    public static void LogException(string? tag, string? message, Exception exception) => front.Exception(tag, message, exception);

    /// <summary>The line as it is handed to the engine log.</summary>
    public static string FormatLine(string? tag, string text) => Orvix.LogFront.FormatLine(LogTag, tag, text);

    private static void OutputString(DLogType level, string? tag, object? message) => front.Write((int)level, tag, message);

    private static void OutputFormatString(DLogType level, string? tag, string format, object?[]? args)
        => front.WriteFormat((int)level, tag, format, args);
}
