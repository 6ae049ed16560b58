/*
 * Puts "[SQL] " in front of log messages and hands each line to one of three delegates, picked by
 * level. An SQLLogSink owns the delegates, and the info, warning and error calls of the static
 * SQLLog forward to the shared Kit sink, which writes to the engine log. Plain messages are built
 * by Line and templates by Format before the writer runs, on the caller's thread.
 */
namespace Orvix.SQL;

/// <summary>Where the object layer's lines go: "[SQL] message" through one writer per level.</summary>
public sealed class SQLLogSink
{
    public const string Tag = "SQL";

    private const string Prefix = "[" + Tag + "] ";

    private readonly Action<string> info;
    private readonly Action<string> warning;
    private readonly Action<string> error;

    public SQLLogSink(Action<string> info, Action<string> warning, Action<string> error)
    {
        this.info = info;
        this.warning = warning;
        this.error = error;
    }

    /// <summary>The engine log: the kit's lines.</summary>
    public static readonly SQLLogSink Kit = new(Zarvo.Log.Info, Zarvo.Log.Warning, Zarvo.Log.Error);

    public void Log(object? message) => info(Line(message));

    public void LogWarning(object? message) => warning(Line(message));

    public void LogError(object? message) => error(Line(message));

    public void LogFormat(string format, params object?[] args) => info(Format(format, args));

    public void LogWarningFormat(string format, params object?[] args) => warning(Format(format, args));

    public void LogErrorFormat(string format, params object?[] args) => error(Format(format, args));

    /// <summary>
    /// The message is an argument here, not part of the template, so braces in it print as they
    /// are. Null prints as nothing after the prefix.
    /// </summary>
    private static string Line(object? message) => string.Format("[{0}] {1}", Tag, message);

    private static string Format(string format, object?[] args)
    {
        try
        {
            // The prefix holds no placeholders, so the caller's numbering stands: "row {0}" with 7
            // gives "[SQL] row 7".
            return string.Format(Prefix + format, args);
        }
        catch (FormatException)
        {
            // A template that does not fit its arguments, such as "{0} {1}" with one value, is
            // logged raw without them, so the caller gets no FormatException.
            return Prefix + format;
        }
    }
}

/// <summary>The object layer's log: "[SQL] message" through the engine log.</summary>
public static class SQLLog
{
    public const string Tag = SQLLogSink.Tag;

    public static void Log(object? message) => SQLLogSink.Kit.Log(message);

    public static void LogWarning(object? message) => SQLLogSink.Kit.LogWarning(message);

    public static void LogError(object? message) => SQLLogSink.Kit.LogError(message);

    public static void LogFormat(string format, params object?[] args) => SQLLogSink.Kit.LogFormat(format, args);

    public static void LogWarningFormat(string format, params object?[] args) => SQLLogSink.Kit.LogWarningFormat(format, args);

    public static void LogErrorFormat(string format, params object?[] args) => SQLLogSink.Kit.LogErrorFormat(format, args);

    public static void LogAssertion(object? message)
    {
    }
}
