using Pekora.Server.Database.Tree;
using Pekora.Server.Database.Writes;

namespace Pekora.Server.Database.Streaming;

internal sealed partial class ListenerHub
{
    // Writes taken together into one dispatch round when the dispatcher has fallen behind.
    private const int MaxRoundWrites = 4096;

    private async Task DispatchAsync()
    {
        var round = new List<AppliedWrite>();
        while (await applied.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            var batches = 0;
            round.Clear();
            while (round.Count < MaxRoundWrites && applied.Reader.TryRead(out var batch))
            {
                round.AddRange(batch);
                batches++;
            }
            try
            {
                if (BeforeDispatch is { } hold)
                {
                    await hold().ConfigureAwait(false);
                }
                DispatchRound(round);
            }
            catch (Exception e)
            {
                // Logged, and the next round is still delivered: a stalled dispatcher would silence every stream.
                LogDispatchFailed(logger, e);
            }
            finally
            {
                Interlocked.Add(ref dispatched, batches);
            }
        }
    }

    /// <summary>
    /// Works out every group's events outside the lock, then delivers them under it. Groups that appeared in between
    /// started from the version before this round, so they are worked out under the lock (rarely more than one).
    /// </summary>
    private void DispatchRound(List<AppliedWrite> round)
    {
        if (round.Count == 0)
        {
            return;
        }
        ListenerGroup[] snapshot;
        long version;
        lock (gate)
        {
            snapshot = [.. groups.Values];
            version = groupsVersion;
        }
        var now = Now;
        var encoded = new Dictionary<(AppliedWrite, string), SseMessage>();
        var plans = new List<GroupPlan>(snapshot.Length);
        foreach (var group in snapshot)
        {
            Plan(group, round, now, encoded, plans);
        }
        lock (gate)
        {
            if (version != groupsVersion)
            {
                var planned = snapshot.ToHashSet();
                foreach (var group in groups.Values.Where(group => !planned.Contains(group)).ToList())
                {
                    Plan(group, round, now, encoded, plans);
                }
            }
            foreach (var plan in plans)
            {
                Deliver(plan, now);
            }
            dispatchedRoot = round[^1].NewRoot;
            foreach (var (key, group) in groups.Where(pair => pair.Value.Members.Count == 0).ToList())
            {
                RemoveGroup(key, group);
            }
        }
    }

    private void Plan(ListenerGroup group, List<AppliedWrite> round, long now, Dictionary<(AppliedWrite, string), SseMessage> encoded, List<GroupPlan> plans)
    {
        if (group.Query is not null)
        {
            // A query stream only ever gets the whole result, so the round's final version is all that matters.
            var oldAt = round[0].OldRoot.GetPath(group.Path);
            var finalRoot = round[^1].NewRoot;
            var newAt = finalRoot.GetPath(group.Path);
            if (ReferenceEquals(oldAt, newAt))
            {
                return;
            }
            if (!rules.CanRead(finalRoot, group.Path, group.Credential, now))
            {
                plans.Add(new GroupPlan(group, [SseMessage.Cancel], Cancel: true, null));
                return;
            }
            var result = group.Query.Apply(newAt);
            if (!result.ValueEquals(group.LastSent))
            {
                plans.Add(new GroupPlan(group, [SseMessage.Put(DbPath.Root, result)], Cancel: false, result));
            }
            return;
        }
        List<SseMessage>? messages = null;
        foreach (var write in round)
        {
            var newAt = write.NewRoot.GetPath(group.Path);
            if (ReferenceEquals(write.OldRoot.GetPath(group.Path), newAt))
            {
                continue;
            }
            messages ??= [];
            if (!rules.CanRead(write.NewRoot, group.Path, group.Credential, now))
            {
                messages.Add(SseMessage.Cancel);
                plans.Add(new GroupPlan(group, messages, Cancel: true, null));
                return;
            }
            // Groups at one path differ only in who listens: they share the encoded event.
            var cacheKey = (write, group.Path.ToString());
            if (!encoded.TryGetValue(cacheKey, out var message))
            {
                message = Describe(write, group.Path, newAt);
                encoded[cacheKey] = message;
            }
            messages.Add(message);
        }
        if (messages is not null)
        {
            plans.Add(new GroupPlan(group, messages, Cancel: false, null));
        }
    }

    private static void Deliver(GroupPlan plan, long now)
    {
        foreach (var message in plan.Messages)
        {
            plan.Group.SendToAll(message, now);
        }
        if (plan.Cancel)
        {
            plan.Group.Members.Clear();
        }
        else if (plan.QueryResult is { } result)
        {
            plan.Group.LastSent = result;
        }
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

    /// <summary>The events one group gets from a round, worked out before they are delivered.</summary>
    private sealed record GroupPlan(ListenerGroup Group, List<SseMessage> Messages, bool Cancel, Node? QueryResult);
}
