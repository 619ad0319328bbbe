/*
 * Runs the server inside the test process and wraps it with what a test needs: an HTTP client, the
 * admin key, ID tokens and account calls. StartAsync settles the storage and the options,
 * StartInAsync prepares the data folder, and StartServerAsync launches the server; RestartAsync
 * goes through that last step again with the remembered folder, clock and options. The request
 * helpers build on SendAsync, except the account calls, which post JSON directly. DisposeAsync
 * takes everything down in reverse, including the data folder and a database created here.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Pekora.Server.Tests.Support;

/// <summary>A real server on 127.0.0.1 with its own temporary data folder, and an HTTP client for it.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Kept for RestartAsync, which has to build options again. Null means Defaults; with
    /// PostgreSQL it is the wrapper from WithStorage, so a restart returns to the same database.
    /// </summary>
    private readonly Func<string, ServerOptions>? options;
    /// <summary>
    /// True only when StartAsync created the database. One named by the caller is left in place on
    /// disposal, so several servers can use it in turn.
    /// </summary>
    private readonly bool ownsDatabase;

    private TestServer(string dataDirectory, RunningServer server, TimeProvider time, Func<string, ServerOptions>? options, string? postgres, bool ownsDatabase)
    {
        this.options = options;
        this.ownsDatabase = ownsDatabase;
        Postgres = postgres;
        DataDirectory = dataDirectory;
        Server = server;
        Time = time;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public string DataDirectory { get; }

    /// <summary>The PostgreSQL database the server stores in, or null on SQLite.</summary>
    public string? Postgres { get; }

    /// <summary>
    /// RestartAsync replaces this and Http. Read them afresh after a restart, since a reference
    /// taken earlier points at a disposed object.
    /// </summary>
    public RunningServer Server { get; private set; }

    public TimeProvider Time { get; }

    public HttpClient Http { get; private set; }

    public string AdminKey => Server.AdminKey;

    /// <param name="options">Builds the server's options from the data folder; the test defaults otherwise.</param>
    /// <param name="storage">Where the server stores; on PostgreSQL a new database of the shared test cluster unless <paramref name="postgres"/> names one.</param>
    public static Task<TestServer> StartAsync(
        TimeProvider? time = null, string? rules = null, bool strictIndexes = false, Func<string, ServerOptions>? options = null, string? dataDirectory = null,
        StorageKind storage = StorageKind.Sqlite, string? postgres = null)
    {
        // A name passed in postgres selects PostgreSQL by itself, whatever storage says, because
        // WithStorage looks only at the name. The storage argument matters when no name is given.
        var owns = storage == StorageKind.Postgres && postgres is null;
        if (owns)
        {
            postgres = PostgresCluster.Shared.NewDatabase();
        }
        return StartInAsync(dataDirectory ?? NewDataDirectory(), time ?? TimeProvider.System, rules, strictIndexes, WithStorage(options, postgres, strictIndexes), postgres, owns);
    }

    /// <summary>The options <paramref name="options"/> builds (or the test defaults), stored in <paramref name="postgres"/> when given.</summary>
    private static Func<string, ServerOptions>? WithStorage(Func<string, ServerOptions>? options, string? postgres, bool strictIndexes)
    {
        if (postgres is null)
        {
            return options;
        }
        return folder =>
        {
            // The caller's function runs first, and its result is then copied with the storage
            // replaced. If it asks for a body limit of 1000 bytes, for example, the copy keeps
            // 1000 but stores in PostgreSQL.
            var built = options?.Invoke(folder) ?? Defaults(folder, strictIndexes);
            var copy = new ServerOptions { DataDirectory = built.DataDirectory, Storage = StorageKind.Postgres, Postgres = postgres };
            // Reflection carries over each writable public property but the two set above, so an
            // option added to ServerOptions later is copied without a change here. Init-only
            // properties count as writable too. The copy is shallow: lists and other objects are
            // shared with the built options.
            foreach (var property in typeof(ServerOptions).GetProperties().Where(p => p.CanWrite && p.Name is not (nameof(ServerOptions.Storage) or nameof(ServerOptions.Postgres))))
            {
                property.SetValue(copy, property.GetValue(built));
            }
            return copy;
        };
    }

    /// <summary>
    /// Port 0 lets the system choose, so servers can run side by side; the real address is read
    /// from RunningServer.BaseAddress afterwards. The body limit is 1,048,576 bytes.
    /// </summary>
    private static ServerOptions Defaults(string dataDirectory, bool strictIndexes) =>
        new() { DataDirectory = dataDirectory, Urls = ["http://127.0.0.1:0"], StrictIndexes = strictIndexes, MaxBodyBytes = 1024 * 1024 };

    /// <summary>
    /// Only makes up a unique path; the folder itself is created in StartInAsync. A test can call
    /// this first to fill the folder before the server starts, or to know its path.
    /// </summary>
    public static string NewDataDirectory() => Path.Combine(Path.GetTempPath(), "pekora-test-" + Guid.NewGuid().ToString("N"));

    private static async Task<TestServer> StartInAsync(
        string dataDirectory, TimeProvider time, string? rules, bool strictIndexes, Func<string, ServerOptions>? options, string? postgres, bool ownsDatabase)
    {
        Directory.CreateDirectory(dataDirectory);
        if (rules is not null)
        {
            // Written before the server starts, so the rules are in place from its first moment.
            // With null rules, a file already in a folder given by the caller stays as it is.
            await File.WriteAllTextAsync(Path.Combine(dataDirectory, "database.rules.json"), rules);
        }
        var server = await StartServerAsync(dataDirectory, time, strictIndexes, options);
        return new TestServer(dataDirectory, server, time, options, postgres, ownsDatabase);
    }

    private static Task<RunningServer> StartServerAsync(string dataDirectory, TimeProvider time, bool strictIndexes, Func<string, ServerOptions>? options) =>
        PekoraServer.StartAsync(
            options?.Invoke(dataDirectory) ?? Defaults(dataDirectory, strictIndexes),
            loggerFactory: null,
            builder => builder.Services.AddSingleton(time),
            CancellationToken.None);

    /// <summary>Stops the server and starts a new one on the same data folder.</summary>
    public async Task RestartAsync()
    {
        // The old server must be gone before the new one opens the same folder. The client is
        // replaced as well, because the new server may listen on another port.
        await Server.DisposeAsync();
        Http.Dispose();
        Server = await StartServerAsync(DataDirectory, Time, strictIndexes: false, options);
        Http = new HttpClient { BaseAddress = Server.BaseAddress };
    }

    public string Token(string uid, string provider = "password", TimeSpan? lifetime = null) =>
        IdTokens.Issue(Server.Services, uid, provider, lifetime);

    public async Task<(int Status, string Body)> SendAsync(HttpMethod method, string pathAndQuery, string? body = null,
        Action<HttpRequestMessage>? configure = null)
    {
        // Without leading slashes the path stays relative to BaseAddress: "/a.json" and "a.json"
        // give the same request, and "//a" is not taken for a host name.
        using var request = new HttpRequestMessage(method, pathAndQuery.TrimStart('/'));
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8);
            // Replaces the text/plain type with a charset that StringContent sets by default.
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        // Runs last, so a test can override anything set above, the content type included.
        configure?.Invoke(request);
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<(int Status, string Body)> GetAsync(string pathAndQuery) => SendAsync(HttpMethod.Get, pathAndQuery);

    public Task<(int Status, string Body)> PutAsync(string pathAndQuery, string body) => SendAsync(HttpMethod.Put, pathAndQuery, body);

    /// <summary>Admin read of a path, for checking what is stored regardless of the rules.</summary>
    public async Task<string> AdminGetAsync(string path)
    {
        // The suffix is appended to the text as given, so "/users/a" becomes
        // "users/a.json?auth=…". The path must therefore not bring a query of its own.
        var (status, body) = await GetAsync($"{path.TrimStart('/')}.json?auth={AdminKey}");
        Assert.Equal(200, status);
        return body;
    }

    public async Task AdminPutAsync(string path, string json)
    {
        var (status, body) = await PutAsync($"{path.TrimStart('/')}.json?auth={AdminKey}", json);
        // Asserted with the body as the message, so a refused write shows the server's answer and
        // not just a status.
        Assert.True(status == 200, body);
    }

    /// <summary>Signs an e-mail account up through the auth service and returns its uid and ID token.</summary>
    public async Task<(string Uid, string IdToken)> SignUpAsync(string email, string password = "gizli-parola")
    {
        // The host name is merely the first segment of a relative path here; the request goes to
        // the local test server.
        using var response = await Http.PostAsJsonAsync("identitytoolkit.googleapis.com/v1/accounts:signUp", new { email, password, returnSecureToken = true });
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, body);
        using var json = System.Text.Json.JsonDocument.Parse(body);
        return (json.RootElement.GetProperty("localId").GetString()!, json.RootElement.GetProperty("idToken").GetString()!);
    }

    /// <summary>Posts to <c>accounts:&lt;method&gt;</c>; the status and the raw body.</summary>
    public async Task<(int Status, string Body)> AccountsAsync(string method, object body)
    {
        using var response = await Http.PostAsJsonAsync("identitytoolkit.googleapis.com/v1/accounts:" + method, body);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the server stops before its database is dropped and its folder
        // deleted, so that neither is still in use by it. ownsDatabase implies that Postgres was
        // set in StartAsync.
        Http.Dispose();
        await Server.DisposeAsync();
        if (ownsDatabase)
        {
            PostgresCluster.Shared.DropDatabase(Postgres!);
        }
        try
        {
            // Deletes a folder passed in by the caller too, so anything to be inspected must be
            // read before disposal.
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a dying process; the temp folder is cleaned by the system later.
        }
    }

    /// <summary>
    /// Starts at a fixed instant and moves only when the test advances it, which makes expiry times
    /// exact.
    /// </summary>
    public static FakeTimeProvider NewFakeTime() => new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
}
