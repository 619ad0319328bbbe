using Npgsql;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Storage;

// The write: one transaction per group of checked writes, locked or optimistic.
internal sealed partial class PostgresTreeStore
{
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
}
