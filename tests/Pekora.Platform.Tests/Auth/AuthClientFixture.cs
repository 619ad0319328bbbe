using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Pekora.Platform.Auth;
using Pekora.Server.Auth;

namespace Pekora.Platform.Tests.Auth;

/// <summary>A real auth server on loopback and a client set on the same fake clock, with both sides' logs captured.</summary>
internal sealed class AuthClientFixture : IAsyncDisposable
{
    private readonly List<AuthApps> clients = [];

    private AuthClientFixture(AuthTestServer server) => Server = server;

    public AuthTestServer Server { get; }

    public LogCapture ClientLogs { get; } = new();

    /// <summary>Every token value that crossed the wire, from requests and answers, for the log scans.</summary>
    public ConcurrentBag<string> WireSecrets { get; } = [];

    public static async Task<AuthClientFixture> StartAsync(Func<string, AuthOptions>? configure = null) =>
        new(await AuthTestServer.StartAsync(configure));

    /// <summary>A client set (one device); its default app points at the server.</summary>
    public AuthApps NewClient(string apiKey = "", SynchronizationContext? events = null)
    {
        var http = new HttpClient(new RecordingHandler(WireSecrets) { InnerHandler = new SocketsHttpHandler() });
        var loggers = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(ClientLogs));
        var apps = new AuthApps(AuthAppOptions.ForServer(Server.BaseAddress, apiKey), http, Server.Time, loggers, events);
        clients.Add(apps);
        return apps;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in clients)
        {
            client.Dispose();
        }

        await Server.DisposeAsync();
    }

    private sealed class RecordingHandler(ConcurrentBag<string> secrets) : DelegatingHandler
    {
        private static readonly string[] Names = ["idToken", "refreshToken", "id_token", "refresh_token", "access_token", "oobCode"];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.Content is { } content)
            {
                var text = await content.ReadAsStringAsync(cancellationToken);
                foreach (var pair in text.Split('&').Select(p => p.Split('=', 2)).Where(p => p.Length == 2 && Names.Contains(p[0])))
                {
                    secrets.Add(Uri.UnescapeDataString(pair[1]));
                }

                Collect(text);
            }

            var response = await base.SendAsync(request, cancellationToken);
            Collect(await response.Content.ReadAsStringAsync(cancellationToken));
            return response;
        }

        private void Collect(string json)
        {
            try
            {
                using var doc = JsonDocument.Parse(json);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    return;
                }

                foreach (var property in doc.RootElement.EnumerateObject())
                {
                    if (Names.Contains(property.Name) && property.Value.ValueKind == JsonValueKind.String)
                    {
                        secrets.Add(property.Value.GetString()!);
                    }
                }
            }
            catch (JsonException)
            {
            }
        }
    }
}

/// <summary>Counts notifications and lets a test wait (bounded) for the next one.</summary>
internal sealed class EventCounter
{
    private readonly Lock gate = new();
    private TaskCompletionSource next = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public EventCounter(IAuthService service, bool tokens)
    {
        if (tokens)
        {
            service.IdTokenChanged += (_, _) => Hit();
        }
        else
        {
            service.StateChanged += (_, _) => Hit();
        }
    }

    public int Count { get; private set; }

    public Task Next
    {
        get
        {
            lock (gate)
            {
                return next.Task;
            }
        }
    }

    private void Hit()
    {
        TaskCompletionSource done;
        lock (gate)
        {
            Count++;
            done = next;
            next = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        done.SetResult();
    }
}
