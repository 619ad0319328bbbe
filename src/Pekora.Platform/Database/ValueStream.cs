using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Pekora.Platform.Database;

/// <summary>
/// The value of one listened location, kept current over an event stream, and the handlers that want it. Each
/// handler gets the value when it is first known and after every change; a handler never gets the same value twice.
/// </summary>
internal sealed partial class ValueStream
{
    private readonly Lock gate = new();
    private readonly List<Subscriber> subscribers = [];
    private readonly RealtimeDatabase database;
    private readonly string[] segments;
    private readonly QueryConstraints constraints;
    private readonly CancellationTokenSource stop = new();
    private DataNode? cache;
    private DatabaseException? endError;

    public ValueStream(RealtimeDatabase database, string[] segments, QueryConstraints constraints)
    {
        this.database = database;
        this.segments = segments;
        this.constraints = constraints;
        _ = Task.Run(() => RunAsync(stop.Token));
    }

    public void Add(EventHandler<ValueChangedEventArgs> handler, SynchronizationContext? context)
    {
        var subscriber = new Subscriber(handler, context);
        lock (gate)
        {
            subscribers.Add(subscriber);
            if (endError is not null)
            {
                subscriber.Enqueue(new ValueChangedEventArgs(null, endError));
            }
            else if (cache is not null)
            {
                subscriber.Offer(cache, Snapshot(cache));
            }
        }
        subscriber.Drain(this);
    }

    /// <summary>Removes one registration of the handler; returns how many remain.</summary>
    public int Remove(EventHandler<ValueChangedEventArgs> handler)
    {
        lock (gate)
        {
            var index = subscribers.FindIndex(s => s.Handler == handler);
            if (index >= 0)
            {
                subscribers.RemoveAt(index);
            }
            return subscribers.Count;
        }
    }

    public void Stop() => stop.Cancel();

    /// <summary>True once the server refused or cancelled the listener.</summary>
    public bool IsEnded
    {
        get
        {
            lock (gate)
            {
                return endError is not null;
            }
        }
    }

    private DataSnapshot Snapshot(DataNode node) => new(segments.Length == 0 ? null : segments[^1], node, constraints.ChildOrder);

    /// <summary>Replaces the cached value (a put "/" after each connection, or a change) and delivers it where it is new.</summary>
    private void Apply(Func<DataNode, DataNode> change)
    {
        Subscriber[] targets;
        lock (gate)
        {
            cache = change(cache ?? DataNode.Null);
            var snapshot = Snapshot(cache);
            foreach (var subscriber in subscribers)
            {
                subscriber.Offer(cache, snapshot);
            }
            targets = [.. subscribers];
        }
        DrainAll(targets);
    }

    private void End(DatabaseException error)
    {
        Subscriber[] targets;
        lock (gate)
        {
            endError = error;
            foreach (var subscriber in subscribers)
            {
                subscriber.Enqueue(new ValueChangedEventArgs(null, error));
            }
            targets = [.. subscribers];
        }
        DrainAll(targets);
    }

    /// <summary>Handlers run outside the lock, so they may add or remove listeners themselves.</summary>
    private void DrainAll(Subscriber[] targets)
    {
        foreach (var subscriber in targets)
        {
            subscriber.Drain(this);
        }
    }

    /// <summary>
    /// One handler: what it should get is decided (and queued) under the stream's lock, in order; the queue is then
    /// drained by one thread at a time, so the handler sees deliveries in that order and never two at once.
    /// </summary>
    private sealed class Subscriber(EventHandler<ValueChangedEventArgs> handler, SynchronizationContext? context)
    {
        private readonly ConcurrentQueue<ValueChangedEventArgs> pending = new();
        private DataNode? lastDelivered;
        private int draining;

        public EventHandler<ValueChangedEventArgs> Handler { get; } = handler;

        public void Offer(DataNode value, DataSnapshot snapshot)
        {
            if (lastDelivered is not null && lastDelivered.Equals(value))
            {
                return;
            }
            lastDelivered = value;
            pending.Enqueue(new ValueChangedEventArgs(snapshot, null));
        }

        public void Enqueue(ValueChangedEventArgs args) => pending.Enqueue(args);

        public void Drain(object sender)
        {
            while (!pending.IsEmpty && Interlocked.CompareExchange(ref draining, 1, 0) == 0)
            {
                while (pending.TryDequeue(out var args))
                {
                    Invoke(sender, args);
                }
                Volatile.Write(ref draining, 0);
            }
        }

        private void Invoke(object sender, ValueChangedEventArgs args)
        {
            if (context is not null)
            {
                context.Post(_ => Handler(sender, args), null);
                return;
            }
            try
            {
                Handler(sender, args);
            }
            catch (Exception e)
            {
                // A handler's failure is the application's, not the stream's: surface it as any unhandled
                // event-handler exception would, and keep the stream going for the other handlers.
                var captured = ExceptionDispatchInfo.Capture(e);
                ThreadPool.QueueUserWorkItem(_ => captured.Throw());
            }
        }
    }
}
