using System.Text;

namespace Pekora.Server.Database.Tree;

/// <summary>A validated path in the tree as its key segments; the root has none.</summary>
internal sealed class DbPath : IEquatable<DbPath>
{
    public static DbPath Root { get; } = new([]);

    private readonly string[] segments;

    private DbPath(string[] segments)
    {
        this.segments = segments;
    }

    public int Count => segments.Length;

    public string this[int index] => segments[index];

    public IReadOnlyList<string> Segments => segments;

    public string? LastKey => segments.Length == 0 ? null : segments[^1];

    private const int CacheLimit = 8192;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, DbPath> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// As <see cref="TryParse"/>, remembering recent valid paths: the same few paths are read over and over.
    /// </summary>
    /// <param name="path">The request path, cached as given.</param>
    /// <param name="suffixLength">Characters at the end of <paramref name="path"/> that are not part of it (".json").</param>
    /// <param name="error">The reason when a key is invalid.</param>
    public static DbPath? TryParseCached(string path, int suffixLength, out string? error)
    {
        if (Cache.TryGetValue(path, out var cached))
        {
            error = null;
            return cached;
        }
        var parsed = TryParse(path[..^suffixLength], out error);
        if (parsed is not null)
        {
            if (Cache.Count >= CacheLimit)
            {
                Cache.Clear();
            }
            Cache.TryAdd(path, parsed);
        }
        return parsed;
    }

    /// <summary>Parses "/a/b" (empty segments ignored); null with a reason when a key is invalid.</summary>
    public static DbPath? TryParse(string path, out string? error)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
        {
            if (!KeyRules.IsValidKey(part))
            {
                error = KeyRules.InvalidPathMessage;
                return null;
            }
        }
        error = null;
        return parts.Length == 0 ? Root : new DbPath(parts);
    }

    public DbPath Child(string key) => new([.. segments, key]);

    public DbPath Append(DbPath relative) => relative.Count == 0 ? this : new([.. segments, .. relative.segments]);

    public DbPath Parent() => segments.Length == 0 ? this : new(segments[..^1]);

    public DbPath Prefix(int count) => count == segments.Length ? this : new(segments[..count]);

    /// <summary>True when this path is <paramref name="other"/> or lies below it.</summary>
    public bool IsAtOrBelow(DbPath other)
    {
        if (other.Count > Count)
        {
            return false;
        }
        for (var i = 0; i < other.Count; i++)
        {
            if (!string.Equals(segments[i], other.segments[i], StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The part of this path below <paramref name="ancestor"/>, which must be at or above it.</summary>
    public DbPath RelativeTo(DbPath ancestor) => new(segments[ancestor.Count..]);

    /// <summary>"/" for the root, "/a/b" otherwise: the storage and wire form.</summary>
    public override string ToString()
    {
        if (segments.Length == 0)
        {
            return "/";
        }
        var builder = new StringBuilder();
        foreach (var segment in segments)
        {
            builder.Append('/').Append(segment);
        }
        return builder.ToString();
    }

    public bool Equals(DbPath? other) => other is not null && other.Count == Count && IsAtOrBelow(other);

    public override bool Equals(object? obj) => Equals(obj as DbPath);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        foreach (var segment in segments)
        {
            hash.Add(segment, StringComparer.Ordinal);
        }
        return hash.ToHashCode();
    }
}
