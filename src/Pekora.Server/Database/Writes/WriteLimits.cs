using System.Globalization;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Writes;

/// <summary>
/// Bounds on what one client may store, so no single write holds the writer for long and no account grows without
/// end: values per write, and values and bytes per owned subtree (the first two levels of a path, such as
/// <c>users/{uid}</c>). The admin credential (content import) is not bound by them.
/// </summary>
internal sealed class WriteLimits(ServerOptions options)
{
    /// <summary>The refusal for a write carrying too many values, or null.</summary>
    public string? CheckWrite(IEnumerable<Node> values)
    {
        long leaves = 0;
        foreach (var value in values)
        {
            leaves += Math.Max(1, value.LeafCount);
        }
        return leaves > options.MaxWriteLeaves
            ? Invariant($"Invalid data; a write may carry at most {options.MaxWriteLeaves} values (limit MaxWriteLeaves), this one has {leaves}.")
            : null;
    }

    /// <summary>The refusal when a written path's owned subtree would outgrow its limits, or null.</summary>
    public string? CheckSubtrees(Node newRoot, IEnumerable<DbPath> paths)
    {
        foreach (var path in paths)
        {
            var owner = path.Prefix(Math.Min(2, path.Count));
            var subtree = newRoot.GetPath(owner);
            if (subtree.LeafCount > options.MaxSubtreeLeaves)
            {
                return Invariant($"Invalid data; {owner} would hold more than {options.MaxSubtreeLeaves} values (limit MaxSubtreeLeaves).");
            }
            if (subtree.StoredBytes > options.MaxSubtreeBytes)
            {
                return Invariant($"Invalid data; {owner} would hold more than {options.MaxSubtreeBytes} bytes (limit MaxSubtreeBytes).");
            }
        }
        return null;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
