using Orvix.CustomEvent;

namespace Orvix.Business;

/// <summary>The purchase log: the SDK log under the tag "OrvixIAP".</summary>
public static class IAPLog
{
    public static string LogTag = "OrvixIAP";

    public static void LogJson(object? obj) => OrvixLog.LogJson(LogTag, obj);

    public static void Log(object? message) => OrvixLog.Log(LogTag, message);

    public static void LogWarning(object? message) => OrvixLog.LogWarning(LogTag, message);

    public static void LogError(object? message) => OrvixLog.LogError(LogTag, message);

    public static void LogAssertion(object? message) => OrvixLog.LogAssertion(LogTag, message);

    public static void LogException(object? message, Exception? exception) => OrvixLog.LogException(LogTag, message, exception);

    public static void LogFormat(string format, params object?[] args) => OrvixLog.LogFormat(LogTag, format, args);

    public static void LogWarningFormat(string format, params object?[] args) => OrvixLog.LogWarningFormat(LogTag, format, args);

    public static void LogErrorFormat(string format, params object?[] args) => OrvixLog.LogErrorFormat(LogTag, format, args);
}

/// <summary>The purchase SDK's event keys.</summary>
public static class OrvixIAPNoticeType
{
    public const string orvixiap_init = "orvixiap_init";
    public const string orvixiap_productSuccess = "orvixiap_productSuccess";
    public const string orvixiap_restoreSuccess = "orvixiap_restoreSuccess";
}

/// <summary>The purchase service's face of the SDK event bus and its signals.</summary>
public static class OrvixIAPEventDispatch
{
    public const string MetaGameActionClear = "orvixSignal_MetaGameActionClear";

    public static void Send(string pKey, object? pData) => OrvixEventDispatch.Send(pKey, pData);

    /// <summary>True once the meta-game journal is empty or pushed; false when the push failed or took over 61 s.</summary>
    public static void WaitMetaGameClear(Action<bool>? pDelgate) => WaitSignal(MetaGameActionClear, pDelgate);

    public static void WaitSignal(string pKey, Action<bool>? pDelgate) => OrvixEventDispatch.WaitingSignal(pKey, pDelgate);
}
