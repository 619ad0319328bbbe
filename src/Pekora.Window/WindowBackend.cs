using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Services;
using Pekora.Runtime.Timing;
using Pekora.Runtime.Widgets;
using Pekora.Window.Drawing;
using Pekora.Window.Platform;
using Raylib_cs;

namespace Pekora.Window;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Pekora";

    /// <summary>Frames per second; 0 follows the display (60 where it reports none), negative means uncapped.</summary>
    public int FrameRate { get; init; }

    /// <summary>Multisampled edges for the rounded shapes; null turns them on except on a software renderer.</summary>
    public bool? Antialias { get; init; }

    /// <summary>How the program was started, named in the message when there is no display.</summary>
    public string Command { get; init; } = "dotnet test Pekora.slnx";

    /// <summary>Window size in logical pixels before the screen's scale; the canvas size when null.</summary>
    public (int Width, int Height)? Size { get; init; }
}

/// <summary>Raised when no display is there to open a window on.</summary>
public sealed class NoDisplayException(string message) : InvalidOperationException(message);

/// <summary>
/// The Raylib window: a resizable window (portrait unless sized otherwise) scaled for the screen, its canvas
/// following the window's shape (<see cref="CanvasShape"/>), running the host's frame loop at the
/// display rate, feeding mouse and keyboard into the host's input router, and closing through the host (the close
/// button quits the application). A frame is drawn only when the host needs one; otherwise the window polls its
/// events once a frame slot and sleeps, and the host's update runs only when input or scheduled work is there.
/// One window per process.
/// </summary>
public sealed class WindowBackend : IDisposable
{
    private static int open;

    /// <summary>The size a window opens at when none is asked for: the portrait canvas's.</summary>
    internal static (int Width, int Height) DefaultSize => ((int)CanvasShape.PortraitWidth, (int)CanvasShape.PortraitHeight);
    private readonly Host host;
    private readonly FontLibrary fonts;
    private readonly FontTextMeasurer measurer;
    private readonly TextureCache textures = new();
    private readonly WindowScreenshots screenshots;
    private readonly WidgetRenderer renderer;
    private readonly InputRouter router;
    private readonly RaylibInputSource input;
    private readonly FramePacer pacer;
    private View view;
    private bool drew;
    private bool disposed;

    public WindowBackend(Host host, WindowOptions? options = null)
        : this(host, Open(options ?? new WindowOptions(), host.Paths), text: null)
    {
    }

    /// <summary>
    /// Takes over a window opened by <see cref="Open"/> for <paramref name="host"/>, with the fonts and measurer the
    /// first scene was laid out with while it opened (made here when null).
    /// </summary>
    public WindowBackend(Host host, OpenedWindow window, WindowText? text)
    {
        this.host = host;
        try
        {
            Renderer = window.Renderer;
            Antialiased = window.Antialiased;
            var laidOut = text is not null;
            text ??= WindowText.Prepare(window.Options.Size);
            fonts = text.Fonts;
            measurer = text.Measurer;
            view = text.PredictedView;
            measurer.Scale = view.Scale;
            renderer = new WidgetRenderer(fonts, measurer, textures);
            screenshots = new WindowScreenshots(host.RequestFrame);
            router = InputRouter.For(host);
            input = new RaylibInputSource(() => view);
            pacer = new FramePacer(host.MainThread, window.FrameRate);
            UpdateView();
            if (!laidOut)
            {
                host.Invalidate();
            }

            RegisterServices();
            host.LayoutPass = UiLayout.Run;
            host.InputPass = _ => router.Process();
            host.DrawPass = Draw;
        }
        catch
        {
            Raylib.CloseWindow();
            Volatile.Write(ref open, 0);
            throw;
        }
    }

    /// <summary>
    /// Starts loading what the window's GL needs on a worker, as early as a program can, so it is ready or on its
    /// way when <see cref="Open"/> runs. Nothing it does can fail the start.
    /// </summary>
    public static void Preload() => Task.Run(GlRenderer.PreloadSoftwareDriver);

