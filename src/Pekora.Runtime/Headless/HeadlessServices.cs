using Pekora.Runtime.Services;

namespace Pekora.Runtime.Headless;

/// <summary>A clipboard inside the process.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? text;

    public string? GetText() => text;

    public void SetText(string value) => text = value;
}

/// <summary>The headless host's screen: the logical canvas at 160 dpi, a phone's baseline density.</summary>
public sealed class HeadlessScreen : IScreenInfo
{
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public float Dpi { get; set; } = 160;
}

/// <summary>A device of the "other" platform with a fixed model name.</summary>
public sealed class HeadlessDevice : IDeviceInfo
{
    public string Model { get; set; } = "Headless";

    public DevicePlatform Platform { get; set; } = DevicePlatform.Other;
}

/// <summary>Records the addresses it is asked to open, under the same rules as the desktop's opener.</summary>
public sealed class RecordingUrlOpener(Logging.HostLog log) : IUrlOpener
{
    private readonly List<string> opened = [];

    public IReadOnlyList<string> Opened => opened;

    public bool Open(string address)
    {
        if (!UrlPolicy.IsAllowed(address, out var uri))
        {
            log.Warning(UrlPolicy.RefusalMessage(address));
            return false;
        }

        opened.Add(uri!.AbsoluteUri);
        return true;
    }
}
