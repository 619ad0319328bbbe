using System.Reflection;
using Xunit.Sdk;

namespace Pekora.Server.Tests.Support;

/// <summary>
/// Runs a theory on SQLite: <c>[Theory, OnSqlite, OnPostgres]</c> runs it on both storages, the PostgreSQL row
/// skipped (with the reason) only where PostgreSQL is not installed.
/// </summary>
public sealed class OnSqliteAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StorageKind.Sqlite]];
}

/// <summary>Runs a theory on a PostgreSQL database of its own; see <see cref="OnSqliteAttribute"/>.</summary>
public sealed class OnPostgresAttribute : DataAttribute
{
    public OnPostgresAttribute()
    {
        Skip = PostgresCluster.Unavailable!;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StorageKind.Postgres]];
}

/// <summary>A fact that needs PostgreSQL; skipped with the reason only where it is not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        Skip = PostgresCluster.Unavailable!;
    }
}
