using System.Text.Json.Serialization;
using Pekora.Server.Database;

namespace Pekora.Server.Auth;

/// <summary>
/// The operator's view of the token-signing keys, with the admin credential only (<c>auth=</c> or a bearer header):
/// <c>GET /admin/signing-keys</c> lists them (never their material), <c>POST /admin/signing-keys/rotate</c> publishes a
/// new key to every node, which signs once its lead time has passed, and <c>DELETE /admin/signing-keys/{number}</c>
/// removes a key that no longer signs, refusing its tokens before their time (a leaked key).
/// </summary>
internal static class SigningKeyEndpoints
{
    public static IEndpointRouteBuilder MapSigningKeyEndpoints(this IEndpointRouteBuilder endpoints)
    {
        var tokens = endpoints.ServiceProvider.GetRequiredService<IdTokenService>();
        var credentials = endpoints.ServiceProvider.GetRequiredService<CredentialResolver>();
        endpoints.MapGet("/admin/signing-keys", (HttpContext context) => IsAdmin(credentials, context)
            ? Results.Json(new SigningKeyList([.. tokens.Keys.List().Select(Answer)]), SigningKeyJson.Default.SigningKeyList)
            : Denied());
        endpoints.MapPost("/admin/signing-keys/rotate", (HttpContext context) =>
        {
            if (!IsAdmin(credentials, context))
            {
                return Denied();
            }
            return Stored(context, () =>
            {
                var (key, published) = tokens.Keys.Rotate();
                return Results.Json(new RotationAnswer(published, Answer(key)), SigningKeyJson.Default.RotationAnswer);
            });
        });
        endpoints.MapDelete("/admin/signing-keys/{number:int}", (int number, HttpContext context) =>
        {
            if (!IsAdmin(credentials, context))
            {
                return Denied();
            }
            return Stored(context, () => tokens.Keys.Remove(number) switch
            {
                SigningKeyRemoval.Removed => Results.Json(new SigningKeyList([.. tokens.Keys.List().Select(Answer)]), SigningKeyJson.Default.SigningKeyList),
                SigningKeyRemoval.Signs => Error(StatusCodes.Status409Conflict,
                    $"Key {number} signs now or is published to sign: rotate, and remove it once the next key signs"),
                _ => Error(StatusCodes.Status404NotFound, $"No key {number} (or it has ended)"),
            });
        });
        return endpoints;
    }

    // The key set's store unreachable (PostgreSQL down, the folder unwritable): 503, nothing changed.
    private static IResult Stored(HttpContext context, Func<IResult> change)
    {
        try
        {
            return change();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException)
        {
            Hosting.RequestFaults.LogStorageFault(context, e);
            return Error(StatusCodes.Status503ServiceUnavailable, "The signing keys could not be stored");
        }
    }

    private static SigningKeyAnswer Answer(SigningKeyInfo key) => new(
        key.Number, key.Kid, key.CreatedAt, key.NotBefore, key.ValidUntil, key.State.ToString().ToLowerInvariant());

    private static bool IsAdmin(CredentialResolver credentials, HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        return credentials.IsAdmin(context);
    }

    private static IResult Denied() => Error(StatusCodes.Status401Unauthorized, "Permission denied");

    private static IResult Error(int status, string message) =>
        Results.Json(new SigningKeyError(message), SigningKeyJson.Default.SigningKeyError, statusCode: status);
}

internal sealed record SigningKeyAnswer(int Number, string Kid, long CreatedAt, long NotBefore, long? ValidUntil, string State);

internal sealed record SigningKeyList(IReadOnlyList<SigningKeyAnswer> Keys);

/// <summary><see cref="Published"/> false: a published key was still waiting for its time, and is the one answered.</summary>
internal sealed record RotationAnswer(bool Published, SigningKeyAnswer Key);

internal sealed record SigningKeyError(string Error);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower)]
[JsonSerializable(typeof(SigningKeyList))]
[JsonSerializable(typeof(RotationAnswer))]
[JsonSerializable(typeof(SigningKeyError))]
internal sealed partial class SigningKeyJson : JsonSerializerContext;
