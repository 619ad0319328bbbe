using Orvanta.Scripts.Ads;
using Pekora.Platform.Ads;
using Pekora.Platform.Web;
using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;
using Pekora.Server;

namespace Pekora.App.Tests.Ads;

/// <summary>
/// The ad manager in a scene of a headless host, with the house ads SDK against the real server on loopback
/// (its own data folder). The screen and the device are set before the scene starts.
/// </summary>
internal sealed class AdsFixture : IAsyncDisposable
{
    private static readonly HttpClient Http = new();

    private AdsFixture(string dataDirectory, RunningServer server)
    {
        DataDirectory = dataDirectory;
        Server = server;
        Headless = new HeadlessHost { IoSettleTimeout = TimeSpan.FromSeconds(5) };
        Screen = (HeadlessScreen)Host.Services.Get<Pekora.Runtime.Services.IScreenInfo>();
        Device = (HeadlessDevice)Host.Services.Get<Pekora.Runtime.Services.IDeviceInfo>();
        Sdk = new HouseAdsSdk(Host, new HouseAdClient(Http, server.BaseAddress, new SkiaPictureDecoder()));
        Host.Services.Add<IAdsSdk>(Sdk);
    }

    public string DataDirectory { get; }

    public RunningServer Server { get; }

    public HeadlessHost Headless { get; }

    public Host Host => Headless.Host;

    public HeadlessScreen Screen { get; }

    public HeadlessDevice Device { get; }

    public HouseAdsSdk Sdk { get; }

    public AdDisplayer Ads { get; private set; } = null!;

    public static async Task<AdsFixture> StartAsync(bool failLoads = false)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "pekora-admanager-test-" + Guid.NewGuid().ToString("N"));
        var fixture = new AdsFixture(dataDirectory, await PekoraServer.StartEmbeddedAsync(dataDirectory));
        if (failLoads)
        {
            fixture.FailLoads(true);
        }

        return fixture;
    }

    /// <summary>Loads a scene holding the ad manager and runs its first frame.</summary>
    public AdDisplayer StartScene(Action<AdDisplayer>? configure = null)
    {
        Host.Scenes.Register("Main", (_, root) =>
        {
            Ads = root.CreateChild("adDisplayer").AddComponent<AdDisplayer>();
            Ads.androidBannerAdUnitID = "pekora-banner";
            Ads.androidInterstitialAdUnitID = "pekora-interstitial";
            Ads.androidOpenAdUnitID = "pekora-app-open";
            configure?.Invoke(Ads);
        });
        Host.Scenes.Load("Main");
        Headless.Step(2);
        return Ads;
    }

    /// <summary>Switches the server's loads off (or on again) through its operator file.</summary>
    public void FailLoads(bool fail) => HouseAdSettings.FailLoads(DataDirectory, fail);

    public GameObject? Root(string name) => Host.Roots.FirstOrDefault(r => r.Name == name && !r.IsDestroyed);

    public int CountRoots(string name) => Host.Roots.Count(r => r.Name == name && !r.IsDestroyed);

    public bool RunUntil(Func<bool> condition, double seconds = 10) => Headless.RunUntil(condition, seconds);

    public async ValueTask DisposeAsync()
    {
        Host.Shutdown();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
