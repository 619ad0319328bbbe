using Microsoft.Extensions.Logging.Abstractions;
using Pekora.Server.Database.Rules;
using Pekora.Server.Database.Storage;
using Pekora.Server.Database.Tree;
using Pekora.Server.Database.Writes;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Storage;

/// <summary>
/// The writer on a real SQLite file whose commits the test holds back or fails: a write is checked against every
/// earlier write, answered and published only once its commit returned, and checked again when a commit it was
/// checked on top of failed.
/// </summary>
public sealed class WriterPipelineTests : IDisposable
{
    // A claim is taken once: a second write to it is refused while the first exists.
    private const string Rules = """{"rules":{".read":true,"claims":{"$k":{".write":"!data.exists() || !newData.exists()"}}}}""";

    private static readonly Credential User = Credential.User("u1", "anonymous", DateTimeOffset.MaxValue);

    private readonly string folder = TestServer.NewDataDirectory();
    private readonly HeldStore store;
    private readonly TreeState state;
    private readonly List<string> published = [];
    private readonly DatabaseWriter writer;

    public WriterPipelineTests()
    {
        Directory.CreateDirectory(folder);
        store = new HeldStore(new SqliteTreeStore(Path.Combine(folder, "pekora.db")));
        state = new TreeState(store.Load());
        writer = new DatabaseWriter(
            store, state, new RulesEngine(RuleNode.ParseDocument(Rules)), new WriteLimits(new ServerOptions { DataDirectory = folder }),
            TimeProvider.System, writes =>
            {
                lock (published)
                {
                    published.AddRange(writes.Select(w => w.Request.BasePath.ToString()));
                }
            },
            NullLogger.Instance);
    }

    private Task<WriteOutcome> Claim(string key, long value) =>
        writer.WriteAsync(WriteRequest.Set(User, DbPath.TryParse("claims/" + key, out _)!, Node.FromLong(value)), CancellationToken.None);

    [Fact]
    public async Task A_write_is_neither_answered_nor_published_before_its_commit_returns_and_the_next_is_checked_against_it()
    {
        store.Hold();
        var first = Claim("a", 1);
        await store.CommitEntered.WaitAsync(TimeSpan.FromSeconds(10));
        var second = Claim("a", 2);
        // The second is checked (against the first, not yet stored) while the first's commit is held.
        await store.WaitForPreparedAsync(2);

        Assert.False(first.IsCompleted);
        Assert.False(second.IsCompleted);
        Assert.True(state.Root.GetPath(DbPath.TryParse("claims/a", out _)!).IsNull);
        lock (published)
        {
            Assert.Empty(published);
        }

        store.Release();
        Assert.Equal(WriteStatus.Applied, (await first).Status);
        Assert.Equal(WriteStatus.PermissionDenied, (await second).Status);
        Assert.Equal(1L, state.Root.GetPath(DbPath.TryParse("claims/a", out _)!).Leaf);
        Assert.Equal(["/claims/a"], published);
    }

    [Fact]
    public async Task Writes_checked_on_top_of_a_failed_commit_are_checked_again_against_what_was_stored()
    {
        store.Hold();
        var first = Claim("a", 1);
        await store.CommitEntered.WaitAsync(TimeSpan.FromSeconds(10));
        var second = Claim("a", 2);
        var third = Claim("b", 3);
        await store.WaitForPreparedAsync(2);

        store.FailHeldCommit();
        store.Release();
        Assert.Equal(WriteStatus.StorageFailed, (await first).Status);
        // Refused against the first while it was on its way; stored once it turned out never to be.
        Assert.Equal(WriteStatus.Applied, (await second).Status);
        Assert.Equal(WriteStatus.Applied, (await third).Status);

        writer.Dispose();
        var stored = store.Load();
        Assert.Equal(2L, stored.GetPath(DbPath.TryParse("claims/a", out _)!).Leaf);
        Assert.Equal(3L, stored.GetPath(DbPath.TryParse("claims/b", out _)!).Leaf);
    }

