/*
 * Describes reads, listeners and writes at one location and hands them to the shared
 * RealtimeDatabase. Builder calls check their argument against the constraints held so far, then
 * pass a changed copy to With, so a query can be reused and branched freely. Nothing is sent until
 * GetValueAsync, a ValueChanged subscription or a write method is used. DatabaseReference is the
 * query without constraints, and adds navigation and writes.
 */
namespace Pekora.Platform.Database;

/// <summary>An immutable query over one location; see <see cref="IDatabaseQuery"/>.</summary>
internal class DatabaseQuery : IDatabaseQuery
{
    internal DatabaseQuery(RealtimeDatabase database, string[] segments, QueryConstraints constraints)
    {
        Database = database;
        Segments = segments;
        Constraints = constraints;
    }

    internal RealtimeDatabase Database { get; }

    /// <summary>
    /// Derived queries and references share this same array, so it must never be modified in place.
    /// </summary>
    internal string[] Segments { get; }

    internal QueryConstraints Constraints { get; }

    /// <summary>
    /// Keeps the location but drops the ordering, limits and bounds.
    /// </summary>
    public IDatabaseReference Reference => new DatabaseReference(Database, Segments);

    public IDatabaseQuery OrderByChild(string path)
    {
        var childPath = DatabasePaths.Parse(path);
        // Paths such as "" or "/" parse to no segments and are refused here; invalid keys have
        // already thrown in Parse.
        if (childPath.Length == 0)
        {
            throw new ArgumentException("OrderByChild needs a child path.", nameof(path));
        }
        return WithOrder(Constraints with { Order = QueryOrder.Child, ChildPath = childPath });
    }

    public IDatabaseQuery OrderByKey() => WithOrder(Constraints with { Order = QueryOrder.Key, ChildPath = [] });

    public IDatabaseQuery OrderByValue() => WithOrder(Constraints with { Order = QueryOrder.Value, ChildPath = [] });

    public IDatabaseQuery LimitToFirst(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        // The two limits exclude each other, but repeating the same one replaces it:
        // LimitToFirst(5).LimitToFirst(2) keeps 2.
        return Constraints.LimitToLast is not null
            ? throw new InvalidOperationException("A query cannot have both LimitToFirst and LimitToLast.")
            : With(Constraints with { LimitToFirst = count });
    }

    public IDatabaseQuery LimitToLast(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        return Constraints.LimitToFirst is not null
            ? throw new InvalidOperationException("A query cannot have both LimitToFirst and LimitToLast.")
            : With(Constraints with { LimitToLast = count });
    }

    public IDatabaseQuery StartAt(object? value) => With(Constraints with { StartAt = QueryConstraints.Literal(value) });

    public IDatabaseQuery EndAt(object? value) => With(Constraints with { EndAt = QueryConstraints.Literal(value) });

    public IDatabaseQuery EqualTo(object? value) => With(Constraints with { EqualTo = QueryConstraints.Literal(value) });

    public Task<IDataSnapshot> GetValueAsync(CancellationToken cancellationToken = default) =>
        Database.ReadAsync(Segments, Constraints, cancellationToken);

    public event EventHandler<ValueChangedEventArgs> ValueChanged
    {
        // The context is captured on the subscribing thread, so where a handler is added decides
        // where it is called. Removal passes no context, only the location, constraints and
        // handler.
        add => Database.Streams.Subscribe(Segments, Constraints, value, SynchronizationContext.Current);
        remove => Database.Streams.Unsubscribe(Segments, Constraints, value);
    }

    /// <summary>
    /// Tests this query's own order, not the argument's: the argument already carries the new
    /// order, so testing it would reject even the first ordering.
    /// </summary>
    private DatabaseQuery WithOrder(QueryConstraints constraints) =>
        Constraints.Order != QueryOrder.None
            ? throw new InvalidOperationException("A query can be ordered only once.")
            : With(constraints);

    /// <summary>
    /// Returns a plain query even when called on a reference, so a constrained location offers no
    /// write methods.
    /// </summary>
    private DatabaseQuery With(QueryConstraints constraints) => new(Database, Segments, constraints);

    public override string ToString() => DatabasePaths.ToText(Segments) + (Constraints.IsDefault ? "" : "?" + Constraints.Identity);
}

/// <summary>A location; see <see cref="IDatabaseReference"/>.</summary>
internal sealed class DatabaseReference(RealtimeDatabase database, string[] segments)
    : DatabaseQuery(database, segments, QueryConstraints.None), IDatabaseReference
{
    public string? Key => Segments.Length == 0 ? null : Segments[^1];

    public string Path => DatabasePaths.ToText(Segments);

    /// <summary>
    /// Drops the last segment: "/a/b" gives "/a", and "/a" gives the root.
    /// </summary>
    public IDatabaseReference? Parent => Segments.Length == 0 ? null : new DatabaseReference(Database, Segments[..^1]);

    public IDatabaseReference Root => new DatabaseReference(Database, []);

    /// <summary>
    /// Appends every segment of a relative path, so "b//c" under "/a" is "/a/b/c"; an empty path
    /// gives the same location again.
    /// </summary>
    public IDatabaseReference Child(string path) => new DatabaseReference(Database, [.. Segments, .. DatabasePaths.Parse(path)]);

    /// <summary>
    /// Each call takes another key, so keep the returned reference to write to and read from the
    /// same child.
    /// </summary>
    public IDatabaseReference Push() => new DatabaseReference(Database, [.. Segments, Database.PushKeys.Next()]);

    public Task SetValueAsync(object? value, CancellationToken cancellationToken = default) =>
        Database.WriteAsync(HttpMethod.Put, Segments, ValueEncoder.ToJsonBytes(value), cancellationToken);

    public Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(json);
        // The text is sent as given, without being parsed here, so malformed JSON is not noticed
        // before the request.
        return Database.WriteAsync(HttpMethod.Put, Segments, System.Text.Encoding.UTF8.GetBytes(json), cancellationToken);
    }

    /// <summary>
    /// Every key is checked before the request is made, so one invalid key stops the whole update
    /// with nothing written.
    /// </summary>
    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> update, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(update);
        var body = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in update)
        {
            var relative = DatabasePaths.Parse(key);
            if (relative.Length == 0)
            {
                throw new ArgumentException("An update key must name a child.", nameof(update));
            }
            // Keys are normalised by rejoining their segments: "a//b/" becomes "a/b". If two
            // spellings meet in one key, the one enumerated last wins. Null values are kept
            // because they mean deletion.
            body[string.Join('/', relative)] = value;
        }
        // All children travel in a single PATCH; splitting it into several requests would lose the
        // atomic replacement that the interface promises.
        return Database.WriteAsync(HttpMethod.Patch, Segments, ValueEncoder.ToJsonBytes(body), cancellationToken);
    }

    public Task RemoveValueAsync(CancellationToken cancellationToken = default) =>
        Database.WriteAsync(HttpMethod.Delete, Segments, null, cancellationToken);
}
