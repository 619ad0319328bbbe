using System.Runtime.CompilerServices;

namespace Pekora.Server.Tests.Support;

/// <summary>Gives the shared auth test server its PostgreSQL databases, from this project's test cluster.</summary>
internal static class AuthOnPostgres
{
    [ModuleInitializer]
    internal static void Register() => AuthTestServer.OnPostgres = options =>
    {
        var postgres = PostgresCluster.Shared.NewDatabase();
        return (options.WithStore(options.DatabasePath, options.LegacyDatabasePath, postgres), new Database(postgres));
    };

    private sealed class Database(string postgres) : IDisposable
    {
        public void Dispose() => PostgresCluster.Shared.DropDatabase(postgres);
    }
}
