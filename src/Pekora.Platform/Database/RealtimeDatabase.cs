/*
 * Sends reads and writes to the database as JSON over HTTP and gives the live listeners what they
 * need to connect. ReadAsync and WriteAsync both go through SendAsync, which fetches a token, has
 * BuildUri make the address, sends with SendOnceAsync, retries a 401 once and turns network
 * failures, timeouts and error statuses into DatabaseException. Event streams share BuildUri,
 * GetTokenAsync and the HTTP client, but bring their own timeouts and retries. The token source
 * may be swapped while requests run, so it is read afresh whenever a token is needed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Pekora.Protocol;

namespace Pekora.Platform.Database;

/// <summary>
/// The database client over the REST and event-stream protocol. Thread-safe; one instance per database address.
/// </summary>
public sealed class RealtimeDatabase : IRealtimeDatabase, IDisposable
{
    private readonly HttpClient http;
    /// <summary>
    /// The application may set this while requests and stream tasks read it on other threads, so
    /// after construction it is reached only through the volatile accessors of TokenSource.
    /// </summary>
    private IDatabaseTokenSource? tokenSource;

    public RealtimeDatabase(RealtimeDatabaseOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        tokenSource = options.TokenSource;
        var baseText = options.BaseAddress.ToString();
        // Resolving a relative address replaces whatever follows the last slash of the base, so
        // without the added slash a base path of /db would lose its db in BuildUri.
        BaseAddress = new Uri(baseText.EndsWith('/') ? baseText : baseText + "/");
        // A handler passed in stays the caller's: disposing this client does not dispose it. The
        // client's own handler retires pooled connections after five minutes, so a changed DNS
        // entry is noticed by later connections.
        http = options.HttpHandler is { } handler
            ? new HttpClient(handler, disposeHandler: false)
            : new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) });
        // Timeouts are ours (per request, through the time provider); streams stay open indefinitely.
        http.Timeout = Timeout.InfiniteTimeSpan;
        PushKeys = new PushKeyGenerator(options.TimeProvider);
        Streams = new StreamRegistry(this);
    }

    public IDatabaseReference RootReference => new DatabaseReference(this, []);

    /// <summary>The signed-in user's tokens; null while nobody is signed in. Streams pick a change up on their next connection.</summary>
    public IDatabaseTokenSource? TokenSource
    {
        get => Volatile.Read(ref tokenSource);
        set => Volatile.Write(ref tokenSource, value);
    }

    internal RealtimeDatabaseOptions Options { get; }

    internal Uri BaseAddress { get; }

    internal HttpClient Http => http;

    internal PushKeyGenerator PushKeys { get; }

    internal StreamRegistry Streams { get; }

    public IDatabaseReference GetReference(string path) => new DatabaseReference(this, DatabasePaths.Parse(path));

    internal async Task<IDataSnapshot> ReadAsync(string[] segments, QueryConstraints constraints, CancellationToken cancellationToken)
    {
        var body = await SendAsync(HttpMethod.Get, segments, constraints, null, cancellationToken).ConfigureAwait(false);
        DataNode node;
        try
        {
            node = DataNode.Parse(Encoding.UTF8.GetString(body));
        }
        catch (JsonException e)
        {
            throw new DatabaseException(DatabaseErrorCode.Unknown, "The database sent a value that is not JSON.", null, e);
        }
        // The snapshot's key is the last path segment, or null at the root, which has none.
        return new DataSnapshot(segments.Length == 0 ? null : segments[^1], node, constraints.ChildOrder);
    }

    /// <summary>
    /// The response body is dropped, so silent asks the server not to send one. A null body sends
    /// the request without content.
    /// </summary>
    internal async Task WriteAsync(HttpMethod method, string[] segments, byte[]? body, CancellationToken cancellationToken) =>
        await SendAsync(method, segments, QueryConstraints.None, body, cancellationToken, silent: true).ConfigureAwait(false);

    internal Uri BuildUri(string[] segments, QueryConstraints constraints, string? token, bool silent)
    {
        var query = new StringBuilder();
        // The first parameter gets the question mark and later ones an ampersand, whichever of the
        // optional parts are present. With no constraints and no token, an API key of "a b" gives
        // ?key=a%20b. Only values are escaped, so names must already be fit for a URL.
        void Add(string name, string value) =>
            query.Append(query.Length == 0 ? '?' : '&').Append(name).Append('=').Append(Uri.EscapeDataString(value));
        foreach (var (name, value) in constraints.Parameters())
        {
            Add(name, value);
        }
        if (token is not null)
        {
            Add(QueryParameters.Auth, token);
        }
        if (Options.ApiKey is { } key)
        {
            Add("key", key);
        }
        if (silent)
        {
            Add(QueryParameters.Print, "silent");
        }
        return new Uri(BaseAddress, DatabasePaths.ToUrlPath(segments) + query);
    }

    internal async Task<string?> GetTokenAsync(bool forceRefresh, CancellationToken cancellationToken) =>
        TokenSource is { } source ? await source.GetTokenAsync(forceRefresh, cancellationToken).ConfigureAwait(false) : null;

    private async Task<byte[]> SendAsync(
        HttpMethod method, string[] segments, QueryConstraints constraints, byte[]? body, CancellationToken cancellationToken, bool silent = false)
    {
        // One deadline spans fetching the token, the first attempt and the retry. With a
        // RequestTimeout of 30 s, a first exchange that takes 25 s leaves 5 s for the rest.
        using var timeout = new CancellationTokenSource(Options.RequestTimeout, Options.TimeProvider);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timeout.Token);
        try
        {
            var token = await GetTokenAsync(forceRefresh: false, linked.Token).ConfigureAwait(false);
            var (status, responseBody) = await SendOnceAsync(method, BuildUri(segments, constraints, token, silent), body, linked.Token).ConfigureAwait(false);
            // Without a token there is nothing to refresh, so an anonymous 401 goes straight to
            // the error below, as does a second 401 after the retry. The address is rebuilt for
            // the retry because the token is part of the query string.
            if (status == HttpStatusCode.Unauthorized && token is not null)
            {
                // The token may have expired since it was handed out: one more try with a fresh one.
                token = await GetTokenAsync(forceRefresh: true, linked.Token).ConfigureAwait(false);
                (status, responseBody) = await SendOnceAsync(method, BuildUri(segments, constraints, token, silent), body, linked.Token).ConfigureAwait(false);
            }
            if ((int)status is >= 200 and < 300)
            {
                return responseBody;
            }
            throw DatabaseException.FromStatus((int)status, ReadError(responseBody));
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            // Reached only when our own deadline fired and the caller has not cancelled; the
            // caller's cancellation passes through as OperationCanceledException.
            throw new DatabaseException(DatabaseErrorCode.Timeout, $"The database did not answer within {Options.RequestTimeout.TotalSeconds:0.#} s.");
        }
        catch (HttpRequestException e)
        {
            throw new DatabaseException(DatabaseErrorCode.NetworkError, "The database could not be reached: " + e.Message, null, e);
        }
        catch (IOException e)
        {
            throw new DatabaseException(DatabaseErrorCode.NetworkError, "The connection to the database broke: " + e.Message, null, e);
        }
    }

    private async Task<(HttpStatusCode Status, byte[] Body)> SendOnceAsync(HttpMethod method, Uri uri, byte[]? body, CancellationToken cancellationToken)
    {
        // HttpClient refuses to send the same request message twice, so each attempt makes its own
        // from the shared body bytes.
        using var request = new HttpRequestMessage(method, uri);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        }
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancellationToken).ConfigureAwait(false);
        var bytes = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        return (response.StatusCode, bytes);
    }

    /// <summary>The message of a {"error": "..."} body, when it is one.</summary>
    internal static string? ReadError(byte[] body)
    {
        // An empty or non-JSON body makes Parse throw and ends as null, and so does a body such as
        // {"error": 5}, whose message is not a string. The caller then has only the status to
        // report.
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("error", out var error)
                && error.ValueKind == JsonValueKind.String
                ? error.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Closes every listener's stream and the HTTP client.</summary>
    public void Dispose()
    {
        // Streams are stopped first, so their tokens are already cancelled when the client goes
        // away and their loops take the broken read as a stop, not as a dropped connection to
        // retry.
        Streams.Dispose();
        http.Dispose();
    }
}
