using Pekora.Platform.Ads;
using Pekora.Platform.Web;
using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;
using Pekora.Server;

namespace Pekora.Platform.Tests.Ads;

/// <summary>The house ads SDK on a headless host, against the real server on loopback with its own data folder.</summary>
internal sealed class AdSdkFixture : IAsyncDisposable
{
    private static readonly HttpClient Http = new();

    private AdSdkFixture(string dataDirectory, RunningServer server)
    {
        DataDirectory = dataDirectory;
        Server = server;
        Headless = new HeadlessHost { IoSettleTimeout = TimeSpan.FromSeconds(5) };
        Client = new HouseAdClient(Http, server.BaseAddress, new SkiaPictureDecoder());
        Sdk = new HouseAdsSdk(Headless.Host, Client);
        Headless.Step();
    }

    public string DataDirectory { get; }

    public RunningServer Server { get; }

    public HeadlessHost Headless { get; }

    public Host Host => Headless.Host;

    public HouseAdClient Client { get; }

    public HouseAdsSdk Sdk { get; }

    public static async Task<AdSdkFixture> StartAsync()
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "pekora-ads-test-" + Guid.NewGuid().ToString("N"));
        return new AdSdkFixture(dataDirectory, await PekoraServer.StartEmbeddedAsync(dataDirectory));
    }

    /// <summary>Switches the server's loads off (or on again) through its operator file.</summary>
    public void FailLoads(bool fail) => HouseAdSettings.FailLoads(DataDirectory, fail);

    public GameObject? RootNamed(string name) => Host.Roots.FirstOrDefault(r => r.Name == name && !r.IsDestroyed);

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
