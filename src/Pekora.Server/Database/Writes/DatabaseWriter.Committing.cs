using Pekora.Server.Database.Storage;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Writes;

// The committer: stores checked groups, publishes them and answers their requests; stages and purges large values.
internal sealed partial class DatabaseWriter
{
    /// <summary>The committer: stores each checked group, publishes it and answers its requests; purges in between.</summary>
    private void RunCommits()
    {
        while (true)
        {
            CheckedGroup group;
            (WriteRequest Request, ValueStaging Job)? stage;
            lock (gate)
            {
                while (next.Order.Count == 0 && staging.Count == 0 && !checkerDone && !sole!.HasPendingPurge)
                {
                    Monitor.Wait(gate);
                }
                if (next.Order.Count == 0 && staging.Count == 0 && checkerDone)
                {
                    break;
                }
                group = next;
                next = new CheckedGroup();
                stage = staging.Count > 0 ? staging.Peek() : null;
                Monitor.PulseAll(gate);
            }
            // Checked writes first, then one step of a large write's values, then one step of a large delete.
            if (group.Order.Count > 0)
            {
                Commit(group);
            }
            if (stage is { } job)
            {
                Stage(job.Request, job.Job);
            }
            if (sole!.HasPendingPurge)
            {
                Purge();
            }
        }
    }

    /// <summary>Writes one step of a write's large values; once all are written the write goes back to be checked.</summary>
    private void Stage(WriteRequest request, ValueStaging job)
    {
        bool done;
        try
        {
            done = sole!.StageStep(job);
        }
        catch (Exception e) when (IsStoreFault(e))
        {
            lock (gate)
            {
                staging.Dequeue();
                Monitor.PulseAll(gate);
            }
            Fail([request], e);
            Release([request], new HashSet<long>(), job.Written);
            return;
        }
        if (!done)
        {
            return;
        }
        request.IsStaged = true;
        lock (gate)
        {
            staging.Dequeue();
            recheck.Add(request);
            Monitor.PulseAll(gate);
        }
        nudges.Writer.TryWrite(true);
    }

    /// <summary>Removes the staged values of answered writes that no committed row names; a failure leaves them for the next start.</summary>
    private void Release(IEnumerable<WriteRequest> answered, IReadOnlySet<long> kept, IEnumerable<long> unfinished)
    {
        try
        {
            sole!.Release(answered.SelectMany(r => r.StagedLeaves), kept, unfinished);
        }
        catch (Exception e) when (IsStoreFault(e))
        {
            LogReleaseFailed(logger, e);
        }
    }

    private void Commit(CheckedGroup group)
    {
        if (group.Applied.Count > 0)
        {
            try
            {
                sole!.Commit(group.Rows);
            }
            catch (Exception e) when (IsStoreFault(e))
            {
                Answer(group.Refused);
                Fail(group.Applied.Select(a => a.Request), e);
                SendBack();
                ReleaseStaged(group, new HashSet<long>());
                return;
            }
            lastCommitFault = null;
            state.Root = group.Root;
            onApplied(group.Applied);
            foreach (var done in group.Applied)
            {
                done.Request.Complete(new WriteOutcome(WriteStatus.Applied, done.NewRoot.GetPath(done.Request.ConditionPath)));
            }
        }
        Answer(group.Refused);
        ReleaseStaged(group, group.Rows.UsedParts);
    }

    private void ReleaseStaged(CheckedGroup group, IReadOnlySet<long> kept)
    {
        if (group.Order.Any(r => r.StagedLeaves.Count > 0))
        {
            Release(group.Order.Where(r => r.StagedLeaves.Count > 0), kept, []);
        }
    }

    /// <summary>After a failed commit: what was checked on top of it is checked again against the stored tree.</summary>
    private void SendBack()
    {
        List<WriteRequest>? orphans = null;
        lock (gate)
        {
            generation++;
            checkedRoot = state.Root;
            if (checkerDone)
            {
                orphans = [.. recheck, .. next.Order];
                recheck.Clear();
            }
            else
            {
                recheck.AddRange(next.Order);
            }
            next = new CheckedGroup();
            Monitor.PulseAll(gate);
        }
        if (orphans is not null)
        {
            // Shutting down with nothing left to check them: they were never stored.
            foreach (var request in orphans)
            {
                request.Complete(WriteOutcome.Failed);
            }
        }
        nudges.Writer.TryWrite(true);
    }

    /// <summary>Checked requests waiting for one commit, in the order they were checked, with their rows.</summary>
    private sealed class CheckedGroup
    {
        public List<WriteRequest> Order { get; } = [];

        public List<AppliedWrite> Applied { get; } = [];

        public List<(WriteRequest Request, WriteOutcome Outcome)> Refused { get; } = [];

        public LeafRowBatch Rows { get; set; } = new();

        public Node Root { get; set; } = Node.Null;

        public void Join(CheckedGroup later)
        {
            Order.AddRange(later.Order);
            Applied.AddRange(later.Applied);
            Refused.AddRange(later.Refused);
            Rows.Append(later.Rows);
            Root = later.Root;
        }
    }

    private void Purge()
    {
        try
        {
            store.PurgeStep();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException)
        {
            // The dead rows stay marked and are skipped on loading; the next step tries again.
            LogPurgeFailed(logger, e);
            // The writer's own thread: wait on its clock before the next step rather than retrying at once.
            using var pause = new ManualResetEventSlim();
            using var timer = time.CreateTimer(_ => pause.Set(), null, TimeSpan.FromMilliseconds(100), Timeout.InfiniteTimeSpan);
            pause.Wait();
        }
    }
}
