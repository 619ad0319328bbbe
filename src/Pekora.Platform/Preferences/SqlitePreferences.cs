using System.Text;
using Microsoft.Data.Sqlite;

namespace Pekora.Platform.Preferences;

/// <summary>
/// Preferences in one SQLite file, written through in WAL mode with full synchronous commits: each set or delete is
/// its own committed transaction before it returns. Values are also kept in memory, so reads never touch the disk.
/// </summary>
/// <remarks>Thread-safe; the application uses it from the main thread.</remarks>
public sealed partial class SqlitePreferences : IPreferences, IDisposable
{
    /// <summary>Name of the store file in the data folder.</summary>
    public const string FileName = "prefs.db";

    private readonly Lock gate = new();
    private readonly Dictionary<string, object> values;
    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand delete;
    private bool disposed;

    private SqlitePreferences(SqliteConnection connection, Dictionary<string, object> values, string? path)
    {
        this.connection = connection;
        this.values = values;
        Path = path;
        upsert = Prepare("INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value", "$key", "$value");
        delete = Prepare("DELETE FROM prefs WHERE key = $key", "$key");
    }

    /// <summary>The store file, or null when the store could not be opened on disk and lives in memory for this run.</summary>
    public string? Path { get; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out var value) && value is byte[] text ? Encoding.UTF8.GetString(text) : defaultValue;
        }
    }

    public bool TryGetUtf8(string key, out ReadOnlyMemory<byte> utf8)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Set replaces the array rather than changing it, so a caller's view stays whole.
            var found = values.TryGetValue(key, out var value) && value is byte[];
            utf8 = found ? (byte[])value! : default;
            return found;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out var value) && value is long whole and >= int.MinValue and <= int.MaxValue ? (int)whole : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Store(key, value, Encoding.UTF8.GetBytes(value));
    }

    public void SetInt(string key, int value) => Store(key, (long)value, (long)value);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (!values.ContainsKey(key))
            {
                return;
            }

            delete.Parameters[0].Value = key;
            Run(delete, key);
            values.Remove(key);
        }
    }

    public void Flush()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            using var checkpoint = connection.CreateCommand();
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            checkpoint.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            upsert.Dispose();
            delete.Dispose();
            connection.Dispose();
        }
    }

    /// <param name="value">What SQLite binds: a string (stored as TEXT) or a long.</param>
    /// <param name="kept">What memory keeps: the text's UTF-8 bytes or the long.</param>
    private void Store(string key, object value, object kept)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            upsert.Parameters[0].Value = key;
            upsert.Parameters[1].Value = value;
            Run(upsert, key);

            // Only after the commit: memory never shows a value the file does not hold.
            values[key] = kept;
        }
    }

    private static void Run(SqliteCommand command, string key)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw new IOException($"The preference \"{key}\" could not be stored: {e.Message}", e);
        }
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        return command;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}
