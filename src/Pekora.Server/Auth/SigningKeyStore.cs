using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;

namespace Pekora.Server.Auth;

/// <summary>
/// The RSA key that signs ID tokens: generated on first start and kept as PKCS#8 PEM in the data folder, readable only
/// by the server's user. The key material is never logged.
/// </summary>
internal static class SigningKeyStore
{
    public static RsaSecurityKey LoadOrCreate(string path, out bool created)
    {
        created = false;
        if (!File.Exists(path))
        {
            var fresh = RSA.Create(2048);
            if (TryWriteNew(path, fresh.ExportPkcs8PrivateKeyPem()))
            {
                created = true;
                return Wrap(fresh);
            }

            fresh.Dispose();
        }

        Restrict(path);
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(File.ReadAllText(path));
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            rsa.Dispose();
            throw new Hosting.StartupRefusedException(
                $"{path} is not a readable signing key ({e.Message.TrimEnd('.')}). Restore it from a backup, or move it away to make a new one (everyone then signs in again).");
        }

        return Wrap(rsa);
    }

    /// <summary>A key kept as PEM elsewhere (the shared store); <paramref name="source"/> names it in the error.</summary>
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
            throw new Hosting.StartupRefusedException($"{source} is not a readable signing key ({e.Message.TrimEnd('.')}).");
        }
        return Wrap(rsa);
    }

    /// <summary>A new key as PKCS#8 PEM.</summary>
    public static string NewPem()
    {
        using var rsa = RSA.Create(2048);
        return rsa.ExportPkcs8PrivateKeyPem();
    }

    private static RsaSecurityKey Wrap(RSA rsa) => new(rsa) { KeyId = KeyIdOf(rsa) };

    // The key id names the public key, so tokens signed by a replaced key are told apart by kid alone.
    private static string KeyIdOf(RSA rsa)
    {
        var hash = SHA256.HashData(rsa.ExportSubjectPublicKeyInfo());
        return Base64UrlEncoder.Encode(hash.AsSpan(0, 16).ToArray());
    }

    /// <summary>Writes the key to a private temporary file and moves it into place; false when another start won.</summary>
    private static bool TryWriteNew(string path, string pem)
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
            writer.Write(pem);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        Restrict(temp);

        // Two servers starting on one empty folder: the first key on disk wins, the other start reads it.
        try
        {
            File.Move(temp, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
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
