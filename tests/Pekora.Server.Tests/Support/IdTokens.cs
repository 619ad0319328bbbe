using Microsoft.Extensions.DependencyInjection;
using Pekora.Server.Auth;

namespace Pekora.Server.Tests.Support;

/// <summary>Real ID tokens from a running server's own issuer, for any uid, without signing an account up first.</summary>
internal static class IdTokens
{
    public static string Issue(IServiceProvider services, string uid, string provider = "password", TimeSpan? lifetime = null)
    {
        var issuer = services.GetRequiredService<IdTokenService>();
        var now = services.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeSeconds();
        var password = provider == "password";
        var account = new Account(uid, password ? uid + "@ornek.test" : null, password ? "not-a-hash" : null, null, null, false, 0, 0, 0);
        return issuer.Issue(account, now, lifetime);
    }
}
