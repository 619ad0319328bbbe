using Orvanta.Scripts.Ads;
using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;
using Pekora.Server;

namespace Pekora.App.Tests.Ads;

/// <summary>
/// The ad manager in a scene of a headless host, with the house ads SDK against the real server on loopback
/// (its own data folder). The screen and the device are set before the scene starts.
/// </summary>
internal sealed class AdsFixture : HouseAdsOnLoopback
{
    private AdsFixture(string dataDirectory, RunningServer server)
        : base(dataDirectory, server)
    {
        Screen = (HeadlessScreen)Host.Services.Get<Pekora.Runtime.Services.IScreenInfo>();
        Device = (HeadlessDevice)Host.Services.Get<Pekora.Runtime.Services.IDeviceInfo>();
    }

    public HeadlessScreen Screen { get; }

    public HeadlessDevice Device { get; }

    public AdDisplayer Ads { get; private set; } = null!;

    public static async Task<AdsFixture> StartAsync(bool failLoads = false)
    {
        var (dataDirectory, server) = await StartServerAsync("pekora-admanager-test-");
        var fixture = new AdsFixture(dataDirectory, server);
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

    public GameObject? Root(string name) => RootNamed(name);

    public bool RunUntil(Func<bool> condition, double seconds = 10) => Headless.RunUntil(condition, seconds);
}
