using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Services;

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}

/// <summary>The running platform as the application tells them apart.</summary>
public enum DevicePlatform
{
    Android,
    IOS,

    /// <summary>Anything else; a desktop reports this.</summary>
    Other,
}

/// <summary>The screen the application is drawn on, in physical pixels.</summary>
public interface IScreenInfo
{
    int Width { get; }

    int Height { get; }

    /// <summary>Dots per inch of the screen.</summary>
    float Dpi { get; }
}

/// <summary>What the application may know of the device.</summary>
public interface IDeviceInfo
{
    /// <summary>The device's model name.</summary>
    string Model { get; }

    DevicePlatform Platform { get; }
}

/// <summary>Opens an address with the system's handler (a browser, a mail program).</summary>
public interface IUrlOpener
{
    /// <summary>False, with a warning in the log, when the address is refused or could not be handed over.</summary>
    bool Open(string address);
}

/// <summary>Captures what the window shows.</summary>
public interface IScreenshotService
{
    /// <summary>Writes the next drawn frame to a PNG file; completes when the file is written.</summary>
    Task CaptureAsync(string path);
}

/// <summary>Turns untrusted picture bytes (PNG, JPEG, WebP, ...) into pixels.</summary>
public interface IPictureDecoder
{
    /// <exception cref="InvalidDataException">The bytes are no picture, or one too large to show.</exception>
    PixelImage Decode(ReadOnlySpan<byte> bytes);
}

/// <summary>Which addresses may go to the system's handler: web pages and mail only, never files or programs.</summary>
public static class UrlPolicy
{
    public static bool IsAllowed(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Any(char.IsControl)
            || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }

        var web = (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(parsed.Host);
        var mail = parsed.Scheme == Uri.UriSchemeMailto;
        if (!web && !mail)
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>The log line for a refused address; names only its scheme, since an address may carry a token.</summary>
    public static string RefusalMessage(string? address)
    {
        var colon = address?.IndexOf(':', StringComparison.Ordinal) ?? -1;
        var scheme = colon > 0 && colon < 16 ? address![..colon] : "none";
        return $"Refused to open an address (scheme '{scheme}'): only http, https and mailto addresses are opened.";
    }
}

/// <summary>Resizes the window the application is drawn in (a UI script's <c>resize</c> step).</summary>
public interface IWindowSizer
{
    /// <summary>Asks for the window's size in pixels; it takes effect by the next frames.</summary>
    void Resize(int width, int height);
}
