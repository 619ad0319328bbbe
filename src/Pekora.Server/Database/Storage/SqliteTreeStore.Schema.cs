using Microsoft.Data.Sqlite;

namespace Pekora.Server.Database.Storage;

internal sealed partial class SqliteTreeStore
{
    private void CreateSchema()
    {
        CreateTables(connection);
        AddPartsColumn();
        CreatePartTriggers();
        MigrateKeyTable();
    }

    private static void CreateTables(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        // AUTOINCREMENT: a row's id is never reused, so a purge's "rows below this id" never catches a later write.
        // A large value is kept in db_parts (its UTF-8 JSON in pieces, in id order) and its leaf row names it in parts.
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS db_leaves (id INTEGER PRIMARY KEY AUTOINCREMENT, path TEXT NOT NULL UNIQUE, value TEXT NOT NULL, parts INTEGER);
            CREATE TABLE IF NOT EXISTS db_purges (id INTEGER PRIMARY KEY, lo TEXT NOT NULL, hi TEXT NOT NULL, below INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS db_parts (id INTEGER PRIMARY KEY, value INTEGER NOT NULL, bytes BLOB NOT NULL);
            CREATE INDEX IF NOT EXISTS db_parts_value ON db_parts (value, id);
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>Files of earlier versions have no parts column: add it (every row then has none).</summary>
    private void AddPartsColumn()
    {
        using var check = connection.CreateCommand();
        check.CommandText = "SELECT COUNT(*) FROM pragma_table_info('db_leaves') WHERE name = 'parts';";
        if (Convert.ToInt64(check.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
        {
            Execute("ALTER TABLE db_leaves ADD COLUMN parts INTEGER;");
        }
    }

    /// <summary>A leaf row that goes or gets another value takes its parts with it, in the same commit.</summary>
    private void CreatePartTriggers() => Execute("""
        CREATE INDEX IF NOT EXISTS db_leaves_parts ON db_leaves (parts) WHERE parts IS NOT NULL;
        CREATE TRIGGER IF NOT EXISTS db_leaves_parts_deleted AFTER DELETE ON db_leaves WHEN OLD.parts IS NOT NULL
        BEGIN DELETE FROM db_parts WHERE value = OLD.parts; END;
        CREATE TRIGGER IF NOT EXISTS db_leaves_parts_replaced AFTER UPDATE OF parts ON db_leaves
        WHEN OLD.parts IS NOT NULL AND OLD.parts IS NOT NEW.parts
        BEGIN DELETE FROM db_parts WHERE value = OLD.parts; END;
        """);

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
