using Microsoft.Data.Sqlite;

namespace Pekora.Server.Auth;

/// <summary>
/// The auth tables in a SQLite file of their own (so a long database write never holds up a sign-in). WAL with full
/// synchronous commits: an answered request is on disk. Refresh tokens and reset codes are stored only as SHA-256 hashes,
/// so a copy of the file holds no live credential.
/// </summary>
internal sealed partial class AuthStore
{
    private readonly string connectionString;

    // SQLite takes one writer at a time; a writer that finds the file locked backs off in long sleeps inside the
    // driver. Queueing our own writers here keeps them out of that, so a burst of refreshes waits microseconds, not
    // hundreds of milliseconds.
    private readonly Lock writeGate = new();

    /// <param name="databasePath">The auth store's own file.</param>
    /// <param name="legacyPath">The file earlier versions kept the auth tables in, beside the tree; moved over on first start.</param>
    public AuthStore(string databasePath, string? legacyPath = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        if (legacyPath is not null)
        {
            AuthStoreMigration.MoveOut(legacyPath, databasePath);
        }
        if (File.Exists(databasePath))
        {
            Hosting.SqliteFiles.Check(databasePath, "auth_users");
        }
        else
        {
            Hosting.SqliteFiles.CreateNew(databasePath, CreateSchema);
        }

        connectionString = ConnectionString(databasePath);
        using (var connection = Open())
        {
            Execute(connection, null, "PRAGMA journal_mode=WAL;");
            CreateSchema(connection);
        }
    }

    internal static string ConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    /// <summary>Reads the account table once; throws when the store cannot be used.</summary>
    public void Ping() => Read(c =>
    {
        using var command = Command(c, null, "SELECT COUNT(*) FROM (SELECT 1 FROM auth_users LIMIT 1)");
        return command.ExecuteScalar();
    });

    internal static void CreateSchema(SqliteConnection connection)
    {
        Execute(connection, null, """
            CREATE TABLE IF NOT EXISTS auth_users (
                uid TEXT PRIMARY KEY,
                email TEXT UNIQUE,
                password_hash TEXT,
                display_name TEXT,
                photo_url TEXT,
                email_verified INTEGER NOT NULL,
                created_at INTEGER NOT NULL,
                last_login_at INTEGER NOT NULL,
                valid_since INTEGER NOT NULL,
                email_key TEXT
            );
            CREATE TABLE IF NOT EXISTS auth_refresh_tokens (
                token_hash BLOB PRIMARY KEY,
                uid TEXT NOT NULL,
                auth_time INTEGER NOT NULL,
                created_at INTEGER NOT NULL
            );
            CREATE INDEX IF NOT EXISTS auth_refresh_tokens_uid ON auth_refresh_tokens (uid);
            CREATE TABLE IF NOT EXISTS auth_reset_codes (
                code_hash BLOB PRIMARY KEY,
                uid TEXT NOT NULL,
                expires_at INTEGER NOT NULL,
                used INTEGER NOT NULL
            );
            CREATE INDEX IF NOT EXISTS auth_reset_codes_uid ON auth_reset_codes (uid);
            """);
        AddEmailKeys(connection);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();

        // Per connection, so set on every open (pooled connections keep it; the statements are cheap).
        Execute(connection, null, "PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000;");
        return connection;
    }

    private T Read<T>(Func<SqliteConnection, T> read)
    {
        using var connection = Open();
        return read(connection);
    }

    /// <summary>Runs <paramref name="write"/> in one immediate transaction: all of it is committed, or none.</summary>
    private T Write<T>(Func<SqliteConnection, SqliteTransaction, T> write)
    {
        lock (writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction(deferred: false);
            var result = write(connection, transaction);
            transaction.Commit();
            return result;
        }
    }

    private static int Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }
}
