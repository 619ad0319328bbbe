using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;
using Pekora.Platform.Ads;
using Pekora.Platform.Analytics;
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
/// under the data folder, or a school's shared server given with <c>--backend</c>. The embedded server starts on
/// a worker once the first frame is shown (or at the first request to it, if that comes sooner); its address is
/// known at once, and a request to it waits for the start (<see cref="EmbeddedServerGate"/>), so nothing blocks
/// the first frame and the start does not compete with the window's.
/// </summary>
public sealed class Backend : IDisposable
{
    private readonly Lazy<Task<RunningServer>>? embedded;
    private readonly EmbeddedServerGate gate;
    private readonly HttpClient http;
    private readonly AuthApps auth;
    private readonly RealtimeDatabase database;

    /// <summary>Closes the reserved port's socket if the server never took it over.</summary>
    private Action? reservation;

    private Backend(Uri baseAddress, Lazy<Task<RunningServer>>? embedded, ILoggerFactory logging)
    {
        BaseAddress = baseAddress;
        this.embedded = embedded;
        gate = new EmbeddedServerGate(baseAddress, embedded);
        http = new HttpClient(gate, disposeHandler: false) { Timeout = TimeSpan.FromSeconds(30) };
        auth = new AuthApps(AuthAppOptions.ForServer(baseAddress), http, loggers: logging);
        database = new RealtimeDatabase(new RealtimeDatabaseOptions
        {
            BaseAddress = baseAddress,
            TokenSource = new AuthDatabaseTokens(auth.DefaultInstance),
            HttpHandler = gate,
        });
    }

    public Uri BaseAddress { get; }

    /// <summary>Whether this is the server started inside the program (no <c>--backend</c>).</summary>
    public bool IsBuiltIn => embedded is not null;

    /// <summary>The client every service of the program sends through: requests to the embedded server wait for its start.</summary>
    public HttpClient Http => http;

    /// <summary>The embedded server's start once begun; null for a shared server or before it begins.</summary>
    public Task<RunningServer>? Embedded => embedded is { IsValueCreated: true } ? embedded.Value : null;

    /// <summary>Begins the embedded server's start on a worker, if it has not begun (a first request begins it too).</summary>
    public void BeginEmbedded() => _ = embedded?.Value;

    /// <summary>Begins the embedded server or checks the shared address; null (with the reason printed) when neither can work.</summary>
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

        Socket reserved;
        try
        {
            reserved = ReserveLoopbackPort();
        }
        catch (SocketException ex)
        {
            Console.Error.WriteLine($"The built-in server could not start: no loopback port is free ({ex.Message}).");
            return null;
        }

        var port = ((IPEndPoint)reserved.LocalEndPoint!).Port;
        var address = new Uri($"http://127.0.0.1:{port}/");
        var options = new ServerOptions { DataDirectory = Path.Combine(paths.DataDir, "server"), Urls = [address.AbsoluteUri.TrimEnd('/')], SeedContent = true };
        var start = new Lazy<Task<RunningServer>>(() => Task.Run(() => PekoraServer.StartAsync(options, logging, builder =>
        {
            EmbeddedLifetime.Use(builder);
            builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = endpoint =>
                endpoint is IPEndPoint { Port: var at } && at == port && Interlocked.Exchange(ref reserved, null!) is { } socket
                    ? socket
                    : SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint));
        }, CancellationToken.None)));
        return new Backend(address, start, logging) { reservation = () => Interlocked.Exchange(ref reserved, null!)?.Dispose() };
    }

    /// <summary>Registers the clients with the host: the database, the auth service, the dependency check, the house ads and analytics.</summary>
    public void Register(Host host)
    {
        host.Services.Add<IRealtimeDatabase>(database);
        host.Services.Add(auth);
        host.Services.Add(auth.DefaultInstance);
        host.Services.Add<IBackendDependencyCheck>(new HttpBackendDependencyCheck(http, BaseAddress));
        host.Services.Add<IAdsSdk>(new HouseAdsSdk(host, new HouseAdClient(Http, BaseAddress, new SkiaPictureDecoder())));
        host.Services.Add<IAnalyticsService>(new HouseAnalytics(host, Http, BaseAddress));
    }

    /// <summary>Stops the clients, then the embedded server once its start has ended (a failed start has nothing to stop).</summary>
    public void Dispose()
    {
        database.Dispose();
        auth.Dispose();
        http.Dispose();
        gate.Dispose();
        if (Embedded is not { } started)
        {
            reservation?.Invoke();
            return;
        }

        try
        {
            started.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception ex) when (started.IsFaulted)
        {
            // Its start failed and was reported then; there is nothing to stop.
            _ = ex;
        }
    }

    /// <summary>
    /// A loopback socket listening on a port the system chose. The server takes over this very socket, so the port
    /// the clients were given is never free in between, as a port released and bound again later would be;
    /// connections that come before the server are kept in its backlog.
    /// </summary>
    private static Socket ReserveLoopbackPort()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen();
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
