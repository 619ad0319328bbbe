using Npgsql;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Storage;

/// <summary>
/// One open write. Locked: its transaction holds the lock from <see cref="PostgresTreeStore.BeginWrite"/> to the commit. Optimistic: the
/// transaction, the lock and the head check go out with the rows. Either way the rows and the commit are one round trip.
/// </summary>
internal sealed class PostgresTreeWrite(PostgresTreeStore store, NpgsqlConnection connection, long head, IReadOnlyList<CommittedWrite> missed, bool optimistic)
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
            Add($"SELECT pg_advisory_xact_lock({PostgresTreeStore.WriteLock});");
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
        Add($"SELECT pg_notify('{PostgresTreeStore.Channel}', $1);", seq.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + store.NodeId);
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
        store.Committed(seq);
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
