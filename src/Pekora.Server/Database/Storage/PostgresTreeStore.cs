using System.Data;
using Npgsql;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Storage;

/// <summary>
/// Keeps the tree in PostgreSQL, shared by every node of a set-up: one row per leaf, as in SQLite, plus a change log.
/// A write takes a transaction-scoped advisory lock, so commits of all nodes fall into one order; under it the node
/// first reads what others committed since its tree, then stores its rows and one log row numbered by the next
/// sequence, commits (synchronously: acknowledged means committed) and notifies the others. A node that missed
/// notifications reads the log from the sequence it is at; one that finds a gap (the log was trimmed past it)
/// reloads the whole tree in one snapshot.
/// </summary>
internal sealed partial class PostgresTreeStore : ITreeStore
{
    /// <summary>The channel nodes notify on; the payload is the committed sequence number and the committing node.</summary>
    public const string Channel = "pekora_changes";

    // Every write of every node takes this one transaction-scoped advisory lock ("Pekora" in ASCII).
    private const long WriteLock = 0x50656B6F7261;

    private static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan ReportInterval = TimeSpan.FromSeconds(10);

    private readonly NpgsqlDataSource dataSource;
    private readonly NpgsqlDataSource watchSource;
    private readonly ILogger logger;
    private readonly CancellationTokenSource stopping = new();
    private Task? watcher;
    private long position;
    private long newest;
    private volatile string? watchFault;

    private readonly TimeProvider time;

