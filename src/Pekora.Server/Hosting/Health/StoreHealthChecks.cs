using Microsoft.Extensions.Diagnostics.HealthChecks;
using Pekora.Server.Auth;
using Pekora.Server.Database;

namespace Pekora.Server.Hosting.Health;

/// <summary>The tree store and its writer: the store can be reached, the writer thread runs and its last commit was stored.</summary>
internal sealed class TreeStoreHealthCheck(DatabaseEngine engine) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        var store = engine.StoreHealth;
        // A node of a shared database also says how far behind the newest commit it is.
        var lag = engine.Options.Storage == StorageKind.Postgres ? $"{store.Behind} changes behind the newest" : null;
        return Task.FromResult((store.Problem ?? engine.WriterHealth) switch
        {
            null => HealthCheckResult.Healthy(lag),
            var problem => HealthCheckResult.Unhealthy(lag is null ? problem : problem + "; " + lag),
        });
    }
}

/// <summary>The auth store: its account table can be read.</summary>
internal sealed class AuthStoreHealthCheck(AuthStore store) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            store.Ping();
            return Task.FromResult(HealthCheckResult.Healthy());
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
        {
            return Task.FromResult(HealthCheckResult.Unhealthy("the account store cannot be read: " + e.Message));
        }
    }
}

/// <summary>The token-signing keys: loaded, or still being made; a set that could not be read fails every sign-in.</summary>
internal sealed class SigningKeysHealthCheck(IdTokenService tokens) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        Task.FromResult(tokens.KeysProblem() is { } problem
            ? HealthCheckResult.Unhealthy("the signing keys cannot be used: " + problem)
            : HealthCheckResult.Healthy());
}
