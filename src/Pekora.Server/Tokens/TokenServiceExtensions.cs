using Microsoft.Extensions.DependencyInjection.Extensions;
using Pekora.Server.Auth;

namespace Pekora.Server.Tokens;

public static class TokenServiceExtensions
{
    /// <summary>
    /// Registers the HS256 ID-token verifier (and its issuer for tests) unless another <see cref="IIdTokenVerifier"/>
    /// is registered first; the auth service replaces it with its own.
    /// </summary>
    public static IServiceCollection AddHmacIdTokens(this IServiceCollection services)
    {
        services.TryAddSingleton<HmacTokenKey>();
        services.TryAddSingleton<IIdTokenVerifier, HmacIdTokenVerifier>();
        services.TryAddSingleton<HmacIdTokenIssuer>();
        return services;
    }
}
