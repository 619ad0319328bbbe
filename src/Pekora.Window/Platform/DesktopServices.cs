using System.Diagnostics;
using Pekora.Runtime.Logging;
using Pekora.Runtime.Services;
using Raylib_cs;

namespace Pekora.Window.Platform;

/// <summary>Resizes the window; the canvas follows at the next frame.</summary>
internal sealed class RaylibWindowSizer : IWindowSizer
{
    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);
}

/// <summary>The system clipboard through the window.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => Raylib.GetClipboardText_();

    public void SetText(string text) => Raylib.SetClipboardText(text);
}

/// <summary>The window's size in pixels and the screen's density.</summary>
internal sealed class WindowScreenInfo : IScreenInfo
{
    public int Width => Raylib.GetRenderWidth();

    public int Height => Raylib.GetRenderHeight();

    /// <summary>
    /// From the monitor's physical size when it reports a plausible one, else 96 dpi times the desktop's
    /// content scale (virtual screens report made-up sizes).
    /// </summary>
    public float Dpi
    {
        get
        {
            var monitor = Raylib.GetCurrentMonitor();
            var millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
            if (millimetres > 0)
            {
                var dpi = Raylib.GetMonitorWidth(monitor) / (millimetres / 25.4f);
                if (dpi is >= 72 and <= 600)
                {
                    return dpi;
                }
            }

            return 96 * Math.Max(1, Raylib.GetWindowScaleDPI().X);
        }
    }
}

/// <summary>A desktop computer: the "other" platform, with the machine's model name where the system tells it.</summary>
internal sealed class DesktopDevice : IDeviceInfo
{
    public DesktopDevice() => Model = ReadModel();

    public string Model { get; }

    public DevicePlatform Platform => DevicePlatform.Other;

    private static string ReadModel()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var name = File.ReadAllText("/sys/devices/virtual/dmi/id/product_name").Trim();
                if (name.Length > 0)
                {
                    return name;
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        return OperatingSystem.IsLinux() ? "Linux PC" : Environment.OSVersion.Platform.ToString();
    }
}

/// <summary>
/// Opens web and mail addresses with xdg-open, passed as one argument without a shell, so an address can never
/// become a command. Anything but http, https and mailto is refused.
/// </summary>
internal sealed class XdgUrlOpener(HostLog log) : IUrlOpener
{
    public bool Open(string address)
    {
        if (!UrlPolicy.IsAllowed(address, out var uri))
        {
            log.Warning(UrlPolicy.RefusalMessage(address));
            return false;
        }

        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri!.AbsoluteUri);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            log.Warning($"Could not open an address: xdg-open is not available ({ex.Message}).");
            return false;
        }
    }
}
