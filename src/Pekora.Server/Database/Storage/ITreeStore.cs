using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Storage;

/// <summary>
/// One write as it was committed: the addressed path, whether it was a merge, and the subtrees it replaced. What the
/// other nodes of a shared database apply, in commit order, to their own trees and streams.
/// </summary>
internal sealed record CommittedWrite(DbPath BasePath, bool IsMerge, IReadOnlyList<(DbPath Path, Node Value)> Entries);

/// <summary>The durable home of the tree: SQLite in the data folder, or PostgreSQL shared by several nodes.</summary>
internal interface ITreeStore : IDisposable
{
    /// <summary>The tree as committed, read in one snapshot (with the change it is at, where the store counts them).</summary>
    Node Load();

    /// <summary>True while a large delete still has rows to remove.</summary>
    bool HasPendingPurge { get; }

    /// <summary>Removes one bounded step of a pending large delete, in a commit of its own.</summary>
    void PurgeStep();

    /// <summary>
    /// Opens a write. <see cref="ITreeWrite.Missed"/> holds what others committed since this node's tree; unless
    /// <paramref name="locked"/>, a store shared by nodes may instead assume nothing was missed, and then refuses the
    /// commit with <see cref="StaleTreeException"/> if something was (the caller checks again with a locked write).
    /// </summary>
    ITreeWrite BeginWrite(bool locked = false);

    /// <summary>Writes other nodes committed since this node's tree, oldest first; empty when there are none.</summary>
    IReadOnlyList<CommittedWrite> CatchUp();

    /// <summary>Whether the store can be reached, and how many committed changes this node has not applied yet.</summary>
    StoreHealth CheckHealth();

    /// <summary>Calls <paramref name="changed"/> (from any thread) whenever others committed something to catch up on.</summary>
    void Watch(Action changed);
}

/// <summary>Another node committed after the tree a write was checked against; nothing was stored.</summary>
internal sealed class StaleTreeException() : Exception("Another node committed first; the write is checked again.");

/// <summary>One open write of the tree store.</summary>
internal interface ITreeWrite : IDisposable
{
    /// <summary>Writes other nodes committed that this node has not applied, oldest first (a whole-tree put after a gap).</summary>
    IReadOnlyList<CommittedWrite> Missed { get; }

    /// <summary>Stores the changes and the writes they came from as one commit; durable when it returns.</summary>
    void Commit(IReadOnlyList<StoredChange> changes, IReadOnlyList<CommittedWrite> writes);
}

/// <summary>What the store reports to the health endpoint: a fault (null when none) and the changes not applied yet.</summary>
internal readonly record struct StoreHealth(string? Problem, long Behind);

/// <summary>Receives the row operations that turn one version of a subtree into another.</summary>
internal interface ILeafSink
{
    /// <summary>Removes the leaf stored at exactly <paramref name="rowPath"/>.</summary>
    void DeleteLeaf(string rowPath);

    /// <summary>Removes every row in [<paramref name="lo"/>, <paramref name="hi"/>): the leaves of <paramref name="branch"/>.</summary>
    void DeleteBranch(string lo, string hi, Node branch);

    /// <summary>Stores a leaf at <paramref name="rowPath"/> (its JSON: <see cref="Node.GetJsonBytes"/>), replacing what was there.</summary>
    void SetLeaf(string rowPath, Node leaf);
}

/// <summary>
/// Works out the rows a change touches: one row per leaf (path → JSON of the leaf), only those that differ. Shared
/// by the stores so both keep the same layout.
/// </summary>
internal static class LeafRows
{
    public static void Replace(StoredChange change, ILeafSink sink)
    {
        var path = change.Path;
        // A leaf on an ancestor would shadow the new subtree: remove it. Only the first non-branch ancestor can be one.
        // A delete below a leaf shadows nothing, and the tree keeps that leaf.
        var ancestor = change.Value.IsNull ? Node.Null : change.Before;
        for (var depth = 0; depth < path.Count && !ancestor.IsNull; depth++)
        {
            if (ancestor.IsLeaf)
            {
                sink.DeleteLeaf(RowPath(path.Prefix(depth).ToString()));
                break;
            }
            ancestor = ancestor.GetChild(path[depth]);
        }
        var prefix = path.Count == 0 ? "" : path.ToString();
        Write(prefix, change.Before.GetPath(path), change.Value, sink);
    }

    /// <summary>The stored path of a leaf: "/" for a leaf at the root, else the path itself.</summary>
    public static string RowPath(string prefix) => prefix.Length == 0 ? "/" : prefix;

    /// <summary>Turns the rows of <paramref name="before"/> at <paramref name="prefix"/> into those of <paramref name="after"/>, touching only what differs.</summary>
    private static void Write(string prefix, Node before, Node after, ILeafSink sink)
    {
        if (ReferenceEquals(before, after))
        {
            return;
        }
        if (after.IsLeaf)
        {
            if (before.Children is not null)
            {
                DeleteBranch(prefix, before, sink);
            }
            if (!before.IsLeaf || !Equals(before.Leaf, after.Leaf))
            {
                sink.SetLeaf(RowPath(prefix), after);
            }
            return;
        }
        if (before.IsLeaf)
        {
            sink.DeleteLeaf(RowPath(prefix));
            before = Node.Null;
        }
        if (after.IsNull)
        {
            if (before.Children is not null)
            {
                DeleteBranch(prefix, before, sink);
            }
            return;
        }
        if (before.Children is { } old)
        {
            foreach (var (key, child) in old)
            {
                if (!after.Children!.ContainsKey(key))
                {
                    Write(prefix + "/" + key, child, Node.Null, sink);
                }
            }
        }
        foreach (var (key, child) in after.Children!)
        {
            Write(prefix + "/" + key, before.GetChild(key), child, sink);
        }
    }

    // Keys never contain '/', and '0' follows '/' in byte order: this range is exactly the subtree below prefix.
    private static void DeleteBranch(string prefix, Node branch, ILeafSink sink) => sink.DeleteBranch(prefix + "/", prefix + "0", branch);

    /// <summary>Reads one stored leaf's JSON back into a node.</summary>
    public static Node ParseLeaf(string json, string path) => ParseLeaf(System.Text.Encoding.UTF8.GetBytes(json), path);

    /// <summary>Reads one stored leaf's UTF-8 JSON back into a node.</summary>
    public static Node ParseLeaf(ReadOnlySpan<byte> json, string path)
    {
        var reader = new System.Text.Json.Utf8JsonReader(json);
        if (reader.Read())
        {
            switch (reader.TokenType)
            {
                case System.Text.Json.JsonTokenType.String:
                    return Node.FromString(reader.GetString()!);
                case System.Text.Json.JsonTokenType.True:
                case System.Text.Json.JsonTokenType.False:
                    return Node.FromBool(reader.GetBoolean());
                case System.Text.Json.JsonTokenType.Number:
                    return reader.TryGetInt64(out var whole) ? Node.FromLong(whole) : Node.FromDouble(reader.GetDouble());
            }
        }
        throw new InvalidOperationException($"The stored value at {path} is not a JSON leaf; the database is damaged.");
    }
}
