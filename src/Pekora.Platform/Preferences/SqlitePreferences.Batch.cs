using Microsoft.Data.Sqlite;

namespace Pekora.Platform.Preferences;

public sealed partial class SqlitePreferences
{
    /// <summary>
    /// Every text, integer and deletion of <paramref name="changes"/> (a null value deletes its key) in one committed
    /// transaction: after a crash the file holds all of them or none.
    /// </summary>
    /// <exception cref="IOException">The batch could not be stored durably; nothing changed.</exception>
    public void Commit(IReadOnlyList<KeyValuePair<string, object?>> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        lock (gate)
        {
            ThrowIfDisposed();
            using var transaction = connection.BeginTransaction();
            try
            {
                foreach (var (key, value) in changes)
                {
                    var command = value is null ? delete : upsert;
                    command.Transaction = transaction;
                    command.Parameters[0].Value = key;
                    if (value is not null)
                    {
                        command.Parameters[1].Value = value switch
                        {
                            string or long => value,
                            int whole => (long)whole,
                            _ => throw new ArgumentException($"The value of \"{key}\" is neither a text nor an integer.", nameof(changes)),
                        };
                    }

                    command.ExecuteNonQuery();
                }

                transaction.Commit();
            }
            catch (SqliteException e)
            {
                throw new IOException($"A batch of {changes.Count} preferences could not be stored: {e.Message}", e);
            }
            finally
            {
                upsert.Transaction = null;
                delete.Transaction = null;
            }

            // Only after the commit: memory never shows a value the file does not hold.
            foreach (var (key, value) in changes)
            {
                switch (value)
                {
                    case null: values.Remove(key); break;
                    case string text: values[key] = System.Text.Encoding.UTF8.GetBytes(text); break;
                    case int whole: values[key] = (long)whole; break;
                    default: values[key] = value; break;
                }
            }
        }
    }

    /// <summary>Every key the store holds, in no particular order.</summary>
    public IReadOnlyList<string> Keys()
    {
        lock (gate)
        {
            return [.. values.Keys];
        }
    }

    /// <summary>The stored value of <paramref name="key"/> as <see cref="Commit"/> takes it: a text, a long, or null.</summary>
    internal object? RawValue(string key)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var value) ? value is byte[] text ? System.Text.Encoding.UTF8.GetString(text) : value : null;
        }
    }

    /// <summary>A store that lives in memory only: what a run keeps before any profile is chosen.</summary>
    public static SqlitePreferences InMemory() => OpenOn(null);
}
