namespace Orvix.SQL;

/// <summary>The object layer's log: "[SQL] message" through the engine log.</summary>
public static class SQLLog
{
    public const string Tag = "SQL";

    private const string Prefix = "[" + Tag + "] ";

    public static void Log(object? message) => Zarvo.Log.Info(Line(message));

    public static void LogWarning(object? message) => Zarvo.Log.Warning(Line(message));

    public static void LogError(object? message) => Zarvo.Log.Error(Line(message));

    public static void LogFormat(string format, params object?[] args) => Zarvo.Log.Info(Format(format, args));

    public static void LogWarningFormat(string format, params object?[] args) => Zarvo.Log.Warning(Format(format, args));

    public static void LogErrorFormat(string format, params object?[] args) => Zarvo.Log.Error(Format(format, args));

    public static void LogAssertion(object? message)
    {
    }

    private static string Line(object? message) => string.Format("[{0}] {1}", Tag, message);

    private static string Format(string format, object?[] args)
    {
        try
        {
            return string.Format(Prefix + format, args);
        }
        catch (FormatException)
        {
            return Prefix + format;
        }
    }
}
