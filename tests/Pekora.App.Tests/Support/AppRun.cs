using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scenes;
using Orvanta.Scripts.UI.Screens;
using Pekora.Platform.Auth;
using Pekora.Platform.Backend;
using Pekora.Platform.Database;
using Pekora.Platform.Preferences;
using Pekora.Platform.Toolkit;
using Pekora.Platform.Web;
using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Services;

namespace Pekora.App.Tests.Support;

/// <summary>One start of the program on a headless host: the fixture's data folder, its auth server, the real scenes.</summary>
internal sealed class AppRun : IDisposable
{
    // Pictures bypass the auth wire handler, which rewrites every body as text.
    private static readonly HttpClient PictureHttp = new();
    private readonly HttpClient http;

    public AppRun(AccountFixture fixture, TimeSpan ioSettle, bool profiles = false)
    {
        Paths = HostPaths.Resolve(fixture.Root);
        Paths.EnsureCreated();
        Headless = new HeadlessHost(paths: Paths) { IoSettleTimeout = ioSettle };
        var host = Headless.Host;
        if (profiles)
        {
            // The desktop program's store: a profile per pupil of the computer.
            Profiles = ProfileStore.Open(Paths.DataDir, Orvanta.Scripts.Managers.Profiles.DeviceKeys, Orvanta.Scripts.Managers.Profiles.FirstProfileName, host.Log);
            host.Services.Add(Profiles);
            Preferences = Profiles;
        }
        else
        {
            Preferences = SqlitePreferences.Open(Paths.DataDir, host.Log);
        }

        host.Services.Add<IPreferences>(Preferences);
        host.Services.Add(ContentJsonContext.CreateSerializer());
        host.Services.Add<IBackendDependencyCheck>(new AccountFixture.AvailableCheck());
        http = fixture.NewHttp();
        Apps = new AuthApps(AuthAppOptions.ForServer(fixture.Server.BaseAddress), http, loggers: fixture.ClientLoggers);
        host.Services.Add(Apps);
        host.Services.Add(Apps.DefaultInstance);
        // The database client too, so the managers of a real start find the whole backend.
        Database = new RealtimeDatabase(new RealtimeDatabaseOptions
        {
            BaseAddress = fixture.Server.BaseAddress,
            TokenSource = new AuthDatabaseTokens(Apps.DefaultInstance),
        });
        host.Services.Add<IRealtimeDatabase>(Database);
        host.Services.Add<IMobileToolkit>(new DesktopToolkit(host));
        host.Services.Add<IWebLoader>(new HttpWebLoader(PictureHttp, new SkiaPictureDecoder(), host.TrackIo));
        host.Scenes.Register(SplashSceneBuilder.SceneName, (_, root) => SplashSceneBuilder.Build(root));
        host.Scenes.Register(StartSceneBuilder.SceneName, (_, root) => StartSceneBuilder.Build(root));
        host.Scenes.Register("Main", (_, root) => TestScreenBuilder.Build(root));
    }

    public HostPaths Paths { get; }

    public HeadlessHost Headless { get; }

    public Host Host => Headless.Host;

    public IPreferences Preferences { get; }

    /// <summary>The pupils' store of a run made with profiles; null otherwise.</summary>
    public ProfileStore? Profiles { get; }

    public AuthApps Apps { get; }

    public RealtimeDatabase Database { get; }

    public AuthManager Manager
    {
        get
        {
            Host.Enter();
            return AuthManager.Instance ?? throw new InvalidOperationException("No account manager is running.");
        }
    }

    /// <summary>The start screen of the loaded start scene.</summary>
    public StartScreen Screen => Find<StartScreen>() ?? throw new InvalidOperationException("The start scene is not loaded.");

    public string? Scene => Host.Scenes.ActiveScene;

    public bool LoadingShown => Screen.loadingPanel!.GameObject.ActiveInHierarchy;

    public string LoadingText => Screen.loadingPanel!.LoadingMessage;

    public bool ErrorShown => Screen.errorPanel!.GameObject.ActiveInHierarchy;

    /// <summary>Whether a line under one of the form's fields names what is wrong with it.</summary>
    public bool FieldErrorShown =>
        new[] { Screen.loginEmailError, Screen.loginPasswordError, Screen.registerDisplayNameError, Screen.registerEmailError, Screen.registerPasswordError, Screen.forgotEmailError }
            .Any(l => l is { GameObject.ActiveInHierarchy: true });

    public string ErrorText => Screen.errorPanel!.ErrorMessage;

    public void LoadStart()
    {
        Host.Enter();
        Host.Scenes.Load(StartSceneBuilder.SceneName);
        Headless.Step();
        if (!RunUntilInitialized())
        {
            throw new InvalidOperationException("The account manager was not set up within 10 s.");
        }

        // The request buttons turn on in the frame's after-update pass.
        Headless.Step();
    }

    /// <summary>Runs frames until the start screen shows an outcome (a welcome or an error), or the main scene is there.</summary>
    public bool RunUntilOutcome(double maxSeconds = 60) =>
        Headless.RunUntil(() => Scene != StartSceneBuilder.SceneName || ErrorShown || FieldErrorShown || (LoadingShown && LoadingText.StartsWith(StartScreen.Welcome, StringComparison.Ordinal)), maxSeconds);

    /// <summary>Runs until the manager is set up (and a remembered user's automatic sign-in has begun).</summary>
    public bool RunUntilInitialized() => Headless.RunUntil(() => Manager.IsInitialized, 10);

    public T? Find<T>()
        where T : Component
    {
        Host.Enter();
        foreach (var root in Host.Roots)
        {
            var found = new List<T>();
            root.GetComponentsInChildren(found, includeInactive: true);
            if (found.Count > 0)
            {
                return found[0];
            }
        }

        return null;
    }

    public void Dispose()
    {
        Host.Enter();
        Host.Shutdown();
        Database.Dispose();
        Apps.Dispose();
        http.Dispose();
        ((IDisposable)Preferences).Dispose();
    }
}
