using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;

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

    /// <summary>Encodes every leaf's JSON now (kept on the leaves), so storing the subtree later only copies bytes.</summary>
    public void EncodeLeaves()
    {
        if (Children is null)
        {
            GetJsonBytes();
            return;
        }
        foreach (var (_, child) in Children)
        {
            child.EncodeLeaves();
        }
    }

    /// <summary>A hash of the canonical JSON; equal values have equal tags.</summary>
    public string GetETag() => etag ??= Convert.ToBase64String(SHA256.HashData(GetJsonBytes()), Base64FormattingOptions.None);

    public override void WriteJson(Utf8JsonWriter writer)
    {
        if (compactJson is not null && !writer.Options.Indented)
        {
            writer.WriteRawValue(compactJson, skipInputValidation: true);
            return;
        }

        base.WriteJson(writer);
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
}
