namespace Pekora.Platform.Tests.Ads;

/// <summary>The house ads SDK on a headless host against the real server on loopback, after one frame.</summary>
internal sealed class AdSdkFixture : HouseAdsOnLoopback
{
    private AdSdkFixture(string dataDirectory, Pekora.Server.RunningServer server)
        : base(dataDirectory, server) => Headless.Step();

    public static async Task<AdSdkFixture> StartAsync()
    {
        var (dataDirectory, server) = await StartServerAsync("pekora-ads-test-");
        return new AdSdkFixture(dataDirectory, server);
    }
}
