/*
 * Takes a database request from raw HTTP to the handler for its operation. HandleAsync checks the
 * suffix, the encoding, the path, the parameters and the credential in that order, and packs the
 * results into a DatabaseRequest. DispatchAsync then picks a read, a write or an event stream by
 * the effective method. Exceptions from the handlers come back to HandleAsync, which turns bad
 * data and broken bodies into error responses and only logs clients that have gone. Streams are
 * also served here: they join the engine's hub and hold the request open until the pump ends.
 */
using Pekora.Server.Database.Query;
using Pekora.Server.Database.Rules;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Http;

/// <summary>The database routes: every path ending in ".json", with the method deciding the operation.</summary>
internal sealed partial class DatabaseEndpoints(DatabaseEngine engine, CredentialResolver credentials, ILogger<DatabaseEndpoints> logger)
{
    private const string JsonSuffix = ".json";

    /// <summary>
    /// The comparison is ordinal, so "/a.JSON" is not a database path.
    /// </summary>
    public static bool IsDatabasePath(PathString path) =>
        path.Value is { } value && value.EndsWith(JsonSuffix, StringComparison.Ordinal);

    public async Task HandleAsync(HttpContext context)
    {
        var rawPath = context.Request.Path.Value ?? "/";
        // Repeated here because the catch-all route, used when the endpoint builder is not also a
        // pipeline, sends every path to this method.
        if (!rawPath.EndsWith(JsonSuffix, StringComparison.Ordinal))
        {
            await JsonResponses.ErrorAsync(context, StatusCodes.Status404NotFound, "Not found").ConfigureAwait(false);
            return;
        }
        if (!TargetIsText(context))
        {
            await JsonResponses.ErrorAsync(context, StatusCodes.Status400BadRequest, "Invalid data; the path or query string is not valid UTF-8.").ConfigureAwait(false);
            return;
        }
        // The suffix length is passed along so that ".json" does not become part of the key:
        // "/rooms/a.json" addresses "/rooms/a".
        var path = DbPath.TryParseCached(rawPath, JsonSuffix.Length, out var pathError);
        if (path is null)
        {
            await JsonResponses.ErrorAsync(context, StatusCodes.Status400BadRequest, pathError!).ConfigureAwait(false);
            return;
        }
        string? parameterError = null;
        // Requests without a query string share one ready-made instance and skip parsing.
        var parameters = context.Request.QueryString.HasValue
            ? RequestParameters.Parse(context.Request.Query, out parameterError)
            : RequestParameters.None;
        if (parameters is null)
        {
            await JsonResponses.ErrorAsync(context, StatusCodes.Status400BadRequest, parameterError!).ConfigureAwait(false);
            return;
        }
        // The auth parameter wins over the bearer header. A null credential ends the request here,
        // before any rule is evaluated.
        var credential = credentials.Resolve(parameters.Auth ?? CredentialResolver.BearerToken(context));
        if (credential is null)
        {
            await JsonResponses.PermissionDeniedAsync(context).ConfigureAwait(false);
            return;
        }
        var request = new DatabaseRequest(context, path, parameters, credential);
        try
        {
            await DispatchAsync(request).ConfigureAwait(false);
        }
        catch (BadDataException e)
        {
            await JsonResponses.ErrorAsync(context, StatusCodes.Status400BadRequest, e.Message).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            // A body that arrived too slowly or broke off: the client's doing, worth a debug line, not a stack trace.
            Hosting.RequestFaults.LogBadBody(context, e);
            // Once the headers are sent the status can no longer change, so the error is only
            // logged then.
            if (!context.Response.HasStarted)
            {
                await JsonResponses.ErrorAsync(context, e.StatusCode, e.StatusCode == StatusCodes.Status408RequestTimeout ? "Request timeout" : "Bad request")
                    .ConfigureAwait(false);
            }
        }
        catch (Exception e) when (Hosting.RequestFaults.IsClientGone(context, e))
        {
            Hosting.RequestFaults.LogClientGone(context);
        }
    }

    private Task DispatchAsync(DatabaseRequest request)
    {
        var method = Method(request.Context.Request);
        // The guarded GET case must come first, or the plain GET case would swallow event streams.
        // A HEAD that accepts event streams is still answered as a read.
        return method switch
        {
            "GET" when IsEventStream(request.Context.Request) => StreamAsync(request),
            "GET" or "HEAD" => ReadAsync(request),
            "PUT" => PutAsync(request),
            "POST" => PushAsync(request),
            "PATCH" => PatchAsync(request),
            "DELETE" => DeleteAsync(request),
            _ => JsonResponses.ErrorAsync(request.Context, StatusCodes.Status405MethodNotAllowed, "Method not allowed"),
        };
    }

