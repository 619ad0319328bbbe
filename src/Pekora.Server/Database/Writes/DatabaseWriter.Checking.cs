using Pekora.Server.Database.Storage;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Writes;

// The checker: takes queued writes, checks them against the tree as earlier writes left it and hands them on.
internal sealed partial class DatabaseWriter
{
    private void Run()
    {
        var batch = new List<WriteRequest>(MaxBatch);
        while (true)
        {
            // A pending purge runs one bounded step between batches, and only waits for nothing while writes wait.
            // (The committer does this for a sole-writer store.)
            if (sole is null && !queue.Reader.TryPeek(out _) && store.HasPendingPurge)
            {
                Purge();
                continue;
            }
            if (!WaitForWork() && !TakeRecheck(batch, last: true))
            {
                break;
            }
            if (nudges.Reader.TryRead(out _) && sole is null)
            {
                CatchUp();
            }
            TakeRecheck(batch);
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var request))
            {
                batch.Add(request);
            }
            if (sole is not null)
            {
                CheckAhead(batch);
                batch.Clear();
                continue;
            }
            Process(batch);
            batch.Clear();
            if (store.HasPendingPurge)
            {
                Purge();
            }
        }
        // Shutting down: what is left of a purge is finished by the next start (the rows stay marked dead).
    }

    /// <summary>
    /// Moves the requests a failed commit sent back to the front of the batch; false when there were none. With
    /// <paramref name="last"/> (the queue is closed), none left also ends the checking, in the same lock, so the
    /// committer never sends requests back to a checker that has gone.
    /// </summary>
    private bool TakeRecheck(List<WriteRequest> batch, bool last = false)
    {
        if (sole is null)
        {
            return false;
        }
        lock (gate)
        {
            // Writes being staged come back to be checked: the checking ends only after them.
            while (last && recheck.Count == 0 && staging.Count > 0)
            {
                Monitor.Wait(gate);
            }
            if (recheck.Count == 0)
            {
                if (last)
                {
                    checkerDone = true;
                    Monitor.PulseAll(gate);
                }
                return false;
            }
            batch.InsertRange(0, recheck);
            recheck.Clear();
            return true;
        }
    }

    /// <summary>
    /// Checks a batch against the tree after every earlier checked write and hands it, with its rows, to the
    /// committer, joining the group it will commit next.
    /// </summary>
    private void CheckAhead(List<WriteRequest> batch)
    {
        if (batch.Count == 0)
        {
            return;
        }
        Node root;
        int checkedIn;
        lock (gate)
        {
            root = checkedRoot;
            checkedIn = generation;
        }
        var round = new CheckedGroup();
        var changes = new List<StoredChange>();
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var request in batch)
        {
            if (request.StagedLeaves.Count > 0 && !request.IsStaged)
            {
                // Its large values are written ahead in steps; it is checked once they are.
                lock (gate)
                {
                    staging.Enqueue((request, new ValueStaging(request.StagedLeaves)));
                    Monitor.PulseAll(gate);
                }
                continue;
            }
            round.Order.Add(request);
            try
            {
                root = Check(request, root, now, round.Applied, changes, round.Refused);
            }
            catch (Exception e)
            {
                // One request's fault (a bug in a rule, say) must not stop the writer for everyone else.
                LogRequestFailed(logger, e, request.BasePath.ToString());
                round.Refused.Add((request, WriteOutcome.Failed));
            }
        }
        if (round.Order.Count == 0)
        {
            return;
        }
        round.Rows = sole!.Prepare(changes);
        round.Root = root;
        lock (gate)
        {
            while (next.Order.Count >= MaxBatch && checkedIn == generation)
            {
                Monitor.Wait(gate);
            }
            if (checkedIn != generation)
            {
                // A commit this round was checked on top of failed: check it again against what is stored.
                recheck.AddRange(round.Order);
                return;
            }
            next.Join(round);
            checkedRoot = root;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits for a request or a nudge; false once the queue is closed and empty.</summary>
    private bool WaitForWork()
    {
        if (queue.Reader.TryPeek(out _) || nudges.Reader.TryPeek(out _))
        {
            return true;
        }
        // One pending wait per channel, kept across rounds: a fresh wait every round would pile up waiters on the
        // channel that stays quiet.
        pendingRequests ??= queue.Reader.WaitToReadAsync().AsTask();
        pendingNudge ??= nudges.Reader.WaitToReadAsync().AsTask();
        Task.WhenAny(pendingRequests, pendingNudge).GetAwaiter().GetResult();
        if (pendingRequests.IsCompleted)
        {
            var more = pendingRequests.Result;
            pendingRequests = null;
            if (!more)
            {
                return false;
            }
        }
        if (pendingNudge.IsCompleted)
        {
            pendingNudge = null;
        }
        return true;
    }

    private void Process(List<WriteRequest> batch)
    {
        // A shared store may let the first attempt assume nothing was missed; if another node committed meanwhile, the
        // batch is checked again under the lock with what it missed. No request is answered before its attempt ends.
        // Where other nodes are writing too, the guess fails more often than not: lock at once for a while after it did.
        for (var locked = staleAt is { } stale && time.GetElapsedTime(stale).TotalMilliseconds < StaleBackoffMilliseconds; ; locked = true)
        {
            ITreeWrite write;
            Node root;
            try
            {
                write = store.BeginWrite(locked);
                root = Apply(write.Missed);
                catchUpFault = null;
            }
            catch (Exception e) when (IsStoreFault(e))
            {
                Fail(batch, e);
                return;
            }
            using (write)
            {
                var applied = new List<AppliedWrite>(batch.Count);
                var refused = new List<(WriteRequest Request, WriteOutcome Outcome)>();
                var changes = new List<StoredChange>();
                var now = time.GetUtcNow().ToUnixTimeMilliseconds();
                foreach (var request in batch)
                {
                    try
                    {
                        root = Check(request, root, now, applied, changes, refused);
                    }
                    catch (Exception e)
                    {
                        // One request's fault (a bug in a rule, say) must not stop the writer for everyone else.
                        LogRequestFailed(logger, e, request.BasePath.ToString());
                        refused.Add((request, WriteOutcome.Failed));
                    }
                }
                if (applied.Count > 0)
                {
                    try
                    {
                        write.Commit(changes, [.. applied.Select(a => new CommittedWrite(a.Request.BasePath, a.Request.IsMerge, a.Request.Entries))]);
                    }
                    catch (StaleTreeException) when (!locked)
                    {
                        staleAt = time.GetTimestamp();
                        continue;
                    }
                    catch (Exception e) when (IsStoreFault(e))
                    {
                        Answer(refused);
                        Fail(applied.Select(a => a.Request), e);
                        return;
                    }
                    lastCommitFault = null;
                    state.Root = root;
                    onApplied(applied);
                    foreach (var done in applied)
                    {
                        done.Request.Complete(new WriteOutcome(WriteStatus.Applied, done.NewRoot.GetPath(done.Request.ConditionPath)));
                    }
                }
                Answer(refused);
                return;
            }
        }
    }

    private static void Answer(List<(WriteRequest Request, WriteOutcome Outcome)> answers)
    {
        foreach (var (request, outcome) in answers)
        {
            request.Complete(outcome);
        }
    }

    private static bool IsStoreFault(Exception e) =>
        e is System.Data.Common.DbException or IOException or TimeoutException || (e is InvalidOperationException && e.Source == "Npgsql");

    private void Fail(IEnumerable<WriteRequest> requests, Exception e)
    {
        var failed = requests.ToList();
        LogCommitFailed(logger, e, failed.Count);
        lastCommitFault = "the last database commit failed: " + e.Message;
        foreach (var request in failed)
        {
            request.Complete(WriteOutcome.Failed);
        }
    }

    /// <summary>Checks one request against the tree as the batch has left it; returns the tree after it.</summary>
    private Node Check(
        WriteRequest request, Node root, long now, List<AppliedWrite> applied, List<StoredChange> changes, List<(WriteRequest, WriteOutcome)> refused)
    {
        if (request.IfMatch is { } expected)
        {
            var current = root.GetPath(request.ConditionPath);
            var holds = expected == "*" ? !current.IsNull : string.Equals(expected, current.GetETag(), StringComparison.Ordinal);
            if (!holds)
            {
                refused.Add((request, new WriteOutcome(WriteStatus.PreconditionFailed, current)));
                return root;
            }
        }
        var newRoot = root;
        var entryChanges = new List<StoredChange>(request.Entries.Count);
        foreach (var (path, value) in request.Entries)
        {
            entryChanges.Add(new StoredChange(path, value, newRoot));
            newRoot = newRoot.SetPath(path, value);
        }
        var paths = request.Entries.Select(entry => entry.Path).ToList();
        if (!rules.CanWrite(root, newRoot, paths, request.Credential, now))
        {
            refused.Add((request, WriteOutcome.Denied));
            return root;
        }
        if (!request.Credential.IsAdmin && limits.CheckSubtrees(newRoot, paths) is { } limitError)
        {
            refused.Add((request, WriteOutcome.Refused(limitError)));
            return root;
        }
        changes.AddRange(entryChanges);
        applied.Add(new AppliedWrite(request, root, newRoot));
        return newRoot;
    }
}
