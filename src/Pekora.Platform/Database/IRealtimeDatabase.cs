namespace Pekora.Platform.Database;

/// <summary>The realtime JSON database: references by path into one tree.</summary>
public interface IRealtimeDatabase
{
    /// <summary>The reference to the root of the tree.</summary>
    IDatabaseReference RootReference { get; }

    /// <summary>A reference to a slash-separated path from the root ("v1/classes"); throws on an invalid key.</summary>
    IDatabaseReference GetReference(string path);
}

/// <summary>
/// A read of a location, possibly ordered and limited. Query objects are immutable: every builder call returns a new
/// query. Every returned task completes exactly once: with the value, failed with a <see cref="DatabaseException"/>
/// (the server's error, a network failure or the configured timeout), or cancelled when the caller's token fires.
/// </summary>
public interface IDatabaseQuery
{
    /// <summary>The location this query reads.</summary>
    IDatabaseReference Reference { get; }

    IDatabaseQuery OrderByChild(string path);

    IDatabaseQuery OrderByKey();

    IDatabaseQuery OrderByValue();

    IDatabaseQuery LimitToFirst(int count);

    IDatabaseQuery LimitToLast(int count);

    /// <summary>Inclusive lower bound on the ordered value: a string, a number, a boolean or null.</summary>
    IDatabaseQuery StartAt(object? value);

    /// <summary>Inclusive upper bound on the ordered value.</summary>
    IDatabaseQuery EndAt(object? value);

    IDatabaseQuery EqualTo(object? value);

    /// <summary>Reads the current value once. Children of the snapshot come in the query's order.</summary>
    Task<IDataSnapshot> GetValueAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Raised with the current value once it is known and after every change. A handler added on a thread with a
    /// <see cref="SynchronizationContext"/> (the application's main thread) is called through that context.
    /// An unchanged value is never delivered twice, also across reconnections. A refused read arrives as an event
    /// with <see cref="ValueChangedEventArgs.DatabaseError"/> set, after which the listener stops.
    /// </summary>
    event EventHandler<ValueChangedEventArgs> ValueChanged;
}

/// <summary>A location in the tree, to read, write and listen to.</summary>
public interface IDatabaseReference : IDatabaseQuery
{
    /// <summary>The last key of the path; null for the root.</summary>
    string? Key { get; }

    /// <summary>The path from the root, "/" for the root, otherwise "/a/b".</summary>
    string Path { get; }

    /// <summary>The parent location; null for the root.</summary>
    IDatabaseReference? Parent { get; }

    IDatabaseReference Root { get; }

    IDatabaseReference Child(string path);

    /// <summary>A child with a new chronological push key, generated here; nothing is written.</summary>
    IDatabaseReference Push();

    /// <summary>
    /// Replaces the value: null, string, bool, integers, floating-point numbers, dictionaries with string keys,
    /// lists, and <see cref="ServerValue.Timestamp"/>.
    /// </summary>
    Task SetValueAsync(object? value, CancellationToken cancellationToken = default);

    /// <summary>Replaces the value with the given JSON text.</summary>
    Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default);

    /// <summary>Atomically replaces each listed child; keys may be relative paths ("scores/k1"), null deletes.</summary>
    Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> update, CancellationToken cancellationToken = default);

    Task RemoveValueAsync(CancellationToken cancellationToken = default);
}

/// <summary>One delivery of a value listener: a snapshot, or the error that ended the listener.</summary>
public sealed class ValueChangedEventArgs : EventArgs
{
    public ValueChangedEventArgs(IDataSnapshot? snapshot, DatabaseException? databaseError)
    {
        Snapshot = snapshot;
        DatabaseError = databaseError;
    }

    public IDataSnapshot? Snapshot { get; }

    public DatabaseException? DatabaseError { get; }
}

/// <summary>Placeholders the server replaces when it stores a value.</summary>
public static class ServerValue
{
    /// <summary>Becomes the server's time in milliseconds since 1970.</summary>
    public static object Timestamp { get; } = new TimestampPlaceholder();

    internal sealed class TimestampPlaceholder
    {
        public override string ToString() => "{\".sv\":\"timestamp\"}";
    }
}

/// <summary>Supplies the ID token of the signed-in user, or null when nobody is signed in.</summary>
public interface IDatabaseTokenSource
{
    /// <summary>The current token; with <paramref name="forceRefresh"/> a fresh one (after the server refused or revoked it).</summary>
    Task<string?> GetTokenAsync(bool forceRefresh, CancellationToken cancellationToken);
}
