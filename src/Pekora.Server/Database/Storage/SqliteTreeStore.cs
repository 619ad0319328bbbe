using Microsoft.Data.Sqlite;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Storage;

/// <summary>
/// One replaced subtree: everything stored at and below <see cref="Path"/> becomes <see cref="Value"/>, where the tree
/// held <see cref="Before"/> until then (the store writes only the rows that differ).
/// </summary>
internal readonly record struct StoredChange(DbPath Path, Node Value, Node Before);

/// <summary>
/// Keeps the tree in SQLite as one row per leaf (path → JSON of the leaf value), in WAL mode with full synchronous
/// commits: a batch is durable when <see cref="Commit(LeafRowBatch)"/> returns, and a batch is applied whole or not at all.
/// Values live in a rowid table with the paths in an index of their own, so a range of paths is walked without
/// reading the values beside them. A subtree too large to delete inside one commit is marked dead in the same
/// commit (a purge: its range and the rows that existed then) and removed in bounded steps afterwards.
/// </summary>
internal sealed partial class SqliteTreeStore : ISoleWriterStore
{
    /// <summary>Subtrees with more leaves than this are purged in steps instead of deleted in the write's commit.</summary>
    public const int PurgeThreshold = 2_000;

    private const int PurgeStepRows = 2_000;

    // Consecutive leaf rows are stored this many to a statement: a write of many leaves costs a fraction of the calls.
    private const int SetRowsPerStatement = 64;

    private readonly SqliteConnection connection;
    private readonly SqliteCommand deleteExact;
    private readonly SqliteCommand deleteRange;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand upsertMany;
    private readonly SqliteCommand replace;
    private readonly SqliteCommand addPart;
    private readonly SqliteCommand dropParts;
    private readonly SqliteCommand addPurge;
    private readonly SqliteCommand purgeStep;
    private readonly SqliteCommand endPurge;
    private readonly List<Purge> purges = [];

    public SqliteTreeStore(string databasePath)
    {
        if (File.Exists(databasePath))
        {
            Hosting.SqliteFiles.Check(databasePath, "db_leaves", "db_nodes");
        }
        else
        {
            Hosting.SqliteFiles.CreateNew(databasePath, CreateTables);
        }
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        Execute("PRAGMA busy_timeout=5000;");
        // A row that REPLACE removes takes its parts with it too (its delete trigger fires).
        Execute("PRAGMA recursive_triggers=ON;");
        // Statements of many rows keep their undo pages in memory rather than in a temporary file.
        Execute("PRAGMA temp_store=MEMORY;");
        // Checkpoints run beside the writer (WalCheckpointer), not inside one of its commits.
        Execute("PRAGMA wal_autocheckpoint=0;");
        CreateSchema();
        deleteExact = Prepare("DELETE FROM db_leaves WHERE path = $p;", ("$p", SqliteType.Text));
        deleteRange = Prepare("DELETE FROM db_leaves WHERE path >= $lo AND path < $hi;", ("$lo", SqliteType.Text), ("$hi", SqliteType.Text));
        // Values arrive as their UTF-8 JSON bytes and are stored as text: no conversion through UTF-16 on the writer.
        upsert = Prepare(UpsertSql(1), SetParameters(1));
        upsertMany = Prepare(UpsertSql(SetRowsPerStatement), SetParameters(SetRowsPerStatement));
        // REPLACE gives the row a new id, so a row being purged that is written again is no longer caught by the purge.
        replace = Prepare("INSERT OR REPLACE INTO db_leaves (path, value, parts) VALUES ($p0, CAST($v0 AS TEXT), $n0);", SetParameters(1));
        addPart = Prepare("INSERT INTO db_parts (value, bytes) VALUES ($v, $b);", ("$v", SqliteType.Integer), ("$b", SqliteType.Blob));
        dropParts = Prepare("DELETE FROM db_parts WHERE value = $v;", ("$v", SqliteType.Integer));
        addPurge = Prepare(
            "INSERT INTO db_purges (lo, hi, below) VALUES ($lo, $hi, (SELECT COALESCE(MAX(id), 0) + 1 FROM db_leaves)) RETURNING id, below;",
            ("$lo", SqliteType.Text), ("$hi", SqliteType.Text));
        purgeStep = Prepare(
            $"DELETE FROM db_leaves WHERE id IN (SELECT id FROM db_leaves WHERE path >= $lo AND path < $hi AND id < $below LIMIT {PurgeStepRows});",
            ("$lo", SqliteType.Text), ("$hi", SqliteType.Text), ("$below", SqliteType.Integer));
        endPurge = Prepare("DELETE FROM db_purges WHERE id = $id;", ("$id", SqliteType.Integer));
    }

