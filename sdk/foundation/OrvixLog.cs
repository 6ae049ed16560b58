using Orvix.Tool;

namespace Orvix;

/// <summary>The kit's log front: one line per message, "[OrvixLog][tag]: message ", through the engine log. Never throws.</summary>
public static class OrvixLog
{
    public enum DLogType
    {
        Log = 1,
        Warning = 2,
        Error = 3,
        Assert = 4,
        NoLog = 999,
    }

    public static string LogTag = "OrvixLog";

    public static int MinLogType = (int)DLogType.Log;

    public static bool IsShow(DLogType level) => Zarvo.Log.Enabled && (int)level >= MinLogType;

    private static readonly LogFront front = new(() => LogTag, l => IsShow((DLogType)l), o => DataConvert.ToJson(o), noArgumentsFail: true);

    public static void Log(object? message) => OutputString(DLogType.Log, null, message);

    public static void Log(string? tag, object? message) => OutputString(DLogType.Log, tag, message);

    public static void LogWarning(object? message) => OutputString(DLogType.Warning, null, message);

    public static void LogWarning(string? tag, object? message) => OutputString(DLogType.Warning, tag, message);

    public static void LogError(object? message) => OutputString(DLogType.Error, null, message);

    public static void LogError(string? tag, object? message) => OutputString(DLogType.Error, tag, message);

    public static void LogAssertion(object? message) => OutputString(DLogType.Assert, null, message);

    public static void LogAssertion(string? tag, object? message) => OutputString(DLogType.Assert, tag, message);

    public static void LogFormat(string format, params object?[] args) => OutputFormatString(DLogType.Log, null, format, args);

    // Without this, a format and one text argument bind to the tagged overload and print the format as a tag.
    public static void LogFormat(string format, string? arg0) => OutputFormatString(DLogType.Log, null, format, new object?[] { arg0 });

    public static void LogFormat(string? tag, string format, params object?[] args) => OutputFormatString(DLogType.Log, tag, format, args);

    public static void LogWarningFormat(string format, params object?[] args) => OutputFormatString(DLogType.Warning, null, format, args);

    // Without this, a format and one text argument bind to the tagged overload and print the format as a tag.
    public static void LogWarningFormat(string format, string? arg0) => OutputFormatString(DLogType.Warning, null, format, new object?[] { arg0 });

    public static void LogWarningFormat(string? tag, string format, params object?[] args) => OutputFormatString(DLogType.Warning, tag, format, args);

    public static void LogErrorFormat(string format, params object?[] args) => OutputFormatString(DLogType.Error, null, format, args);

    // Without this, a format and one text argument bind to the tagged overload and print the format as a tag.
    public static void LogErrorFormat(string format, string? arg0) => OutputFormatString(DLogType.Error, null, format, new object?[] { arg0 });

    public static void LogErrorFormat(string? tag, string format, params object?[] args) => OutputFormatString(DLogType.Error, tag, format, args);

    public static void LogJson(object? obj) => LogJson(null, obj);

    public static void LogJson(string? tag, object? obj) => front.Json(tag, obj);

    public static void LogJson(string? tag, string? key, object? obj)
    {
        if (!IsShow(DLogType.Log)) return;
        LogJson(tag + "[" + key + "]", obj);
    }

    public static void LogException(string? tag, object? message, Exception? exception) => front.Exception(tag, message, exception);

    /// <summary>The one line a message makes: "[OrvixLog]" or "[OrvixLog][tag]", ": ", the message and a blank.</summary>
    public static string FormatLine(string? tag, string message) => LogFront.FormatLine(LogTag, tag, message);

    private static void OutputString(DLogType level, string? tag, object? message) => front.Write((int)level, tag, message);

    private static void OutputFormatString(DLogType level, string? tag, string format, object?[]? args)
        => front.WriteFormat((int)level, tag, format, args);
}
