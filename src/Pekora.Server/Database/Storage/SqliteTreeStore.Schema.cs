using Microsoft.Data.Sqlite;

namespace Pekora.Server.Database.Storage;

internal sealed partial class SqliteTreeStore
{
    private void CreateSchema()
    {
        CreateTables(connection);
        MigrateKeyTable();
    }

    private static void CreateTables(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        // AUTOINCREMENT: a row's id is never reused, so a purge's "rows below this id" never catches a later write.
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS db_leaves (id INTEGER PRIMARY KEY AUTOINCREMENT, path TEXT NOT NULL UNIQUE, value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS db_purges (id INTEGER PRIMARY KEY, lo TEXT NOT NULL, hi TEXT NOT NULL, below INTEGER NOT NULL);
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Folders written before values moved out of the key B-tree hold the leaves in <c>db_nodes</c>: copy them over and
    /// drop it, in one transaction, so a crash leaves either the old table or the new rows.
    /// </summary>
    private void MigrateKeyTable()
    {
        using var check = connection.CreateCommand();
        check.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'db_nodes';";
        if (Convert.ToInt64(check.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
        {
            return;
        }
        using var transaction = connection.BeginTransaction();
        using var copy = connection.CreateCommand();
        copy.Transaction = transaction;
        copy.CommandText = """
            INSERT INTO db_leaves (path, value) SELECT path, value FROM db_nodes WHERE true ON CONFLICT (path) DO NOTHING;
            DROP TABLE db_nodes;
            """;
        copy.ExecuteNonQuery();
        transaction.Commit();
    }

    private void LoadPurges()
    {
        purges.Clear();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, lo, hi, below FROM db_purges ORDER BY id;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            purges.Add(new Purge(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
        }
    }
}