    /// <summary>True while a large delete still has rows to remove.</summary>
    public bool HasPendingPurge => purges.Count > 0;

    /// <summary>The file's health is the writer's last commit, which the writer reports.</summary>
    public StoreHealth CheckHealth() => new(null, 0);

    /// <summary>Only this process writes the file: nothing to catch up on.</summary>
    public IReadOnlyList<CommittedWrite> CatchUp() => [];

    public void Watch(Action changed)
    {
    }

    // Only this process writes the file: a write never misses anything.
    public ITreeWrite BeginWrite(bool locked = false) => new Write(this);

    private sealed class Write(SqliteTreeStore store) : ITreeWrite
    {
        public IReadOnlyList<CommittedWrite> Missed => [];

        public void Commit(IReadOnlyList<StoredChange> changes, IReadOnlyList<CommittedWrite> writes) => store.Commit(changes);

        public void Dispose()
        {
        }
    }

    /// <summary>Rebuilds the whole tree from the stored leaves, skipping rows of subtrees being purged.</summary>
    public Node Load()
    {
        LoadPurges();
        DropUnreferencedParts();
        var root = new NodeBuilder();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, path, value, parts FROM db_leaves;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var id = reader.GetInt64(0);
            var path = reader.GetString(1);
            if (IsPurged(id, path))
            {
                continue;
            }
            root.Add(path, reader.IsDBNull(3) ? LeafRows.ParseLeaf(reader.GetString(2), path) : LeafRows.ParseLeaf(ReadParts(reader.GetInt64(3)), path));
        }
        return root.Build();
    }

    /// <summary>Applies the changes in order inside one transaction and returns once it is on disk.</summary>
    public void Commit(IReadOnlyList<StoredChange> changes) => Commit(Prepare(changes));

    /// <summary>
    /// Works out the rows of a commit (and encodes its values) without touching the file, so the writer can do it
    /// for the next batch while the previous one commits on another thread.
    /// </summary>
    public LeafRowBatch Prepare(IReadOnlyList<StoredChange> changes)
    {
        var rows = new LeafRowBatch(staged);
        foreach (var change in changes)
        {
            LeafRows.Replace(change, rows);
        }
        return rows;
    }

    /// <summary>Stores prepared rows, in order, in one transaction and returns once it is on disk.</summary>
    public void Commit(LeafRowBatch rows)
    {
        var added = new List<Purge>();
        using (var transaction = connection.BeginTransaction())
        {
            foreach (var command in new[] { deleteExact, deleteRange, upsert, upsertMany, replace, addPurge })
            {
                command.Transaction = transaction;
            }
            var all = rows.Rows;
            for (var i = 0; i < all.Count; i++)
            {
                var row = all[i];
                switch (row.Kind)
                {
                    case LeafRowKind.DeleteLeaf:
                        Run(deleteExact, row.Path);
                        break;
                    case LeafRowKind.DeleteRange:
                        Run(deleteRange, row.Path, row.Hi!);
                        break;
                    case LeafRowKind.Purge:
                        addPurge.Parameters[0].Value = row.Path;
                        addPurge.Parameters[1].Value = row.Hi;
                        using (var reader = addPurge.ExecuteReader())
                        {
                            reader.Read();
                            added.Add(new Purge(reader.GetInt64(0), row.Path, row.Hi!, reader.GetInt64(1)));
                        }
                        break;
                    default:
                        if (purges.Count > 0 || added.Count > 0)
                        {
                            Set(replace, all, i, 1);
                        }
                        else if (SetRun(all, i) >= SetRowsPerStatement)
                        {
                            Set(upsertMany, all, i, SetRowsPerStatement);
                            i += SetRowsPerStatement - 1;
                        }
                        else
                        {
                            Set(upsert, all, i, 1);
                        }
                        break;
                }
            }
            transaction.Commit();
        }
        purges.AddRange(added);
    }

    /// <summary>
    /// Removes one bounded step of rows of the oldest pending purge, in a commit of its own, so other writes get the
    /// writer between steps.
    /// </summary>
    public void PurgeStep()
    {
        if (purges.Count == 0)
        {
            return;
        }
        var purge = purges[0];
        using var transaction = connection.BeginTransaction();
        purgeStep.Transaction = transaction;
        endPurge.Transaction = transaction;
        purgeStep.Parameters[0].Value = purge.Lo;
        purgeStep.Parameters[1].Value = purge.Hi;
        purgeStep.Parameters[2].Value = purge.Below;
        var removed = purgeStep.ExecuteNonQuery();
        var done = removed < PurgeStepRows;
        if (done)
        {
            endPurge.Parameters[0].Value = purge.Id;
            endPurge.ExecuteNonQuery();
        }
        transaction.Commit();
        if (done)
        {
            purges.RemoveAt(0);
        }
    }

    private static string UpsertSql(int rows)
    {
        var values = string.Join(", ", Enumerable.Range(0, rows).Select(i => $"($p{i}, CAST($v{i} AS TEXT), $n{i})"));
        return $"INSERT INTO db_leaves (path, value, parts) VALUES {values} ON CONFLICT (path) DO UPDATE SET value = excluded.value, parts = excluded.parts;";
    }

    private static (string, SqliteType)[] SetParameters(int rows) =>
        [.. Enumerable.Range(0, rows).SelectMany(i => new[] { ($"$p{i}", SqliteType.Text), ($"$v{i}", SqliteType.Blob), ($"$n{i}", SqliteType.Integer) })];

    /// <summary>How many leaf rows follow one another from <paramref name="start"/>, up to one statement's worth.</summary>
    private static int SetRun(IReadOnlyList<LeafRow> rows, int start)
    {
        var end = start;
        while (end < rows.Count && end - start < SetRowsPerStatement && rows[end].Kind == LeafRowKind.Set)
        {
            end++;
        }
        return end - start;
    }

    private static void Set(SqliteCommand command, IReadOnlyList<LeafRow> rows, int start, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var row = rows[start + i];
            command.Parameters[3 * i].Value = row.Path;
            command.Parameters[3 * i + 1].Value = row.Parts is null ? row.Json : Array.Empty<byte>();
            command.Parameters[3 * i + 2].Value = row.Parts is { } parts ? parts : DBNull.Value;
        }
        command.ExecuteNonQuery();
    }

    private bool IsPurged(long id, string path)
    {
        foreach (var purge in purges)
        {
            if (id < purge.Below && string.CompareOrdinal(path, purge.Lo) >= 0 && string.CompareOrdinal(path, purge.Hi) < 0)
            {
                return true;
            }
        }
        return false;
    }

    private static void Run(SqliteCommand command, params object[] values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i];
        }
        command.ExecuteNonQuery();
    }

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, params (string Name, SqliteType Type)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, type) in parameters)
        {
            command.Parameters.Add(new SqliteParameter(name, type));
        }
        command.Prepare();
        return command;
    }

    public void Dispose()
    {
        foreach (var command in new[] { deleteExact, deleteRange, upsert, upsertMany, replace, addPurge, purgeStep, endPurge, addPart, dropParts })
        {
            command.Dispose();
        }
        connection.Dispose();
    }

    private sealed record Purge(long Id, string Lo, string Hi, long Below);
}
