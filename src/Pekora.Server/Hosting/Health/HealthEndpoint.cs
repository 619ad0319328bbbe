using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Pekora.Server.Hosting.Health;

/// <summary><c>GET /health</c>: "ok" (200) while the tree store, its writer, the auth store and the signing keys work, else one line per fault (503).</summary>
internal static class HealthEndpoint
{
    public static IServiceCollection AddServerHealthChecks(this IServiceCollection services)
    {
        services.AddHealthChecks()
            .AddCheck<TreeStoreHealthCheck>("store")
            .AddCheck<AuthStoreHealthCheck>("auth")
            .AddCheck<SigningKeysHealthCheck>("keys");
        return services;
    }

    public static IEndpointRouteBuilder MapServerHealth(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapHealthChecks("/health", new HealthCheckOptions { ResponseWriter = WriteAsync });
        return endpoints;
    }

    private static Task WriteAsync(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-cache";
        if (report.Status == HealthStatus.Healthy)
        {
            // "ok", then what the checks add (a node of a shared database: how far behind it is).
            var notes = report.Entries.Where(entry => entry.Value.Description is not null).Select(entry => $"\n{entry.Key}: {entry.Value.Description}");
            return context.Response.WriteAsync("ok" + string.Concat(notes));
        }
        var lines = report.Entries.Where(entry => entry.Value.Status != HealthStatus.Healthy)
            .Select(entry => $"{entry.Key}: {entry.Value.Description ?? entry.Value.Status.ToString()}");
        return context.Response.WriteAsync(string.Join('\n', lines));
    }
}