    /// <param name="time">The clock of the change watcher's reports and retries (the system's unless a test gives one).</param>
    public PostgresTreeStore(string connectionString, string nodeId, ILogger logger, TimeProvider? time = null)
    {
        this.logger = logger;
        this.time = time ?? TimeProvider.System;
        NodeId = nodeId;
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        builder.ConnectionStringBuilder.ApplicationName ??= "pekora-tree " + nodeId;
        // The writer sends the same few statements over and over: let Npgsql prepare them once per connection.
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0)
        {
            builder.ConnectionStringBuilder.MaxAutoPrepare = 16;
        }
        // The store changes no session state, so a connection back from the pool needs no reset round trip.
        builder.ConnectionStringBuilder.NoResetOnClose = true;
        // A node that stops mid-write (frozen, cut off) must not hold every other node's writes for long: PostgreSQL
        // ends a transaction idle this long, and with it the lock.
        if (string.IsNullOrEmpty(builder.ConnectionStringBuilder.Options))
        {
            builder.ConnectionStringBuilder.Options = "-c idle_in_transaction_session_timeout=10000";
        }
        dataSource = builder.Build();
        // The listening connection under a name of its own, so an operator sees (and can end) it apart from the writers.
        var watch = new NpgsqlDataSourceBuilder(connectionString);
        watch.ConnectionStringBuilder.ApplicationName = "pekora-listen " + nodeId;
        watch.ConnectionStringBuilder.Pooling = false;
        watchSource = watch.Build();
        try
        {
            CreateSchema();
        }
        catch
        {
            dataSource.Dispose();
            watchSource.Dispose();
            throw;
        }
    }

    /// <summary>Names this node in the log and in its position row.</summary>
    public string NodeId { get; }

    /// <summary>The sequence number of the newest change this node's tree holds.</summary>
    public long Position => Interlocked.Read(ref position);

    /// <summary>The newest sequence number this node has heard of.</summary>
    public long Newest => Math.Max(Interlocked.Read(ref newest), Position);

    public bool HasPendingPurge => false;

    public void PurgeStep()
    {
    }

    private void CreateSchema()
    {
        using var connection = dataSource.OpenConnection();
        using var transaction = connection.BeginTransaction();
        // Nodes starting together on an empty database would race on creating the same tables.
        Execute(connection, transaction, $"SELECT pg_advisory_xact_lock({WriteLock});");
        Execute(connection, transaction, """
            CREATE TABLE IF NOT EXISTS db_leaves (path text COLLATE "C" PRIMARY KEY, value text NOT NULL);
            CREATE TABLE IF NOT EXISTS db_head (id integer PRIMARY KEY CHECK (id = 1), seq bigint NOT NULL);
            INSERT INTO db_head (id, seq) VALUES (1, 0) ON CONFLICT (id) DO NOTHING;
            CREATE TABLE IF NOT EXISTS db_changes (seq bigint PRIMARY KEY, node text NOT NULL, body text NOT NULL);
            CREATE TABLE IF NOT EXISTS db_node_positions (node text PRIMARY KEY, seq bigint NOT NULL, seen_at timestamptz NOT NULL);
            """);
        transaction.Commit();
    }

    /// <summary>Reads the tree and the sequence it is at in one snapshot, and reports the node's position.</summary>
    public Node Load()
    {
        using var connection = dataSource.OpenConnection();
        var (root, seq) = Snapshot(connection);
        Interlocked.Exchange(ref position, seq);
        ReportPosition(connection);
        return root;
    }

    private static (Node Root, long Seq) Snapshot(NpgsqlConnection connection)
    {
        using var transaction = connection.BeginTransaction(IsolationLevel.RepeatableRead);
        var seq = Head(connection, transaction);
        var root = LoadLeaves(connection, transaction);
        transaction.Commit();
        return (root, seq);
    }

    public ITreeWrite BeginWrite(bool locked)
    {
        var connection = dataSource.OpenConnection();
        if (!locked && Newest <= Position)
        {
            // Optimistic: nothing is known to be missing, so the batch is checked against this node's tree and sent with
            // the lock, a check that the head is still this node's position, and the commit, in one round trip.
            return new Write(this, connection, Position, [], optimistic: true);
        }
        try
        {
            // One round trip: the lock, then the head and the log rows this node lacks, each read by a statement of its
            // own after the lock, so their snapshots include every commit made before the lock was ours.
            var from = Position;
            long head = 0;
            var rows = new List<(long Seq, string Body)>();
            using (var start = new NpgsqlBatch(connection))
            {
                start.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN ISOLATION LEVEL READ COMMITTED;"));
                start.BatchCommands.Add(new NpgsqlBatchCommand($"SELECT pg_advisory_xact_lock({WriteLock});"));
                start.BatchCommands.Add(new NpgsqlBatchCommand("SELECT seq AS head FROM db_head WHERE id = 1;"));
                var changes = new NpgsqlBatchCommand("SELECT seq, body FROM db_changes WHERE seq > $1 ORDER BY seq;");
                changes.Parameters.Add(new NpgsqlParameter { Value = from });
                start.BatchCommands.Add(changes);
                using var reader = start.ExecuteReader();
                do
                {
                    if (reader.FieldCount == 1 && reader.GetName(0) == "head" && reader.Read())
                    {
                        head = reader.GetInt64(0);
                    }
                    else if (reader.FieldCount == 2)
                    {
                        while (reader.Read())
                        {
                            rows.Add((reader.GetInt64(0), reader.GetString(1)));
                        }
                    }
                }
                while (reader.NextResult());
            }
            Observe(head);
            var missed = Decode(rows, from, head);
            if (missed is null)
            {
                // Under the write lock nothing changes the leaves: the transaction reads one consistent version.
                LogReloading(logger, from, head);
                missed = [new CommittedWrite(DbPath.Root, false, [(DbPath.Root, LoadLeaves(connection))])];
            }
            Interlocked.Exchange(ref position, Math.Max(head, from));
            return new Write(this, connection, Math.Max(head, from), missed, optimistic: false);
        }
        catch
        {
            // A pooled connection must never go back holding the lock.
            try
            {
                using var rollback = new NpgsqlCommand("ROLLBACK;", connection);
                rollback.ExecuteNonQuery();
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException)
            {
                // Broken: the pool drops it, and PostgreSQL ends its transaction with it.
            }
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The writes of the log rows after <paramref name="from"/> up to <paramref name="head"/>; null when one is missing.</summary>
    private static List<CommittedWrite>? Decode(List<(long Seq, string Body)> rows, long from, long head)
    {
        var writes = new List<CommittedWrite>();
        var next = from + 1;
        foreach (var (seq, body) in rows)
        {
            if (seq > head)
            {
                break;
            }
            if (seq != next)
            {
                return null;
            }
            writes.AddRange(ChangeLogBody.Decode(body, seq));
            next++;
        }
        return next > head || head <= from ? writes : null;
    }

    public IReadOnlyList<CommittedWrite> CatchUp()
    {
        if (Interlocked.Read(ref newest) <= Position && watcher is not null)
        {
            return [];
        }
        using var connection = dataSource.OpenConnection();
        return ReadSince(connection, Head(connection, null));
    }

    /// <summary>
    /// The writes after this node's position up to <paramref name="head"/>, advancing the position past them. When the
    /// log no longer holds the next one, the whole tree as one put at the root, from a snapshot.
    /// </summary>
    private List<CommittedWrite> ReadSince(NpgsqlConnection connection, long head)
    {
        Observe(head);
        var from = Position;
        if (head <= from)
        {
            return [];
        }
        var rows = new List<(long Seq, string Body)>();
        using (var command = new NpgsqlCommand("SELECT seq, body FROM db_changes WHERE seq > $1 AND seq <= $2 ORDER BY seq;", connection))
        {
            command.Parameters.Add(new NpgsqlParameter { Value = from });
            command.Parameters.Add(new NpgsqlParameter { Value = head });
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                rows.Add((reader.GetInt64(0), reader.GetString(1)));
            }
        }
        if (Decode(rows, from, head) is { } writes)
        {
            Interlocked.Exchange(ref position, head);
            return writes;
        }
        // Trimmed past this node (it was away longer than the log is kept): start again from a snapshot.
        LogReloading(logger, from, head);
        var (root, at) = Snapshot(connection);
        Interlocked.Exchange(ref position, at);
        return [new CommittedWrite(DbPath.Root, false, [(DbPath.Root, root)])];
    }

    private static Node LoadLeaves(NpgsqlConnection connection, NpgsqlTransaction? transaction = null)
    {
        var root = new NodeBuilder();
        using var command = new NpgsqlCommand("SELECT path, value FROM db_leaves;", connection, transaction);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var path = reader.GetString(0);
            root.Add(path, LeafRows.ParseLeaf(reader.GetString(1), path));
        }
        return root.Build();
    }

    private void Observe(long seq)
    {
        long seen;
        while (seq > (seen = Interlocked.Read(ref newest)) && Interlocked.CompareExchange(ref newest, seq, seen) != seen)
        {
        }
    }

    public StoreHealth CheckHealth()
    {
        try
        {
            using var connection = dataSource.OpenConnection();
            Observe(Head(connection, null));
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            return new StoreHealth("the PostgreSQL database cannot be reached: " + e.Message, Newest - Position);
        }
        return new StoreHealth(watchFault, Newest - Position);
    }

    /// <summary>
    /// Listens for other nodes' commits on a connection of its own and calls <paramref name="changed"/> when there is
    /// something to catch up on: on a notification, on a poll that finds a newer head (a notification lost with a
    /// dropped connection), and after every reconnect.
    /// </summary>
    public void Watch(Action changed)
    {
        watcher ??= Task.Run(() => WatchAsync(changed, stopping.Token));
    }

    private async Task WatchAsync(Action changed, CancellationToken cancellationToken)
    {
        var retry = TimeSpan.FromMilliseconds(100);
        while (!cancellationToken.IsCancellationRequested)
        {
            try
            {
                await using var connection = await watchSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
                connection.Notification += (_, e) =>
                {
                    // "seq node": the node's own commits are applied already and need no catch-up.
                    var parts = e.Payload.Split(' ', 2);
                    if (long.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out var seq) && (parts.Length < 2 || parts[1] != NodeId))
                    {
                        Observe(seq);
                    }
                };
                await using (var listen = new NpgsqlCommand($"LISTEN {Channel};", connection))
                {
                    await listen.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                }
                if (watchFault is not null)
                {
                    LogWatchRestored(logger);
                }
                watchFault = null;
                retry = TimeSpan.FromMilliseconds(100);
                var reported = time.GetTimestamp();
                // Whatever was committed while no one listened is in the log.
                Observe(await HeadAsync(connection, cancellationToken).ConfigureAwait(false));
                changed();
                while (!cancellationToken.IsCancellationRequested)
                {
                    if (!await connection.WaitAsync(PollInterval, cancellationToken).ConfigureAwait(false))
                    {
                        // A second without notifications: make sure none was lost.
                        Observe(await HeadAsync(connection, cancellationToken).ConfigureAwait(false));
                    }
                    if (time.GetElapsedTime(reported) >= ReportInterval)
                    {
                        await ReportPositionAsync(connection, cancellationToken).ConfigureAwait(false);
                        reported = time.GetTimestamp();
                    }
                    if (Newest > Position)
                    {
                        changed();
                    }
                }
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or TimeoutException)
            {
                if (watchFault is null)
                {
                    LogWatchLost(logger, e);
                }
                watchFault = "not listening for other nodes' changes: " + e.Message;
                try
                {
                    await Task.Delay(retry, time, cancellationToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, TimeSpan.FromSeconds(5).Ticks));
            }
        }
    }

    private static long Head(NpgsqlConnection connection, NpgsqlTransaction? transaction)
    {
        using var command = new NpgsqlCommand("SELECT seq FROM db_head WHERE id = 1;", connection, transaction);
        return (long)command.ExecuteScalar()!;
    }

    private static async Task<long> HeadAsync(NpgsqlConnection connection, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand("SELECT seq FROM db_head WHERE id = 1;", connection);
        return (long)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
    }

    // Positions of nodes seen lately bound the trim: rows every such node has passed are removed. A node away longer
    // reloads from a snapshot when it finds the gap.
    private const string ReportSql = """
        INSERT INTO db_node_positions (node, seq, seen_at) VALUES (@node, @seq, now())
            ON CONFLICT (node) DO UPDATE SET seq = excluded.seq, seen_at = excluded.seen_at;
        DELETE FROM db_node_positions WHERE seen_at < now() - interval '1 day';
        DELETE FROM db_changes WHERE seq < (SELECT min(seq) FROM db_node_positions WHERE seen_at > now() - interval '10 minutes');
        """;

    private void ReportPosition(NpgsqlConnection connection)
    {
        using var command = new NpgsqlCommand(ReportSql, connection);
        command.Parameters.AddWithValue("node", NodeId);
        command.Parameters.AddWithValue("seq", Position);
        command.ExecuteNonQuery();
    }

    private async Task ReportPositionAsync(NpgsqlConnection connection, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(ReportSql, connection);
        command.Parameters.AddWithValue("node", NodeId);
        command.Parameters.AddWithValue("seq", Position);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        stopping.Cancel();
        try
        {
            watcher?.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException)
        {
            // Stopping: the watcher's last fault no longer matters.
        }
        stopping.Dispose();
        dataSource.Dispose();
        watchSource.Dispose();
    }

    /// <summary>
    /// One open write. Locked: its transaction holds the lock from <see cref="BeginWrite"/> to the commit. Optimistic: the
    /// transaction, the lock and the head check go out with the rows. Either way the rows and the commit are one round trip.
    /// </summary>
    private sealed class Write(PostgresTreeStore store, NpgsqlConnection connection, long head, IReadOnlyList<CommittedWrite> missed, bool optimistic)
        : ITreeWrite, ILeafSink
    {
        private readonly NpgsqlBatch batch = new(connection);

        // Consecutive leaf stores go out as one statement (the last value of a path wins, as it would in order).
        private readonly Dictionary<string, string> pendingLeaves = new(StringComparer.Ordinal);

        private bool open = !optimistic;

        public IReadOnlyList<CommittedWrite> Missed { get; } = missed;

        public void Commit(IReadOnlyList<StoredChange> changes, IReadOnlyList<CommittedWrite> writes)
        {
            if (optimistic)
            {
                Add("BEGIN ISOLATION LEVEL READ COMMITTED;");
                Add($"SELECT pg_advisory_xact_lock({WriteLock});");
                // After the lock, in a statement of its own: fails (division by zero) when another node committed since.
                Add("SELECT 1 / (CASE WHEN seq = $1 THEN 1 ELSE 0 END) FROM db_head WHERE id = 1;", head);
            }
            foreach (var change in changes)
            {
                LeafRows.Replace(change, this);
            }
            FlushLeaves();
            var seq = head + 1;
            Add("INSERT INTO db_changes (seq, node, body) VALUES ($1, $2, $3);", seq, store.NodeId, ChangeLogBody.Encode(writes));
            Add("UPDATE db_head SET seq = $1 WHERE id = 1;", seq);
            // Delivered to the listeners when (and only if) the transaction commits.
            Add($"SELECT pg_notify('{Channel}', $1);", seq.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + store.NodeId);
            Add("COMMIT;");
            open = true;
            try
            {
                batch.ExecuteNonQuery();
                open = false;
            }
            catch (PostgresException e) when (optimistic && e.SqlState == PostgresErrorCodes.DivisionByZero)
            {
                RollBack();
                throw new StaleTreeException();
            }
            catch
            {
                RollBack();
                throw;
            }
            store.Observe(seq);
            Interlocked.Exchange(ref store.position, seq);
        }

        // A failed batch leaves its transaction open and aborted; a connection that cannot even roll back is broken and
        // is dropped by the pool.
        private void RollBack()
        {
            open = false;
            try
            {
                using var rollback = new NpgsqlCommand("ROLLBACK;", connection);
                rollback.ExecuteNonQuery();
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException)
            {
                connection.Dispose();
            }
        }

        public void DeleteLeaf(string rowPath)
        {
            FlushLeaves();
            Add("DELETE FROM db_leaves WHERE path = $1;", rowPath);
        }

        public void DeleteBranch(string lo, string hi, Node branch)
        {
            FlushLeaves();
            Add("DELETE FROM db_leaves WHERE path >= $1 AND path < $2;", lo, hi);
        }

        public void SetLeaf(string rowPath, Node leaf) => pendingLeaves[rowPath] = System.Text.Encoding.UTF8.GetString(leaf.GetJsonBytes());

        private void FlushLeaves()
        {
            if (pendingLeaves.Count == 0)
            {
                return;
            }
            Add("INSERT INTO db_leaves (path, value) SELECT * FROM unnest($1::text[], $2::text[]) ON CONFLICT (path) DO UPDATE SET value = excluded.value;",
                pendingLeaves.Keys.ToArray(), pendingLeaves.Values.ToArray());
            pendingLeaves.Clear();
        }

        private void Add(string sql, params object[] values)
        {
            var command = new NpgsqlBatchCommand(sql);
            foreach (var value in values)
            {
                command.Parameters.Add(new NpgsqlParameter { Value = value });
            }
            batch.BatchCommands.Add(command);
        }

        public void Dispose()
        {
            if (open)
            {
                // Begun (the lock held) but never committed: nothing of it stays, and the lock is released.
                RollBack();
            }
            batch.Dispose();
            connection.Dispose();
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "The database log no longer holds the changes after {Position} (newest {Head}); reloading the tree")]
    private static partial void LogReloading(ILogger logger, long position, long head);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Lost the PostgreSQL connection that listens for other nodes' changes; reconnecting")]
    private static partial void LogWatchLost(ILogger logger, Exception exception);

    [LoggerMessage(Level = LogLevel.Information, Message = "Listening for other nodes' changes again")]
    private static partial void LogWatchRestored(ILogger logger);
}
