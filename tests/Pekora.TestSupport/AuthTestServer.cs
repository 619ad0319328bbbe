using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Pekora.Server;
using Pekora.Server.Auth;

namespace Pekora.TestSupport;

/// <summary>
/// The auth service alone on 127.0.0.1 with a free port, a temporary data folder, a fake clock and captured logs.
/// Each test starts its own.
/// </summary>
public sealed class AuthTestServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly bool ownsDataDir;
    private readonly IDisposable? database;
    private readonly string storeFile;

    private AuthTestServer(WebApplication app, string dataDir, bool ownsDataDir, FakeTimeProvider time, LogCapture logs, IDisposable? database, string storeFile)
    {
        this.database = database;
        this.storeFile = storeFile;
        this.app = app;
        this.ownsDataDir = ownsDataDir;
        DataDir = dataDir;
        Time = time;
        Logs = logs;
        BaseAddress = new Uri(app.Urls.First());
        Http = new HttpClient { BaseAddress = BaseAddress };
    }

    public string DataDir { get; }

    /// <summary>
    /// Puts the store of a server started on PostgreSQL into a database of its own, removed when it stops. Set by the
    /// server tests, which hold the test cluster (this file is shared with projects that run on SQLite only).
    /// </summary>
    public static Func<AuthOptions, (AuthOptions Options, IDisposable Database)>? OnPostgres { get; set; }

    public FakeTimeProvider Time { get; }

    public LogCapture Logs { get; }

    public Uri BaseAddress { get; }

    public HttpClient Http { get; }

    public IServiceProvider Services => app.Services;

    public string OutboxDir => Path.Combine(DataDir, "outbox");

    public static string NewDataDir() => Directory.CreateTempSubdirectory("pekora-auth-").FullName;

    /// <summary>
    /// Starts a server; <paramref name="configure"/> turns the data folder into options (defaults otherwise). A data folder
    /// passed in stays when the server stops (for restarts); one made here is deleted.
    /// </summary>
    /// <param name="storage">On PostgreSQL the store is a new database of the test cluster (see <see cref="OnPostgres"/>).</param>
    public static async Task<AuthTestServer> StartAsync(
        Func<string, AuthOptions>? configure = null, string? dataDir = null, FakeTimeProvider? time = null, StorageKind storage = StorageKind.Sqlite)
    {
        var owns = dataDir is null;
        dataDir ??= NewDataDir();
        time ??= new FakeTimeProvider(new DateTimeOffset(2025, 9, 1, 8, 0, 0, TimeSpan.Zero));
        var logs = new LogCapture();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = dataDir });
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Trace);
        builder.Logging.AddProvider(logs);
        builder.Services.AddSingleton<TimeProvider>(time);
        var options = configure?.Invoke(dataDir) ?? new AuthOptions { DataDir = dataDir };
        IDisposable? database = null;
        if (storage == StorageKind.Postgres)
        {
            (options, database) = (OnPostgres ?? throw new InvalidOperationException("This test project has no PostgreSQL cluster."))(options);
        }
        builder.Services.AddAuthService(options);
        var app = builder.Build();
        app.MapAuthEndpoints();
        await app.StartAsync();
        return new AuthTestServer(app, dataDir, owns, time, logs, database, options.DatabasePath ?? Path.Combine(dataDir, "auth.db"));
    }

    public T Get<T>()
        where T : notnull => app.Services.GetRequiredService<T>();

    /// <summary>Posts JSON to <c>accounts:&lt;method&gt;</c> and returns the status and the parsed body.</summary>
    public Task<Reply> AccountsAsync(string method, object body) =>
        PostAsync("/identitytoolkit.googleapis.com/v1/accounts:" + method, JsonContent.Create(body));

    public Task<Reply> RefreshAsync(string refreshToken) =>
        PostAsync("/securetoken.googleapis.com/v1/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = refreshToken,
        }));

    public Task<Reply> PostAsync(string path, HttpContent content) => PostAsync(Http, path, content);

    /// <summary>A client whose connections come from another loopback address (127.0.0.N), as another pupil's would.</summary>
    public HttpClient ClientFrom(string localAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(localAddress), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        },
    })
    { BaseAddress = BaseAddress };

    public static async Task<Reply> PostAsync(HttpClient http, string path, HttpContent content)
    {
        using var response = await http.PostAsync(path, content);
        var text = await response.Content.ReadAsStringAsync();
        return new Reply((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>Signs up an e-mail account and returns its tokens.</summary>
    public async Task<Reply> SignUpAsync(string email, string password)
    {
        var reply = await AccountsAsync("signUp", new { email, password, returnSecureToken = true });
        Assert.Equal(200, reply.Status);
        return reply;
    }

    public Task<Reply> SignInAsync(string email, string password) =>
        AccountsAsync("signInWithPassword", new { email, password, returnSecureToken = true });

    /// <summary>Waits (in real time, bounded) until the outbox holds <paramref name="count"/> mails, and returns them oldest first.</summary>
    public async Task<IReadOnlyList<string>> WaitForMailsAsync(int count)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (true)
        {
            var files = Directory.Exists(OutboxDir)
                ? Directory.GetFiles(OutboxDir, "*.eml").OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f, StringComparer.Ordinal).ToList()
                : [];
            if (files.Count >= count || DateTime.UtcNow > deadline)
            {
                Assert.Equal(count, files.Count);
                return files;
            }

            await Task.Delay(20);
        }
    }

    /// <summary>The reset link of the newest of <paramref name="mails"/> outbox mails.</summary>
    public async Task<Uri> ResetLinkFromMailAsync(int mails)
    {
        var mail = await MimeKit.MimeMessage.LoadAsync((await WaitForMailsAsync(mails))[^1]);
        var match = System.Text.RegularExpressions.Regex.Match(mail.TextBody ?? "", @"https?://\S+/__/auth/action\?\S+");
        Assert.True(match.Success);
        return new Uri(match.Value);
    }

    /// <summary>The code in the reset link of the newest of <paramref name="mails"/> outbox mails.</summary>
    public async Task<string> ResetCodeFromMailAsync(int mails)
    {
        var query = (await ResetLinkFromMailAsync(mails)).Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2));
        return Uri.UnescapeDataString(query.Single(p => p[0] == "oobCode")[1]);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        // Only this server's pool: clearing every pool would close other tests' stores under them (and their -wal files).
        using (var pooled = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = storeFile, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30,
        }.ToString()))
        {
            SqliteConnection.ClearPool(pooled);
        }
        database?.Dispose();
        if (!ownsDataDir)
        {
            return;
        }

        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>An answer: status and JSON body. <see cref="Error"/> is the code part of an auth error message, as clients read it.</summary>
    public sealed record Reply(int Status, JsonElement Body)
    {
        public string Message => Body.TryGetProperty("error", out var e) ? e.GetProperty("message").GetString()! : "";

        public string Error => Message.Split([' ', ':'], 2)[0];

        public string this[string name] => Body.GetProperty(name).ToString();
    }
}
