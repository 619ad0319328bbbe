using System.Text;
using System.Text.Json;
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
/// commits: a batch is durable when <see cref="Commit"/> returns, and a batch is applied whole or not at all.
/// Values live in a rowid table with the paths in an index of their own, so a range of paths is walked without
/// reading the values beside them. A subtree too large to delete inside one commit is marked dead in the same
/// commit (a purge: its range and the rows that existed then) and removed in bounded steps afterwards.
/// </summary>
internal sealed partial class SqliteTreeStore : IDisposable
{
    /// <summary>Subtrees with more leaves than this are purged in steps instead of deleted in the write's commit.</summary>
    public const int PurgeThreshold = 2_000;

    private const int PurgeStepRows = 2_000;

    private readonly SqliteConnection connection;
    private readonly SqliteCommand deleteExact;
    private readonly SqliteCommand deleteRange;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand replace;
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
        // Checkpoints run beside the writer (WalCheckpointer), not inside one of its commits.
        Execute("PRAGMA wal_autocheckpoint=0;");
        CreateSchema();
        deleteExact = Prepare("DELETE FROM db_leaves WHERE path = $p;", ("$p", SqliteType.Text));
        deleteRange = Prepare("DELETE FROM db_leaves WHERE path >= $lo AND path < $hi;", ("$lo", SqliteType.Text), ("$hi", SqliteType.Text));
        upsert = Prepare(
            "INSERT INTO db_leaves (path, value) VALUES ($p, $v) ON CONFLICT (path) DO UPDATE SET value = excluded.value;",
            ("$p", SqliteType.Text), ("$v", SqliteType.Text));
        // REPLACE gives the row a new id, so a row being purged that is written again is no longer caught by the purge.
        replace = Prepare("INSERT OR REPLACE INTO db_leaves (path, value) VALUES ($p, $v);", ("$p", SqliteType.Text), ("$v", SqliteType.Text));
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

    /// <summary>Rebuilds the whole tree from the stored leaves, skipping rows of subtrees being purged.</summary>
    public Node Load()
    {
        LoadPurges();
        var root = new NodeBuilder();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, path, value FROM db_leaves;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var id = reader.GetInt64(0);
            var path = reader.GetString(1);
            if (IsPurged(id, path))
            {
                continue;
            }
            var leaf = ParseLeaf(reader.GetString(2), path);
            var node = root;
            foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                node = node.Child(segment);
            }
            node.Leaf = leaf;
        }
        return root.Build();
    }

    /// <summary>Applies the changes in order inside one transaction and returns once it is on disk.</summary>
    public void Commit(IReadOnlyList<StoredChange> changes)
    {
        var added = new List<Purge>();
        using (var transaction = connection.BeginTransaction())
        {
            foreach (var command in new[] { deleteExact, deleteRange, upsert, replace, addPurge })
            {
                command.Transaction = transaction;
            }
            foreach (var change in changes)
            {
                Replace(change, added);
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

    private void Replace(StoredChange change, List<Purge> added)
    {
        var path = change.Path;
        // A leaf on an ancestor would shadow the new subtree: remove it. Only the first non-branch ancestor can be one.
        var ancestor = change.Before;
        for (var depth = 0; depth < path.Count && !ancestor.IsNull; depth++)
        {
            if (ancestor.IsLeaf)
            {
                Run(deleteExact, RowPath(path.Prefix(depth).ToString()));
                break;
            }
            ancestor = ancestor.GetChild(path[depth]);
        }
        var prefix = path.Count == 0 ? "" : path.ToString();
        Write(prefix, change.Before.GetPath(path), change.Value, added);
    }

    /// <summary>Turns the rows of <paramref name="before"/> at <paramref name="prefix"/> into those of <paramref name="after"/>, touching only what differs.</summary>
    private void Write(string prefix, Node before, Node after, List<Purge> added)
    {
        if (ReferenceEquals(before, after))
        {
            return;
        }
        if (after.IsLeaf)
        {
            if (before.Children is not null)
            {
                DeleteBranch(prefix, before, added);
            }
            if (!before.IsLeaf || !Equals(before.Leaf, after.Leaf))
            {
                var command = purges.Count == 0 && added.Count == 0 ? upsert : replace;
                Run(command, RowPath(prefix), Encoding.UTF8.GetString(after.GetJsonBytes()));
            }
            return;
        }
        if (before.IsLeaf)
        {
            Run(deleteExact, RowPath(prefix));
            before = Node.Null;
        }
        if (after.IsNull)
        {
            if (before.Children is not null)
            {
                DeleteBranch(prefix, before, added);
            }
            return;
        }
        if (before.Children is { } old)
        {
            foreach (var (key, child) in old)
            {
                if (!after.Children!.ContainsKey(key))
                {
                    Write(prefix + "/" + key, child, Node.Null, added);
                }
            }
        }
        foreach (var (key, child) in after.Children!)
        {
            Write(prefix + "/" + key, before.GetChild(key), child, added);
        }
    }

    private void DeleteBranch(string prefix, Node branch, List<Purge> added)
    {
        // Keys never contain '/', and '0' follows '/' in byte order: this range is exactly the subtree below prefix.
        var lo = prefix + "/";
        var hi = prefix + "0";
        if (branch.LeafCount <= PurgeThreshold)
        {
            Run(deleteRange, lo, hi);
            return;
        }
        addPurge.Parameters[0].Value = lo;
        addPurge.Parameters[1].Value = hi;
        using var reader = addPurge.ExecuteReader();
        reader.Read();
        added.Add(new Purge(reader.GetInt64(0), lo, hi, reader.GetInt64(1)));
    }

    /// <summary>The stored path of a leaf: "/" for a leaf at the root, else the path itself.</summary>
    private static string RowPath(string prefix) => prefix.Length == 0 ? "/" : prefix;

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

    private static Node ParseLeaf(string json, string path)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        if (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    return Node.FromString(reader.GetString()!);
                case JsonTokenType.True:
                case JsonTokenType.False:
                    return Node.FromBool(reader.GetBoolean());
                case JsonTokenType.Number:
                    return reader.TryGetInt64(out var whole) ? Node.FromLong(whole) : Node.FromDouble(reader.GetDouble());
            }
        }
        throw new InvalidOperationException($"The stored value at {path} is not a JSON leaf; the database file is damaged.");
    }

    private static void Run(SqliteCommand command, params string[] values)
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
        foreach (var command in new[] { deleteExact, deleteRange, upsert, replace, addPurge, purgeStep, endPurge })
        {
            command.Dispose();
        }
        connection.Dispose();
    }

    private sealed record Purge(long Id, string Lo, string Hi, long Below);
}
