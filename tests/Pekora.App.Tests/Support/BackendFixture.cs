using Orvanta.Scripts.Database;
using Pekora.Platform.Auth;
using Pekora.Platform.Backend;
using Pekora.Platform.Database;
using Pekora.Platform.Preferences;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Services;
using Pekora.Server;

namespace Pekora.App.Tests.Support;

/// <summary>
/// Our server on 127.0.0.1 with a temporary data folder, and a headless host wired to it the way the desktop wires
/// the application: the database client with the signed-in user's tokens, the auth service, the dependency check,
/// preferences and the JSON serializer.
/// </summary>
internal sealed class BackendFixture : IAsyncDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly string root;
    private readonly AuthApps auth;
    private readonly RealtimeDatabase client;
    private readonly RealtimeDatabase admin;
    private bool stopped;

    private BackendFixture(string root, RunningServer server, DateTimeOffset? start)
    {
        this.root = root;
        Server = server;
        var paths = HostPaths.Resolve(Path.Combine(root, "app"));
        paths.EnsureCreated();
        Headless = new HeadlessHost(paths: paths, start: start) { IoSettleTimeout = TimeSpan.FromSeconds(5) };
        auth = new AuthApps(AuthAppOptions.ForServer(server.BaseAddress), Http);
        client = new RealtimeDatabase(new RealtimeDatabaseOptions
        {
            BaseAddress = server.BaseAddress,
            TokenSource = new AuthDatabaseTokens(auth.DefaultInstance),
            RequestTimeout = TimeSpan.FromSeconds(10),
            ReconnectMinDelay = TimeSpan.FromMilliseconds(50),
            ReconnectMaxDelay = TimeSpan.FromMilliseconds(400),
        });
        admin = new RealtimeDatabase(new RealtimeDatabaseOptions
        {
            BaseAddress = server.BaseAddress,
            TokenSource = new AdminToken(() => Server.AdminKey),
        });
        var host = Headless.Host;
        Preferences = SqlitePreferences.Open(paths.DataDir, host.Log);
        host.Services.Add<IRealtimeDatabase>(client);
        host.Services.Add(auth.DefaultInstance);
        host.Services.Add<IBackendDependencyCheck>(new HttpBackendDependencyCheck(Http, server.BaseAddress));
        host.Services.Add<IPreferences>(Preferences);
        host.Services.Add(ContentJsonContext.CreateSerializer());
    }

    public RunningServer Server { get; private set; }

    public HeadlessHost Headless { get; }

    public SqlitePreferences Preferences { get; }

    public IAuthService Auth => auth.DefaultInstance;

    private string ServerData => Path.Combine(root, "server");

    /// <summary>Starts the server; call <see cref="Enter"/> in the test, since a host entered in here does not flow back.</summary>
    public static async Task<BackendFixture> StartAsync(DateTimeOffset? start = null)
    {
        var root = Directory.CreateTempSubdirectory("pekora-backend-").FullName;
        return new BackendFixture(root, await PekoraServer.StartEmbeddedAsync(Path.Combine(root, "server")), start);
    }

    /// <summary>Makes this fixture's host the current one for class-level state (events, instances).</summary>
    public void Enter() => Headless.Host.Enter();

    /// <summary>The database manager on its own root, past its start-up delay with the backend found available.</summary>
    public DatabaseManager StartDatabaseManager()
    {
        Enter();
        var manager = Headless.Host.CreateObject("Managers").AddComponent<DatabaseManager>();
        Assert.True(Headless.RunUntil(() => manager.DatabaseOpened, 30), "The backend was not found available.");
        return manager;
    }

    /// <summary>Writes JSON at a path with the admin credential, as an operator's import would.</summary>
    public Task SeedAsync(string path, string json) => admin.GetReference(path).SetRawJsonValueAsync(json);

    /// <summary>The stored JSON at a path, read with the admin credential; null when nothing is there.</summary>
    public async Task<string?> ReadAsync(string path) => (await admin.GetReference(path).GetValueAsync()).GetRawJsonValue();

    /// <summary>Steps frames until the task completes; it completes on the main thread, so frames must run.</summary>
    public T Await<T>(Task<T> task)
    {
        Assert.True(Headless.RunUntil(() => task.IsCompleted, 60), "The request did not complete.");
        return task.Result;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving background streams real time to deliver.</summary>
    public Task<bool> EventuallyAsync(Func<bool> condition, double seconds = 20) =>
        RealTimeSteps.UntilAsync(Headless, condition, seconds, pauseMilliseconds: 10);

    public Task<IAuthUser> SignUpAsync(string email) => Auth.CreateUserWithEmailAndPasswordAsync(email, "Gizli-Parola-42");

    public async Task StopServerAsync()
    {
        if (!stopped)
        {
            stopped = true;
            await Server.DisposeAsync();
        }
    }

    /// <summary>Stops the server (if it runs) and starts it again on the same address and data folder.</summary>
    public async Task RestartServerAsync()
    {
        var address = Server.BaseAddress;
        await StopServerAsync();
        stopped = false;
        Server = await PekoraServer.StartAsync(
            new ServerOptions { DataDirectory = ServerData, Urls = [address.GetLeftPart(UriPartial.Authority)] },
            loggerFactory: null, configure: null, CancellationToken.None);
    }

    public async ValueTask DisposeAsync()
    {
        client.Dispose();
        admin.Dispose();
        auth.Dispose();
        Preferences.Dispose();
        await StopServerAsync();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Read at each request: a restarted server may hold another key.
    private sealed class AdminToken(Func<string> key) : IDatabaseTokenSource
    {
        public Task<string?> GetTokenAsync(bool forceRefresh, CancellationToken cancellationToken) => Task.FromResult<string?>(key());
    }
}
