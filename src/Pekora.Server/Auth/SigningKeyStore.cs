using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.Tokens;

namespace Pekora.Server.Auth;

/// <summary>
/// One stored token-signing key: its number in the set (1 is the first), the PKCS#8 PEM, when it was made and the time
/// from which a node may sign with it (Unix ms). Keys are published ahead of that time, so every node knows a key
/// before any token signed with it reaches it.
/// </summary>
internal sealed record StoredSigningKey(int Number, string Pem, long CreatedAt, long NotBefore);

/// <summary>Where the key set lives: a file of the data folder (one server) or the shared PostgreSQL table (every node).</summary>
internal interface ISigningKeySource
{
    /// <summary>Names the place in errors and logs.</summary>
    string Name { get; }

    /// <summary>The stored keys by number; when there are none, <paramref name="first"/> makes key 1, which is stored.</summary>
    IReadOnlyList<StoredSigningKey> LoadOrCreate(Func<StoredSigningKey> first, out bool created);

    /// <summary>The stored keys by number, as they are now.</summary>
    IReadOnlyList<StoredSigningKey> Read();

    /// <summary>
    /// Reads the keys and stores what <paramref name="change"/> makes of them (null: nothing), with every other writer
    /// of the set held off meanwhile. Returns the keys as stored afterwards.
    /// </summary>
    IReadOnlyList<StoredSigningKey> Update(Func<IReadOnlyList<StoredSigningKey>, IReadOnlyList<StoredSigningKey>?> change);
}

/// <summary>
/// The RSA keys that sign ID tokens, for a server of its own: PEM blocks in one file of the data folder, readable only by
/// the server's user, each after the lines <c>Key: N</c>, <c>Created: ms</c> and <c>Not-Before: ms</c>. A file of an
/// earlier version holds one bare block: that key is key 1, usable from the start. Key material is never logged.
/// </summary>
internal sealed class SigningKeyStore(string path) : ISigningKeySource
{
    private const string Label = "PRIVATE KEY";

    // One server per data folder; this keeps its own rotations apart.
    private readonly Lock gate = new();

    public string Name => path;

    public IReadOnlyList<StoredSigningKey> LoadOrCreate(Func<StoredSigningKey> first, out bool created)
    {
        created = false;
        if (!File.Exists(path))
        {
            var made = new[] { first() };
            if (TryWrite(made, overwrite: false))
            {
                created = true;
                return made;
            }
        }
        Restrict(path);
        return Read();
    }

    public IReadOnlyList<StoredSigningKey> Read()
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (DecoderFallbackException e)
        {
            throw Unreadable(e.Message);
        }
        return Parse(text) is { Count: > 0 } keys ? keys : throw Unreadable("it holds no private key");
    }

    public IReadOnlyList<StoredSigningKey> Update(Func<IReadOnlyList<StoredSigningKey>, IReadOnlyList<StoredSigningKey>?> change)
    {
        lock (gate)
        {
            var keys = Read();
            if (change(keys) is not { } changed)
            {
                return keys;
            }
            TryWrite(changed, overwrite: true);
            return changed;
        }
    }

    /// <summary>The keys of a file's text; a block without its lines is an earlier version's single key.</summary>
    private List<StoredSigningKey> Parse(string text)
    {
        var keys = new List<StoredSigningKey>();
        var rest = text.AsMemory();
        while (PemEncoding.TryFind(rest.Span, out var fields))
        {
            var label = rest.Span[fields.Label];
            var attributes = Attributes(rest.Span[..fields.Location.Start].ToString());
            var pem = rest.Span[fields.Location].ToString();
            rest = rest[fields.Location.End..];
            if (!label.SequenceEqual(Label))
            {
                continue;
            }
            if (attributes.Count == 0 && keys.Count == 0)
            {
                keys.Add(new StoredSigningKey(1, pem, 0, 0));
                continue;
            }
            if (!attributes.TryGetValue("Key", out var number) || !attributes.TryGetValue("Created", out var created) || !attributes.TryGetValue("Not-Before", out var notBefore))
            {
                throw Unreadable("a key lacks its Key, Created or Not-Before line");
            }
            keys.Add(new StoredSigningKey((int)number, pem, created, notBefore));
        }
        return keys;
    }

    private Dictionary<string, long> Attributes(string lines)
    {
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var line in lines.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                continue;
            }
            if (!long.TryParse(line.AsSpan(colon + 1).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < 0)
            {
                throw Unreadable($"the line '{line[..colon]}' does not hold a number");
            }
            found[line[..colon]] = value;
        }
        return found;
    }

    private static string Format(IReadOnlyList<StoredSigningKey> keys)
    {
        var text = new StringBuilder();
        foreach (var key in keys)
        {
            text.Append(CultureInfo.InvariantCulture, $"Key: {key.Number}\nCreated: {key.CreatedAt}\nNot-Before: {key.NotBefore}\n");
            text.Append(key.Pem.Trim()).Append('\n');
        }
        return text.ToString();
    }

    private Hosting.StartupRefusedException Unreadable(string why) => new(
        $"{path} is not a readable signing key ({why.TrimEnd('.')}). Restore it from a backup, or move it away to make a new one (everyone then signs in again).");

    /// <summary>A key kept as PEM; <paramref name="source"/> names its place in the error.</summary>
    public static RsaSecurityKey FromPem(string pem, string source)
    {
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            rsa.Dispose();
            throw new Hosting.StartupRefusedException(
                $"{source} is not a readable signing key ({e.Message.TrimEnd('.')}). Restore it from a backup, or move it away to make a new one (everyone then signs in again).");
        }
        return new RsaSecurityKey(rsa) { KeyId = KeyIdOf(rsa) };
    }

    /// <summary>A new key as PKCS#8 PEM.</summary>
    public static string NewPem()
    {
        using var rsa = RSA.Create(2048);
        return rsa.ExportPkcs8PrivateKeyPem();
    }

    // The key id names the public key, so tokens signed by a replaced key are told apart by kid alone (and the ids of
    // tokens issued before keys were numbered stay what they were).
    private static string KeyIdOf(RSA rsa)
    {
        var hash = SHA256.HashData(rsa.ExportSubjectPublicKeyInfo());
        return Base64UrlEncoder.Encode(hash.AsSpan(0, 16).ToArray());
    }

    /// <summary>Writes the set to a private temporary file and moves it into place; false when another start's file came first.</summary>
    private bool TryWrite(IReadOnlyList<StoredSigningKey> keys, bool overwrite)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Options = FileOptions.WriteThrough };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(Format(keys));
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        Restrict(temp);

        // Two servers starting on one empty folder: the first key on disk wins, the other start reads it.
        try
        {
            File.Move(temp, path, overwrite);
            return true;
        }
        catch (IOException) when (!overwrite && File.Exists(path))
        {
            File.Delete(temp);
            return false;
        }
    }

    private static void Restrict(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