    /// <summary>
    /// Opens the window (the process's one) on the calling thread, which becomes the thread that draws: the slow
    /// part of a start (the display connection and the GL context), which touches no host, so a scene can be
    /// built meanwhile on another thread.
    /// </summary>
    public static OpenedWindow Open(WindowOptions options, HostPaths? paths)
    {
        EnsureDisplay(options.Command);
        if (Interlocked.Exchange(ref open, 1) == 1)
        {
            throw new InvalidOperationException("A window is already open in this process; the window library allows one.");
        }

        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var rendererNote = paths is not null ? Path.Combine(paths.CacheDir, "startup", "gl-renderer.txt") : null;
            var multisample = options.Antialias ?? !GlRenderer.ExpectSoftware(rendererNote);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (multisample ? ConfigFlags.Msaa4xHint : 0));
            var (width, height) = options.Size ?? DefaultSize;
            Raylib.InitWindow(width, height, options.Title);
            // A display that is there can still refuse a window for a moment (a busy X server, the previous
            // window's context not yet gone); a missing one is caught before this by EnsureDisplay.
            for (var attempt = 1; attempt < 3 && !Raylib.IsWindowReady(); attempt++)
            {
                Thread.Sleep(200 * attempt);
                Raylib.InitWindow(width, height, options.Title);
            }

            if (!Raylib.IsWindowReady())
            {
                throw new NoDisplayException($"The window could not be opened: no usable display or OpenGL. Run it in a desktop session, or under a virtual screen: xvfb-run -a {options.Command}");
            }

            StartupTrace.Mark("window open");
            var name = GlRenderer.Name();
            GlRenderer.Remember(rendererNote, name);
            // A wrong guess: the hint can no longer be taken back, but the context can stop multisampling.
            var antialiased = multisample && (options.Antialias == true || !GlRenderer.IsSoftware(name));
            if (multisample && !antialiased)
            {
                GlRenderer.DisableMultisample();
            }

