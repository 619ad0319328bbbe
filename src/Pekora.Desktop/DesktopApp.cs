using System.Runtime;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Scenes;
using Pekora.Platform.Preferences;
using Pekora.Platform.Toolkit;
using Pekora.Platform.Web;
using Pekora.Runtime.Core;
using Pekora.Runtime.Logging;
using Pekora.Runtime.Services;
using Pekora.Runtime.Testing;
using Pekora.Runtime.Timing;
using Pekora.Window;

namespace Pekora.Desktop;

/// <summary>The composition root: paths, log, host on the real clock, scenes, the window and an optional UI script.</summary>
public sealed class DesktopApp(DesktopOptions options)
{
    public const string FirstScene = SplashSceneBuilder.SceneName;

    /// <summary>The exit code when the built-in server cannot start.</summary>
    public const int BackendFailed = 4;

    public int Run()
    {
        IReadOnlyList<UiStep>? steps = null;
        if (options.Script is { } scriptPath)
        {
            try
            {
                steps = UiScript.Parse(File.ReadAllText(scriptPath));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or UiScriptException)
            {
                Console.Error.WriteLine(ex is UiScriptException ? ex.Message : $"The script {scriptPath} cannot be read: {ex.Message}");
                return 2;
            }
        }

        try
        {
            // Before anything starts: without a display there is nothing to run.
            WindowBackend.EnsureDisplay(options.Command);
        }
        catch (NoDisplayException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 3;
        }

        var paths = HostPaths.Resolve(options.DataDir);
        paths.EnsureCreated();
        // Methods compiled during the last start are compiled again on other cores as this start begins.
        var startupCache = Directory.CreateDirectory(Path.Combine(paths.CacheDir, "startup")).FullName;
        ProfileOptimization.SetProfileRoot(startupCache);
        ProfileOptimization.StartProfile("startup.jitprofile");
        using var signals = new QuitSignals();
        var clock = new RealClock();
        var logging = DesktopServices.StartLogging();
        var host = new Host(clock, new HostLog(new LateLogger(logging, "Pekora"), time: () => clock.Time), paths);
        // The log, the backend (and the embedded server's start) and the preferences are made on workers while
        // the window opens here; the first frame waits only for what it needs.
        var starting = DesktopServices.Start(options, paths, logging, host.Log);
        WindowBackend window;
        try
        {
            window = new WindowBackend(host, new WindowOptions { FrameRate = options.FrameRate, Antialias = options.Antialias, Command = options.Command, Size = options.WindowSize });
        }
        catch (NoDisplayException ex)
        {
            Console.Error.WriteLine(ex.Message);
            starting.GetAwaiter().GetResult().Dispose();
            return 3;
        }

        DesktopServices services;
        try
        {
            services = starting.GetAwaiter().GetResult();
        }
        catch
        {
            window.Dispose();
            throw;
        }

        using var owned = services;
        var code = BackendFailed;
        try
        {
            if (services is { Backend: { } backend, Preferences: { } preferences })
            {
                RegisterServices(host, preferences, backend, options.Region);
                RegisterScenes(host, backend.BaseAddress);
                host.Scenes.Load(FirstScene);
                var script = steps is null ? null : new UiScriptRunner(host, steps, Console.WriteLine);
                code = RunFrames(host, window, backend, signals, script);
                host.Shutdown();
            }
        }
        finally
        {
            // The window goes first, so quitting looks immediate; then the preferences, the server and the log.
            window.Dispose();
        }

        return code;
    }

    private static int RunFrames(Host host, WindowBackend window, Backend backend, QuitSignals signals, UiScriptRunner? script)
    {
        while (!host.QuitRequested && !window.CloseRequested)
        {
            window.RunFrame();
            if (window.DrawnFrames > 0)
            {
                // The first frame is up: now the server's start may take the processor.
                backend.BeginEmbedded();
            }

            if (signals.Received is { } signal)
            {
                host.Log.Info($"Quitting on {signal}.");
                return 0;
            }

            if (backend.Embedded is { IsFaulted: true } failed)
            {
                Console.Error.WriteLine($"The built-in server could not start: {failed.Exception.GetBaseException().Message}");
                return BackendFailed;
            }

            if (script is { Status: UiScriptStatus.Failed })
            {
                return 1;
            }
        }

        return 0;
    }

    private static void RegisterServices(Host host, SqlitePreferences preferences, Backend backend, string? region)
    {
        var decoder = new SkiaPictureDecoder();
        host.Services.Add<IPictureDecoder>(decoder);

        // Content's pictures are stored relative to the backend; they resolve against whichever one this run uses.
        host.Services.Add<IWebLoader>(new HttpWebLoader(backend.Http, decoder, host.TrackIo, backend.BaseAddress));
        host.Services.Add<IPreferences>(preferences);
        host.Services.Add(ContentJsonContext.CreateSerializer());
        host.Services.Add<IMobileToolkit>(new DesktopToolkit(host) { RegionSetting = region });
        backend.Register(host);
    }

    private static void RegisterScenes(Host host, Uri backend)
    {
        host.Scenes.Register(SplashSceneBuilder.SceneName, (_, root) => SplashSceneBuilder.Build(root));
        host.Scenes.Register(StartSceneBuilder.SceneName, (_, root) => StartSceneBuilder.Build(root));
        host.Scenes.Register("Main", (_, root) => AdsBuilder.Build(root, TestScreenBuilder.Build(root, mediaBase: backend, askPrivacy: true)));
    }
}
