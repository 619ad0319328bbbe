using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pekora.Server.Tests.Properties;

/// <summary>
/// The plain model of the database tree: a leaf is a long, a string or a bool, a branch a dictionary; null and empty
/// branches are nothing. Written independently of the server, from the protocol's rules alone.
/// </summary>
internal sealed class TreeModel
{
    /// <summary>The whole tree: null, a leaf or a branch.</summary>
    public object? Value { get; private set; }

    public void Set(IReadOnlyList<string> path, JsonNode? value) => Value = SetAt(Value, path, 0, From(value));

    public object? Get(IReadOnlyList<string> path)
    {
        var node = Value;
        foreach (var key in path)
        {
            node = node is Dictionary<string, object> branch && branch.TryGetValue(key, out var child) ? child : null;
        }
        return node;
    }

    public static object? From(JsonNode? value)
    {
        switch (value)
        {
            case null:
                return null;
            case JsonObject obj:
                var branch = new Dictionary<string, object>();
                foreach (var (key, child) in obj)
                {
                    if (From(child) is { } kept)
                    {
                        branch[key] = kept;
                    }
                }
                return branch.Count == 0 ? null : branch;
            case JsonArray array:
                var items = new Dictionary<string, object>();
                for (var i = 0; i < array.Count; i++)
                {
                    if (From(array[i]) is { } kept)
                    {
                        items[i.ToString(CultureInfo.InvariantCulture)] = kept;
                    }
                }
                return items.Count == 0 ? null : items;
            default:
                var element = value.GetValue<JsonElement>();
                return element.ValueKind switch
                {
                    JsonValueKind.String => element.GetString()!,
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number => element.GetInt64(),
                    _ => null,
                };
        }
    }

    private static object? SetAt(object? node, IReadOnlyList<string> path, int at, object? value)
    {
        if (at == path.Count)
        {
            return value;
        }
        if (value is null && node is not Dictionary<string, object>)
        {
            // Nothing to delete below a leaf or where nothing is.
            return node;
        }
        // A leaf on the way is replaced by a branch; a branch left empty is nothing.
        var branch = node as Dictionary<string, object> ?? [];
        var child = SetAt(branch.GetValueOrDefault(path[at]), path, at + 1, value);
        if (child is null)
        {
            branch.Remove(path[at]);
        }
        else
        {
            branch[path[at]] = child;
        }
        return branch.Count == 0 ? null : branch;
    }

    /// <summary>Keys in the protocol's order: 32-bit integers numerically (shorter first on a tie), then ordinal.</summary>
    public static int CompareKeys(string a, string b)
    {
        var ai = IsIntegerKey(a, out var av);
        var bi = IsIntegerKey(b, out var bv);
        if (ai && bi)
        {
            var byValue = av.CompareTo(bv);
            return byValue != 0 ? byValue : a.Length.CompareTo(b.Length);
        }
        return ai ? -1 : bi ? 1 : string.CompareOrdinal(a, b);
    }

    private static bool IsIntegerKey(string key, out long value)
    {
        value = 0;
        var digits = key.StartsWith('-') ? key[1..] : key;
        return digits.Length is > 0 and <= 11 && digits.All(char.IsAsciiDigit)
            && long.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value is >= int.MinValue and <= int.MaxValue;
    }

    /// <summary>Values in the protocol's order: null, false, true, numbers, strings ordinal, objects.</summary>
    public static int CompareValues(object? a, object? b)
    {
        static int Rank(object? v) => v switch { null => 0, false => 1, true => 2, long => 3, string => 4, _ => 5 };
        var byRank = Rank(a).CompareTo(Rank(b));
        if (byRank != 0)
        {
            return byRank;
        }
        return (a, b) switch
        {
            (long x, long y) => x.CompareTo(y),
            (string x, string y) => string.CompareOrdinal(x, y),
            _ => 0,
        };
    }

    /// <summary>Compact JSON with children in key order (the tests' values never look like arrays).</summary>
    public static string Json(object? value)
    {
        var text = new StringBuilder();
        Write(text, value);
        return text.ToString();
    }

    public static string ETag(object? value) => Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(Json(value))));

    private static void Write(StringBuilder text, object? value)
    {
        switch (value)
        {
            case null:
                text.Append("null");
                break;
            case bool b:
                text.Append(b ? "true" : "false");
                break;
            case long n:
                text.Append(n.ToString(CultureInfo.InvariantCulture));
                break;
            case string s:
                text.Append(JsonSerializer.Serialize(s));
                break;
            case Dictionary<string, object> branch:
                text.Append('{');
                var first = true;
                foreach (var key in branch.Keys.Order(Comparer<string>.Create(CompareKeys)))
                {
                    text.Append(first ? "" : ",").Append(JsonSerializer.Serialize(key)).Append(':');
                    Write(text, branch[key]);
                    first = false;
                }
                text.Append('}');
                break;
        }
    }
}
