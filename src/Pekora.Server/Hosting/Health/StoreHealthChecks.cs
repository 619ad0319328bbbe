using Microsoft.Extensions.Diagnostics.HealthChecks;
using Pekora.Server.Auth;
using Pekora.Server.Database;

namespace Pekora.Server.Hosting.Health;

/// <summary>The tree store and its writer: the writer thread runs and its last commit reached the disk.</summary>
internal sealed class TreeStoreHealthCheck(DatabaseEngine engine) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        Task.FromResult(engine.WriterHealth switch
        {
            null => HealthCheckResult.Healthy(),
            var problem => HealthCheckResult.Unhealthy(problem),
        });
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
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            return Task.FromResult(HealthCheckResult.Unhealthy("the account store cannot be read: " + e.Message));
        }
    }
}
