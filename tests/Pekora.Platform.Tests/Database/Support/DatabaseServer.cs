using Pekora.Platform.Database;
using Pekora.Server;

namespace Pekora.Platform.Tests.Database.Support;

/// <summary>The real server on 127.0.0.1 with a temporary data folder, and clients for it.</summary>
internal sealed class DatabaseServer : IAsyncDisposable
{
    private readonly List<RealtimeDatabase> clients = [];

    private DatabaseServer(string dataDirectory, RunningServer server)
    {
        DataDirectory = dataDirectory;
        Server = server;
    }

    public string DataDirectory { get; }

    public RunningServer Server { get; private set; }

    public string AdminKey => Server.AdminKey;

    public static async Task<DatabaseServer> StartAsync()
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "pekora-client-test-" + Guid.NewGuid().ToString("N"));
        return new DatabaseServer(dataDirectory, await PekoraServer.StartEmbeddedAsync(dataDirectory, seedContent: false));
    }

    /// <summary>Stops the server, then starts a new one on the same address and data folder.</summary>
    public async Task RestartAsync(Func<Task>? whileStopped = null)
    {
        var address = Server.BaseAddress;
        await Server.DisposeAsync();
        if (whileStopped is not null)
        {
            await whileStopped();
        }
        Server = await PekoraServer.StartAsync(
            new ServerOptions { DataDirectory = DataDirectory, Urls = [address.GetLeftPart(UriPartial.Authority)] },
            loggerFactory: null, configure: null, CancellationToken.None);
    }

    public string Token(string uid, string provider = "password") =>
        IdTokens.Issue(Server.Services, uid, provider);

    /// <summary>A client signed in as the given credential (an ID token, the admin credential, or null for nobody).</summary>
    public RealtimeDatabase Client(string? credential = null, TimeSpan? requestTimeout = null)
    {
        var client = new RealtimeDatabase(new RealtimeDatabaseOptions
        {
            BaseAddress = Server.BaseAddress,
            TokenSource = credential is null ? null : new FixedTokenSource(credential),
            RequestTimeout = requestTimeout ?? TimeSpan.FromSeconds(10),
            ReconnectMinDelay = TimeSpan.FromMilliseconds(50),
            ReconnectMaxDelay = TimeSpan.FromMilliseconds(400),
        });
        clients.Add(client);
        return client;
    }

    public RealtimeDatabase Admin() => Client(AdminKey);

    public async ValueTask DisposeAsync()
    {
        foreach (var client in clients)
        {
            client.Dispose();
        }
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    private sealed class FixedTokenSource(string token) : IDatabaseTokenSource
    {
        public Task<string?> GetTokenAsync(bool forceRefresh, CancellationToken cancellationToken) => Task.FromResult<string?>(token);
    }
}
