using Microsoft.Extensions.DependencyInjection.Extensions;
using Pekora.Server.Database.Http;
using Pekora.Server.Hosting;

namespace Pekora.Server.Database;

public static class DatabaseServiceExtensions
{
    /// <summary>Registers the realtime database; needs <see cref="ServerOptions"/> and an IIdTokenVerifier registered too.</summary>
    public static IServiceCollection AddDatabaseService(this IServiceCollection services)
    {
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(provider =>
            new AdminKey(DataFolder.ReadOrCreateSecret(provider.GetRequiredService<ServerOptions>().AdminKeyPath, 32)));
        services.AddSingleton<CredentialResolver>();
        services.AddSingleton<DatabaseEngine>();
        services.AddSingleton<DatabaseEndpoints>();
        services.AddSingleton<AdminImportEndpoint>();
        services.AddSingleton<Auth.IAccountDeletionListener, AccountDataCleanup>();
        return services;
    }

    /// <summary>
    /// Maps every path ending in ".json" to the database and POST /admin/import to the content import. Opens the
    /// database at once, so a damaged file or a folder in use stops the start-up with a clear error.
    /// </summary>
    public static IEndpointRouteBuilder MapDatabaseEndpoints(this IEndpointRouteBuilder endpoints)
    {
        var services = endpoints.ServiceProvider;
        var engine = services.GetRequiredService<DatabaseEngine>();
        var database = services.GetRequiredService<DatabaseEndpoints>();
        var import = services.GetRequiredService<AdminImportEndpoint>();
        // Open streams would hold up a graceful shutdown until its timeout; end them as soon as stopping begins.
        services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.Register(engine.Hub.CloseAll);
        endpoints.MapPost("/admin/import", import.HandleAsync);
        if (endpoints is IApplicationBuilder pipeline)
        {
            // Database paths go straight to the handler as middleware, skipping endpoint dispatch on the hot read path.
            pipeline.Use(next => context => DatabaseEndpoints.IsDatabasePath(context.Request.Path) ? database.HandleAsync(context) : next(context));
            endpoints.MapFallback("{**path}", context => JsonResponses.ErrorAsync(context, StatusCodes.Status404NotFound, "Not found"));
        }
        else
        {
            endpoints.Map("/{**path}", database.HandleAsync);
        }
        return endpoints;
    }
}
