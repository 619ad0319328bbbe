namespace Pekora.Platform.Json;

/// <summary>Text that is not valid JSON for the record being read; the message names the record.</summary>
public sealed class JsonReadException : FormatException
{
    public JsonReadException(Type target, string detail, Exception? innerException = null)
        : base($"Invalid JSON for {target.Name}: {detail}", innerException)
    {
        Target = target;
    }

    /// <summary>The record type that was being read.</summary>
    public Type Target { get; }
}
