using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Pekora.Platform.Backend;
using Pekora.Server.Auth;

namespace Pekora.App.Tests.Support;

/// <summary>
/// The real auth server on loopback and one data folder on which the program is started (<see cref="Run"/>) once or
/// more, as a pupil starts it day after day. Every request passes a handler that counts, can hold a request back, and
/// keeps each token that crossed the wire for the log scans.
/// </summary>
internal sealed partial class AccountFixture : IAsyncDisposable
{
    private readonly List<AppRun> runs = [];

    private AccountFixture(AuthTestServer server)
    {
        Server = server;
        Root = Directory.CreateTempSubdirectory("pekora-accounts-").FullName;
        ClientLoggers = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(ClientLogs));
    }

    public AuthTestServer Server { get; }

    public string Root { get; }

    public LogCapture ClientLogs { get; } = new();

    public ILoggerFactory ClientLoggers { get; }

    public WireHandler Wire { get; } = new();

    public static async Task<AccountFixture> StartAsync(Func<string, AuthOptions>? configure = null) => new(await AuthTestServer.StartAsync(configure));

    /// <summary>A run of the program on the fixture's data folder, with the start scene loaded unless told otherwise.</summary>
    public AppRun Run(bool loadStart = true, double ioSettleSeconds = 10, bool profiles = false)
    {
        var run = new AppRun(this, TimeSpan.FromSeconds(ioSettleSeconds), profiles);
        runs.Add(run);
        if (loadStart)
        {
            run.LoadStart();
        }

        return run;
    }

    public HttpClient NewHttp() => new(new WireHandlerProxy(Wire) { InnerHandler = new SocketsHttpHandler() });

    /// <summary>Every log line of the program, its auth client and the server.</summary>
    public IEnumerable<string> AllLogLines() =>
        runs.SelectMany(r => r.Headless.Log.Entries.Select(e => e.Message + " " + e.Exception))
            .Concat(ClientLogs.Lines)
            .Concat(Server.Logs.Lines);

    public async ValueTask DisposeAsync()
    {
        foreach (var run in runs)
        {
            run.Dispose();
        }

        ClientLoggers.Dispose();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Counts requests by auth method, holds back the ones a test names, and keeps the tokens it sees.</summary>
    internal sealed partial class WireHandler
    {
        private readonly ConcurrentDictionary<string, int> counts = new(StringComparer.Ordinal);
        private volatile TaskCompletionSource? gate;
        private volatile string? held;

        public ConcurrentBag<string> Tokens { get; } = [];

        public int Count(string method) => counts.GetValueOrDefault(method);

        /// <summary>Requests of <paramref name="method"/> wait until <see cref="Release"/>.</summary>
        public void Hold(string method)
        {
            gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            held = method;
        }

        public void Release() => gate?.TrySetResult();

        internal async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, Func<HttpRequestMessage, Task<HttpResponseMessage>> send)
        {
            var method = MethodOf(request.RequestUri);
            counts.AddOrUpdate(method, 1, (_, n) => n + 1);
            if (held == method && gate is { } wait)
            {
                await wait.Task.ConfigureAwait(false);
            }

            if (request.Content is { } content)
            {
                Keep(await content.ReadAsStringAsync().ConfigureAwait(false));
            }

            var response = await send(request).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            Keep(body);
            var copy = new StringContent(body, System.Text.Encoding.UTF8);
            copy.Headers.ContentType = response.Content.Headers.ContentType;
            response.Content = copy;
            return response;
        }

        private static string MethodOf(Uri? address)
        {
            var path = address?.AbsolutePath ?? "";
            var colon = path.LastIndexOf(':');
            return colon < 0 ? path[(path.LastIndexOf('/') + 1)..] : path[(colon + 1)..];
        }

        private void Keep(string text)
        {
            foreach (Match match in TokenPattern().Matches(text))
            {
                Tokens.Add(Uri.UnescapeDataString(match.Groups[2].Value));
            }
        }

        [GeneratedRegex("\"?(idToken|refreshToken|id_token|refresh_token)\"?\\s*[:=]\\s*\"?([^\"&,}\\s]+)")]
        private static partial Regex TokenPattern();
    }

    private sealed class WireHandlerProxy(WireHandler wire) : DelegatingHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            wire.SendAsync(request, r => base.SendAsync(r, cancellationToken));
    }

    /// <summary>The backend is there: the check reports it available at once.</summary>
    internal sealed class AvailableCheck : IBackendDependencyCheck
    {
        public Task<DependencyStatus> CheckAndFixDependenciesAsync(CancellationToken cancellationToken = default) => Task.FromResult(DependencyStatus.Available);
    }
}
