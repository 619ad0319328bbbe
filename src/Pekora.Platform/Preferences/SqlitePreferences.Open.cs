using Microsoft.Data.Sqlite;
using Pekora.Runtime.Logging;

namespace Pekora.Platform.Preferences;

public sealed partial class SqlitePreferences
{
    // Another running copy of the program holds the file: it is in use, not damaged, and must not be moved.
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// The store holds a pupil's statistics and consent: readable by the user only. A new file is made empty with
    /// that mode (SQLite gives its journal files the database's mode); older files are narrowed.
    /// </summary>
    private static void MakePrivate(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        try
        {
            if (!File.Exists(path))
            {
                using var created = new FileStream(path, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.ReadWrite, UnixCreateMode = OwnerOnly,
                });
            }
            foreach (var file in (string[])[path, path + "-wal", path + "-shm"])
            {
                if (File.Exists(file) && (File.GetUnixFileMode(file) & ~OwnerOnly) != 0)
                {
                    File.SetUnixFileMode(file, OwnerOnly);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Opening it says what is wrong with the file, and the open's fallbacks apply.
        }
    }

    /// <summary>Opens (or starts) the store in <paramref name="dataDir"/>; see <see cref="OpenFile"/>.</summary>
    public static SqlitePreferences Open(string dataDir, HostLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        Directory.CreateDirectory(dataDir);
        return OpenFile(System.IO.Path.Combine(dataDir, FileName), log);
    }

    /// <summary>
    /// Opens the store file, never failing the start: a damaged or unreadable file is moved aside (with its log)
    /// under a ".damaged-N" name, logged, and a fresh store started in its place. When even that is impossible, or
    /// the file is held by another running copy, the store lives in memory for this run and says so in the log.
    /// </summary>
    public static SqlitePreferences OpenFile(string path, HostLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            return OpenOn(path);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            log?.Error($"The preferences store {path} is in use by another program; preferences of this run are kept in memory only.", e);
            return OpenOn(null);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            string aside;
            try
            {
                aside = MoveAside(path);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log?.Error($"The preferences store {path} is damaged ({e.Message}) and could not be moved aside ({moveError.Message}); preferences of this run are kept in memory only.", e);
                return OpenOn(null);
            }

            log?.Error($"The preferences store {path} was damaged or unreadable ({e.Message}); it was moved to {aside} and a fresh store was started.", e);
            try
            {
                return OpenOn(path);
            }
            catch (SqliteException again)
            {
                log?.Error($"A fresh preferences store could not be started at {path} ({again.Message}); preferences of this run are kept in memory only.", again);
                return OpenOn(null);
            }
        }
    }

    private static SqlitePreferences OpenOn(string? path)
    {
        if (path is not null)
        {
            MakePrivate(path);
        }
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path ?? ":memory:",
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();

            // Look before changing anything, so a file that is not ours is moved aside as it was found.
            var check = Scalar(connection, "PRAGMA quick_check") as string;
            if (!"ok".Equals(check, StringComparison.Ordinal))
            {
                throw new InvalidDataException($"The integrity check failed: {check}");
            }

            var columns = Columns(connection);
            if (columns.Count > 0 && !columns.SequenceEqual(["key", "value"], StringComparer.Ordinal))
            {
                throw new InvalidDataException($"The file holds another table named prefs ({string.Join(", ", columns)}).");
            }

            if (path is not null)
            {
                var mode = Scalar(connection, "PRAGMA journal_mode=WAL");
                if (!"wal".Equals(mode as string, StringComparison.OrdinalIgnoreCase))
                {
                    throw new InvalidDataException($"The store refused write-ahead logging (journal mode {mode}).");
                }
            }

            // FULL: the log is synced at every commit, so a returned write survives a crash or a power cut.
            Execute(connection, "PRAGMA synchronous=FULL");
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID");
            return new SqlitePreferences(connection, LoadAll(connection), path);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static Dictionary<string, object> LoadAll(SqliteConnection connection)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, value FROM prefs";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            // A value of any other kind (a blob, a real) was not written by this store; such a key reads as absent.
            // Texts are taken as SQLite holds them, UTF-8, with no detour through UTF-16.
            var type = reader.GetFieldType(1);
            if (type == typeof(string))
            {
                values[reader.GetString(0)] = reader.GetFieldValue<byte[]>(1);
            }
            else if (type == typeof(long))
            {
                values[reader.GetString(0)] = reader.GetInt64(1);
            }
        }

        return values;
    }

    private static List<string> Columns(SqliteConnection connection)
    {
        var names = new List<string>();
        using var info = connection.CreateCommand();
        info.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
        using var reader = info.ExecuteReader();
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }

        return names;
    }

    private static string MoveAside(string path)
    {
        var n = 1;
        while (File.Exists($"{path}.damaged-{n}"))
        {
            n++;
        }

        var aside = $"{path}.damaged-{n}";
        File.Move(path, aside);

        // The log belongs to the damaged file; a fresh store must not replay it.
        if (File.Exists(path + "-wal"))
        {
            File.Move(path + "-wal", aside + "-wal");
        }

        File.Delete(path + "-shm");
        return aside;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
