namespace Pekora.Server.Database.Tree;

/// <summary>
/// The order of values in queries: null (missing), false, true, numbers ascending, strings in ordinal order, then
/// objects (which compare equal to each other; ties are broken by key by the caller).
/// </summary>
internal static class ValueOrder
{
    public static int Compare(Node x, Node y)
    {
        var byRank = Rank(x).CompareTo(Rank(y));
        if (byRank != 0)
        {
            return byRank;
        }
        return (x.Leaf, y.Leaf) switch
        {
            (long a, long b) => a.CompareTo(b),
            (long a, double b) => ((double)a).CompareTo(b),
            (double a, long b) => a.CompareTo(b),
            (double a, double b) => a.CompareTo(b),
            (string a, string b) => string.CompareOrdinal(a, b),
            _ => 0,
        };
    }

    private static int Rank(Node node) => node.Leaf switch
    {
        null when node.Children is null => 0,
        false => 1,
        true => 2,
        long or double => 3,
        string => 4,
        _ => 5,
    };
}
