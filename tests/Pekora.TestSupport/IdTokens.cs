using Microsoft.Extensions.DependencyInjection;
using Pekora.Server.Auth;

namespace Pekora.TestSupport;

/// <summary>
/// Real ID tokens from a running server's own issuer, for any uid, without signing up through the API: the account is
/// added to the auth store when missing, since the database honours only tokens of existing accounts.
/// </summary>
public static class IdTokens
{
    public static string Issue(IServiceProvider services, string uid, string provider = "password", TimeSpan? lifetime = null)
    {
        var issuer = services.GetRequiredService<IdTokenService>();
        var store = services.GetRequiredService<AuthStore>();
        var now = services.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeSeconds();
        var password = provider == "password";
        var account = store.FindByUid(uid)
            ?? new Account(uid, password ? uid.ToLowerInvariant() + "@ornek.test" : null, password ? "not-a-hash" : null, null, null, false, 0, 0, 0);
        store.TryCreate(account, Credentials.NewSecret().Hash, now);
        return issuer.Issue(account, now, lifetime);
    }
}
