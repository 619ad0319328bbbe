using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Storage;

/// <summary>
/// A store only this process writes: nothing is ever missed or stale, so the writer may check and prepare the next
/// batch (<see cref="Prepare"/>, any thread) while the previous one commits (<see cref="Commit(LeafRowBatch)"/>, one thread).
/// </summary>
internal interface ISoleWriterStore : ITreeStore
{
    /// <summary>Works out the rows of the changes and encodes their values; reads nothing of the store.</summary>
    LeafRowBatch Prepare(IReadOnlyList<StoredChange> changes);

    /// <summary>Stores prepared rows, in order, as one commit; durable when it returns.</summary>
    void Commit(LeafRowBatch rows);

    /// <summary>
    /// Writes one bounded step of a write's large values ahead of its check, in a commit of its own; true once all
    /// are written (from then on <see cref="Prepare"/> stores those leaves as rows naming their parts).
    /// </summary>
    bool StageStep(ValueStaging job);

    /// <summary>Settles the staged values of answered writes: those <paramref name="kept"/> names stay, the rest go.</summary>
    void Release(IEnumerable<Node> leaves, IReadOnlySet<long> kept, IEnumerable<long> unfinished);
}

internal enum LeafRowKind
{
    Set,
    DeleteLeaf,
    DeleteRange,
    /// <summary>A range too large to delete inside one commit: marked dead, removed in steps afterwards.</summary>
    Purge,
}

/// <summary>
/// One row operation: a leaf set to its UTF-8 JSON or to the staged parts <see cref="Parts"/>, a leaf removed, or the
/// range [Path, Hi) removed.
/// </summary>
internal readonly record struct LeafRow(LeafRowKind Kind, string Path, string? Hi = null, byte[]? Json = null, long? Parts = null);

/// <summary>The row operations of one or more batches, in the order they are to be applied.</summary>
internal sealed class LeafRowBatch(IReadOnlyDictionary<Node, long>? staged = null) : ILeafSink
{
    private readonly List<LeafRow> rows = [];
    private readonly HashSet<long> usedParts = [];

    public IReadOnlyList<LeafRow> Rows => rows;

    /// <summary>The staged parts a row of this batch names.</summary>
    public IReadOnlySet<long> UsedParts => usedParts;

    public int Count => rows.Count;

    public void DeleteLeaf(string rowPath) => rows.Add(new LeafRow(LeafRowKind.DeleteLeaf, rowPath));

    public void DeleteBranch(string lo, string hi, Node branch) =>
        rows.Add(new LeafRow(branch.LeafCount <= SqliteTreeStore.PurgeThreshold ? LeafRowKind.DeleteRange : LeafRowKind.Purge, lo, hi));

    public void SetLeaf(string rowPath, Node leaf)
    {
        // Staged parts belong to one row: a row that removes them must never take another's value along.
        if (staged is not null && staged.TryGetValue(leaf, out var parts) && usedParts.Add(parts))
        {
            rows.Add(new LeafRow(LeafRowKind.Set, rowPath, Parts: parts));
            return;
        }
        rows.Add(new LeafRow(LeafRowKind.Set, rowPath, Json: leaf.GetJsonBytes()));
    }

    /// <summary>Appends another batch's rows after these.</summary>
    public void Append(LeafRowBatch other)
    {
        rows.AddRange(other.rows);
        usedParts.UnionWith(other.usedParts);
    }
}
