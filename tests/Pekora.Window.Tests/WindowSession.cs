using Pekora.Runtime.Core;
using Pekora.Runtime.Services;
using Pekora.Runtime.Timing;
using Pekora.Runtime.Widgets;
using SkiaSharp;

namespace Pekora.Window.Tests;

/// <summary>Window tests share the one window a process may have, so they run one after another.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>
/// A real window on the virtual clock for one test. Without a display it fails at once with the message to
/// run under xvfb-run, so a machine without one never passes these tests silently.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pekora-window-" + Guid.NewGuid().ToString("N"));

    public WindowSession()
    {
        Directory.CreateDirectory(folder);
        Host = new Host(new VirtualClock());
        Window = new WindowBackend(Host, new WindowOptions { FrameRate = -1, Title = "Pekora window test" });
        Root = Host.CreateObject("root");
        Root.AddComponent<RectTransform>().Fill();
        Root.AddComponent<Image>().Color = Color.FromHex("#F4F6FB");
    }

    public Host Host { get; }

    public WindowBackend Window { get; }

    public GameObject Root { get; }

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Window.RunFrame();
        }
    }

    /// <summary>Draws a frame, captures it and returns its pixels.</summary>
    public SKBitmap Screenshot(string name = "shot.png")
    {
        var path = Path.Combine(folder, name);
        var task = Host.Services.Get<IScreenshotService>().CaptureAsync(path);
        Frames();
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        return SKBitmap.Decode(path);
    }

    public void Dispose()
    {
        Host.Shutdown();
        Window.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}

internal static class Pixels
{
    /// <summary>The picture's pixel at a canvas point of a window of the canvas size (the test windows are unscaled).</summary>
    public static SKColor At(this SKBitmap bitmap, float x, float y) => bitmap.GetPixel((int)x, (int)y);

    public static bool Near(SKColor actual, string hex, int tolerance = 6)
    {
        var expected = SKColor.Parse(hex);
        return Math.Abs(actual.Red - expected.Red) <= tolerance && Math.Abs(actual.Green - expected.Green) <= tolerance && Math.Abs(actual.Blue - expected.Blue) <= tolerance;
    }
}
