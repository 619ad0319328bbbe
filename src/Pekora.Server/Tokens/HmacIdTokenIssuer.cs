/*
 * Builds a signed token from a uid, a provider and a lifetime, dated by the injected clock.
 * HmacIdTokenVerifier reads back the same claims, so their names and the nesting under "firebase"
 * must stay in step.
 */
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Pekora.Server.Tokens;

/// <summary>Mints ID tokens with the HS256 key; used by tests and tools until the auth service issues real ones.</summary>
internal sealed class HmacIdTokenIssuer(HmacTokenKey key, TimeProvider time)
{
    private readonly JsonWebTokenHandler handler = new();

    public string Issue(string uid, string provider, TimeSpan lifetime)
    {
        // Read once so the three times agree: at 12:00 with a one-hour lifetime, not-before is
        // 11:55 and expiry 13:00.
        var now = time.GetUtcNow();
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            SigningCredentials = new SigningCredentials(key.Key, SecurityAlgorithms.HmacSha256),
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime.AddMinutes(-5),
            Expires = now.UtcDateTime.Add(lifetime),
            Claims = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["sub"] = uid,
                ["user_id"] = uid,
                ["firebase"] = new Dictionary<string, object>(StringComparer.Ordinal) { ["sign_in_provider"] = provider },
            },
        });
    }
}
