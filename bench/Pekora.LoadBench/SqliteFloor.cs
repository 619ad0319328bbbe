using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Pekora.LoadBench;

/// <summary>
/// The floor for durable small writes: one thread doing, straight on SQLite, what the server's store does for the
/// <c>writes</c> load. The same file settings (WAL, <c>synchronous=FULL</c>, automatic checkpoints off), the same leaf
/// table and upsert statement, and the same rows: each write is the record <c>{"score":i,"uid":"wN","created_time":"i"}</c>
/// at <c>/bench/writes/wN/kI</c>, three leaf rows. Writes are committed <c>--batch</c> at a time: with that many
/// clients each waiting for its answer, a group commit can never gather more into one commit, so this is the most
/// favourable batching the server could reach. No HTTP, no tree, no rules, no checkpoints beside it.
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
            "PRAGMA journal_mode=WAL;", "PRAGMA synchronous=FULL;", "PRAGMA wal_autocheckpoint=0;",
            "CREATE TABLE db_leaves (id INTEGER PRIMARY KEY AUTOINCREMENT, path TEXT NOT NULL UNIQUE, value TEXT NOT NULL);",
        })
        {
            using var setup = connection.CreateCommand();
            setup.CommandText = sql;
            setup.ExecuteNonQuery();
        }
        using var upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO db_leaves (path, value) VALUES ($p, $v) ON CONFLICT (path) DO UPDATE SET value = excluded.value;";
        upsert.Parameters.Add(new SqliteParameter("$p", SqliteType.Text));
        upsert.Parameters.Add(new SqliteParameter("$v", SqliteType.Text));
        upsert.Prepare();

        var writes = 0L;
        var commits = new List<double>();
        var started = Stopwatch.GetTimestamp();
        var end = started + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            var t0 = Stopwatch.GetTimestamp();
            using (var transaction = connection.BeginTransaction())
            {
                upsert.Transaction = transaction;
                for (var i = 0; i < batch; i++, writes++)
                {
                    // Writers take turns as the server's clients do: write n goes to client n % batch.
                    var client = writes % batch;
                    var key = writes / batch;
                    var prefix = string.Create(CultureInfo.InvariantCulture, $"/bench/writes/w{client}/k{key}/");
                    Upsert(upsert, prefix + "created_time", string.Create(CultureInfo.InvariantCulture, $"\"{key}\""));
                    Upsert(upsert, prefix + "score", key.ToString(CultureInfo.InvariantCulture));
                    Upsert(upsert, prefix + "uid", string.Create(CultureInfo.InvariantCulture, $"\"w{client}\""));
                }
                transaction.Commit();
            }
            commits.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sqlite floor: {writes / seconds:0} writes/s over {seconds:0.0} s, one thread, {batch} writes per commit; commit {Stats.Percentiles(commits)}"));
        return 0;
    }

    private static void Upsert(SqliteCommand command, string path, string json)
    {
        command.Parameters[0].Value = path;
        command.Parameters[1].Value = json;
        command.ExecuteNonQuery();
    }
}
