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

    /// <summary>
    /// Encodes every leaf's JSON now (kept on the leaves), so storing the subtree later only copies bytes; returns
    /// the bytes of all leaves.
    /// </summary>
    public long EncodeLeaves()
    {
        if (Children is null)
        {
            return IsNull ? 0 : GetJsonBytes().Length;
        }
        long bytes = 0;
        foreach (var (_, child) in Children)
        {
            bytes += child.EncodeLeaves();
        }
        return bytes;
    }

    /// <summary>Adds the leaves whose JSON is longer than <paramref name="bytes"/> to <paramref name="found"/>, in key order.</summary>
    public void CollectLeavesOver(int bytes, List<Node> found)
    {
        if (Children is null)
        {
            if (!IsNull && GetJsonBytes().Length > bytes)
            {
                found.Add(this);
            }
            return;
        }
        foreach (var (_, child) in Children)
        {
            child.CollectLeavesOver(bytes, found);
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
