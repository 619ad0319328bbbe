using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Pekora.Server.Auth;

internal enum TokenCheck
{
    Valid,
    Invalid,
    Expired,
}

/// <summary>What the service reads back from one of its own ID tokens. Times in Unix seconds.</summary>
internal sealed record IdTokenClaims(string Uid, string Provider, long IssuedAt, long ExpiresAt, long AuthTime);

/// <summary>
/// Issues the RS256 ID tokens and verifies them for the auth endpoints and, through <see cref="IIdTokenVerifier"/>, for the
/// database. Lifetime is checked against the injected clock with no skew: issuer and verifier share it.
/// </summary>
internal sealed partial class IdTokenService : IIdTokenVerifier
{
    // The database verifies the same token on every request of a session; a verified token is remembered until it
    // expires so repeat checks cost a dictionary lookup instead of an RSA verification.
    private const int MaxCachedTokens = 10_000;

    private readonly AuthOptions options;
    private readonly TimeProvider time;
    private readonly JsonWebTokenHandler handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly Lazy<SigningKeys> keys;
    private readonly TokenValidationParameters validation;

    // A verified token with the time (Unix s) it stops verifying (its expiry, or its key's end if that comes first) and
    // the key set it was verified against: once the set changes (a key removed or given an end), it is verified again.
    private readonly ConcurrentDictionary<string, (IdTokenClaims Claims, long Until, int Generation)> verified = new(StringComparer.Ordinal);

    private readonly AuthStore store;

    public IdTokenService(AuthOptions options, AuthStore store, TimeProvider time, ILogger<IdTokenService> logger)
    {
        this.store = store;
        this.options = options;
        this.time = time;
        // Nodes sharing a store sign with its key set; a single server keeps its set in the data folder.
        keys = new(() => new SigningKeys(store.IsShared ? store.SharedSigningKeys : new SigningKeyStore(options.SigningKeyPath), options, time, logger),
            LazyThreadSafetyMode.ExecutionAndPublication);
        validation = new TokenValidationParameters
        {
            IssuerSigningKeyResolver = (_, _, kid, _) => keys.Value.Resolve(kid),
            TryAllIssuerSigningKeys = false,
            ValidIssuer = options.Issuer,
            ValidAudience = options.ProjectId,
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
            ValidateLifetime = false,
            RequireSignedTokens = true,
            RequireExpirationTime = true,
        };
        // A new RSA key takes up to a quarter of a second: it is made on a worker while the rest of the server
        // starts, and a token asked for sooner waits for it.
        KeysReady = Task.Run(() =>
        {
            try
            {
                _ = keys.Value;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException or System.Data.Common.DbException or Hosting.StartupRefusedException)
            {
                // Every token request fails with this too; said once here, where an operator looks first.
                LogKeyFailed(logger, options.SigningKeyPath, ex);
            }
        });
    }

    /// <summary>Loads the key set now, throwing what its store refuses (a damaged file says which and the way out).</summary>
    internal void LoadKeys() => _ = keys.Value;

    /// <summary>The key set's fault, or null while it loads and once it is loaded.</summary>
    internal string? KeysProblem()
    {
        if (!KeysReady.IsCompleted)
        {
            return null;
        }
        try
        {
            _ = keys.Value;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException or System.Data.Common.DbException or InvalidOperationException)
        {
            return e.Message.ReplaceLineEndings(" ");
        }
    }

    /// <summary>The signing key set: rotation and the operator's listing.</summary>
    internal SigningKeys Keys => keys.Value;

    /// <summary>Ends when the signing key is loaded or made (or could not be: the failure is logged).</summary>
    public Task KeysReady { get; }

    public TimeSpan Lifetime => options.IdTokenLifetime;

