using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Flingdeck.Server.Tests.Support;

/// <summary>Keeps every log line of a test server, with its structured values, for checks on what is logged.</summary>
internal sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    /// <summary>The lines matching <paramref name="match"/> once there is at least one (none after a generous wait).</summary>
    public async Task<IReadOnlyList<string>> WaitForAsync(Func<string, bool> match)
    {
        for (var attempt = 0; attempt < 400; attempt++)
        {
            if (lines.Any(match))
            {
                return [.. lines.Where(match)];
            }
            await Task.Delay(50);
        }
        return [];
    }

    public ILogger CreateLogger(string categoryName) => new Logger(lines);

    public void Dispose()
    {
    }

    private sealed class Logger(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs
                ? string.Join(' ', pairs.Select(pair => $"{pair.Key}={pair.Value}"))
                : "";
            lines.Enqueue($"{logLevel}: {formatter(state, exception)} {values} {exception}");
        }
    }
}
