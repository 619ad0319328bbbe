using Pekora.Runtime.Services;

namespace Pekora.Platform.Web;

/// <summary>
/// The web loader: http and https through one shared <see cref="HttpClient"/>, and file:/// addresses from the local
/// disk. Bodies are capped in size and decoded off the main thread. A relative address ("media/saat-3.png", as content
/// stores its pictures) is resolved against the backend's address, so stored links survive a new port or server.
/// </summary>
public sealed class HttpWebLoader : IWebLoader
{
    /// <summary>Largest body accepted; a picture of a question never needs more.</summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    private readonly HttpClient client;
    private readonly IPictureDecoder decoder;
    private readonly Action<Task>? trackIo;
    private readonly Uri? backend;

    /// <param name="trackIo">Told about each download's work, so a headless host can let it settle.</param>
    /// <param name="backendAddress">The backend relative addresses are resolved against; without it they fail.</param>
    public HttpWebLoader(HttpClient client, IPictureDecoder decoder, Action<Task>? trackIo = null, Uri? backendAddress = null)
    {
        if (backendAddress is not null && (!backendAddress.IsAbsoluteUri || backendAddress.Scheme is not ("http" or "https")))
        {
            throw new ArgumentException("The backend address must be an absolute http or https address.", nameof(backendAddress));
        }

        this.client = client;
        this.decoder = decoder;
        this.trackIo = trackIo;
        var text = backendAddress?.AbsoluteUri;
        backend = text is null ? null : new Uri(text.EndsWith('/') ? text : text + "/");
    }

    /// <summary>
    /// The absolute address of <paramref name="address"/>: itself when absolute, else resolved below the backend's
    /// address. A relative address that starts with a slash or climbs above the backend's path is refused, so a
    /// stored link can only ever reach the backend it was served from.
    /// </summary>
    public bool TryResolve(string address, out Uri resolved, out string? error)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (Uri.TryCreate(address, UriKind.Absolute, out resolved!))
        {
            error = null;
            return true;
        }

        if (backend is null)
        {
            error = $"not an absolute address: {address}";
            return false;
        }

        if (address.Length == 0 || address[0] is '/' or '\\'
            || !Uri.TryCreate(backend, address, out resolved!)
            || !resolved.AbsoluteUri.StartsWith(backend.AbsoluteUri, StringComparison.Ordinal))
        {
            error = $"not an address below the backend: {address}";
            return false;
        }

        error = null;
        return true;
    }

    public WebDownload Load(string address)
    {
        var download = new WebDownload(address);
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            // A cached picture on the local disk is read and decoded at once: a few milliseconds, where a round
            // trip through the thread pool would cost the question a frame per picture.
            LoadFile(uri, download);
            return download;
        }

        var work = Task.Run(() => RunAsync(download));
        trackIo?.Invoke(work);
        return download;
    }

    private void LoadFile(Uri uri, WebDownload download)
    {
        try
        {
            var info = new FileInfo(uri.LocalPath);
            if (!info.Exists)
            {
                download.Complete(null, null, $"no file at {uri.LocalPath}");
                return;
            }

            if (info.Length > MaxBytes)
            {
                download.Complete(null, null, $"file larger than {MaxBytes} bytes");
                return;
            }

            var bytes = File.ReadAllBytes(info.FullName);
            download.Complete(bytes, Decode(bytes), null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            download.Complete(null, null, ex.Message);
        }
    }

    private async Task RunAsync(WebDownload download)
    {
        try
        {
            if (!TryResolve(download.Address, out var uri, out var error))
            {
                download.Complete(null, null, error);
                return;
            }

            var bytes = uri.Scheme switch
            {
                "http" or "https" => await FetchAsync(uri, download).ConfigureAwait(false),
                _ => throw new WebLoadException($"unsupported address scheme '{uri.Scheme}'"),
            };
            if (bytes is null)
            {
                return;
            }

            download.Complete(bytes, Decode(bytes), null);
        }
        catch (OperationCanceledException) when (download.Cancellation.IsCancellationRequested)
        {
            // Released by its owner; nothing is reported any more.
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or WebLoadException or UnauthorizedAccessException or OperationCanceledException)
        {
            download.Complete(null, null, ex.Message);
        }
    }

    private async Task<byte[]?> FetchAsync(Uri uri, WebDownload download)
    {
        using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, download.Cancellation).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            download.Complete(null, null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", (int)response.StatusCode);
            return null;
        }

        return await HttpBody.ReadCappedAsync(response, MaxBytes, download.Cancellation).ConfigureAwait(false)
            ?? throw new WebLoadException($"body larger than {MaxBytes} bytes");
    }

    private Pekora.Runtime.Widgets.PixelImage? Decode(byte[] bytes)
    {
        try
        {
            return decoder.Decode(bytes);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A decoder failure on hostile bytes means "not a picture", never a crash.
            return null;
        }
    }

    private sealed class WebLoadException(string message) : Exception(message);
}
