using Pekora.Runtime.Routines;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Services;

/// <summary>Downloads an address (http, https or file:///) for the application.</summary>
public interface IWebLoader
{
    /// <summary>Starts a download at once; poll or wait for the result from a routine.</summary>
    WebDownload Load(string address);
}

/// <summary>
/// One download. Its state is published once, from any thread, and read on the main thread: until
/// <see cref="IsDone"/> every other member reads as empty.
/// </summary>
public sealed class WebDownload : IWaitable, IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private volatile Outcome? outcome;

    public WebDownload(string address) => Address = address;

    public string Address { get; }

    /// <summary>Ended: finished, failed, or released.</summary>
    public bool IsDone => outcome is not null;

    /// <summary>Ended with the whole body received.</summary>
    public bool IsFinished => outcome is { Error: null };

    /// <summary>Why the download failed (network, HTTP status, missing file); null otherwise.</summary>
    public string? Error => outcome?.Error;

    /// <summary>True when the failure was an HTTP error status rather than a network error.</summary>
    public bool IsHttpError => outcome?.HttpStatus is >= 400;

    public byte[]? Bytes => outcome?.Bytes;

    /// <summary>The body decoded as a picture; null when it is not one (or not finished).</summary>
    public PixelImage? Picture => outcome?.Picture;

    /// <summary>Cancels a download still running; the loader stops and nothing more is reported.</summary>
    public CancellationToken Cancellation => cancel.Token;

    /// <summary>Publishes the result; later calls are ignored, so the result is set once.</summary>
    public void Complete(byte[]? bytes, PixelImage? picture, string? error, int? httpStatus = null)
    {
        if (outcome is null)
        {
            outcome = new Outcome(bytes, picture, error, httpStatus);
        }
    }

    /// <summary>Releases the download: cancels it when still running and forgets the bytes.</summary>
    public void Dispose()
    {
        if (outcome is null)
        {
            cancel.Cancel();
            Complete(null, null, "released");
        }
    }

    private sealed record Outcome(byte[]? Bytes, PixelImage? Picture, string? Error, int? HttpStatus);
}
