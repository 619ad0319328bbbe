using Microsoft.Extensions.Logging;

namespace Pekora.Runtime.Logging;

/// <summary>The three levels the application logs at.</summary>
public enum LogLevelKind
{
    Info,
    Warning,
    Error,
}

/// <summary>One captured log line.</summary>
public readonly record struct LogEntry(LogLevelKind Level, string Message, Exception? Exception, double Time);

/// <summary>
/// The host's log: plain lines, warnings and errors. Lines go to the configured <see cref="ILogger"/>
/// and, when capture is on (tests), into <see cref="Entries"/>.
/// </summary>
/// <remarks>Thread-safe: platform callbacks may log from worker threads.</remarks>
public sealed class HostLog
{
    private readonly ILogger logger;
    private readonly Func<double> time;
    private readonly List<LogEntry>? captured;
    private readonly Lock gate = new();

    public HostLog(ILogger? logger = null, bool capture = false, Func<double>? time = null)
    {
        this.logger = logger ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        this.time = time ?? (() => 0);
        captured = capture ? [] : null;
    }

    /// <summary>A snapshot of the captured lines; empty unless capture was requested.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return captured is null ? [] : [.. captured];
            }
        }
    }

    public void Info(string message) => Write(LogLevelKind.Info, message, null);

    public void Warning(string message) => Write(LogLevelKind.Warning, message, null);

    public void Error(string message, Exception? exception = null) => Write(LogLevelKind.Error, message, exception);

    private void Write(LogLevelKind level, string message, Exception? exception)
    {
        if (captured is not null)
        {
            lock (gate)
            {
                captured.Add(new LogEntry(level, message, exception, time()));
            }
        }

        var msLevel = level switch
        {
            LogLevelKind.Warning => LogLevel.Warning,
            LogLevelKind.Error => LogLevel.Error,
            _ => LogLevel.Information,
        };
#pragma warning disable CA2254 // The message is the application's own fixed text, not a template.
        logger.Log(msLevel, exception, message.Replace("{", "{{", StringComparison.Ordinal).Replace("}", "}}", StringComparison.Ordinal));
#pragma warning restore CA2254
    }
}
