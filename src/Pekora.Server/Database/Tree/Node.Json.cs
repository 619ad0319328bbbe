using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Pekora.Protocol;

namespace Pekora.Server.Database.Tree;

internal sealed partial class Node
{
    private static readonly byte[] NullJson = "null"u8.ToArray();

    private byte[]? compactJson;
    private string? etag;

    /// <summary>The compact JSON of this subtree; computed once, then served from the node.</summary>
    public byte[] GetJsonBytes()
    {
        if (IsNull)
        {
            return NullJson;
        }
        // A benign race: two threads may both serialize, and either result is the same bytes.
        return compactJson ??= Serialize(indented: false);
    }

    public byte[] Serialize(bool indented)
    {
        var buffer = new ArrayBufferWriter<byte>(Children is null ? 64 : 1024);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented, SkipValidation = true, Encoder = JsonText.Encoder }))
        {
            WriteJson(writer);
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A hash of the canonical JSON; equal values have equal tags.</summary>
    public string GetETag() => etag ??= Convert.ToBase64String(SHA256.HashData(GetJsonBytes()), Base64FormattingOptions.None);

    public void WriteJson(Utf8JsonWriter writer)
    {
        if (compactJson is not null && !writer.Options.Indented)
        {
            writer.WriteRawValue(compactJson, skipInputValidation: true);
            return;
        }
        if (TreeValues.TryWriteLeaf(writer, Leaf))
        {
            return;
        }

        if (Children is null)
        {
            writer.WriteNullValue();
            return;
        }
        if (TryGetArrayLength(out var length))
        {
            writer.WriteStartArray();
            for (var i = 0; i < length; i++)
            {
                GetChild(i.ToString(CultureInfo.InvariantCulture)).WriteJson(writer);
            }
            writer.WriteEndArray();
            return;
        }
        writer.WriteStartObject();
        foreach (var (key, child) in Children)
        {
            writer.WritePropertyName(key);
            child.WriteJson(writer);
        }
        writer.WriteEndObject();
    }

    /// <summary>The shallow form: a branch with every child replaced by true; leaves unchanged.</summary>
    public Node ToShallow()
    {
        if (Children is null)
        {
            return this;
        }
        var builder = NoChildren.ToBuilder();
        foreach (var key in Children.Keys)
        {
            builder[key] = True;
        }
        return FromChildren(builder.ToImmutable());
    }

    /// <summary>
    /// A branch whose keys are all canonical non-negative integers filling more than half of the slots 0..max is
    /// rendered as an array of max + 1 items, gaps as null.
    /// </summary>
    public bool TryGetArrayLength(out int length)
    {
        length = 0;
        return Children is not null && TreeValues.TryGetArrayLength(Children.Keys, Children.Count, out length);
    }
}