    /// <summary>
    /// The override header counts only on POST and only for PUT, PATCH and DELETE, in any letter
    /// case. Any other value, such as "GET", is ignored and the request stays a POST.
    /// </summary>
    private static string Method(HttpRequest request)
    {
        if (HttpMethods.IsPost(request.Method) && request.Headers["X-HTTP-Method-Override"].ToString() is { Length: > 0 } overridden)
        {
            var upper = overridden.ToUpperInvariant();
            if (upper is "PUT" or "PATCH" or "DELETE")
            {
                return upper;
            }
        }
        return request.Method;
    }

    private static bool TargetIsText(HttpContext context)
    {
        var query = context.Request.QueryString.Value;
        // The raw query string is checked because decoding replaces invalid bytes, after which the
        // damage can no longer be told from real text.
        if (query is not null && !PercentEncoding.DecodesToText(query))
        {
            return false;
        }
        // Only a decoded path that still holds '%' can hide bytes Kestrel would not decode.
        if (context.Request.Path.Value?.Contains('%', StringComparison.Ordinal) != true)
        {
            return true;
        }
        // The undecoded target is needed to see the original escapes. It is cut at the first '?',
        // since the query has been checked above: "/a%20b.json?x=1" leaves "/a%20b.json".
        var raw = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? "";
        var end = raw.IndexOf('?', StringComparison.Ordinal);
        return PercentEncoding.DecodesToText(end < 0 ? raw : raw[..end]);
    }

    private static bool IsEventStream(HttpRequest request) =>
        request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase);

    private async Task StreamAsync(DatabaseRequest request)
    {
        var context = request.Context;
        var listener = new Streaming.StreamListener(request.Credential, engine.NowMilliseconds, engine.Options.MaxListenerQueuedBytes);
        // The owner key that the query stream limit goes by: the user id when there is one, else
        // the remote address, so clients without a user id behind one address share a key. The
        // prefixes keep a user id that looks like an address from matching one.
        var owner = request.Credential.Uid is { } uid ? "user:" + uid : "address:" + context.Connection.RemoteIpAddress;
        // Only the refusals have a case; a successful join falls through to the streaming below.
        switch (engine.Hub.TryJoin(request.Path, request.Parameters.Query, listener, owner, out var leave))
        {
            case Streaming.JoinResult.Denied:
                await JsonResponses.PermissionDeniedAsync(context).ConfigureAwait(false);
                return;
            case Streaming.JoinResult.TooManyQueries:
                await JsonResponses.ErrorAsync(context, StatusCodes.Status400BadRequest, FormattableString.Invariant(
                    $"Too many distinct query streams open at once (limit MaxQueryStreamsPerUser = {engine.Options.MaxQueryStreamsPerUser})")).ConfigureAwait(false);
                return;
        }
        try
        {
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "text/event-stream";
            context.Response.Headers.CacheControl = "no-cache";
            // Response buffering would hold small events back, so it is turned off before the
            // response starts.
            context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpResponseBodyFeature>()?.DisableBuffering();
            // Sends the headers right away, so the client sees the stream open even before the
            // first event.
            await context.Response.StartAsync(context.RequestAborted).ConfigureAwait(false);
            await listener.PumpAsync(context.Response, context.RequestAborted).ConfigureAwait(false);
        }
        finally
        {
            // Runs on a normal end, a disconnect and a failed start alike, so a joined listener
            // does not stay in the hub. It leaves the hub before it is closed.
            leave();
            listener.Close();
        }
    }

    /// <summary>
    /// Matters only with StrictIndexes on and a query ordered by a child; every other request
    /// passes with a null error.
    /// </summary>
    private bool CheckIndex(DatabaseRequest request, out string? error)
    {
        error = null;
        if (engine.Options.StrictIndexes && request.Parameters.Query is { OrderBy: OrderKind.Child, ChildPath: { } child })
        {
            // The index name is the child path without its leading slash, so "/a/b" is looked up
            // as "a/b".
            var name = child.ToString()[1..];
            if (!engine.Rules.HasIndex(request.Path, name))
            {
                error = $"Index not defined, add \".indexOn\": \"{name}\", for path \"{request.Path}\", to the rules";
                return false;
            }
        }
        return true;
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Database write failed with {Status}")]
    private static partial void LogWriteFailed(ILogger logger, Writes.WriteStatus status);
}

/// <summary>One parsed database request.</summary>
internal sealed record DatabaseRequest(HttpContext Context, DbPath Path, RequestParameters Parameters, Credential Credential);
