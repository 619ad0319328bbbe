using System.Text;

namespace Pekora.Server.Database.Tree;

internal sealed partial class Node
{
    private long leafCount = -1;
    private long storedBytes = -1;

    /// <summary>How many leaves (stored rows) this subtree holds; computed once per node, children's counts reused.</summary>
    public long LeafCount
    {
        get
        {
            if (leafCount < 0)
            {
                ComputeSize();
            }
            return leafCount;
        }
    }

    /// <summary>The bytes this subtree takes in storage, near enough for a limit: keys and leaf values in UTF-8.</summary>
    public long StoredBytes
    {
        get
        {
            if (storedBytes < 0)
            {
                ComputeSize();
            }
            return storedBytes;
        }
    }

    private void ComputeSize()
    {
        long leaves = 0;
        long bytes = 0;
        if (Leaf is string text)
        {
            (leaves, bytes) = (1, Encoding.UTF8.GetByteCount(text));
        }
        else if (Leaf is not null)
        {
            (leaves, bytes) = (1, 8);
        }
        else if (Children is not null)
        {
            foreach (var (key, child) in Children)
            {
                leaves += child.LeafCount;
                bytes += child.StoredBytes + Encoding.UTF8.GetByteCount(key) + 1;
            }
        }
        // Both written before either is read as known: a racing reader recomputes the same values.
        storedBytes = bytes;
        Volatile.Write(ref leafCount, leaves);
    }
}