    /// <param name="lifetime">Tests shorten it to see tokens expire; the service always uses the configured one.</param>
    public string Issue(Account account, long authTime, TimeSpan? lifetime = null)
    {
        // Never before the account's valid-since second, which a revocation sets just ahead of its own time.
        var now = Math.Max(time.GetUtcNow().ToUnixTimeSeconds(), account.ValidSince);
        var identities = new Dictionary<string, object>();
        if (account.Email is not null)
        {
            identities["email"] = new[] { account.Email };
        }

        var claims = new Dictionary<string, object>
        {
            ["sub"] = account.Uid,
            ["user_id"] = account.Uid,
            ["iat"] = now,
            ["exp"] = now + (long)(lifetime ?? options.IdTokenLifetime).TotalSeconds,
            ["auth_time"] = authTime,
            ["email_verified"] = account.EmailVerified,
            ["firebase"] = new Dictionary<string, object> { ["identities"] = identities, ["sign_in_provider"] = account.Provider },
        };
        if (account.Email is not null)
        {
            claims["email"] = account.Email;
        }

        if (!string.IsNullOrEmpty(account.DisplayName))
        {
            claims["name"] = account.DisplayName;
        }

        if (!string.IsNullOrEmpty(account.PhotoUrl))
        {
            claims["picture"] = account.PhotoUrl;
        }

        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = options.Issuer,
            Audience = options.ProjectId,
            Claims = claims,
            SigningCredentials = keys.Value.Signer(),
        });
    }

    public VerifiedIdToken? Verify(string token)
    {
        // The database's check: besides signature and expiry, the account must still exist and the token must not
        // predate its valid-since time (a password change, a reset, a sign-out everywhere).
        if (Check(token, out var claims) != TokenCheck.Valid || store.ValidSinceOf(claims.Uid) is not { } validSince || claims.IssuedAt < validSince)
        {
            return null;
        }

        return new VerifiedIdToken(claims.Uid, claims.Provider, DateTimeOffset.FromUnixTimeSeconds(claims.ExpiresAt));
    }

    public TokenCheck Check(string? token, out IdTokenClaims claims)
    {
        claims = null!;
        if (string.IsNullOrEmpty(token) || token.Length > 8192)
        {
            return TokenCheck.Invalid;
        }

        var now = time.GetUtcNow().ToUnixTimeSeconds();
        // A key removed elsewhere reaches this node's set (and so its remembered tokens) at its next read.
        var set = keys.Value;
        set.EnsureFresh();
        var generation = set.Generation;
        if (verified.TryGetValue(token, out var known) && known.Generation == generation)
        {
            claims = known.Claims;
            return known.Until > now ? TokenCheck.Valid : Forget(token, known.Claims.ExpiresAt <= now ? TokenCheck.Expired : TokenCheck.Invalid);
        }

        // Completes synchronously: the keys come from the set in memory, no configuration is fetched.
        var result = handler.ValidateTokenAsync(token, validation).GetAwaiter().GetResult();
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt || !TryRead(jwt, out var read))
        {
            return TokenCheck.Invalid;
        }

        claims = read;
        if (read.ExpiresAt <= now)
        {
            return TokenCheck.Expired;
        }

        if (read.IssuedAt > now + 60)
        {
            return TokenCheck.Invalid;
        }

        if (verified.Count >= MaxCachedTokens)
        {
            verified.Clear();
        }

        verified[token] = (read, Math.Min(read.ExpiresAt, set.ValidUntil(jwt.Kid) / 1000), generation);
        return TokenCheck.Valid;
    }

    private TokenCheck Forget(string token, TokenCheck check)
    {
        verified.TryRemove(token, out _);
        return check;
    }

    private static bool TryRead(JsonWebToken jwt, out IdTokenClaims claims)
    {
        claims = null!;
        if (!jwt.TryGetPayloadValue<string>("user_id", out var uid) || string.IsNullOrEmpty(uid)
            || !jwt.TryGetPayloadValue<long>("iat", out var iat)
            || !jwt.TryGetPayloadValue<long>("exp", out var exp)
            || !jwt.TryGetPayloadValue<long>("auth_time", out var authTime)
            || !jwt.TryGetPayloadValue<JsonElement>("firebase", out var firebase)
            || firebase.ValueKind != JsonValueKind.Object
            || !firebase.TryGetProperty("sign_in_provider", out var provider)
            || provider.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        claims = new IdTokenClaims(uid, provider.GetString()!, iat, exp, authTime);
        return true;
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "The token signing key at {Path} cannot be used; no one can sign in until it is readable or removed")]
    private static partial void LogKeyFailed(ILogger logger, string path, Exception exception);
}
