namespace Orvix;

/// <summary>
/// The line writing behind the kit's and the framework's levelled log fronts: one line "[LogTag][tag]: text " per call
/// at the level's engine severity, with every failure kept from the caller. Each front brings its tag, its level test
/// and its JSON writer.
/// </summary>
public sealed class LogFront
{
    public const int Log = 1;
    public const int Warning = 2;
    public const int Error = 3;
    public const int Assert = 4;

    private readonly Func<string> logTag;
    private readonly Func<int, bool> isShow;
    private readonly Func<object, string?> toJson;
    private readonly bool noArgumentsFail;

    /// <param name="logTag">the front's own tag, read at each call since callers may change it</param>
    /// <param name="isShow">whether a level is written at all</param>
    /// <param name="toJson">the front's JSON writer for <see cref="Json"/></param>
    /// <param name="noArgumentsFail">
    /// whether a format call given no argument array is a failure (the kit's rule) rather than a format filled with
    /// no arguments (the framework's)
    /// </param>
    public LogFront(Func<string> logTag, Func<int, bool> isShow, Func<object, string?> toJson, bool noArgumentsFail)
    {
        this.logTag = logTag;
        this.isShow = isShow;
        this.toJson = toJson;
        this.noArgumentsFail = noArgumentsFail;
    }

    /// <summary>"[" + log tag, then "][" + tag when there is one, then "]: ", the text and one blank.</summary>
    public static string FormatLine(string logTag, string? tag, string text)
        => string.IsNullOrEmpty(tag) ? "[" + logTag + "]: " + text + " " : "[" + logTag + "][" + tag + "]: " + text + " ";

    /// <summary>Writes the message's text ("Null" for none); the message is not converted when the level is not shown.</summary>
    public void Write(int level, string? tag, object? message)
    {
        if (!isShow(level)) return;
        try
        {
            Output(level, tag, message?.ToString() ?? "Null");
        }
        catch (Exception ex)
        {
            ReportFailure(message, ex);
        }
    }

    /// <summary>Writes the format filled with the arguments; a format that cannot be filled reports the format and the failure.</summary>
    public void WriteFormat(int level, string? tag, string format, object?[]? args)
    {
        if (!isShow(level)) return;
        try
        {
            Output(level, tag, string.Format(format, noArgumentsFail ? args! : args ?? []));
        }
        catch (Exception ex)
        {
            ReportFailure(format, ex);
        }
    }

    /// <summary>Writes the object's JSON at level Log; a writer that throws makes the error line "LogJsonError:" + the failure.</summary>
    public void Json(string? tag, object? obj)
    {
        if (obj is null || !isShow(Log)) return;
        try
        {
            Write(Log, tag, toJson(obj));
        }
        catch (Exception ex)
        {
            Write(Error, tag, "LogJsonError:" + ex);
        }
    }

    /// <summary>Writes the message as information, then "[Exception]" + the exception's full text as an error.</summary>
    public void Exception(string? tag, object? message, Exception? exception)
    {
        if (!isShow(Error)) return;
        try
        {
            Write(Log, tag, message);
            WriteFormat(Error, tag, "[Exception]{0}", [exception?.ToString()]);
        }
        catch (Exception ex)
        {
            Write(Error, tag, ex);
        }
    }

    private void Output(int level, string? tag, string text)
    {
        switch (level)
        {
            case Log: Zarvo.Log.Info(FormatLine(logTag(), tag, text)); break;
            case Warning: Zarvo.Log.Warning(FormatLine(logTag(), tag, text)); break;
            case Error: Zarvo.Log.Error(FormatLine(logTag(), tag, text)); break;
        }
    }

    // The object itself, then the failure, straight to the engine's error output; nothing reaches the caller.
    private static void ReportFailure(object? what, Exception failure)
    {
        try
        {
            string text;
            try { text = what?.ToString() ?? "Null"; }
            catch (Exception) { text = what!.GetType().FullName ?? "Null"; }
            Zarvo.Log.Error(text);
            Zarvo.Log.Error(failure.ToString());
        }
        catch (Exception)
        {
            // the log must never reach its caller
        }
    }
}
