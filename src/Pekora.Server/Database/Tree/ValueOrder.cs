using Pekora.Protocol;

namespace Pekora.Server.Database.Tree;

/// <summary>
/// The order of values in queries: null (missing), false, true, numbers ascending, strings in ordinal order, then
/// objects (which compare equal to each other; ties are broken by key by the caller).
/// </summary>
internal static class ValueOrder
{
    public static int Compare(Node x, Node y) => TreeValues.Compare(x.Leaf, x.Children is not null, y.Leaf, y.Children is not null);
}
