namespace Pekora.Platform.Database;

/// <summary>An immutable query over one location; see <see cref="IDatabaseQuery"/>.</summary>
internal class DatabaseQuery : IDatabaseQuery
{
    internal DatabaseQuery(RealtimeDatabase database, string[] segments, QuerySpec spec)
    {
        Database = database;
        Segments = segments;
        Spec = spec;
    }

    internal RealtimeDatabase Database { get; }

    internal string[] Segments { get; }

    internal QuerySpec Spec { get; }

    public IDatabaseReference Reference => new DatabaseReference(Database, Segments);

    public IDatabaseQuery OrderByChild(string path)
    {
        var childPath = DatabasePaths.Parse(path);
        if (childPath.Length == 0)
        {
            throw new ArgumentException("OrderByChild needs a child path.", nameof(path));
        }
        return WithOrder(Spec with { Order = QueryOrder.Child, ChildPath = childPath });
    }

    public IDatabaseQuery OrderByKey() => WithOrder(Spec with { Order = QueryOrder.Key, ChildPath = [] });

    public IDatabaseQuery OrderByValue() => WithOrder(Spec with { Order = QueryOrder.Value, ChildPath = [] });

    public IDatabaseQuery LimitToFirst(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        return Spec.LimitToLast is not null
            ? throw new InvalidOperationException("A query cannot have both LimitToFirst and LimitToLast.")
            : With(Spec with { LimitToFirst = count });
    }

    public IDatabaseQuery LimitToLast(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        return Spec.LimitToFirst is not null
            ? throw new InvalidOperationException("A query cannot have both LimitToFirst and LimitToLast.")
            : With(Spec with { LimitToLast = count });
    }

    public IDatabaseQuery StartAt(object? value) => With(Spec with { StartAt = QuerySpec.Literal(value) });

    public IDatabaseQuery EndAt(object? value) => With(Spec with { EndAt = QuerySpec.Literal(value) });

    public IDatabaseQuery EqualTo(object? value) => With(Spec with { EqualTo = QuerySpec.Literal(value) });

    public Task<IDataSnapshot> GetValueAsync(CancellationToken cancellationToken = default) =>
        Database.ReadAsync(Segments, Spec, cancellationToken);

    public event EventHandler<ValueChangedEventArgs> ValueChanged
    {
        add => Database.Streams.Subscribe(Segments, Spec, value, SynchronizationContext.Current);
        remove => Database.Streams.Unsubscribe(Segments, Spec, value);
    }

    private DatabaseQuery WithOrder(QuerySpec spec) =>
        Spec.Order != QueryOrder.None
            ? throw new InvalidOperationException("A query can be ordered only once.")
            : With(spec);

    private DatabaseQuery With(QuerySpec spec) => new(Database, Segments, spec);

    public override string ToString() => DatabasePaths.ToText(Segments) + (Spec.IsDefault ? "" : "?" + Spec.Identity);
}

/// <summary>A location; see <see cref="IDatabaseReference"/>.</summary>
internal sealed class DatabaseReference(RealtimeDatabase database, string[] segments)
    : DatabaseQuery(database, segments, QuerySpec.None), IDatabaseReference
{
    public string? Key => Segments.Length == 0 ? null : Segments[^1];

    public string Path => DatabasePaths.ToText(Segments);

    public IDatabaseReference? Parent => Segments.Length == 0 ? null : new DatabaseReference(Database, Segments[..^1]);

    public IDatabaseReference Root => new DatabaseReference(Database, []);

    public IDatabaseReference Child(string path) => new DatabaseReference(Database, [.. Segments, .. DatabasePaths.Parse(path)]);

    public IDatabaseReference Push() => new DatabaseReference(Database, [.. Segments, Database.PushKeys.Next()]);

    public Task SetValueAsync(object? value, CancellationToken cancellationToken = default) =>
        Database.WriteAsync(HttpMethod.Put, Segments, ValueEncoder.ToJsonBytes(value), cancellationToken);

    public Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Database.WriteAsync(HttpMethod.Put, Segments, System.Text.Encoding.UTF8.GetBytes(json), cancellationToken);
    }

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
            body[string.Join('/', relative)] = value;
        }
        return Database.WriteAsync(HttpMethod.Patch, Segments, ValueEncoder.ToJsonBytes(body), cancellationToken);
    }

    public Task RemoveValueAsync(CancellationToken cancellationToken = default) =>
        Database.WriteAsync(HttpMethod.Delete, Segments, null, cancellationToken);
}
