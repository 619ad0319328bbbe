using Microsoft.Data.Sqlite;

namespace Pekora.Server.Hosting;

/// <summary>Creating and checking the server's SQLite files.</summary>
internal static class SqliteFiles
{
    /// <summary>The pooled connection string of a store's file; a command waits up to 30 s for another's lock.</summary>
    public static string ConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    /// <summary>Opens a store's connection: every commit fully synced, a locked file waited for.</summary>
    public static SqliteConnection Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();

        // Per connection, so set on every open (pooled connections keep it; the statements are cheap).
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000;";
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Makes a new database file with its schema under a temporary name and renames it into place, readable only by
    /// the user. A file of ours therefore never exists empty, and an empty one found later is damage, not a new start.
    /// </summary>
    public static void CreateNew(string path, Action<SqliteConnection> createSchema)
    {
        var temporary = path + ".new";
        File.Delete(temporary);
        DataFolder.CreatePrivateFile(temporary);
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temporary, Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // A rollback journal while it is built: closed, the file is complete in itself and can be renamed.
            command.CommandText = "PRAGMA journal_mode=DELETE; PRAGMA synchronous=FULL;";
            command.ExecuteNonQuery();
            createSchema(connection);
        }
        File.Move(temporary, path);
    }

    /// <summary>
    /// Refuses to start on a file that is empty, fails SQLite's quick check, or has lost the tables it must hold
    /// (<paramref name="tables"/>, any one of them), with one line naming the file and what to do.
    /// </summary>
    public static void Check(string path, params string[] tables)
    {
        const string Recovery = "Stop the server and restore it from a backup, or move it away to start without its data.";
        if (new FileInfo(path).Length == 0)
        {
            throw new StartupRefusedException($"{path} is empty (0 bytes) although it should hold data. {Recovery}");
        }
        DataFolder.NarrowToOwner(path);
        DataFolder.NarrowToOwner(path + "-wal");
        DataFolder.NarrowToOwner(path + "-shm");
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 30 }.ToString());
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (!string.Equals(result, "ok", StringComparison.Ordinal))
            {
                throw new StartupRefusedException($"{path} is damaged (SQLite quick check: {result}). {Recovery}");
            }
            using var find = connection.CreateCommand();
            find.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table';";
            using var reader = find.ExecuteReader();
            var present = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read())
            {
                present.Add(reader.GetString(0));
            }
            if (!tables.Any(present.Contains))
            {
                throw new StartupRefusedException($"{path} has lost its table {tables[0]}. {Recovery}");
            }
        }
        catch (SqliteException e)
        {
            throw new StartupRefusedException($"{path} cannot be read as a database ({e.Message.TrimEnd('.')}). {Recovery}");
        }
    }
}
