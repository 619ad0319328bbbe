using System.Threading.Channels;
using Pekora.Server.Database.Query;
using Pekora.Server.Database.Rules;
using Pekora.Server.Database.Tree;
using Pekora.Server.Database.Writes;

namespace Pekora.Server.Database.Streaming;

/// <summary>
/// Delivers applied writes to the open event streams. Listeners with the same path, query and identity share one
/// group, so each change is checked and encoded once per group however many clients listen. Writes are dispatched
/// on a task of their own, in commit order, so the writer never waits for slow clients.
/// </summary>
internal sealed partial class ListenerHub : IAsyncDisposable
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, ListenerGroup> groups = new(StringComparer.Ordinal);
    private readonly Channel<IReadOnlyList<AppliedWrite>> applied = Channel.CreateUnbounded<IReadOnlyList<AppliedWrite>>(
        new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private readonly RulesEngine rules;
    private readonly TimeProvider time;
    private readonly TimeSpan keepAliveAfter;
    private readonly ILogger logger;
    private readonly Task dispatcher;
    private long published;
    private long dispatched;
    private readonly ITimer ticker;
    private Node dispatchedRoot;

    public ListenerHub(Node root, RulesEngine rules, TimeProvider time, TimeSpan keepAliveAfter, ILogger logger)
    {
        dispatchedRoot = root;
        this.rules = rules;
        this.time = time;
        this.keepAliveAfter = keepAliveAfter;
        this.logger = logger;
        dispatcher = Task.Run(DispatchAsync);
        ticker = time.CreateTimer(_ => Tick(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Called by the writer after each durable commit.</summary>
    public void Publish(IReadOnlyList<AppliedWrite> writes)
    {
        Interlocked.Increment(ref published);
        applied.Writer.TryWrite(writes);
    }

    /// <summary>
    /// Adds a listener and queues its first event (the current value), or returns false when the rules do not allow
    /// the read. The value is taken from the last dispatched version, so no change is lost or sent twice.
    /// </summary>
    public bool TryJoin(DbPath path, DatabaseQuery? query, StreamListener listener, out Action leave)
    {
        var key = string.Join('\u0001', path.ToString(), query?.Identity ?? "", listener.Credential.GroupKey);
        // A client that opens a stream right after an acknowledged write must see that write, in its first value and
        // in the read check. The dispatcher is at most a moment behind the writer: wait for it to catch up.
        var target = Interlocked.Read(ref published);
        SpinWait.SpinUntil(() => Interlocked.Read(ref dispatched) >= target, TimeSpan.FromSeconds(2));
        lock (gate)
        {
            leave = () => { };
            if (!rules.CanRead(dispatchedRoot, path, listener.Credential, Now))
            {
                return false;
            }
            if (!groups.TryGetValue(key, out var group))
            {
                group = new ListenerGroup(path, query, listener.Credential, dispatchedRoot);
                groups[key] = group;
            }
            group.Members.Add(listener);
            var initial = group.Query is null ? dispatchedRoot.GetPath(path) : group.LastSent;
            listener.Offer(SseMessage.Put(DbPath.Root, initial), Now);
            var joined = group;
            leave = () => Leave(key, joined, listener);
            return true;
        }
    }

    private void Leave(string key, ListenerGroup group, StreamListener listener)
    {
        lock (gate)
        {
            group.Members.Remove(listener);
            if (group.Members.Count == 0 && groups.TryGetValue(key, out var current) && ReferenceEquals(current, group))
            {
                groups.Remove(key);
            }
        }
    }

    public int ListenerCount
    {
        get
        {
            lock (gate)
            {
                return groups.Values.Sum(group => group.Members.Count);
            }
        }
    }

    /// <summary>Runs before each batch is dispatched; tests use it to hold the dispatcher back.</summary>
    internal Func<Task>? BeforeDispatch { get; set; }

    private async Task DispatchAsync()
    {
        await foreach (var batch in applied.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                if (BeforeDispatch is { } hold)
                {
                    await hold().ConfigureAwait(false);
                }

                lock (gate)
                {
                    foreach (var write in batch)
                    {
                        Dispatch(write);
                        dispatchedRoot = write.NewRoot;
                    }
                }
            }
            catch (Exception e)
            {
                // Logged, and the next batch is still delivered: a stalled dispatcher would silence every stream.
                LogDispatchFailed(logger, e);
            }
            finally
            {
                Interlocked.Increment(ref dispatched);
            }
        }
    }

    private void Dispatch(AppliedWrite write)
    {
        var now = Now;
        foreach (var group in groups.Values)
        {
            var newAt = write.NewRoot.GetPath(group.Path);
            if (ReferenceEquals(write.OldRoot.GetPath(group.Path), newAt))
            {
                continue;
            }
            if (!rules.CanRead(write.NewRoot, group.Path, group.Credential, now))
            {
                group.SendToAll(SseMessage.Cancel, now);
                group.Members.Clear();
                continue;
            }
            var message = group.Query is null ? Describe(write, group.Path, newAt) : DescribeQuery(group, newAt);
            if (message is not null)
            {
                group.SendToAll(message, now);
            }
        }
        groups.Where(pair => pair.Value.Members.Count == 0).Select(pair => pair.Key).ToList().ForEach(key => groups.Remove(key));
    }

    private static SseMessage? DescribeQuery(ListenerGroup group, Node newAt)
    {
        var result = group.Query!.Apply(newAt);
        if (result.ValueEquals(group.LastSent))
        {
            return null;
        }
        group.LastSent = result;
        return SseMessage.Put(DbPath.Root, result);
    }

    /// <summary>A write below the listened path is sent relative to it; one at or above it replaces the whole value.</summary>
    private static SseMessage Describe(AppliedWrite write, DbPath listened, Node newAt)
    {
        var request = write.Request;
        if (!request.IsMerge)
        {
            var path = request.Entries[0].Path;
            return path.Count > listened.Count && path.IsAtOrBelow(listened)
                ? SseMessage.Put(path.RelativeTo(listened), write.NewRoot.GetPath(path))
                : SseMessage.Put(DbPath.Root, newAt);
        }
        var basePath = request.BasePath.IsAtOrBelow(listened) ? request.BasePath : listened;
        var children = new List<(DbPath, Node)>();
        foreach (var (path, _) in request.Entries)
        {
            if (!path.IsAtOrBelow(listened))
            {
                if (listened.IsAtOrBelow(path))
                {
                    return SseMessage.Put(DbPath.Root, newAt);
                }
                continue;
            }
            if (path.Count == basePath.Count)
            {
                return SseMessage.Put(DbPath.Root, newAt);
            }
            children.Add((path.RelativeTo(basePath), write.NewRoot.GetPath(path)));
        }
        return SseMessage.Patch(basePath.RelativeTo(listened), children);
    }

    /// <summary>Keep-alives after a quiet spell, and the end of streams whose ID token expired.</summary>
    private void Tick()
    {
        var now = Now;
        lock (gate)
        {
            foreach (var group in groups.Values)
            {
                foreach (var listener in group.Members.ToList())
                {
                    if (listener.Credential.ExpiresAt is { } expires && expires.ToUnixTimeMilliseconds() <= now)
                    {
                        listener.Offer(SseMessage.AuthRevoked, now);
                        group.Members.Remove(listener);
                    }
                    else if (now - listener.LastSentMilliseconds >= keepAliveAfter.TotalMilliseconds)
                    {
                        listener.Offer(SseMessage.KeepAlive, now);
                    }
                }
            }
        }
    }

    /// <summary>Ends every open stream (at shutdown); clients reconnect to whichever server comes next.</summary>
    public void CloseAll()
    {
        lock (gate)
        {
            foreach (var listener in groups.Values.SelectMany(group => group.Members))
            {
                listener.Close();
            }
            groups.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        applied.Writer.TryComplete();
        await dispatcher.ConfigureAwait(false);
        await ticker.DisposeAsync().ConfigureAwait(false);
        CloseAll();
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "Delivering a change to the listeners failed")]
    private static partial void LogDispatchFailed(ILogger logger, Exception exception);

    private sealed class ListenerGroup(DbPath path, DatabaseQuery? query, Credential credential, Node root)
    {
        public DbPath Path { get; } = path;

        public DatabaseQuery? Query { get; } = query;

        public Credential Credential { get; } = credential;

        public List<StreamListener> Members { get; } = [];

        /// <summary>The query result the members last received; plain listeners always get the change itself.</summary>
        public Node LastSent { get; set; } = query is null ? Node.Null : query.Apply(root.GetPath(path));

        /// <summary>Sends to every member whose credential still holds; an expired one gets auth_revoked instead of data.</summary>
        public void SendToAll(SseMessage message, long now)
        {
            Members.RemoveAll(member =>
            {
                if (member.Credential.ExpiresAt is { } expires && expires.ToUnixTimeMilliseconds() <= now)
                {
                    member.Offer(SseMessage.AuthRevoked, now);
                    return true;
                }
                return !member.Offer(message, now);
            });
        }
    }
}
