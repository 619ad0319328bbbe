using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Pekora.LoadBench;

/// <summary>
/// The floor for durable small writes: one thread doing, straight on SQLite, what the server's store does for the
/// <c>writes</c> load. The same file settings (WAL, <c>synchronous=FULL</c>, automatic checkpoints off, temporary
/// storage in memory), the same tables, index and triggers, the same upsert statement, and the same rows: each write is the record <c>{"score":i,"uid":"wN","created_time":"i"}</c>
/// at <c>/bench/writes/wN/kI</c>, three leaf rows, stored as the store stores consecutive rows: up to 64 to one
/// statement, values bound as their UTF-8 bytes. Writes are committed <c>--batch</c> at a time: with that many
/// clients each waiting for its answer, a group commit can never gather more into one commit, so this is the most
/// favourable batching the server could reach. As in the server, a second connection copies the log into the file
/// once a second (a passive checkpoint), so the log is reused instead of growing. No HTTP, no tree, no rules.
/// </summary>
internal static class SqliteFloor
{
    public static int Run(Options options)
    {
        var folder = options.Text("dir");
        var batch = options.Number("batch", 64);
        var duration = TimeSpan.FromSeconds(options.Number("seconds", 10));
        var file = Path.Combine(folder, $"floor-{Environment.ProcessId}-{batch}.db");
        try
        {
            return Measure(file, batch, duration);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                File.Delete(file + suffix);
            }
        }
    }

    private static int Measure(string file, int batch, TimeSpan duration)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        foreach (var sql in new[]
        {
            "PRAGMA journal_mode=WAL;", "PRAGMA synchronous=FULL;", "PRAGMA wal_autocheckpoint=0;", "PRAGMA temp_store=MEMORY;",
            "CREATE TABLE db_leaves (id INTEGER PRIMARY KEY AUTOINCREMENT, path TEXT NOT NULL UNIQUE, value TEXT NOT NULL, parts INTEGER);",
            "CREATE TABLE db_parts (id INTEGER PRIMARY KEY, value INTEGER NOT NULL, bytes BLOB NOT NULL);",
            "CREATE INDEX db_parts_value ON db_parts (value, id);",
            "CREATE INDEX db_leaves_parts ON db_leaves (parts) WHERE parts IS NOT NULL;",
            """
            CREATE TRIGGER db_leaves_parts_deleted AFTER DELETE ON db_leaves WHEN OLD.parts IS NOT NULL
            BEGIN DELETE FROM db_parts WHERE value = OLD.parts; END;
            """,
            """
            CREATE TRIGGER db_leaves_parts_replaced AFTER UPDATE OF parts ON db_leaves
            WHEN OLD.parts IS NOT NULL AND OLD.parts IS NOT NEW.parts
            BEGIN DELETE FROM db_parts WHERE value = OLD.parts; END;
            """,
        })
        {
            using var setup = connection.CreateCommand();
            setup.CommandText = sql;
            setup.ExecuteNonQuery();
        }
        using var checkpoints = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        checkpoints.Open();
        using var checkpoint = checkpoints.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        using var timer = new Timer(_ =>
        {
            lock (checkpoint)
            {
                checkpoint.ExecuteNonQuery();
            }
        }, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        using var one = Upsert(connection, 1);
        using var many = Upsert(connection, RowsPerStatement);
        var writes = 0L;
        var commits = new List<double>();
        var started = Stopwatch.GetTimestamp();
        var end = started + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            var t0 = Stopwatch.GetTimestamp();
            using (var transaction = connection.BeginTransaction())
            {
                one.Transaction = transaction;
                many.Transaction = transaction;
                var rows = new List<(string Path, byte[] Json)>(batch * 3);
                for (var i = 0; i < batch; i++, writes++)
                {
                    // Writers take turns as the server's clients do: write n goes to client n % batch.
                    var client = writes % batch;
                    var key = writes / batch;
                    var prefix = string.Create(CultureInfo.InvariantCulture, $"/bench/writes/w{client}/k{key}/");
                    rows.Add((prefix + "created_time", Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"\"{key}\""))));
                    rows.Add((prefix + "score", Encoding.UTF8.GetBytes(key.ToString(CultureInfo.InvariantCulture))));
                    rows.Add((prefix + "uid", Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"\"w{client}\""))));
                }
                var at = 0;
                for (; at + RowsPerStatement <= rows.Count; at += RowsPerStatement)
                {
                    Run(many, rows, at, RowsPerStatement);
                }
                for (; at < rows.Count; at++)
                {
                    Run(one, rows, at, 1);
                }
                transaction.Commit();
            }
            commits.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        timer.Dispose();
        lock (checkpoint)
        {
            // A tick running now ends before the connections close.
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sqlite floor: {writes / seconds:0} writes/s over {seconds:0.0} s, one thread, {batch} writes per commit; commit {Stats.Percentiles(commits)}"));
        return 0;
    }

    private const int RowsPerStatement = 64;

    private static SqliteCommand Upsert(SqliteConnection connection, int rows)
    {
        var command = connection.CreateCommand();
        var values = string.Join(", ", Enumerable.Range(0, rows).Select(i => $"($p{i}, CAST($v{i} AS TEXT), $n{i})"));
        command.CommandText = $"INSERT INTO db_leaves (path, value, parts) VALUES {values} ON CONFLICT (path) DO UPDATE SET value = excluded.value, parts = excluded.parts;";
        for (var i = 0; i < rows; i++)
        {
            command.Parameters.Add(new SqliteParameter($"$p{i}", SqliteType.Text));
            command.Parameters.Add(new SqliteParameter($"$v{i}", SqliteType.Blob));
            command.Parameters.Add(new SqliteParameter($"$n{i}", SqliteType.Integer) { Value = DBNull.Value });
        }
        command.Prepare();
        return command;
    }

    private static void Run(SqliteCommand command, List<(string Path, byte[] Json)> rows, int start, int count)
    {
        for (var i = 0; i < count; i++)
        {
            command.Parameters[3 * i].Value = rows[start + i].Path;
            command.Parameters[3 * i + 1].Value = rows[start + i].Json;
        }
        command.ExecuteNonQuery();
    }
}
