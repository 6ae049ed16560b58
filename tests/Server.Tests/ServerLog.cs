/*
 * Collects log lines in memory: each logger made by CreateLogger adds to the one queue of its
 * ServerLog, which is concurrent because server threads may log while a test reads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Server.Tests;

/// <summary>The server's log lines, kept for a test to read: level, category, text and whether an exception came with it.</summary>
public sealed class ServerLog : ILoggerProvider
{
    public sealed record Line(LogLevel Level, string Category, string Text, bool HasException);

    private readonly ConcurrentQueue<Line> _lines = new();

    /// <summary>
    /// A new copy on each read, so it does not grow while a test goes through it.
    /// </summary>
    public IReadOnlyList<Line> Lines => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(ServerLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue(new Line(logLevel, category, formatter(state, exception), exception != null));
    }
}
