using Pekora.Server;

namespace Pekora.Desktop;

/// <summary>
/// Holds requests to the embedded server until its start has ended: the first service that needs the server waits
/// for it, nothing else does. A failed start fails those requests with its reason; other addresses pass at once.
/// </summary>
internal sealed class EmbeddedServerGate(Uri embeddedAddress, Lazy<Task<RunningServer>>? start)
    : DelegatingHandler(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (start is not null && request.RequestUri is { } uri && IsEmbedded(uri) && start.Value is { IsCompletedSuccessfully: false } starting)
        {
            try
            {
                await starting.WaitAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                throw new HttpRequestException($"The built-in server could not start: {ex.Message}", ex);
            }
        }

        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }

    private bool IsEmbedded(Uri uri) =>
        uri.Port == embeddedAddress.Port && string.Equals(uri.Host, embeddedAddress.Host, StringComparison.OrdinalIgnoreCase);
}
