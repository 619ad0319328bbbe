using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Storage;

/// <summary>One replaced subtree: everything stored at and below <see cref="Path"/> becomes <see cref="Value"/>.</summary>
internal readonly record struct StoredChange(DbPath Path, Node Value);

/// <summary>
/// Keeps the tree in SQLite as one row per leaf (path → JSON of the leaf value), in WAL mode with full synchronous
/// commits: a batch is durable when <see cref="Commit"/> returns, and a batch is applied whole or not at all.
/// </summary>
internal sealed class SqliteTreeStore : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly SqliteCommand deleteExact;
    private readonly SqliteCommand deleteRange;
    private readonly SqliteCommand deleteAll;
    private readonly SqliteCommand insert;

    public SqliteTreeStore(string databasePath)
    {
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
        Execute("CREATE TABLE IF NOT EXISTS db_nodes (path TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
        deleteExact = Prepare("DELETE FROM db_nodes WHERE path = $p;", "$p");
        deleteRange = Prepare("DELETE FROM db_nodes WHERE path >= $lo AND path < $hi;", "$lo", "$hi");
        deleteAll = Prepare("DELETE FROM db_nodes;");
        insert = Prepare("INSERT OR REPLACE INTO db_nodes (path, value) VALUES ($p, $v);", "$p", "$v");
    }

    /// <summary>Rebuilds the whole tree from the stored leaves.</summary>
    public Node Load()
    {
        var root = new NodeBuilder();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT path, value FROM db_nodes;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var path = reader.GetString(0);
            var leaf = ParseLeaf(reader.GetString(1), path);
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
        using var transaction = connection.BeginTransaction();
        foreach (var command in new[] { deleteExact, deleteRange, deleteAll, insert })
        {
            command.Transaction = transaction;
        }
        foreach (var change in changes)
        {
            Replace(change.Path, change.Value);
        }
        transaction.Commit();
    }

    private void Replace(DbPath path, Node value)
    {
        // A leaf on an ancestor would shadow the new subtree: remove it.
        for (var depth = 0; depth < path.Count; depth++)
        {
            Run(deleteExact, path.Prefix(depth).ToString());
        }
        var text = path.ToString();
        if (path.Count == 0)
        {
            deleteAll.ExecuteNonQuery();
        }
        else
        {
            Run(deleteExact, text);
            // Keys never contain '/', and '0' follows '/' in byte order: this range is exactly the subtree.
            Run(deleteRange, text + "/", text + "0");
        }
        InsertLeaves(path.Count == 0 ? "" : text, value);
    }

    private void InsertLeaves(string prefix, Node node)
    {
        if (node.IsLeaf)
        {
            Run(insert, prefix.Length == 0 ? "/" : prefix, Encoding.UTF8.GetString(node.GetJsonBytes()));
            return;
        }
        foreach (var (key, child) in (IEnumerable<KeyValuePair<string, Node>>?)node.Children ?? [])
        {
            InsertLeaves(prefix + "/" + key, child);
        }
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

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
        {
            command.Parameters.Add(new SqliteParameter(name, SqliteType.Text));
        }
        command.Prepare();
        return command;
    }

    public void Dispose()
    {
        deleteExact.Dispose();
        deleteRange.Dispose();
        deleteAll.Dispose();
        insert.Dispose();
        connection.Dispose();
    }

    /// <summary>A mutable tree used only while loading; frozen into nodes at the end.</summary>
    private sealed class NodeBuilder
    {
        private Dictionary<string, NodeBuilder>? children;

        public Node? Leaf { get; set; }

        public NodeBuilder Child(string key)
        {
            children ??= new Dictionary<string, NodeBuilder>(StringComparer.Ordinal);
            if (!children.TryGetValue(key, out var child))
            {
                child = new NodeBuilder();
                children[key] = child;
            }
            return child;
        }

        public Node Build()
        {
            // Replace never leaves a leaf and a branch at one path; a branch is kept should a damaged file hold both.
            if (children is null)
            {
                return Leaf ?? Node.Null;
            }
            var builder = Node.NoChildren.ToBuilder();
            foreach (var (key, child) in children)
            {
                var built = child.Build();
                if (!built.IsNull)
                {
                    builder[key] = built;
                }
            }
            return Node.FromChildren(builder.ToImmutable());
        }
    }
}
