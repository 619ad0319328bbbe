using System.Collections.Immutable;
using System.Text;
using System.Text.Json;

namespace Pekora.Server.Database.Tree;

/// <summary>A request body that cannot be stored; the message is the one the client sees.</summary>
internal sealed class BadDataException(string message) : Exception(message);

/// <summary>
/// Turns a request body into a tree node, checking keys, depth and string sizes on the way and resolving
/// server values ({".sv":"timestamp"}).
/// </summary>
internal static class JsonBodyParser
{
    public const string ParseErrorMessage = "Invalid data; couldn't parse JSON object, array, or value.";

    /// <summary>
    /// With MaxDepth at 32 the reader allows 40 levels, so CheckDepth refuses the 33rd level with
    /// its own message before the reader would throw.
    /// </summary>
    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = KeyRules.MaxDepth + 8 };

    /// <summary>Parses a whole body; <paramref name="baseDepth"/> is the depth of the path it is written at.</summary>
    public static Node Parse(ReadOnlySpan<byte> body, int baseDepth, long nowMilliseconds)
    {
        var context = new Context(body, baseDepth, nowMilliseconds);
        var reader = new Utf8JsonReader(body, ReaderOptions);
        try
        {
            if (!reader.Read())
            {
                throw new BadDataException(ParseErrorMessage);
            }
            // A scalar body meets no other depth check, so this one catches a base path that is
            // already too deep.
            context.CheckDepth(0);
            var node = context.ReadValue(ref reader, 0);
            // One value must be the whole body: only whitespace may follow it.
            if (reader.Read())
            {
                throw new BadDataException(ParseErrorMessage);
            }
            return node;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: bytes or escapes that are no text (invalid UTF-8, a lone surrogate).
            // The reader's own depth guard sits above ours, so a JsonException here is a malformed body.
            throw new BadDataException(ParseErrorMessage);
        }
    }

    /// <summary>
    /// Parses a PATCH body: an object whose keys are relative paths ("a" or "a/b"), each with the value to put there.
    /// </summary>
    public static List<(DbPath Path, Node Value)> ParseUpdate(ReadOnlySpan<byte> body, int baseDepth, long nowMilliseconds)
    {
        // Unlike Parse, no check is made at depth 0; each entry is checked at the depth of its own
        // path.
        var context = new Context(body, baseDepth, nowMilliseconds);
        var reader = new Utf8JsonReader(body, ReaderOptions);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new BadDataException("Invalid data; a multi-path update must be a JSON object.");
            }
            var entries = context.ReadUpdateEntries(ref reader);
            if (reader.Read())
            {
                throw new BadDataException(ParseErrorMessage);
            }
            return entries;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: bytes or escapes that are no text (invalid UTF-8, a lone surrogate).
            throw new BadDataException(ParseErrorMessage);
        }
    }

    private readonly ref struct Context(ReadOnlySpan<byte> body, int baseDepth, long now)
    {
        private readonly ReadOnlySpan<byte> body = body;

        public Node ReadValue(ref Utf8JsonReader reader, int depth)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Null:
                    return Node.Null;
                case JsonTokenType.True:
                    return Node.True;
                case JsonTokenType.False:
                    return Node.False;
                case JsonTokenType.Number:
                    return reader.TryGetInt64(out var whole) ? Node.FromLong(whole) : ReadDouble(ref reader);
                case JsonTokenType.String:
                    return Node.FromString(ReadString(ref reader));
                case JsonTokenType.StartArray:
                    return ReadArray(ref reader, depth);
                case JsonTokenType.StartObject:
                    return ReadObject(ref reader, depth);
                default:
                    throw new BadDataException(ParseErrorMessage);
            }
        }

        public List<(DbPath Path, Node Value)> ReadUpdateEntries(ref Utf8JsonReader reader)
        {
            var entries = new List<(DbPath Path, Node Value)>();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var keyStart = (int)reader.TokenStartIndex;
                var key = reader.GetString()!;
                var path = key.Split('/', StringSplitOptions.RemoveEmptyEntries);
                if (path.Length == 0 || !path.All(KeyRules.IsValidKey))
                {
                    throw BadKey(keyStart);
                }
                if (!reader.Read())
                {
                    throw new BadDataException(ParseErrorMessage);
                }
                CheckDepth(path.Length);
                var relative = DbPath.TryParse(key, out _)!;
                entries.Add((relative, ReadValue(ref reader, path.Length)));
            }
            return entries;
        }

        private static Node ReadDouble(ref Utf8JsonReader reader)
        {
            if (!reader.TryGetDouble(out var number) || !double.IsFinite(number))
            {
                throw new BadDataException(ParseErrorMessage);
            }
            return Node.FromDouble(number);
        }

        private static string ReadString(ref Utf8JsonReader reader)
        {
            var byteLength = reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length;
            // The escaped length bounds the decoded length from above, so only long texts are measured exactly. An
            // unescaped text's length is exact, and an escape takes at least two bytes for one: neither needs decoding
            // (a 250 MB text would otherwise be turned into 500 MB of UTF-16 just to be refused).
            if (byteLength > KeyRules.MaxStringBytes && (!reader.ValueIsEscaped || byteLength > 6L * KeyRules.MaxStringBytes))
            {
                throw new BadDataException("Invalid data; a string value is longer than 10 MB.");
            }
            if (byteLength > KeyRules.MaxStringBytes)
            {
                var text = reader.GetString()!;
                if (Encoding.UTF8.GetByteCount(text) > KeyRules.MaxStringBytes)
                {
                    throw new BadDataException("Invalid data; a string value is longer than 10 MB.");
                }
                return text;
            }
            return reader.GetString()!;
        }

        private Node ReadArray(ref Utf8JsonReader reader, int depth)
        {
            CheckDepth(depth + 1);
            var builder = Node.NoChildren.ToBuilder();
            var index = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                var child = ReadValue(ref reader, depth + 1);
                if (!child.IsNull)
                {
                    builder[index.ToString(System.Globalization.CultureInfo.InvariantCulture)] = child;
                }
                index++;
            }
            return Node.FromChildren(builder.ToImmutable());
        }

        private Node ReadObject(ref Utf8JsonReader reader, int depth)
        {
            ImmutableSortedDictionary<string, Node>.Builder? builder = null;
            Node? serverValue = null;
            var keyCount = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var keyStart = (int)reader.TokenStartIndex;
                var key = reader.GetString()!;
                keyCount++;
                if (!reader.Read())
                {
                    throw new BadDataException(ParseErrorMessage);
                }
                if (string.Equals(key, ".sv", StringComparison.Ordinal))
                {
                    serverValue = ReadServerValue(ref reader, keyStart);
                    continue;
                }
                if (!KeyRules.IsValidKey(key))
                {
                    throw BadKey(keyStart);
                }
                CheckDepth(depth + 1);
                var child = ReadValue(ref reader, depth + 1);
                builder ??= Node.NoChildren.ToBuilder();
                if (child.IsNull)
                {
                    builder.Remove(key);
                }
                else
                {
                    builder[key] = child;
                }
            }
            if (serverValue is not null)
            {
                if (keyCount != 1)
                {
                    throw new BadDataException("Invalid data; a server value (\".sv\") must be the only key of its object.");
                }
                return serverValue;
            }
            return builder is null ? Node.Null : Node.FromChildren(builder.ToImmutable());
        }

        private Node ReadServerValue(ref Utf8JsonReader reader, int keyStart)
        {
            if (reader.TokenType == JsonTokenType.String && reader.ValueTextEquals("timestamp"u8))
            {
                return Node.FromLong(now);
            }
            throw new BadDataException(
                $"Invalid data; unsupported server value at {Position(keyStart)}. Only {{\".sv\":\"timestamp\"}} is supported.");
        }

        public void CheckDepth(int valueDepth)
        {
            if (baseDepth + valueDepth > KeyRules.MaxDepth)
            {
                throw new BadDataException($"Invalid data; the tree may not be deeper than {KeyRules.MaxDepth} levels.");
            }
        }

        private BadDataException BadKey(int keyStart) => new(
            $"Invalid data; couldn't parse key beginning at {Position(keyStart)}. Key value can't be empty or contain $ # [ ] / or .");

        /// <summary>1-based line and column of a byte offset, counted in characters.</summary>
        private string Position(int offset)
        {
            var line = 1;
            var lineStart = 0;
            for (var i = 0; i < offset && i < body.Length; i++)
            {
                if (body[i] == (byte)'\n')
                {
                    line++;
                    lineStart = i + 1;
                }
            }
            var column = Encoding.UTF8.GetCharCount(body[lineStart..Math.Min(offset, body.Length)]) + 1;
            return FormattableString.Invariant($"{line}:{column}");
        }
    }
}
