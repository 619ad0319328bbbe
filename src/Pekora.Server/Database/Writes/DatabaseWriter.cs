using System.Threading.Channels;
using Pekora.Server.Database.Rules;
using Pekora.Server.Database.Storage;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Writes;

/// <summary>
/// The single writer of the tree. Requests queue up while a commit is on its way to disk and are then checked
/// (rules, ETag), applied in order and committed together in one transaction (group commit). Readers see a new
/// version of the tree only after its transaction is durable, and every request is answered only after that.
/// On a store only this process writes (<see cref="ISoleWriterStore"/>) checking and committing are two threads: the
/// checker checks each request against the tree after every earlier checked write, committed or not, and prepares
/// its rows, while the committer stores the previous group; a failed commit sends what was checked on top of it back
/// to be checked again. A shared store checks and commits in turn under its lock.
/// </summary>
internal sealed partial class DatabaseWriter : IDisposable
{
    private const int MaxBatch = 1024;

    private readonly Channel<WriteRequest> queue = Channel.CreateBounded<WriteRequest>(
        new BoundedChannelOptions(64 * 1024) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    // Set by the store when other nodes committed something; holds at most one pending wake-up.
    private readonly Channel<bool> nudges = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private readonly ITreeStore store;
    private readonly TreeState state;
    private readonly RulesEngine rules;
    private readonly WriteLimits limits;
    private readonly TimeProvider time;
    private readonly Action<IReadOnlyList<AppliedWrite>> onApplied;
    private readonly ILogger logger;
    private readonly Thread thread;
    private volatile string? lastCommitFault;
    private volatile string? catchUpFault;
    private const long StaleBackoffMilliseconds = 1000;
    private long? staleAt;
    private Task<bool>? pendingRequests;
    private Task<bool>? pendingNudge;

    // The pipeline of a sole-writer store; everything below is guarded by gate.
    private readonly ISoleWriterStore? sole;
    private readonly Thread? committer;
    private readonly object gate = new();
    private Node checkedRoot;
    private int generation;
    private CheckedGroup next = new();
    private readonly List<WriteRequest> recheck = [];
    private readonly Queue<(WriteRequest Request, ValueStaging Job)> staging = new();
    private bool checkerDone;

    public DatabaseWriter(
        ITreeStore store, TreeState state, RulesEngine rules, WriteLimits limits, TimeProvider time,
        Action<IReadOnlyList<AppliedWrite>> onApplied, ILogger logger)
    {
        this.limits = limits;
        this.store = store;
        this.state = state;
        this.rules = rules;
        this.time = time;
        this.onApplied = onApplied;
        this.logger = logger;
        checkedRoot = state.Root;
        sole = store as ISoleWriterStore;
        // Commits block on fsync; threads of their own keep that off the request thread pool.
        if (sole is not null)
        {
            committer = new Thread(RunCommits) { IsBackground = true, Name = "Pekora database committer" };
            committer.Start();
        }
        thread = new Thread(Run) { IsBackground = true, Name = "Pekora database writer" };
        thread.Start();
        store.Watch(() => nudges.Writer.TryWrite(true));
    }

    /// <summary>Null while the writer thread runs and its last commit reached the disk; otherwise what is wrong.</summary>
    public string? Health => !thread.IsAlive || committer is { IsAlive: false } ? "the database writer has stopped" : lastCommitFault ?? catchUpFault;

    public async Task<WriteOutcome> WriteAsync(WriteRequest request, CancellationToken cancellationToken)
    {
        // Encoding the values is the request's own work, done before it reaches the writer.
        long bytes = 0;
        foreach (var (_, value) in request.Entries)
        {
            bytes += value.EncodeLeaves();
        }
        if (sole is not null && bytes > SqliteTreeStore.StageAboveBytes)
        {
            var leaves = new List<Node>();
            foreach (var (_, value) in request.Entries)
            {
                value.CollectLeavesOver(SqliteTreeStore.InlineBytes, leaves);
            }
            request.StagedLeaves = leaves;
        }
        try
        {
            await queue.Writer.WriteAsync(request, cancellationToken).ConfigureAwait(false);
        }
        catch (ChannelClosedException)
        {
            return WriteOutcome.Closing;
        }
        // Once queued the write goes ahead even if the client leaves: its answer is all that can be dropped.
        return await request.Completion.ConfigureAwait(false);
    }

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

    /// <summary>Applies what other nodes committed to this node's tree and streams, in their commit order.</summary>
    private void CatchUp()
    {
        try
        {
            Apply(store.CatchUp());
            catchUpFault = null;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException or TimeoutException)
        {
            // The next nudge, poll or write reads the log from the same position.
            LogCatchUpFailed(logger, e);
            catchUpFault = "catching up with other nodes failed: " + e.Message;
        }
    }

    private Node Apply(IReadOnlyList<CommittedWrite> writes)
    {
        var root = state.Root;
        if (writes.Count == 0)
        {
            return root;
        }
        var applied = new List<AppliedWrite>(writes.Count);
        foreach (var write in writes)
        {
            var newRoot = root;
            foreach (var (path, value) in write.Entries)
            {
                newRoot = newRoot.SetPath(path, value);
            }
            var request = new WriteRequest(Rules.Credential.Admin, write.BasePath, write.Entries, write.IsMerge, ifMatch: null);
            request.Complete(new WriteOutcome(WriteStatus.Applied, Node.Null));
            applied.Add(new AppliedWrite(request, root, newRoot));
            root = newRoot;
        }
        state.Root = root;
        onApplied(applied);
        return root;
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

    /// <summary>Stops taking writes, finishes the queued ones and waits for the last commit.</summary>
    public void Dispose()
    {
        queue.Writer.TryComplete();
        nudges.Writer.TryComplete();
        thread.Join();
        committer?.Join();
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "A write to {Path} failed while it was checked")]
    private static partial void LogRequestFailed(ILogger logger, Exception exception, string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A step of a large delete failed; it is tried again")]
    private static partial void LogPurgeFailed(ILogger logger, Exception exception);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Removing the parts of large values no write kept failed; they are removed at the next start")]
    private static partial void LogReleaseFailed(ILogger logger, Exception exception);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Reading other nodes' changes failed; tried again on the next change")]
    private static partial void LogCatchUpFailed(ILogger logger, Exception exception);

    [LoggerMessage(Level = LogLevel.Error, Message = "Database commit of {Count} writes failed; none was applied")]
    private static partial void LogCommitFailed(ILogger logger, Exception exception, int count);
}

/// <summary>The published, durable version of the tree.</summary>
internal sealed class TreeState(Node root)
{
    private Node root = root;

    public Node Root
    {
        get => Volatile.Read(ref root);
        set => Volatile.Write(ref root, value);
    }
}
