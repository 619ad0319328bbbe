using Microsoft.Data.Sqlite;

namespace Pekora.Server.Auth;

/// <summary>
/// Moves the auth tables out of the file they once shared with the database tree. The copy is built under a
/// temporary name and renamed into place, and only then are the old tables dropped, so a crash at any point leaves
/// every account in exactly one complete place (the old tables until the rename, the new file after it).
/// </summary>
internal static class AuthStoreMigration
{
    private static readonly string[] Tables = ["auth_users", "auth_refresh_tokens", "auth_reset_codes"];

    public static void MoveOut(string legacyPath, string targetPath)
    {
        if (!File.Exists(legacyPath) || !HasAuthTables(legacyPath))
        {
            return;
        }
        if (!File.Exists(targetPath))
        {
            Copy(legacyPath, targetPath);
        }
        DropFrom(legacyPath);
    }

    private static void Copy(string legacyPath, string targetPath)
    {
        Hosting.SqliteFiles.CreateNew(targetPath, connection =>
        {
            AuthStore.CreateSchema(connection);
            Run(connection, null, "ATTACH DATABASE $legacy AS legacy;", ("$legacy", legacyPath));
            using (var transaction = connection.BeginTransaction())
            {
                // Named columns: the new account table has columns the old one lacks (filled in when the store opens).
                Run(connection, transaction, $"INSERT INTO main.auth_users ({AuthStore.AccountColumnList}) SELECT {AuthStore.AccountColumnList} FROM legacy.auth_users;");
                Run(connection, transaction, "INSERT INTO main.auth_refresh_tokens SELECT * FROM legacy.auth_refresh_tokens;");
                Run(connection, transaction, "INSERT INTO main.auth_reset_codes SELECT * FROM legacy.auth_reset_codes;");
                transaction.Commit();
            }
            Run(connection, null, "DETACH DATABASE legacy;");
        });
    }

    private static bool HasAuthTables(string path)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'auth_users';";
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    private static void DropFrom(string legacyPath)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = legacyPath, Pooling = false, DefaultTimeout = 30 }.ToString());
        connection.Open();
        using var transaction = connection.BeginTransaction();
        foreach (var table in Tables)
        {
            Run(connection, transaction, $"DROP TABLE IF EXISTS {table};");
        }
        transaction.Commit();
    }

    private static void Run(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        command.ExecuteNonQuery();
    }
}
