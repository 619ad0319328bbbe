using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Pekora.Server.Ads;
using Pekora.Server.Analytics;
using Pekora.Server.Privacy;
using Pekora.Server.Database;
using Pekora.Server.Media;
using Pekora.Server.Auth;
using Pekora.Server.Hosting;
using Pekora.Server.Hosting.Health;

namespace Pekora.Server;

/// <summary>Composition of the backend server, shared by the standalone executable and the embedding desktop app.</summary>
public static class PekoraServer
{
    /// <summary>
    /// Builds the server. With <paramref name="args"/> (the standalone executable) ASP.NET's own options such as
    /// <c>--urls</c> apply; without them the server listens on <see cref="ServerOptions.Urls"/> only.
    /// </summary>
    /// <param name="auth">The auth service's settings; by default derived from <paramref name="options"/>.</param>
    public static WebApplication Build(ServerOptions options, string[]? args = null, Action<WebApplicationBuilder>? configure = null, AuthOptions? auth = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args ?? [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (args is null || string.IsNullOrEmpty(builder.Configuration["urls"]))
        {
            builder.WebHost.UseUrls([.. options.Urls]);
        }
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // A small default for every route; the database and the import raise it per request to their own limits
            // (413 with a JSON error), and the reset page lowers it further.
            kestrel.Limits.MaxRequestBodySize = 64 * 1024;
            // A reader slower than this (after the grace period) is dropped, so it cannot pin a response for hours.
            kestrel.Limits.MinResponseDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(
                options.MinResponseBytesPerSecond, options.MinResponseGracePeriod);
        });
        // Request logs carry the query string, and with it the credential (auth=...): keep them out.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (args is not null)
        {
            // The command line prints a failed start as one line; the host would log it again with its stack.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        }
        builder.Services.AddSingleton(options);
        builder.Services.AddAuthService(auth
            ?? new AuthOptions { DataDir = options.DataDirectory }.WithStore(options.AuthDatabasePath, options.DatabasePath, PostgresOf(options)));
        builder.Services.AddDatabaseService();
        builder.Services.AddAnalyticsService();
        builder.Services.AddServerHealthChecks();
        builder.Services.AddSingleton<RefusedBodyLines>();
        if (options.SeedContent)
        {
            builder.Services.AddHostedService<Content.ContentSeeder>();
        }
        configure?.Invoke(builder);

        var app = builder.Build();
        app.UseRequestFaults();
        app.MapServerHealth();
        app.MapDatabaseEndpoints();
        // Opened now (after the database took the folder's lock), not on the first request: a damaged or
        // earlier-layout file is refused or migrated at start, and a damaged signing key is named at once.
        app.Services.GetRequiredService<AuthStore>();
        if (File.Exists(app.Services.GetRequiredService<AuthOptions>().SigningKeyPath))
        {
            // Read now rather than on the worker: a damaged key stops the start with its one line instead of
            // leaving a server that answers /health and fails every sign-in. Reading a key is quick; making one is not.
            app.Services.GetRequiredService<IdTokenService>().LoadKeys();
        }
        app.MapAuthEndpoints();
        app.MapSigningKeyEndpoints();
        app.MapMediaEndpoints();
        app.MapAdEndpoints();
        app.MapAnalyticsEndpoints();
        app.MapPrivacyPages();
        app.MapPageAssets();
        // Routing after the database middleware: a read of a ".json" path never pays for endpoint matching.
        app.UseRouting();
        return app;
    }

    /// <summary>The connection string the auth store uses: the tree's, when the tree is in PostgreSQL.</summary>
    internal static string? PostgresOf(ServerOptions options) => options.Storage == StorageKind.Postgres ? options.Postgres : null;

    /// <summary>
    /// Starts the server in this process on 127.0.0.1 with a free port, storing its data in <paramref name="dataDirectory"/>.
    /// A database without content gets the built-in catalogue unless <paramref name="seedContent"/> is false.
    /// </summary>
    public static Task<RunningServer> StartEmbeddedAsync(
        string dataDirectory, ILoggerFactory? loggerFactory = null, CancellationToken cancellationToken = default, bool seedContent = true) =>
        StartAsync(new ServerOptions { DataDirectory = dataDirectory, Urls = ["http://127.0.0.1:0"], SeedContent = seedContent }, loggerFactory, configure: null, cancellationToken);

    /// <summary>Starts a server with explicit options; <paramref name="configure"/> may replace services (tests use it for the clock).</summary>
    public static async Task<RunningServer> StartAsync(
        ServerOptions options, ILoggerFactory? loggerFactory, Action<WebApplicationBuilder>? configure, CancellationToken cancellationToken)
    {
        var app = Build(options, args: null, builder =>
        {
            if (loggerFactory is not null)
            {
                builder.Logging.ClearProviders();
                builder.Logging.AddProvider(new Hosting.ForwardingLoggerProvider(loggerFactory));
            }
            configure?.Invoke(builder);
        });
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server started without a listening address.");
        // The signing key was being made beside the rest of the start; a started server has it on disk.
        await app.Services.GetRequiredService<IdTokenService>().KeysReady.ConfigureAwait(false);
        var adminKey = app.Services.GetRequiredService<AdminKey>().Value;
        return new RunningServer(app, new Uri(address.TrimEnd('/') + "/"), adminKey);
    }
}

/// <summary>A started server: its base address, the admin credential, and a way to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;

    internal RunningServer(WebApplication app, Uri baseAddress, string adminKey)
    {
        this.app = app;
        BaseAddress = baseAddress;
        AdminKey = adminKey;
    }

    /// <summary>The address the server listens on, ending in '/' (e.g. http://127.0.0.1:40123/).</summary>
    public Uri BaseAddress { get; }

    /// <summary>The admin credential, passed as <c>auth=</c>; keep it out of logs.</summary>
    public string AdminKey { get; }

    public IServiceProvider Services => app.Services;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public override string ToString() => $"RunningServer({BaseAddress})";
}
