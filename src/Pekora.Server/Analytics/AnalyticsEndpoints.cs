using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Pekora.Server.Database;

namespace Pekora.Server.Analytics;

/// <summary>
/// The analytics service: <c>POST /analytics/v1/sessions</c> starts a session,
/// <c>POST /analytics/v1/sessions/{id}/end</c> ends it with its length, <c>DELETE /analytics/v1/installations/{id}</c>
/// removes an installation's sessions, and <c>GET /analytics/v1/daily</c> gives the operator (admin credential
/// only) the sessions per day. Only the two random ids and the times are kept; the requester's address is not.
/// </summary>
public static partial class AnalyticsEndpoints
{
    public static IServiceCollection AddAnalyticsService(this IServiceCollection services)
    {
        services.AddSingleton(sp =>
        {
            var options = sp.GetRequiredService<ServerOptions>();
            return new AnalyticsStore(options.AnalyticsDatabasePath, options.AnalyticsMaxSessions);
        });
        return services;
    }

    public static IEndpointRouteBuilder MapAnalyticsEndpoints(this IEndpointRouteBuilder endpoints)
    {
        var store = endpoints.ServiceProvider.GetRequiredService<AnalyticsStore>();
        var time = endpoints.ServiceProvider.GetRequiredService<TimeProvider>();
        var credentials = endpoints.ServiceProvider.GetRequiredService<CredentialResolver>();
        var options = endpoints.ServiceProvider.GetRequiredService<ServerOptions>();
        var newInstallations = new Auth.AttemptLimiter(time, options.AnalyticsNewInstallationsPerAddressPerDay, TimeSpan.FromDays(1));
        endpoints.MapPost("/analytics/v1/sessions", (Delegate)((HttpContext context) => StartAsync(store, newInstallations, time, context)));
        endpoints.MapPost("/analytics/v1/sessions/{session}/end", (string session, HttpContext context) => EndAsync(store, time, session, context));
        endpoints.MapDelete("/analytics/v1/installations/{installation}", (string installation) => Delete(store, installation));
        endpoints.MapGet("/analytics/v1/daily", (HttpContext context) => Daily(store, credentials, context));
        return endpoints;
    }

    internal static bool IsId(string? id) => id is not null && Id().IsMatch(id);

    private static async Task<IResult> StartAsync(AnalyticsStore store, Auth.AttemptLimiter newInstallations, TimeProvider time, HttpContext context)
    {
        var body = await ReadAsync(context, AnalyticsJson.Default.SessionStart).ConfigureAwait(false);
        if (body is null || !IsId(body.InstallationId) || !IsId(body.SessionId))
        {
            return Error(StatusCodes.Status400BadRequest, "A session start needs installation_id and session_id (22 to 64 letters, digits, - or _)");
        }

        // Fresh ids are free to make, so each one a client brings is counted against its address.
        if (!store.Knows(body.InstallationId!) && !newInstallations.TryAcquire(Auth.ResetPage.Address(context)))
        {
            return Error(StatusCodes.Status429TooManyRequests, "Too many new installations from this address today");
        }

        return store.Start(body.InstallationId!, body.SessionId!, time.GetUtcNow().ToUnixTimeMilliseconds()) switch
        {
            SessionOutcome.Recorded => Results.Json(new SessionAnswer(body.SessionId!), AnalyticsJson.Default.SessionAnswer),
            SessionOutcome.TooMany => Error(StatusCodes.Status429TooManyRequests, $"An installation may start at most {AnalyticsStore.MaxSessionsPerDay} sessions a day"),
            _ => Error(StatusCodes.Status409Conflict, "The session id is taken"),
        };
    }

    private static async Task<IResult> EndAsync(AnalyticsStore store, TimeProvider time, string session, HttpContext context)
    {
        var body = await ReadAsync(context, AnalyticsJson.Default.SessionEnd).ConfigureAwait(false);
        if (body is null || !IsId(body.InstallationId) || !IsId(session) || body.DurationMs is not >= 0)
        {
            return Error(StatusCodes.Status400BadRequest, "A session end needs installation_id and duration_ms (0 or more)");
        }

        return store.End(body.InstallationId!, session, body.DurationMs.Value, time.GetUtcNow().ToUnixTimeMilliseconds()) == SessionOutcome.Recorded
            ? Results.Json(new SessionAnswer(session), AnalyticsJson.Default.SessionAnswer)
            : Error(StatusCodes.Status404NotFound, "No such session of this installation");
    }

    /// <summary>The installation id is the only proof of ownership: whoever holds it may delete its sessions.</summary>
    private static IResult Delete(AnalyticsStore store, string installation) => IsId(installation)
        ? Results.Json(new DeleteAnswer(store.DeleteInstallation(installation)), AnalyticsJson.Default.DeleteAnswer)
        : Error(StatusCodes.Status400BadRequest, "Not an installation id");

    private static IResult Daily(AnalyticsStore store, CredentialResolver credentials, HttpContext context)
    {
        if (!credentials.IsAdmin(context))
        {
            return Error(StatusCodes.Status401Unauthorized, "Permission denied");
        }

        context.Response.Headers.CacheControl = "no-store";
        var days = store.Daily().Select(d => new DayAnswer(
            d.Day,
            d.Sessions,
            d.Ended,
            d.TotalDurationMs / 1000,
            d.Ended == 0 ? 0 : d.TotalDurationMs / d.Ended / 1000)).ToList();
        return Results.Json(new DailyAnswer(days), AnalyticsJson.Default.DailyAnswer);
    }

    private static async Task<T?> ReadAsync<T>(HttpContext context, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
        where T : class
    {
        try
        {
            return await JsonSerializer.DeserializeAsync(context.Request.Body, type, context.RequestAborted).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static IResult Error(int status, string message) =>
        Results.Json(new ErrorAnswer(message), AnalyticsJson.Default.ErrorAnswer, statusCode: status);

    [GeneratedRegex("^[A-Za-z0-9_-]{22,64}$")]
    private static partial Regex Id();
}

internal sealed record SessionStart(string? InstallationId, string? SessionId);

internal sealed record SessionEnd(string? InstallationId, long? DurationMs);

internal sealed record SessionAnswer(string SessionId);

internal sealed record DeleteAnswer(int Deleted);

internal sealed record DayAnswer(string Day, long Sessions, long Ended, long TotalDurationSeconds, long AverageDurationSeconds);

internal sealed record DailyAnswer(IReadOnlyList<DayAnswer> Days);

internal sealed record ErrorAnswer(string Error);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower)]
[JsonSerializable(typeof(SessionStart))]
[JsonSerializable(typeof(SessionEnd))]
[JsonSerializable(typeof(SessionAnswer))]
[JsonSerializable(typeof(DeleteAnswer))]
[JsonSerializable(typeof(DailyAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
internal sealed partial class AnalyticsJson : JsonSerializerContext;
