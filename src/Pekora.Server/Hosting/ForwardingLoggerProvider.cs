namespace Pekora.Server.Hosting;

/// <summary>Hands the server's logs to the embedding application's logger factory, after the server's own filters.</summary>
internal sealed class ForwardingLoggerProvider(ILoggerFactory target) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => target.CreateLogger(categoryName);

    public void Dispose()
    {
        // The factory belongs to the embedding application.
    }
}
