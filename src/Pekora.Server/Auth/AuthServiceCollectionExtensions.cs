using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Pekora.Server.Auth;

public static class AuthServiceCollectionExtensions
{
    /// <summary>
    /// Registers the auth service: accounts and tokens in a SQLite file of their own (or the shared PostgreSQL database), the reset-mail worker, and
    /// <see cref="IIdTokenVerifier"/> for the database's rules. Time comes from the registered <see cref="TimeProvider"/>
    /// (the system clock unless one was registered first).
    /// </summary>
    public static IServiceCollection AddAuthService(this IServiceCollection services, AuthOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        services.AddSingleton(options);
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(sp => options.Postgres is { } postgres
            ? AuthStore.OpenPostgres(postgres, sp.GetRequiredService<TimeProvider>())
            : new AuthStore(options.ResolvedDatabasePath, options.LegacyDatabasePath) { Time = sp.GetRequiredService<TimeProvider>() });
        services.AddSingleton(_ => new PasswordHasher(options.PasswordHash));
        services.AddSingleton<IdTokenService>();
        services.AddSingleton<IIdTokenVerifier>(sp => sp.GetRequiredService<IdTokenService>());
        services.AddSingleton<AccountService>();
        services.AddSingleton<PasswordResetService>();
        services.AddSingleton<IMailDelivery>(sp => options.Smtp is { } smtp
            ? new SmtpDelivery(smtp)
            : new OutboxDelivery(options.ResolvedOutboxDir, sp.GetRequiredService<TimeProvider>()));
        services.AddHostedService<ResetMailWorker>();

        // The hosting layer logs every request line with its query string at Information: that would put reset codes
        // (the reset page's address) and the database's auth= tokens into the log.
        services.AddLogging(logging => logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning));
        return services;
    }
}