    [Fact]
    public async Task Small_writes_are_committed_between_the_steps_of_a_large_write_which_is_checked_against_them_after()
    {
        Task<WriteOutcome>? small = null;
        store.OnFirstStep = () =>
        {
            // Arrives while the first step is written; checked at once, stored before the next step.
            small = Claim("a", 1);
            store.WaitForPreparedAsync(1).GetAwaiter().GetResult();
        };
        // Three steps' worth of JSON, its quotes included.
        var large = await writer.WriteAsync(
            WriteRequest.Set(User, DbPath.TryParse("claims/a", out _)!, Node.FromString(new string('x', 3 * SqliteTreeStore.StepBytes - 2))), CancellationToken.None);

        Assert.Equal(WriteStatus.Applied, (await small!).Status);
        Assert.Equal(WriteStatus.PermissionDenied, large.Status);
        var events = store.Events;
        Assert.Equal(3, events.Count(e => e == "step"));
        Assert.InRange(events.IndexOf("stored /claims/a"), events.IndexOf("step") + 1, events.LastIndexOf("step") - 1);
        Assert.Equal(1L, state.Root.GetPath(DbPath.TryParse("claims/a", out _)!).Leaf);
    }

    [Fact]
    public async Task Under_concurrent_writes_every_answer_and_every_publication_follows_the_commit_that_stored_it()
    {
        var answers = await Task.WhenAll(Enumerable.Range(0, 400).Select(i => Task.Run(async () =>
        {
            var outcome = await Claim("k" + i, i);
            store.Record("answered /claims/k" + i);
            return outcome;
        })));

        Assert.All(answers, outcome => Assert.Equal(WriteStatus.Applied, outcome.Status));
        var events = store.Events;
        List<string> publications;
        lock (published)
        {
            publications = [.. published];
        }
        for (var i = 0; i < 400; i++)
        {
            var stored = events.IndexOf("stored /claims/k" + i);
            Assert.InRange(stored, 0, events.IndexOf("answered /claims/k" + i));
        }
        // Published in the order stored.
        Assert.Equal(events.Where(e => e.StartsWith("stored ", StringComparison.Ordinal)).Select(e => e[7..]), publications);
        Assert.True(store.Commits < 400, "writes arriving together are committed together");
    }

    public void Dispose()
    {
        store.Release();
        writer.Dispose();
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The real store, with commits that can be held at their start, failed, and that record what they stored.</summary>
    private sealed class HeldStore(SqliteTreeStore inner) : ISoleWriterStore
    {
        private readonly ManualResetEventSlim open = new(true);

        private readonly List<string> events = [];
        private readonly SemaphoreSlim entered = new(0);
        private int prepared;
        private Action? onFirstStep;
        private volatile bool failHeld;

        public int Commits { get; private set; }

        public List<string> Events
        {
            get
            {
                lock (events)
                {
                    return [.. events];
                }
            }
        }

        public SemaphoreSlim CommitEntered => entered;

        /// <summary>Runs on the committer inside the first staging step.</summary>
        public Action? OnFirstStep
        {
            get => onFirstStep;
            set => onFirstStep = value;
        }

        public void Hold() => open.Reset();

        public void Release() => open.Set();

        public void FailHeldCommit() => failHeld = true;

        public void Record(string text)
        {
            lock (events)
            {
                events.Add(text);
            }
        }

        public async Task WaitForPreparedAsync(int count)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (Volatile.Read(ref prepared) < count)
            {
                Assert.True(DateTime.UtcNow < deadline, "the writer did not check the next write while a commit was held");
                await Task.Yield();
            }
        }

        public LeafRowBatch Prepare(IReadOnlyList<StoredChange> changes)
        {
            var rows = inner.Prepare(changes);
            Interlocked.Increment(ref prepared);
            return rows;
        }

        public void Commit(LeafRowBatch rows)
        {
            entered.Release();
            open.Wait();
            if (failHeld)
            {
                failHeld = false;
                throw new IOException("the disk is gone");
            }
            inner.Commit(rows);
            Commits++;
            foreach (var row in rows.Rows)
            {
                // One leaf per claim: the row's path is the write's.
                Record("stored " + row.Path);
            }
        }

        public bool StageStep(ValueStaging job)
        {
            Interlocked.Exchange(ref onFirstStep, null)?.Invoke();
            Record("step");
            return inner.StageStep(job);
        }

        public void Release(IEnumerable<Node> leaves, IReadOnlySet<long> kept, IEnumerable<long> unfinished) => inner.Release(leaves, kept, unfinished);

        public Node Load() => inner.Load();

        public bool HasPendingPurge => inner.HasPendingPurge;

        public void PurgeStep() => inner.PurgeStep();

        public ITreeWrite BeginWrite(bool locked = false) => inner.BeginWrite(locked);

        public IReadOnlyList<CommittedWrite> CatchUp() => inner.CatchUp();

        public StoreHealth CheckHealth() => inner.CheckHealth();

        public void Watch(Action changed) => inner.Watch(changed);

        public void Dispose() => inner.Dispose();
    }
}
