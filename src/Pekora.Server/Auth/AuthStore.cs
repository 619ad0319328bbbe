using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using static Pekora.Server.Hosting.Sql;

namespace Pekora.Server.Auth;

/// <summary>
/// The auth tables: in a SQLite file of their own (so a long database write never holds up a sign-in; WAL with full
/// synchronous commits), or in the PostgreSQL database several nodes share. Either way an answered request is
/// committed. Refresh tokens and reset codes are stored only as SHA-256 hashes, so a copy of the data holds no live
/// credential.
/// </summary>
internal sealed partial class AuthStore : IDisposable
{
    // Nodes starting together on an empty database would race on creating the same tables ("PekAuth" in ASCII).
    private const long SchemaLock = 0x50656B41757468;

    private readonly string connectionString = "";
    private readonly NpgsqlDataSource? postgres;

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

        connectionString = Hosting.SqliteFiles.ConnectionString(databasePath);
        using (var connection = Open())
        {
            Execute(connection, null, "PRAGMA journal_mode=WAL;");
            CreateSchema((SqliteConnection)connection);
        }
    }

    /// <summary>The store in a PostgreSQL database (Npgsql connection string), shared by every node that names it.</summary>
    private AuthStore(NpgsqlDataSource postgres)
    {
        this.postgres = postgres;
        using var connection = postgres.OpenConnection();
        using var transaction = connection.BeginTransaction();
        Execute(connection, transaction, $"SELECT pg_advisory_xact_lock({SchemaLock});");
        Execute(connection, transaction, """
            CREATE TABLE IF NOT EXISTS auth_users (
                uid text PRIMARY KEY,
                email text UNIQUE,
                password_hash text,
                display_name text,
                photo_url text,
                email_verified bigint NOT NULL,
                created_at bigint NOT NULL,
                last_login_at bigint NOT NULL,
                valid_since bigint NOT NULL,
                email_key text UNIQUE
            );
            CREATE TABLE IF NOT EXISTS auth_refresh_tokens (
                token_hash bytea PRIMARY KEY,
                uid text NOT NULL,
                auth_time bigint NOT NULL,
                created_at bigint NOT NULL
            );
            CREATE INDEX IF NOT EXISTS auth_refresh_tokens_uid ON auth_refresh_tokens (uid);
            CREATE TABLE IF NOT EXISTS auth_refresh_family (
                token_hash bytea PRIMARY KEY,
                family text NOT NULL,
                uid text NOT NULL,
                used_at bigint
            );
            CREATE INDEX IF NOT EXISTS auth_refresh_family_family ON auth_refresh_family (family);
            CREATE INDEX IF NOT EXISTS auth_refresh_family_uid ON auth_refresh_family (uid);
            CREATE INDEX IF NOT EXISTS auth_refresh_family_used ON auth_refresh_family (used_at);
            CREATE TABLE IF NOT EXISTS auth_reset_codes (
                code_hash bytea PRIMARY KEY,
                uid text NOT NULL,
                expires_at bigint NOT NULL,
                used bigint NOT NULL
            );
            CREATE INDEX IF NOT EXISTS auth_reset_codes_uid ON auth_reset_codes (uid);
            CREATE TABLE IF NOT EXISTS auth_signing_keys (id text PRIMARY KEY, pem text NOT NULL, created_at bigint NOT NULL);
            -- Keys are numbered and published ahead of use; the single key of earlier versions ('current') is key 1, usable from the start.
            ALTER TABLE auth_signing_keys ADD COLUMN IF NOT EXISTS number bigint;
            ALTER TABLE auth_signing_keys ADD COLUMN IF NOT EXISTS not_before bigint NOT NULL DEFAULT 0;
            UPDATE auth_signing_keys SET number = 1 WHERE id = 'current' AND number IS NULL;
            CREATE UNIQUE INDEX IF NOT EXISTS auth_signing_keys_number ON auth_signing_keys (number);
            CREATE TABLE IF NOT EXISTS auth_attempts (
                scope text NOT NULL,
                key text NOT NULL,
                started_at bigint NOT NULL,
                count bigint NOT NULL,
                PRIMARY KEY (scope, key)
            );
            """);
        transaction.Commit();
    }

    public static AuthStore OpenPostgres(string connectionString, TimeProvider? time = null)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        builder.ConnectionStringBuilder.ApplicationName ??= "pekora-auth";
        var source = builder.Build();
        try
        {
            return new AuthStore(source) { Time = time ?? TimeProvider.System };
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    /// <summary>True when the store is the PostgreSQL one every node shares (and so are the key and the attempt counts).</summary>
    public bool IsShared => postgres is not null;

    // SQLite's two-argument max is PostgreSQL's GREATEST.
    private string Greatest => postgres is null ? "max" : "GREATEST";

    // SQLite serialises writers by itself (an immediate transaction); PostgreSQL locks the rows a write reads to change.
    private string ForUpdate => postgres is null ? "" : " FOR UPDATE";

    /// <summary>A unique key was taken (an e-mail that exists).</summary>
    private static bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 } || e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public void Dispose() => postgres?.Dispose();

    /// <summary>Reads the account table once; throws when the store cannot be used.</summary>
    public void Ping() => Read(c =>
    {
        using var command = Command(c, null, "SELECT COUNT(*) FROM (SELECT 1 FROM auth_users LIMIT 1) AS probe");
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
            CREATE TABLE IF NOT EXISTS auth_refresh_family (
                token_hash BLOB PRIMARY KEY,
                family TEXT NOT NULL,
                uid TEXT NOT NULL,
                used_at INTEGER
            );
            CREATE INDEX IF NOT EXISTS auth_refresh_family_family ON auth_refresh_family (family);
            CREATE INDEX IF NOT EXISTS auth_refresh_family_uid ON auth_refresh_family (uid);
            CREATE INDEX IF NOT EXISTS auth_refresh_family_used ON auth_refresh_family (used_at);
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

    private DbConnection Open() => postgres is not null ? postgres.OpenConnection() : Hosting.SqliteFiles.Open(connectionString);

    private T Read<T>(Func<DbConnection, T> read)
    {
        using var connection = Open();
        return read(connection);
    }

    /// <summary>Runs <paramref name="write"/> in one immediate transaction: all of it is committed, or none.</summary>
    private T Write<T>(Func<DbConnection, DbTransaction, T> write)
    {
        if (postgres is not null)
        {
            using var connection = postgres.OpenConnection();
            using var transaction = connection.BeginTransaction(IsolationLevel.ReadCommitted);
            var result = write(connection, transaction);
            transaction.Commit();
            return result;
        }
        return WriteSqlite(writeGate, connectionString, write);
    }
}
