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
