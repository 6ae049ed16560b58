using System.Collections.Concurrent;

namespace Zarvo;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message, int Frame);

/// <summary>Where log lines go.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine log: thread-safe, fanned out to sinks. The console sink is on by default.</summary>
public static class Log
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = { new ConsoleLogSink() };

    /// <summary>The global log switch: while off, no line is written anywhere.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Raised for every line, on the thread that wrote it (the debug console listens here).</summary>
    public static event Action<LogEntry>? Written;

    public static void Info(string? message) => Write(LogLevel.Info, message);

    public static void Warning(string? message) => Write(LogLevel.Warning, message);

    public static void Error(string? message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string? context = null)
        => Write(LogLevel.Error, context is null ? ex.ToString() : context + ": " + ex);

    public static void Write(LogLevel level, string? message)
    {
        if (!Enabled) return;
        var entry = new LogEntry(DateTime.Now, level, message ?? "Null", Time.FrameCount);
        var current = Volatile.Read(ref sinks);
        foreach (var s in current)
        {
            try { s.Write(entry); }
            catch { /* a failing sink must not take the caller down */ }
        }
        if (Written is { } listeners)
        {
            foreach (var l in listeners.GetInvocationList())
            {
                try { ((Action<LogEntry>)l)(entry); }
                catch { /* nor may a failing listener */ }
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Drops every sink but the ones given (tests silence the console this way).</summary>
    public static void SetSinks(params ILogSink[] replacement)
    {
        lock (gate) sinks = replacement.ToArray();
    }

    /// <summary>Captures lines until disposed; for tests.</summary>
    public static LogCapture Capture() => new();
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel Minimum { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < Minimum) return;
        var message = StripMarkup(entry.Message);
        ConsoleWriter.Add(entry.Level != LogLevel.Info, entry.Level switch
        {
            LogLevel.Warning => "[warn] " + message,
            LogLevel.Error => "[error] " + message,
            _ => message,
        });
        // An error may be the last thing before the process fails: it, and every line before it, is out at once.
        if (entry.Level == LogLevel.Error) ConsoleWriter.Flush();
    }

    /// <summary>Returns once every line written so far is on the console.</summary>
    public static void Flush() => ConsoleWriter.Flush();

    /// <summary>
    /// Writes the console lines on a thread of its own, each batch in one write, in the order they were logged: a
    /// terminal or a pipe costs the game's frame nothing. Lines left at exit are written before the process ends.
    /// </summary>
    private static class ConsoleWriter
    {
        private static readonly object gate = new();
        private static List<(bool Error, string Line)> pending = new();
        private static List<(bool Error, string Line)> spare = new();
        private static long added, written;
        private static Thread? thread;
        private static bool idle;
        private static int flushing;

        public static void Add(bool error, string line)
        {
            lock (gate)
            {
                pending.Add((error, line));
                added++;
                if (thread is null)
                {
                    thread = new Thread(Run) { IsBackground = true, Name = "log console" };
                    thread.Start();
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
                    AppDomain.CurrentDomain.UnhandledException += (_, _) => Flush();
                }
                // Only a writer asleep for want of lines needs waking; a busy one takes the line with its next batch.
                if (idle)
                {
                    idle = false;
                    Monitor.PulseAll(gate);
                }
            }
        }

        public static void Flush()
        {
            if (Thread.CurrentThread == thread) return;
            lock (gate)
            {
                long target = added;
                flushing++;
                Monitor.PulseAll(gate);
                while (written < target && thread is { IsAlive: true }) Monitor.Wait(gate, 100);
                flushing--;
            }
        }

        private static void Run()
        {
            var text = new System.Text.StringBuilder();
            while (true)
            {
                List<(bool Error, string Line)> batch;
                lock (gate)
                {
                    while (pending.Count == 0)
                    {
                        idle = true;
                        Monitor.Wait(gate);
                    }
                    idle = false;
                    // A short pause gathers the lines of a busy moment into one write, unless someone waits for them.
                    if (flushing == 0) Monitor.Wait(gate, 2);
                    batch = pending;
                    pending = spare;
                }
                int i = 0;
                while (i < batch.Count)
                {
                    bool error = batch[i].Error;
                    text.Clear();
                    for (; i < batch.Count && batch[i].Error == error; i++) text.Append(batch[i].Line).Append(Environment.NewLine);
                    try
                    {
                        var w = error ? Console.Error : Console.Out;
                        w.Write(text.ToString());
                        w.Flush();
                    }
                    catch (Exception ex) when (ex is IOException or ObjectDisposedException) { /* a closed console takes no more lines */ }
                }
                lock (gate)
                {
                    written += batch.Count;
                    batch.Clear();
                    spare = batch;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    private static readonly string[] markupTags = ["color", "b", "i", "size"];

    /// <summary>
    /// The text without the rich-text tags the in-game console draws (colour, bold, italic, size), which a terminal
    /// would print raw. Anything else in angle brackets stays.
    /// </summary>
    public static string StripMarkup(string text)
    {
        int lt = text.IndexOf('<');
        if (lt < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        int i = 0;
        while (lt >= 0)
        {
            int gt = text.IndexOf('>', lt + 1);
            if (gt < 0) break;
            sb.Append(text, i, lt - i);
            if (IsMarkupTag(text.AsSpan(lt + 1, gt - lt - 1))) i = gt + 1;
            else
            {
                sb.Append('<');
                i = lt + 1;
            }
            lt = text.IndexOf('<', i);
        }
        sb.Append(text, i, text.Length - i);
        return sb.ToString();
    }

    private static bool IsMarkupTag(ReadOnlySpan<char> inside)
    {
        if (inside.StartsWith("/")) inside = inside[1..];
        int eq = inside.IndexOf('=');
        var name = eq < 0 ? inside : inside[..eq];
        foreach (var tag in markupTags)
            if (name.Equals(tag, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}

/// <summary>Appends lines to a file; a writer thread keeps disk time off the caller.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly BlockingCollection<string> queue = new();
    private readonly Thread writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var stream = new StreamWriter(path, append: true) { AutoFlush = false };
        writer = new Thread(() =>
        {
            // A failing disk must not end the process (an exception here would): the file is given up, once.
            bool failed = false;
            foreach (var line in queue.GetConsumingEnumerable())
            {
                if (failed) continue;
                try
                {
                    stream.WriteLine(line);
                    if (queue.Count == 0) stream.Flush();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    failed = true;
                    Console.Error.WriteLine($"[error] log file {path} given up: {ex.Message}");
                }
            }
            try { stream.Dispose(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }) { IsBackground = true, Name = "log file" };
        writer.Start();
    }

    public void Write(in LogEntry entry)
    {
        if (!queue.IsAddingCompleted)
            queue.Add($"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} {entry.Level,-7} {entry.Message}");
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        writer.Join();
    }
}

/// <summary>Collects log lines written while it is open.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<LogEntry> entries = new();

    internal LogCapture() => Log.AddSink(this);

    public IReadOnlyList<LogEntry> Entries => entries.ToArray();

    public IEnumerable<string> Messages => entries.Select(e => e.Message);

    public bool Contains(string text) => entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Write(in LogEntry entry) => entries.Enqueue(entry);

    public void Dispose() => Log.RemoveSink(this);
}
