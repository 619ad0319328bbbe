namespace Pekora.Platform.Database;

/// <summary>Checks and joins paths on the client, so a bad key fails where it is made rather than at the server.</summary>
internal static class DatabasePaths
{
    public static string[] Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var segments = DataNode.SplitPath(path);
        foreach (var segment in segments)
        {
            if (!IsValidKey(segment))
            {
                throw new ArgumentException(
                    $"Invalid database path '{path}': keys can't be empty or contain . $ # [ ] / or control characters.", nameof(path));
            }
        }
        return segments;
    }

    public static bool IsValidKey(string key)
    {
        if (key.Length == 0 || System.Text.Encoding.UTF8.GetByteCount(key) > 768)
        {
            return false;
        }
        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' or (>= '\0' and <= '\x1F') or '\x7F')
            {
                return false;
            }
        }
        return true;
    }

    public static string ToText(IReadOnlyList<string> segments) => segments.Count == 0 ? "/" : "/" + string.Join('/', segments);

    /// <summary>The URL path: every key escaped, then ".json".</summary>
    public static string ToUrlPath(IReadOnlyList<string> segments) =>
        string.Join('/', segments.Select(Uri.EscapeDataString)) + ".json";
}
