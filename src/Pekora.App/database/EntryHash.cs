namespace Orvanta.Scripts.Database;

internal static class EntryHash
{
    /// <summary>Ordinal hash of an id; an absent id hashes like the empty one.</summary>
    public static int Of(string? id) => StringComparer.Ordinal.GetHashCode(id ?? "");
}
