using System.Diagnostics;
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

    /// <param name="beforeWindow">
    /// When given, the scene is built under the root on a worker and laid out with its texts while the window
    /// opens, as the program starts; the window then takes the host over.
    /// </param>
    public WindowSession(Action<GameObject>? beforeWindow = null)
    {
        Directory.CreateDirectory(folder);
        Host = new Host(new VirtualClock());
        // A window small enough for any screen is never shrunk after it opened, so no frame is drawn at a size
        // the window no longer has; pixels are read through the view (Pixels.At) at whatever scale it has.
        var options = new WindowOptions { FrameRate = -1, Title = "Pekora window test", Size = (216, 384) };
        if (beforeWindow is null)
        {
            Window = new WindowBackend(Host, options);
            Root = CreateRoot(Host);
            return;
        }

        var text = WindowText.Prepare(options.Size);
        GameObject? root = null;
        var building = Task.Run(() =>
        {
            Host.Enter();
            text.Register(Host);
            root = CreateRoot(Host);
            beforeWindow(root);
            Host.LayOutNow();
            text.LayOutTexts(Host);
        });
        var opened = WindowBackend.Open(options, null);
        try
        {
            building.GetAwaiter().GetResult();
        }
        catch
        {
            opened.Close();
            throw;
        }

        Window = new WindowBackend(Host, opened, text);
        Root = root!;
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

    /// <summary>
    /// Runs frames until the condition holds, for what arrives from outside the frame (the X server's events,
    /// loopback I/O), so the bound is in real time (15 s on a busy machine) and never a timed assertion.
    /// </summary>
    public bool FramesUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15))
            {
                return false;
            }

            Frames();
            Thread.Sleep(5);
        }

        return true;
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

    private static GameObject CreateRoot(Host host)
    {
        var root = host.CreateObject("root");
        root.AddComponent<RectTransform>().Fill();
        root.AddComponent<Image>().Color = Color.FromHex("#F4F6FB");
        return root;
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
    /// <summary>
    /// The picture's pixel at a canvas point. A picture of the window maps the canvas through the same fitted
    /// view as the window does, so the tests pass whatever size the virtual screen gives the window.
    /// </summary>
    public static SKColor At(this SKBitmap bitmap, float x, float y)
    {
        var pixel = ViewOf(bitmap).ToPixel(new System.Numerics.Vector2(x, y));
        return bitmap.GetPixel(Math.Clamp((int)pixel.X, 0, bitmap.Width - 1), Math.Clamp((int)pixel.Y, 0, bitmap.Height - 1));
    }

    /// <summary>Window pixels per canvas pixel in this picture.</summary>
    public static float Scale(this SKBitmap bitmap) => ViewOf(bitmap).Scale;

    /// <summary>How many of the picture's pixels inside a canvas rectangle match the colour.</summary>
    public static int CountNear(this SKBitmap bitmap, float x, float y, float width, float height, string hex, int tolerance, Func<float, bool>? rowFilter = null)
    {
        var view = ViewOf(bitmap);
        var from = view.ToPixel(new System.Numerics.Vector2(x, y));
        var to = view.ToPixel(new System.Numerics.Vector2(x + width, y + height));
        var count = 0;
        for (var py = (int)from.Y; py < (int)to.Y; py++)
        {
            if (rowFilter is not null && !rowFilter(view.ToCanvas(new System.Numerics.Vector2(0, py)).Y))
            {
                continue;
            }

            for (var px = (int)from.X; px < (int)to.X; px++)
            {
                if (Near(bitmap.GetPixel(px, py), hex, tolerance))
                {
                    count++;
                }
            }
        }

        return count;
    }

    public static bool Near(SKColor actual, string hex, int tolerance = 6)
    {
        var expected = SKColor.Parse(hex);
        return Math.Abs(actual.Red - expected.Red) <= tolerance && Math.Abs(actual.Green - expected.Green) <= tolerance && Math.Abs(actual.Blue - expected.Blue) <= tolerance;
    }

    /// <summary>
    /// The height in window pixels of the ink of one colour inside a canvas rectangle: from its first row with
    /// such a pixel to its last.
    /// </summary>
    public static int InkHeight(this SKBitmap bitmap, float x, float y, float width, float height, string hex, int tolerance)
    {
        var view = ViewOf(bitmap);
        var from = view.ToPixel(new System.Numerics.Vector2(x, y));
        var to = view.ToPixel(new System.Numerics.Vector2(x + width, y + height));
        int first = -1, last = -1;
        for (var py = Math.Max(0, (int)from.Y); py < Math.Min(bitmap.Height, (int)to.Y); py++)
        {
            for (var px = Math.Max(0, (int)from.X); px < Math.Min(bitmap.Width, (int)to.X); px++)
            {
                if (Near(bitmap.GetPixel(px, py), hex, tolerance))
                {
                    first = first < 0 ? py : first;
                    last = py;
                    break;
                }
            }
        }

        return first < 0 ? 0 : last - first + 1;
    }

    // The canvas a window of the picture's size lays out on, as the window chooses it.
    private static Drawing.View ViewOf(SKBitmap bitmap)
    {
        var (width, height) = CanvasShape.For(bitmap.Width, bitmap.Height);
        return Drawing.View.Fit(bitmap.Width, bitmap.Height, width, height);
    }
}
