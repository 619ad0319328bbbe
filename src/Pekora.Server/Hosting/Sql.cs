using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Pekora.Server.Hosting;

/// <summary>
/// The statements of the auth and analytics stores, on SQLite or PostgreSQL alike: parameters by name, null as
/// SQL NULL, and a SQLite write as one immediate transaction at a time.
/// </summary>
internal static class Sql
{
    public static int Execute(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteScalar();
    }

    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    /// <summary>
    /// Runs <paramref name="write"/> in one immediate transaction on a connection of <paramref name="connectionString"/>,
    /// one writer of the process at a time (<paramref name="gate"/>): all of it is committed, or none.
    /// </summary>
    public static T WriteSqlite<T>(Lock gate, string connectionString, Func<SqliteConnection, SqliteTransaction, T> write)
    {
        lock (gate)
        {
            using var connection = SqliteFiles.Open(connectionString);
            using var transaction = connection.BeginTransaction(deferred: false);
            var result = write(connection, transaction);
            transaction.Commit();
            return result;
        }
    }
}
