using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Pekora.Server.Auth;

namespace Pekora.Server.Tokens;

/// <summary>
/// Verifies HS256 ID tokens signed with <see cref="HmacTokenKey"/>. The uid is the "user_id" claim (or "sub"), the
/// provider is "firebase"."sign_in_provider" (or a plain "provider" claim), and "exp" is required and checked against
/// the server's clock.
/// </summary>
internal sealed class HmacIdTokenVerifier(HmacTokenKey key, TimeProvider time) : IIdTokenVerifier
{
    private readonly JsonWebTokenHandler handler = new();
    private readonly TokenValidationParameters parameters = new()
    {
        IssuerSigningKey = key.Key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        ValidateIssuer = false,
        ValidateAudience = false,
        // Expiry is checked below with the injected clock, so tests can move time.
        ValidateLifetime = false,
        RequireExpirationTime = true,
    };

    public VerifiedIdToken? Verify(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 8192)
        {
            return null;
        }
        var result = handler.ValidateTokenAsync(token, parameters).GetAwaiter().GetResult();
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt)
        {
            return null;
        }
        var expires = new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero);
        if (jwt.ValidTo == DateTime.MinValue || expires <= time.GetUtcNow())
        {
            return null;
        }
        var uid = Claim(jwt, "user_id") ?? Claim(jwt, "sub");
        if (string.IsNullOrEmpty(uid))
        {
            return null;
        }
        return new VerifiedIdToken(uid, Provider(jwt) ?? "password", expires);
    }

    private static string? Claim(JsonWebToken jwt, string name) =>
        jwt.TryGetPayloadValue<string>(name, out var value) ? value : null;

    private static string? Provider(JsonWebToken jwt)
    {
        if (jwt.TryGetPayloadValue<JsonElement>("firebase", out var firebase)
            && firebase.ValueKind == JsonValueKind.Object
            && firebase.TryGetProperty("sign_in_provider", out var provider)
            && provider.ValueKind == JsonValueKind.String)
        {
            return provider.GetString();
        }
        return Claim(jwt, "provider");
    }
}
