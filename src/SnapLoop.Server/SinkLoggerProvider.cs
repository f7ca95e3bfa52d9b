/*
 * Turns each log entry that passes the minimum level into one line of text and hands it to a
 * callback, on the thread that logged it.
 */
using Microsoft.Extensions.Logging;

namespace SnapLoop.Server;

/// <summary>Hands the service's log lines to the host program's own log (the game's, when it runs in-process).</summary>
internal sealed class SinkLoggerProvider(Action<LogLevel, string> sink, LogLevel minimum) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new SinkLogger(sink, minimum, categoryName);

    public void Dispose()
    {
    }

    private sealed class SinkLogger(Action<LogLevel, string> sink, LogLevel minimum, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None has the highest value of the levels, so the minimum alone would let it through.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var text = formatter(state, exception);
            // With an exception the line reads "[category] text: IOException: message"; the stack
            // trace is left out.
            sink(logLevel, exception is null ? $"[{category}] {text}" : $"[{category}] {text}: {exception.GetType().Name}: {exception.Message}");
        }
    }
}
