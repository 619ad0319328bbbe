using System.Reflection;

namespace Pekora.Runtime.Services;

/// <summary>Text files built into the application, looked up by a path without extension ("JSON/Classes").</summary>
public interface ITextResources
{
    /// <summary>The resource's UTF-8 bytes; false when there is none at <paramref name="path"/>.</summary>
    bool TryLoad(string path, out ReadOnlyMemory<byte> utf8);
}

/// <summary>
/// JSON resources embedded in an assembly under their folder-relative names ("JSON/Classes.json"). The separator
/// of that name is the build machine's, so both are tried.
/// </summary>
public sealed class EmbeddedTextResources(Assembly assembly) : ITextResources
{
    public bool TryLoad(string path, out ReadOnlyMemory<byte> utf8)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var stream = assembly.GetManifestResourceStream(path + ".json")
            ?? assembly.GetManifestResourceStream(path.Replace('/', '\\') + ".json");
        if (stream is null)
        {
            utf8 = default;
            return false;
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        // An editor's byte-order mark is not part of the text.
        utf8 = bytes.AsMemory(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0);
        return true;
    }
}
