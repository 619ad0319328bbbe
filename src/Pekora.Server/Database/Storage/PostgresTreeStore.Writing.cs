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
            return new PostgresTreeWrite(this, connection, Position, [], optimistic: true);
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
            return new PostgresTreeWrite(this, connection, Math.Max(head, from), missed, optimistic: false);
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
}
