using System.Collections.Concurrent;
using Xunit.Sdk;
using Zarvo;

namespace TestKit;

/// <summary>
/// The engine log of one fixture, held for its whole life: at dispose it fails the test when an error line appeared
/// that the test did not declare (<see cref="ExpectError"/>, or a line written inside <see cref="ExpectErrors"/>).
/// It listens to <see cref="Log.Written"/>, so a test that swaps the sinks cannot silence it; fixtures that hold one
/// run in collections that are not parallel, so every line is theirs.
/// </summary>
public sealed class TestLog : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> entries = new();
    private readonly ConcurrentQueue<LogEntry> undeclared = new();
    private readonly List<string> expected = new();
    private readonly List<Scope> scopes = new();
    private readonly Action? pump;
    private bool disposed;

    /// <param name="pump">One step of the fixture's host, run by <see cref="WaitUntil"/> between looks.</param>
    public TestLog(Action? pump = null)
    {
        this.pump = pump;
        Log.Written += OnWritten;
    }

    /// <summary>Default wall-clock cap of a wait: a loaded machine may be many times slower than a quiet one.</summary>
    public const double WaitSeconds = 30;

    public IReadOnlyList<LogEntry> Entries => entries.ToArray();

    public IEnumerable<string> Messages => entries.Select(e => e.Message);

    public IReadOnlyList<string> Errors => entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    public bool Contains(string text) => entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Error lines containing the text are part of what the test checks, from now to the end.</summary>
    public void ExpectError(string text)
    {
        lock (expected) expected.Add(text);
    }

    /// <summary>Error lines written until the scope ends (containing the text, if one is given) are declared.</summary>
    public IDisposable ExpectErrors(string? text = null)
    {
        var scope = new Scope(this, text);
        lock (expected) scopes.Add(scope);
        return scope;
    }

    /// <summary>The last lines, level first, for a failure message.</summary>
    public string LastLines(int n = 20)
    {
        var last = entries.TakeLast(n).Select(e => $"  {e.Level,-7} {e.Message}").ToList();
        return last.Count == 0 ? "  (no log lines)" : string.Join("\n", last);
    }

    /// <summary>
    /// Runs the host (or <paramref name="step"/>) until the condition holds. Fails after <paramref name="seconds"/> of wall time, or after
    /// <paramref name="frames"/> frames where a game-time bound is meant, naming what it waited for and the last log lines.
    /// </summary>
    public void WaitUntil(Func<bool> condition, string what, double seconds = WaitSeconds, int frames = int.MaxValue, int sleepMs = 1, Action? step = null)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        for (int frame = 0; !condition(); frame++)
        {
            if (frame >= frames)
                throw new XunitException($"{what}: not reached within {frames} frames; last log lines:\n{LastLines()}");
            if (DateTime.UtcNow >= until)
                throw new XunitException($"timed out after {seconds} s waiting for {what}; last log lines:\n{LastLines()}");
            (step ?? pump)?.Invoke();
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
    }

    /// <summary>Stops listening; fails when an undeclared error line appeared.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Log.Written -= OnWritten;
        var lines = undeclared.Where(e => !Declared(e.Message)).Select(e => "  " + e.Message).ToList();
        if (lines.Count > 0)
            throw new XunitException($"the game logged {lines.Count} error line(s) the test did not declare:\n{string.Join("\n", lines)}");
    }

    private void OnWritten(LogEntry entry)
    {
        if (disposed) return;
        entries.Enqueue(entry);
        if (entry.Level != LogLevel.Error) return;
        lock (expected)
            foreach (var s in scopes)
                if (s.Text is null || entry.Message.Contains(s.Text, StringComparison.Ordinal)) return;
        undeclared.Enqueue(entry);
    }

    // A text declared late still covers lines before it: tests that check an error after provoking it say so there.
    private bool Declared(string message)
    {
        lock (expected) return expected.Any(t => message.Contains(t, StringComparison.Ordinal));
    }

    private sealed class Scope(TestLog log, string? text) : IDisposable
    {
        public string? Text { get; } = text;

        public void Dispose()
        {
            lock (log.expected) log.scopes.Remove(this);
        }
    }
}
