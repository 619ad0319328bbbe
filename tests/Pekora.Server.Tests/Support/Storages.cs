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

/// <summary>
/// One row of a theory on SQLite: <c>[OnSqliteWith("a"), OnPostgresWith("a")]</c> runs the test with ("a", Sqlite)
/// and ("a", Postgres).
/// </summary>
public sealed class OnSqliteWithAttribute(params object?[] row) : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[.. row!, StorageKind.Sqlite]];
}

/// <summary>The PostgreSQL row matching an <see cref="OnSqliteWithAttribute"/> row; skipped with the reason where PostgreSQL is not installed.</summary>
public sealed class OnPostgresWithAttribute : DataAttribute
{
    private readonly object?[] row;

    public OnPostgresWithAttribute(params object?[] row)
    {
        this.row = row;
        Skip = PostgresCluster.Unavailable!;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[.. row!, StorageKind.Postgres]];
}
