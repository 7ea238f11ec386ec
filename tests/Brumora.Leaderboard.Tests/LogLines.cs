/*
 * Collects what a server logs at Warning or above, so that a test can look for it afterwards.
 * Every logger the provider creates writes to the same concurrent queue, which lets server threads
 * log while the test reads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Brumora.Leaderboard.Tests;

/// <summary>Keeps every line a server logs, with the exception it carried, for a test to count and read.</summary>
public sealed class LogLines : ILoggerProvider
{
    private readonly ConcurrentQueue<Line> _lines = new();

    public sealed record Line(string Category, LogLevel Level, string Message, Exception? Exception);

    /// <summary>
    /// Copies the queue on each read, so a list already taken does not change when more is logged.
    /// </summary>
    public IReadOnlyList<Line> All => [.. _lines];

    /// <summary>The lines whose message contains <paramref name="text"/>.</summary>
    public IReadOnlyList<Line> With(string text) => All.Where(line => line.Message.Contains(text)).ToList();

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _lines);

    public void Dispose() { }

    private sealed class Logger(string category, ConcurrentQueue<Line> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            // Log may be called without asking IsEnabled first, so the level is checked here
            // again.
            if (IsEnabled(logLevel))
            {
                lines.Enqueue(new Line(category, logLevel, formatter(state, exception), exception));
            }
        }
    }
}
