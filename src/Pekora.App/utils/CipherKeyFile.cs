using System.Security.Cryptography;
using System.Text;
using Pekora.Runtime.Logging;

namespace Orvanta.Scripts.Utils;

/// <summary>
/// The key material of the stored-credential cipher: a 16-character pass phrase, a 16-character initialisation
/// vector and an 8-character salt, letters and digits, made at random on first start. It lives in a file only the
/// user may read, so no copy of the application shares a key and none is ever in the source or the log.
/// </summary>
internal sealed record CipherKeyFile(string PassPhrase, string InitVector, string Salt)
{
    public const string FileName = "credential-key";

    private const string Header = "pekora-credential-key 1";
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private static readonly UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// The key in <paramref name="folder"/>, made and stored first when there is none. A damaged file is moved aside
    /// and replaced: what it encrypted is unreadable either way, and the user only has to sign in again.
    /// </summary>
    public static CipherKeyFile LoadOrCreate(string folder, HostLog? log)
    {
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            var existing = TryRead(path, log);
            if (existing is not null)
            {
                return existing;
            }

            var aside = MoveAside(path);
            log?.Error($"The credential key file was damaged and has been moved to {Path.GetFileName(aside)}; a new key was made, so a remembered sign-in must be entered again.");
        }

        return Create(folder, path);
    }

    public static CipherKeyFile Generate() => new(Random(16), Random(16), Random(8));

    public byte[] InitVectorBytes() => Encoding.ASCII.GetBytes(InitVector);

    public byte[] SaltBytes() => Encoding.ASCII.GetBytes(Salt);

    // The record's generated ToString would print the key into whatever logs it.
    public override string ToString() => "CipherKeyFile { … }";

    private static CipherKeyFile Create(string folder, string path)
    {
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        var key = Generate();
        var temporary = Path.Combine(folder, $"{FileName}.{Random(8)}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UserOnly;
        }

        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(Encoding.ASCII.GetBytes($"{Header}\n{key.PassPhrase}\n{key.InitVector}\n{key.Salt}\n"));
            stream.Flush(flushToDisk: true);
        }

        try
        {
            // Never replace a key another start made meanwhile: records may already be encrypted with it.
            File.Move(temporary, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temporary);
            return TryRead(path, null) ?? throw new InvalidDataException("The credential key file written by another start is not readable.");
        }

        return key;
    }

    private static CipherKeyFile? TryRead(string path, HostLog? log)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllText(path, Encoding.ASCII).Split('\n');
        }
        catch (IOException)
        {
            return null;
        }

        if (lines.Length < 4 || lines[0] != Header || !Valid(lines[1], 16) || !Valid(lines[2], 16) || !Valid(lines[3], 8))
        {
            return null;
        }

        KeepPrivate(path, log);
        return new CipherKeyFile(lines[1], lines[2], lines[3]);
    }

    private static void KeepPrivate(string path, HostLog? log)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var mode = File.GetUnixFileMode(path);
        if ((mode & ~UserOnly) != 0)
        {
            File.SetUnixFileMode(path, mode & UserOnly);
            log?.Warning("The credential key file was readable by other users; it is now readable only by its owner.");
        }
    }

    private static bool Valid(string text, int length) => text.Length == length && text.All(c => Alphabet.Contains(c, StringComparison.Ordinal));

    private static string MoveAside(string path)
    {
        for (var n = 1; ; n++)
        {
            var aside = $"{path}.damaged-{n}";
            if (!File.Exists(aside))
            {
                File.Move(path, aside);
                return aside;
            }
        }
    }

    private static string Random(int length) => new(RandomNumberGenerator.GetItems<char>(Alphabet, length));
}
