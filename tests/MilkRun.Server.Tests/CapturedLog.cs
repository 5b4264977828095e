/*
 * Gathers log entries of all categories in one queue: each logger keeps its category and a
 * reference to the provider, and adds to the provider's Entries.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace MilkRun.Server.Tests;

/// <summary>Every log entry the server writes, kept for a test to read.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// Concurrent, because server threads may log while a test reads.
    /// </summary>
    public ConcurrentQueue<(LogLevel level, string category, string message, Exception? exception)> Entries { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The message is formatted at once, so the entry holds the final text and not the state.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log.Entries.Enqueue((logLevel, category, formatter(state, exception), exception));
    }
}
