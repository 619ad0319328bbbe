using Orvanta.Scripts.Database;
using Orvanta.Scripts.Game;
using Orvanta.Scripts.Scenes;
using Pekora.Platform.Preferences;
using Pekora.Platform.Toolkit;
using Pekora.Platform.Web;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Services;

namespace Pekora.App.Tests.Support;

/// <summary>
/// The test screen on a headless host with a private data folder and the real web loader and picture decoder.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    private static readonly HttpClient Http = new();

    /// <param name="backendAddress">What the web loader resolves relative picture links against.</param>
    public GameFixture(float timerAmount = 600, string? reuseRoot = null, Uri? backendAddress = null)
    {
        Root = reuseRoot ?? Directory.CreateTempSubdirectory("pekora-test-").FullName;
        Paths = HostPaths.Resolve(Root);
        Paths.EnsureCreated();
        Headless = new HeadlessHost(paths: Paths) { IoSettleTimeout = TimeSpan.FromSeconds(5) };
        var host = Headless.Host;
        Loader = new HttpWebLoader(Http, new SkiaPictureDecoder(), host.TrackIo, backendAddress);
        host.Services.Add<IWebLoader>(Loader);
        Preferences = SqlitePreferences.Open(Paths.DataDir, host.Log);
        host.Services.Add<IPreferences>(Preferences);
        host.Services.Add(ContentJsonContext.CreateSerializer());
        Toolkit = new DesktopToolkit(host);
        host.Services.Add<IMobileToolkit>(Toolkit);
        host.Scenes.Register("Main", (_, root) => Controller = TestScreenBuilder.Build(root, timerAmount));
        host.Scenes.Load("Main");
        Headless.Step();
    }

    public string Root { get; }

    public HostPaths Paths { get; }

    public HeadlessHost Headless { get; }

    public HttpWebLoader Loader { get; private set; }

    /// <summary>Points relative picture links at another backend, as a new start with another server address would.</summary>
    public void UseBackend(Uri backendAddress)
    {
        Loader = new HttpWebLoader(Http, new SkiaPictureDecoder(), Headless.Host.TrackIo, backendAddress);
        Headless.Host.Services.Add<IWebLoader>(Loader);
    }

    public SqlitePreferences Preferences { get; private set; }

    public DesktopToolkit Toolkit { get; }

    public GameController Controller { get; private set; } = null!;

    /// <summary>Runs a routine of the controller to its end; false when it did not end within the time.</summary>
    public bool Run(System.Collections.IEnumerator routine, double maxSeconds = 120)
    {
        var handle = Controller.StartRoutine(routine);
        return Headless.RunUntil(() => handle.IsDone, maxSeconds);
    }

    public void Dispose()
    {
        Preferences.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
