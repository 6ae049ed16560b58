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

    public static void LogJson(string? tag, object? obj)
    {
        if (obj is null || !IsShow(DLogType.Log)) return;
        try
        {
            OutputString(DLogType.Log, tag, DataConvert.ToJson(obj));
        }
        catch (Exception ex)
        {
            OutputString(DLogType.Error, tag, "LogJsonError:" + ex);
        }
    }

    public static void LogJson(string? tag, string? key, object? obj)
    {
        if (!IsShow(DLogType.Log)) return;
        LogJson(tag + "[" + key + "]", obj);
    }

    public static void LogException(string? tag, object? message, Exception? exception)
    {
        if (!IsShow(DLogType.Error)) return;
        try
        {
            OutputString(DLogType.Log, tag, message);
            OutputFormatString(DLogType.Error, tag, "[Exception]{0}", new object?[] { exception?.ToString() });
        }
        catch (Exception ex)
        {
            OutputString(DLogType.Error, tag, ex);
        }
    }

    /// <summary>The one line a message makes: "[OrvixLog]" or "[OrvixLog][tag]", ": ", the message and a blank.</summary>
    public static string FormatLine(string? tag, string message)
        => string.IsNullOrEmpty(tag)
            ? "[" + LogTag + "]: " + message + " "
            : "[" + LogTag + "][" + tag + "]: " + message + " ";

    private static void OutputString(DLogType level, string? tag, object? message)
    {
        if (!IsShow(level)) return;
        try
        {
            OutputLog(level, tag, message?.ToString() ?? "Null");
        }
        catch (Exception ex)
        {
            ReportFailure(message, ex);
        }
    }

    private static void OutputFormatString(DLogType level, string? tag, string format, object?[]? args)
    {
        if (!IsShow(level)) return;
        try
        {
            OutputLog(level, tag, string.Format(format, args!));
        }
        catch (Exception ex)
        {
            ReportFailure(format, ex);
        }
    }

    private static void OutputLog(DLogType level, string? tag, string message)
    {
        switch (level)
        {
            case DLogType.Log:
                Zarvo.Log.Info(FormatLine(tag, message));
                break;
            case DLogType.Warning:
                Zarvo.Log.Warning(FormatLine(tag, message));
                break;
            case DLogType.Error:
                Zarvo.Log.Error(FormatLine(tag, message));
                break;
        }
    }

    private static void ReportFailure(object? what, Exception failure)
    {
        try
        {
            string text;
            try { text = what?.ToString() ?? "Null"; }
            catch (Exception) { text = what!.GetType().FullName ?? "?"; }
            Zarvo.Log.Error(text);
            Zarvo.Log.Error(failure.ToString());
        }
        catch (Exception)
        {
            // the log must never reach its caller
        }
    }
}
