using System.Text;

namespace Pekora.Server.Database.Tree;

/// <summary>Limits on keys and values that every write is checked against.</summary>
internal static class KeyRules
{
    public const int MaxKeyBytes = 768;

    /// <summary>A leaf may sit at most this many levels below the root.</summary>
    public const int MaxDepth = 32;

    public const int MaxStringBytes = 10 * 1024 * 1024;

    public const string InvalidPathMessage =
        "Invalid path. Paths must be non-empty strings and can't contain \".\", \"#\", \"$\", \"[\", or \"]\"";

    public static bool IsValidKey(string key) =>
        key.Length is > 0 and <= MaxKeyBytes
        && HasOnlyAllowedChars(key)
        && (key.Length * 3 <= MaxKeyBytes || Encoding.UTF8.GetByteCount(key) <= MaxKeyBytes);

    private static bool HasOnlyAllowedChars(string key)
    {
        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' or (>= '\0' and <= '\x1F') or '\x7F')
            {
                return false;
            }
        }
        return true;
    }
}
