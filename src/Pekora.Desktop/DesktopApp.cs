using Microsoft.Extensions.Logging;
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
    public const string FirstScene = "Main";

    private static readonly HttpClient Http = new();

    public int Run()
    {
        UiScriptRunner? script = null;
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

        var paths = HostPaths.Resolve(options.DataDir);
        paths.EnsureCreated();
        using var logging = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information));
        var clock = new RealClock();
        var host = new Host(clock, new HostLog(logging.CreateLogger("Pekora"), time: () => clock.Time), paths);
        try
        {
            using var window = new WindowBackend(host, new WindowOptions { FrameRate = options.FrameRate, Antialias = options.Antialias });
            using var backend = Backend.Start(options.Backend, paths, logging);
            if (backend is null)
            {
                return 4;
            }

            using var preferences = SqlitePreferences.Open(paths.DataDir, host.Log);
            RegisterServices(host, preferences, backend.BaseAddress);
            backend.Register(host);
            RegisterScenes(host, backend.BaseAddress);
            host.Scenes.Load(FirstScene);
            if (steps is not null)
            {
                script = new UiScriptRunner(host, steps, Console.WriteLine);
            }

            while (!host.QuitRequested && !window.CloseRequested)
            {
                window.RunFrame();
                if (script is { Status: UiScriptStatus.Failed })
                {
                    host.Quit();
                }
            }

            host.Shutdown();
        }
        catch (NoDisplayException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 3;
        }

        return script is { Status: UiScriptStatus.Failed } ? 1 : 0;
    }

    private static void RegisterServices(Host host, SqlitePreferences preferences, Uri backend)
    {
        var decoder = new SkiaPictureDecoder();
        host.Services.Add<IPictureDecoder>(decoder);

        // Content's pictures are stored relative to the backend; they resolve against whichever one this run uses.
        host.Services.Add<IWebLoader>(new HttpWebLoader(Http, decoder, host.TrackIo, backend));
        host.Services.Add<IPreferences>(preferences);
        host.Services.Add(ContentJsonContext.CreateSerializer());
        host.Services.Add<IMobileToolkit>(new DesktopToolkit(host));
    }

    private static void RegisterScenes(Host host, Uri backend) =>
        host.Scenes.Register(FirstScene, (_, root) => TestScreenBuilder.Build(root, mediaBase: backend));
}
