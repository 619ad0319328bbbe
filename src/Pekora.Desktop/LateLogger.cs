using Microsoft.Extensions.Logging;

namespace Pekora.Desktop;

/// <summary>
/// A logger whose console logging is still being set up on a worker (it costs a tenth of a second or more): the
/// host can be made with it at once, and a line logged before the set-up ends waits for it.
/// </summary>
internal sealed class LateLogger(Task<ILoggerFactory> factory, string category) : ILogger
{
    private ILogger? logger;

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => Inner.BeginScope(state);

    public bool IsEnabled(LogLevel logLevel) => Inner.IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Inner.Log(logLevel, eventId, state, exception, formatter);

    private ILogger Inner => logger ??= factory.GetAwaiter().GetResult().CreateLogger(category);
}