            Raylib.SetExitKey(KeyboardKey.Null);
            FitToScreen(width, height);
            // A third of the shorter side either way, so a landscape window can still be turned portrait.
            Raylib.SetWindowMinSize(Math.Min(width, height) / 3, Math.Min(width, height) / 3);
            var frameRate = TargetFrameRate(options.FrameRate);
            Raylib.SetTargetFPS(frameRate);
            return new OpenedWindow(options, name, antialiased, frameRate);
        }
        catch
        {
            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }

            Volatile.Write(ref open, 0);
            throw;
        }
    }

    /// <summary>The GL renderer's name as the driver reports it; null where it cannot be asked.</summary>
    public string? Renderer { get; }

    /// <summary>Whether edges are multisampled: asked for, or left to the window on a hardware renderer.</summary>
    public bool Antialiased { get; }

    /// <summary>Frames drawn so far; frames without a change are not drawn.</summary>
    public long DrawnFrames => host.DrawnFrames;

    /// <summary>The user closed the window (its close button).</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Fonts rasterised so far (face and size pairs).</summary>
    internal int LoadedFonts => fonts.LoadedCount;

    internal int LiveTextures => textures.LiveCount;

    // For the frame benchmark, which replays the same draws in a bare loop.
    internal FontLibrary Fonts => fonts;

    internal FontTextMeasurer Measurer => measurer;

    internal TextureCache Textures => textures;

    internal View CurrentView => view;

    /// <summary>Fails with a clear message, naming <paramref name="command"/> to run under a virtual screen, when there is no display.</summary>
    public static void EnsureDisplay(string command = "dotnet test Pekora.slnx")
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
        {
            throw new NoDisplayException($"No display: DISPLAY is not set. Run it in a desktop session, or under a virtual screen: xvfb-run -a {command}");
        }
    }

    /// <summary>Runs frames until the window is closed or the application quits, then shuts the host down.</summary>
    public void Run()
    {
        while (!host.QuitRequested && !CloseRequested)
        {
            RunFrame();
        }

        host.Shutdown();
    }

    /// <summary>
    /// One frame slot: the input polled since the last one, then the host's frame when input or due work is there
    /// (drawn only when something changed), else a sleep to the end of the slot; the window's events are polled last.
    /// </summary>
    public void RunFrame()
    {
        pacer.BeginSlot();
        textures.FreeReleased();
        fonts.FreeRetired();
        if (textures.Refine())
        {
            host.RequestFrame();
        }

        UpdateView();
        var focused = Raylib.IsWindowFocused();
        if (focused != host.HasFocus)
        {
            // A window coming back to the front may have lost its pixels to whatever covered it.
            host.RequestFrame();
        }

        host.SetFocus(focused);
        var activity = input.Feed(router);
        if (activity == InputActivity.Acted)
        {
            host.RequestFrame();
        }

        drew = false;
        if (activity != InputActivity.None || host.NextWorkTime <= Now())
        {
            host.RunFrame();
        }

        if (drew)
        {
            input.WatchRawClicks();
        }
        else
        {
            pacer.WaitAndPoll();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        input.Dispose();
        host.DrawPass = null;
        pacer.Dispose();
        textures.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        Volatile.Write(ref open, 0);
    }

    internal static void CloseUnattached()
    {
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }

        Volatile.Write(ref open, 0);
    }

    private static int TargetFrameRate(int requested)
    {
        if (requested < 0)
        {
            return 0;
        }

        if (requested > 0)
        {
            return requested;
        }

        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate is > 0 and <= 480 ? rate : 60;
    }

    /// <summary>Scales the window for the screen's density, never taller than the screen's work area allows.</summary>
    private static void FitToScreen(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var scale = Math.Max(1, Raylib.GetWindowScaleDPI().Y);
        var screenHeight = Raylib.GetMonitorHeight(monitor);
        if (screenHeight > 0)
        {
            // Leave room for panels and the title bar.
            scale = Math.Min(scale, Math.Max(0.3f, (screenHeight - 64f) / height));
        }

        if (Math.Abs(scale - 1) > 0.01f)
        {
            Raylib.SetWindowSize((int)(width * scale), (int)(height * scale));
        }
    }

    /// <summary>Drawing, the screenshots asked for, then the swap (which waits for the frame cap and polls the events).</summary>
    private void Draw(Host drawn)
    {
        Raylib.BeginDrawing();
        renderer.Draw(drawn, view);
        screenshots.CaptureIfRequested();
        Raylib.EndDrawing();
        if (renderer.NextFrameAt < double.PositiveInfinity)
        {
            drawn.RequestFrameAt(renderer.NextFrameAt);
        }

        drew = true;
    }

    /// <summary>The live time on the host's clock, to compare with the host's next work; unknown clocks always have work.</summary>
    private double Now() => host.Clock is RealClock real ? real.Current : double.PositiveInfinity;

    private void UpdateView()
    {
        // The canvas follows the window's shape: a landscape window gets a wide canvas instead of a letterboxed column.
        var (pixelWidth, pixelHeight) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var (canvasWidth, canvasHeight) = CanvasShape.For(pixelWidth, pixelHeight);
        host.SetCanvasSize(canvasWidth, canvasHeight);
        var next = View.Fit(pixelWidth, pixelHeight, canvasWidth, canvasHeight);
        if (next != view)
        {
            view = next;
            measurer.Scale = view.Scale;
            host.Invalidate();
        }
    }

    private void RegisterServices()
    {
        host.Services.Add<ITextMeasurer>(measurer);
        host.Services.Add<IClipboard>(new RaylibClipboard());
        host.Services.Add<IScreenInfo>(new WindowScreenInfo());
        host.Services.Add<IDeviceInfo>(new DesktopDevice());
        host.Services.Add<IUrlOpener>(new XdgUrlOpener(host.Log));
        host.Services.Add<IScreenshotService>(screenshots);
        host.Services.Add<IWindowSizer>(new RaylibWindowSizer());
    }
}
