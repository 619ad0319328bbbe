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
    internal const long WriteLock = 0x50656B6F7261;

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

    private static long Head(NpgsqlConnection connection, NpgsqlTransaction? transaction)
    {
        using var command = new NpgsqlCommand("SELECT seq FROM db_head WHERE id = 1;", connection, transaction);
        return (long)command.ExecuteScalar()!;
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

    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }

    /// <summary>A write of this node reached the log at <paramref name="seq"/>: the node is there now.</summary>
    internal void Committed(long seq)
    {
        Observe(seq);
        Interlocked.Exchange(ref position, seq);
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

    [LoggerMessage(Level = LogLevel.Warning, Message = "The database log no longer holds the changes after {Position} (newest {Head}); reloading the tree")]
    private static partial void LogReloading(ILogger logger, long position, long head);
}
