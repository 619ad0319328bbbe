namespace Pekora.Platform.Preferences;

/// <summary>
/// Persistent text and integer values by key. A key holds one value of one kind; reading it as the other kind gives
/// the default. Every <see cref="SetString"/>, <see cref="SetInt"/> and <see cref="DeleteKey"/> is durable when it
/// returns, so a crash right after loses nothing.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is no text there.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>
    /// The text under <paramref name="key"/> as the UTF-8 bytes it is stored in, without a UTF-16 copy (large JSON
    /// texts are parsed straight from these); false when there is no text there. The bytes must not be changed.
    /// </summary>
    bool TryGetUtf8(string key, out ReadOnlyMemory<byte> utf8);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is no integer there.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <exception cref="IOException">The value could not be stored durably; nothing changed.</exception>
    void SetString(string key, string value);

    /// <exception cref="IOException">The value could not be stored durably; nothing changed.</exception>
    void SetInt(string key, int value);

    /// <summary>Removes the key and its value; nothing happens when it is absent.</summary>
    void DeleteKey(string key);

    /// <summary>Folds the write-ahead log into the store file. Not needed for durability, which every write has already.</summary>
    void Flush();
}
