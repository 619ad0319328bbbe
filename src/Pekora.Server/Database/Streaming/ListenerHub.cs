using System.Threading.Channels;
using Pekora.Server.Database.Query;
using Pekora.Server.Database.Rules;
using Pekora.Server.Database.Tree;
using Pekora.Server.Database.Writes;

namespace Pekora.Server.Database.Streaming;

/// <summary>How a request to open a stream ended.</summary>
internal enum JoinResult
{
    Joined,
    Denied,
    TooManyQueries,
}

/// <summary>
/// Delivers applied writes to the open event streams. Listeners with the same path, query and identity share one
/// group, so each change is checked once per group however many clients listen, and a change is encoded once however
/// many groups listen at the same path. Writes are dispatched on a task of their own, in commit order, so the writer
/// never waits for slow clients; query results are evaluated outside the hub's lock, once per group for all writes
/// waiting at that moment, so a backlog costs one evaluation, not one per write.
/// </summary>
internal sealed partial class ListenerHub : IAsyncDisposable
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, ListenerGroup> groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> queryGroupsByOwner = new(StringComparer.Ordinal);
    private readonly Channel<IReadOnlyList<AppliedWrite>> applied = Channel.CreateUnbounded<IReadOnlyList<AppliedWrite>>(
        new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private readonly RulesEngine rules;
    private readonly TimeProvider time;
    private readonly TimeSpan keepAliveAfter;
    private readonly int maxQueryGroupsPerOwner;
    private readonly ILogger logger;
    private readonly Task dispatcher;
    private long published;
    private long dispatched;
    private long groupsVersion;
    private readonly ITimer ticker;
    private Node dispatchedRoot;

    public ListenerHub(Node root, RulesEngine rules, TimeProvider time, TimeSpan keepAliveAfter, ILogger logger, int maxQueryGroupsPerOwner = 20)
    {
        dispatchedRoot = root;
        this.rules = rules;
        this.time = time;
        this.keepAliveAfter = keepAliveAfter;
        this.maxQueryGroupsPerOwner = maxQueryGroupsPerOwner;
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
    /// Adds a listener and queues its first event (the current value), unless the rules do not allow the read or the
    /// owner already holds its share of distinct query groups. <paramref name="owner"/> names whose budget a new query
    /// group counts against (a user, or the client address without sign-in). The value is taken from the last
    /// dispatched version, so no change is lost or sent twice.
    /// </summary>
    public JoinResult TryJoin(DbPath path, DatabaseQuery? query, StreamListener listener, string owner, out Action leave)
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
                return JoinResult.Denied;
            }
            if (!groups.TryGetValue(key, out var group))
            {
                var budgeted = query is not null && !listener.Credential.IsAdmin;
                if (budgeted && queryGroupsByOwner.GetValueOrDefault(owner) >= maxQueryGroupsPerOwner)
                {
                    return JoinResult.TooManyQueries;
                }
                group = new ListenerGroup(path, query, listener.Credential, dispatchedRoot, budgeted ? owner : null);
                groups[key] = group;
                groupsVersion++;
                if (group.Owner is not null)
                {
                    queryGroupsByOwner[owner] = queryGroupsByOwner.GetValueOrDefault(owner) + 1;
                }
            }
            group.Members.Add(listener);
            var initial = group.Query is null ? dispatchedRoot.GetPath(path) : group.LastSent;
            listener.Offer(SseMessage.Put(DbPath.Root, initial), Now);
            var joined = group;
            leave = () => Leave(key, joined, listener);
            return JoinResult.Joined;
        }
    }

    private void Leave(string key, ListenerGroup group, StreamListener listener)
    {
        lock (gate)
        {
            group.Members.Remove(listener);
            if (group.Members.Count == 0 && groups.TryGetValue(key, out var current) && ReferenceEquals(current, group))
            {
                RemoveGroup(key, group);
            }
        }
    }

    /// <summary>Drops a group and returns its share of the owner's query budget. Called under the lock.</summary>
    private void RemoveGroup(string key, ListenerGroup group)
    {
        groups.Remove(key);
        groupsVersion++;
        if (group.Owner is { } owner && queryGroupsByOwner.TryGetValue(owner, out var count))
        {
            if (count <= 1)
            {
                queryGroupsByOwner.Remove(owner);
            }
            else
            {
                queryGroupsByOwner[owner] = count - 1;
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
            queryGroupsByOwner.Clear();
            groupsVersion++;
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

    private sealed class ListenerGroup(DbPath path, DatabaseQuery? query, Credential credential, Node root, string? owner)
    {
        public DbPath Path { get; } = path;

        public DatabaseQuery? Query { get; } = query;

        public Credential Credential { get; } = credential;

        /// <summary>Whose query budget the group counts against; null when it counts against none.</summary>
        public string? Owner { get; } = owner;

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
