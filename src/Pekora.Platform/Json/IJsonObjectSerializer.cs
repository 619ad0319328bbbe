namespace Pekora.Platform.Json;

/// <summary>
/// Writes plain records as compact JSON and reads them back. A record's public fields are its JSON members,
/// by name and in declaration order; enumerations are integers.
/// </summary>
public interface IJsonObjectSerializer
{
    /// <summary>
    /// The compact JSON text of <paramref name="value"/>: no white space, an absent text as "", an absent list as [].
    /// </summary>
    string ToJson<T>(T value);

    /// <summary>
    /// Reads a record. Members may come in any order and with white space; unknown members are ignored; missing
    /// members (and members holding null) keep their empty values. The JSON literal <c>null</c> gives null.
    /// </summary>
    /// <exception cref="JsonReadException">The text is not valid JSON for <typeparamref name="T"/>.</exception>
    T? FromJson<T>(string json);

    /// <inheritdoc cref="FromJson{T}(string)"/>
    T? FromJson<T>(ReadOnlySpan<byte> utf8Json);
}
