using Microsoft.Extensions.Logging;
using Pekora.Platform.Ads;
using Pekora.Platform.Auth;
using Pekora.Platform.Backend;
using Pekora.Platform.Database;
using Pekora.Platform.Web;
using Pekora.Runtime.Core;
using Pekora.Runtime.Services;
using Pekora.Server;

namespace Pekora.Desktop;

/// <summary>
/// The backend the program talks to: by default our server started in this process on 127.0.0.1 with its data
/// under the data folder, or a school's shared server given with <c>--backend</c>.
/// </summary>
public sealed class Backend : IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly RunningServer? embedded;
    private readonly AuthApps auth;
    private readonly RealtimeDatabase database;

    private Backend(Uri baseAddress, RunningServer? embedded, ILoggerFactory logging)
    {
        BaseAddress = baseAddress;
        this.embedded = embedded;
        auth = new AuthApps(AuthAppOptions.ForServer(baseAddress), Http, loggers: logging);
        database = new RealtimeDatabase(new RealtimeDatabaseOptions
        {
            BaseAddress = baseAddress,
            TokenSource = new AuthDatabaseTokens(auth.DefaultInstance),
        });
    }

    public Uri BaseAddress { get; }

    /// <summary>Starts the embedded server or checks the shared address; null (with the reason printed) when neither works.</summary>
    public static Backend? Start(string? sharedAddress, HostPaths paths, ILoggerFactory logging)
    {
        if (sharedAddress is not null)
        {
            if (!Uri.TryCreate(sharedAddress.EndsWith('/') ? sharedAddress : sharedAddress + "/", UriKind.Absolute, out var shared)
                || (shared.Scheme != Uri.UriSchemeHttp && shared.Scheme != Uri.UriSchemeHttps))
            {
                Console.Error.WriteLine($"--backend needs an http or https address, not '{sharedAddress}'.");
                return null;
            }

            return new Backend(shared, null, logging);
        }

        try
        {
            var server = PekoraServer.StartEmbeddedAsync(Path.Combine(paths.DataDir, "server"), logging).GetAwaiter().GetResult();
            return new Backend(server.BaseAddress, server, logging);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The built-in server could not start: {ex.Message}");
            return null;
        }
    }

    /// <summary>Registers the clients with the host: the database, the auth service, the dependency check and the house ads.</summary>
    public void Register(Host host)
    {
        host.Services.Add<IRealtimeDatabase>(database);
        host.Services.Add(auth);
        host.Services.Add(auth.DefaultInstance);
        host.Services.Add<IBackendDependencyCheck>(new HttpBackendDependencyCheck(Http, BaseAddress));
        host.Services.Add<IAdsSdk>(new HouseAdsSdk(host, new HouseAdClient(Http, BaseAddress, new SkiaPictureDecoder())));
    }

    public void Dispose()
    {
        database.Dispose();
        auth.Dispose();
        embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
