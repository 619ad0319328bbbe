namespace Pekora.Platform.Database;

/// <summary>One event stream per listened location and query, shared by all its handlers.</summary>
internal sealed class StreamRegistry(RealtimeDatabase database) : IDisposable
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, ValueStream> streams = new(StringComparer.Ordinal);
    private bool disposed;

    public void Subscribe(string[] segments, QueryConstraints constraints, EventHandler<ValueChangedEventArgs>? handler, SynchronizationContext? context)
    {
        if (handler is null)
        {
            return;
        }
        var key = Key(segments, constraints);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // A listener ended by the server (refused, cancelled) has told its handlers; a new handler starts afresh,
            // since the rules or the signed-in user may have changed since.
            if (!streams.TryGetValue(key, out var stream) || stream.IsEnded)
            {
                stream?.Stop();
                stream = new ValueStream(database, segments, constraints);
                streams[key] = stream;
            }
            stream.Add(handler, context);
        }
    }

    public void Unsubscribe(string[] segments, QueryConstraints constraints, EventHandler<ValueChangedEventArgs>? handler)
    {
        if (handler is null)
        {
            return;
        }
        var key = Key(segments, constraints);
        lock (gate)
        {
            if (streams.TryGetValue(key, out var stream) && stream.Remove(handler) == 0)
            {
                streams.Remove(key);
                stream.Stop();
            }
        }
    }

    /// <summary>Open streams, for tests and diagnostics.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return streams.Count;
            }
        }
    }

    private static string Key(string[] segments, QueryConstraints constraints) => DatabasePaths.ToText(segments) + "?" + constraints.Identity;

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            foreach (var stream in streams.Values)
            {
                stream.Stop();
            }
            streams.Clear();
        }
    }
}
