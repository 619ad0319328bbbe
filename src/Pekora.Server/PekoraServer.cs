using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Pekora.Server.Ads;
using Pekora.Server.Database;
using Pekora.Server.Media;
using Pekora.Server.Auth;

namespace Pekora.Server;

/// <summary>Composition of the backend server, shared by the standalone executable and the embedding desktop app.</summary>
public static class PekoraServer
{
    /// <summary>
    /// Builds the server. With <paramref name="args"/> (the standalone executable) ASP.NET's own options such as
    /// <c>--urls</c> apply; without them the server listens on <see cref="ServerOptions.Urls"/> only.
    /// </summary>
    public static WebApplication Build(ServerOptions options, string[]? args = null, Action<WebApplicationBuilder>? configure = null)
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
            // Bodies are limited per route by the database itself (413 with a JSON error).
            kestrel.Limits.MaxRequestBodySize = null;
        });
        // Request logs carry the query string, and with it the credential (auth=...): keep them out.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.AddSingleton(options);
        builder.Services.AddAuthService(new AuthOptions { DataDir = options.DataDirectory, DatabasePath = options.DatabasePath });
        builder.Services.AddDatabaseService();
        configure?.Invoke(builder);

        var app = builder.Build();
        app.MapGet("/health", () => Results.Text("ok"));
        app.MapDatabaseEndpoints();
        app.MapAuthEndpoints();
        app.MapMediaEndpoints();
        app.MapAdEndpoints();
        // Routing after the database middleware: a read of a ".json" path never pays for endpoint matching.
        app.UseRouting();
        return app;
    }

    /// <summary>Starts the server in this process on 127.0.0.1 with a free port, storing its data in <paramref name="dataDirectory"/>.</summary>
    public static Task<RunningServer> StartEmbeddedAsync(string dataDirectory, ILoggerFactory? loggerFactory = null, CancellationToken cancellationToken = default) =>
        StartAsync(new ServerOptions { DataDirectory = dataDirectory, Urls = ["http://127.0.0.1:0"] }, loggerFactory, configure: null, cancellationToken);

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
