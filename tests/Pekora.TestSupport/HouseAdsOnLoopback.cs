using Pekora.Platform.Ads;
using Pekora.Platform.Web;
using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;
using Pekora.Server;

namespace Pekora.TestSupport;

/// <summary>
/// The house ads SDK on a headless host against the real server on loopback, with a data folder of its own, which
/// the SDK's tests and the ad manager's tests both start from. The SDK is registered as the host's ads service.
/// </summary>
public class HouseAdsOnLoopback : IAsyncDisposable
{
    private static readonly HttpClient Http = new();

    protected HouseAdsOnLoopback(string dataDirectory, RunningServer server)
    {
        DataDirectory = dataDirectory;
        Server = server;
        Headless = new HeadlessHost { IoSettleTimeout = TimeSpan.FromSeconds(5) };
        Client = new HouseAdClient(Http, server.BaseAddress, new SkiaPictureDecoder());
        Sdk = new HouseAdsSdk(Host, Client);
        Host.Services.Add<IAdsSdk>(Sdk);
    }

    public string DataDirectory { get; }

    public RunningServer Server { get; }

    public HeadlessHost Headless { get; }

    public Host Host => Headless.Host;

    public HouseAdClient Client { get; }

    public HouseAdsSdk Sdk { get; }

    /// <summary>Starts a server in a fresh data folder whose name starts with <paramref name="prefix"/>.</summary>
    protected static async Task<(string DataDirectory, RunningServer Server)> StartServerAsync(string prefix)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        return (dataDirectory, await PekoraServer.StartEmbeddedAsync(dataDirectory));
    }

    /// <summary>Switches the server's loads off (or on again) through its operator file.</summary>
    public void FailLoads(bool fail) => HouseAdSettings.FailLoads(DataDirectory, fail);

    public GameObject? RootNamed(string name) => Host.Roots.FirstOrDefault(r => r.Name == name && !r.IsDestroyed);

    public int CountRoots(string name) => Host.Roots.Count(r => r.Name == name && !r.IsDestroyed);

    public async ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        Host.Shutdown();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A file still open on a slow machine; the temporary folder is cleaned by the system.
        }
    }
}
