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
}

internal enum LeafRowKind
{
    Set,
    DeleteLeaf,
    DeleteRange,
    /// <summary>A range too large to delete inside one commit: marked dead, removed in steps afterwards.</summary>
    Purge,
}

/// <summary>One row operation: a leaf set to its UTF-8 JSON, a leaf removed, or the range [Path, Hi) removed.</summary>
internal readonly record struct LeafRow(LeafRowKind Kind, string Path, string? Hi = null, byte[]? Json = null);

/// <summary>The row operations of one or more batches, in the order they are to be applied.</summary>
internal sealed class LeafRowBatch : ILeafSink
{
    private readonly List<LeafRow> rows = [];

    public IReadOnlyList<LeafRow> Rows => rows;

    public int Count => rows.Count;

    public void DeleteLeaf(string rowPath) => rows.Add(new LeafRow(LeafRowKind.DeleteLeaf, rowPath));

    public void DeleteBranch(string lo, string hi, Node branch) =>
        rows.Add(new LeafRow(branch.LeafCount <= SqliteTreeStore.PurgeThreshold ? LeafRowKind.DeleteRange : LeafRowKind.Purge, lo, hi));

    public void SetLeaf(string rowPath, byte[] json) => rows.Add(new LeafRow(LeafRowKind.Set, rowPath, Json: json));

    /// <summary>Appends another batch's rows after these.</summary>
    public void Append(LeafRowBatch other) => rows.AddRange(other.rows);
}
