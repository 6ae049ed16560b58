using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvix.CustomEvent;
using Orvix.Tool.Http.Tool;

namespace Orvix.MetaGame;

/// <summary>The completion of every meta-game operation: code (0 success), data or none, error text or none.</summary>
public delegate void MetaGameEvent<T>(int code, T? data, string? error);

/// <summary>The client's notices on the SDK event bus.</summary>
public static class OrvixMetaGameNoticeType
{
    public const string orvixmetagame_init = "orvixmetagame_init";
    public const string orvixmetagame_changeUserId = "orvixmetagame_changeUserId";
}

public static class OrvixMetaGameEventDispatch
{
    public static void Send(string key, object? data) => OrvixEventDispatch.Send(key, data);

    public static void Register(string key, System.Action<string, object?>? callback, bool once) => OrvixEventDispatch.Register(key, callback, once);

    public static void SetSignal(string key, System.Action<System.Action<bool>>? producer) => OrvixEventDispatch.SetSignal(key, producer);
}

public static class MetaGameHelper
{
    /// <summary>The UTF-8 bytes of the text as lower-case two-digit hex.</summary>
    public static string GetX2String(string? text) => Convert.ToHexStringLower(Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>
    /// JSON text as a token, with date-like texts kept as texts, so writing the token again gives back the text the
    /// serializer wrote. Throws on unreadable text.
    /// </summary>
    internal static JToken ParseJson(string json)
    {
        using var reader = new JsonTextReader(new StringReader(json))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
        };
        var token = JToken.ReadFrom(reader);
        if (reader.Read()) throw new JsonReaderException("unexpected text after the JSON value");
        return token;
    }
}

/// <summary>The module's log: the SDK log with the tag "MetaGame".</summary>
public static class MetaGameLog
{
    public const string Tag = "MetaGame";

    public static void Log(object? message) => OrvixLog.Log(Tag, message);

    public static void LogJson(object? obj) => OrvixLog.LogJson(Tag, obj);

    public static void LogWarning(object? message) => OrvixLog.LogWarning(Tag, message);

    public static void LogError(object? message) => OrvixLog.LogError(Tag, message);

    public static void LogAssertion(object? message) => OrvixLog.LogAssertion(Tag, message);

    public static void LogException(object? message, Exception? exception) => OrvixLog.LogException(Tag, message, exception);

    public static void LogFormat(string format, params object?[] args) => OrvixLog.LogFormat(Tag, format, args);

    public static void LogWarningFormat(string format, params object?[] args) => OrvixLog.LogWarningFormat(Tag, format, args);

    public static void LogErrorFormat(string format, params object?[] args) => OrvixLog.LogErrorFormat(Tag, format, args);
}

/// <summary>The game server's reply envelope.</summary>
public class MetaGameResponse<T> : BaseResponse<T>
{
}

/// <summary>Marker of the interface assembly.</summary>
public class OrvixMetaGameInterface
{
}

/// <summary>Marker of the game assembly's module.</summary>
public class OrvixMetaModule
{
}

/// <summary>The settings of the client: the game server's base address.</summary>
public class MetaGameSetting
{
    public string? url;
}

/// <summary>The data of the time-sync reply.</summary>
public class SyncTimeData
{
    public long clientTime;
    public long serverTime;
    public string? userId;
}

/// <summary>A game-server path under the configured server address.</summary>
public class MetaRequestPath : RequestPathObjectBase
{
    public MetaRequestPath(string? path) : base(OrvixMetaGame.Setting?.url, path)
    {
    }
}
