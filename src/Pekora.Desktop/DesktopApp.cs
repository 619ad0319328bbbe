using System.Runtime;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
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
        var pathProblems = paths.EnsureCreated();
        var windowOptions = new WindowOptions { FrameRate = options.FrameRate, Antialias = options.Antialias, Command = options.Command, Size = options.WindowSize };
        var text = WindowText.Prepare(windowOptions.Size);
        // The window opens here while a worker makes the rest: the host, the log, the backend and the preferences
        // (these on workers of their own), and the first scene, built and laid out with its fonts rasterised. The
        // host is that worker's until it is joined below. The splash needs no service; they are registered once
        // it is on screen.
        var starting = Task.Run(() => StartBesideTheWindow(options, paths, text, pathProblems));
        StartupTrace.Mark("opening the window");
        Host host;
        Task<DesktopServices> services;
        WindowBackend window;
        try
        {
            var opened = WindowBackend.Open(windowOptions, paths);
            try
            {
                (host, services) = starting.GetAwaiter().GetResult();
                window = new WindowBackend(host, opened, text);
            }
            catch
            {
                opened.Close();
                throw;
            }
        }
        catch (Exception ex)
        {
            DisposeWhenMade(starting);
            if (ex is NoDisplayException)
            {
                Console.Error.WriteLine(ex.Message);
                return 3;
            }

            throw;
        }

        // Before this, a Ctrl+C ends the process as it would any other: nothing is started that needs stopping.
        using var signals = new QuitSignals();
        DesktopServices? made = null;
        try
        {
            var script = steps is null ? null : new UiScriptRunner(host, steps, Console.WriteLine);
            var code = RunFrames(host, window, signals, script, () =>
            {
                made = services.GetAwaiter().GetResult();
                if (made is not { Backend: { } backend, Preferences: { } preferences })
                {
                    return null;
                }

                RegisterServices(host, preferences, backend, options.Region);
                RegisterScenes(host, backend.BaseAddress);
                return backend;
            });
            StartupTrace.Mark("shutdown: destroying the scenes");
            host.Shutdown();
            return code;
        }
        finally
        {
            // The window goes first, so quitting looks immediate; then the preferences, the server and the log.
            StartupTrace.Mark("shutdown: closing the window");
            window.Dispose();
            (made ?? (services.IsCompletedSuccessfully ? services.Result : null))?.Dispose();
            StartupTrace.Mark("shutdown: done");
        }
    }

    /// <summary>
    /// On a worker while the window opens: the host with its log, the services' start (on workers of their own),
    /// and the first scene registered, built and laid out, its fonts rasterised.
    /// </summary>
    private static (Host Host, Task<DesktopServices> Services) StartBesideTheWindow(DesktopOptions options, HostPaths paths, WindowText text, IReadOnlyList<string> pathProblems)
    {
        var profileProblem = StartCompileProfile(paths);
        var clock = new RealClock();
        var logging = DesktopServices.StartLogging();
        var host = new Host(clock, new HostLog(new LateLogger(logging, "Pekora"), time: () => clock.Time), paths);
        foreach (var problem in profileProblem is null ? pathProblems : [.. pathProblems, profileProblem])
        {
            host.Log.Warning(problem);
        }
        var services = DesktopServices.Start(options, paths, logging, host.Log);
        try
        {
            PrepareFirstScene(host, text);
        }
        catch
        {
            DisposeWhenMade(services);
            throw;
        }

        return (host, services);
    }

    /// <summary>
    /// Methods compiled during the last start are compiled again on other cores as this start begins. The profile
    /// only speeds the start up: a cache folder that cannot be used is said (the returned line) and skipped.
    /// </summary>
    private static string? StartCompileProfile(HostPaths paths)
    {
        var folder = Path.Combine(paths.CacheDir, "startup");
        try
        {
            ProfileOptimization.SetProfileRoot(Directory.CreateDirectory(folder).FullName);
            ProfileOptimization.StartProfile("startup.jitprofile");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The start-up profile is off: {folder} cannot be used ({e.Message})";
        }
    }

    /// <summary>The first scene registered, built and laid out, its fonts rasterised.</summary>
    private static void PrepareFirstScene(Host host, WindowText text)
    {
        // Work the scene starts meanwhile continues on the host's main thread, as it would from a frame.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(host.MainThread);
        try
        {
            host.Enter();
            text.Register(host);
            host.Scenes.Register(SplashSceneBuilder.SceneName, (_, root) => SplashSceneBuilder.Build(root));
            host.Scenes.Load(FirstScene);
            host.LayOutNow();
            text.LayOutTexts(host);
            StartupTrace.Mark("first scene laid out");
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>The services of a start that ends before their use, disposed once their start is over.</summary>
    private static void DisposeWhenMade(Task<DesktopServices> starting)
    {
        // A failed start has nothing to dispose; the failure that ends this run is reported by the caller.
        Task.WhenAny(starting).Wait();
        if (starting.IsCompletedSuccessfully)
        {
            starting.Result.Dispose();
        }
    }

    /// <summary>What a start that ends before its use made, disposed once it is made.</summary>
    private static void DisposeWhenMade(Task<(Host Host, Task<DesktopServices> Services)> starting)
    {
        // A failed start has nothing to dispose; the failure that ends this run is reported by the caller.
        Task.WhenAny(starting).Wait();
        if (starting.IsCompletedSuccessfully)
        {
            DisposeWhenMade(starting.Result.Services);
        }
    }

    /// <summary>
    /// The frame loop. After the first drawn frame (the splash), <paramref name="register"/> gives the host its
    /// services (waiting for their start if it is not over) and returns the backend, null when it was refused;
    /// then the embedded server's start may take the processor.
    /// </summary>
    private static int RunFrames(Host host, WindowBackend window, QuitSignals signals, UiScriptRunner? script, Func<Backend?> register)
    {
        Backend? backend = null;
        while (!host.QuitRequested && !window.CloseRequested)
        {
            window.RunFrame();
            if (backend is null && window.DrawnFrames > 0)
            {
                StartupTrace.Mark("first frame drawn");
                backend = register();
                if (backend is null)
                {
                    return BackendFailed;
                }

                StartupTrace.Mark("services registered");
                backend.BeginEmbedded();
            }

            if (signals.Received is { } signal)
            {
                host.Log.Info($"Quitting on {signal}.");
                return 0;
            }

            if (backend?.Embedded is { IsFaulted: true } failed)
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

    private static void RegisterServices(Host host, ProfileStore preferences, Backend backend, string? region)
    {
        var decoder = new SkiaPictureDecoder();
        host.Services.Add<IPictureDecoder>(decoder);

        // Content's pictures are stored relative to the backend; they resolve against whichever one this run uses.
        host.Services.Add<IWebLoader>(new HttpWebLoader(backend.Http, decoder, host.TrackIo, backend.BaseAddress));
        host.Services.Add<IPreferences>(preferences);
        host.Services.Add(preferences);
        host.Services.Add(ContentJsonContext.CreateSerializer());
        host.Services.Add<IMobileToolkit>(new DesktopToolkit(host) { RegionSetting = region });
        backend.Register(host);
        if (backend.IsBuiltIn)
        {
            host.Services.Add(new BuiltInServer());
        }
    }

    private static void RegisterScenes(Host host, Uri backend)
    {
        host.Scenes.Register(StartSceneBuilder.SceneName, (_, root) => StartSceneBuilder.Build(root));
        host.Scenes.Register("Main", (_, root) => AdsBuilder.Build(root, TestScreenBuilder.Build(root, mediaBase: backend, askPrivacy: true)));
    }
}
