using System.Security.Cryptography;

namespace Pekora.Server.Hosting;

/// <summary>The server's data folder and the secret files in it (readable only by the user).</summary>
internal static class DataFolder
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>A folder readable only by the user, made if missing (an existing one keeps its mode).</summary>
    public static void Ensure(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(directory);
        }
        else
        {
            Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>A folder readable only by the user, made if missing and narrowed if others could read it.</summary>
    public static void EnsureNarrow(string directory)
    {
        Ensure(directory);
        const UnixFileMode Owner = OwnerOnly | UnixFileMode.UserExecute;
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(directory) & ~Owner) != 0)
        {
            File.SetUnixFileMode(directory, Owner);
        }
    }

    /// <summary>
    /// Creates an empty file readable only by the user when none exists. SQLite opens it as a new database and gives
    /// its journal and WAL files the same mode, so the database files never start out readable by others.
    /// </summary>
    public static void CreatePrivateFile(string path)
    {
        if (OperatingSystem.IsWindows() || File.Exists(path))
        {
            return;
        }
        try
        {
            using var stream = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.ReadWrite, UnixCreateMode = OwnerOnly,
            });
        }
        catch (IOException) when (File.Exists(path))
        {
            // Created by someone else in the meantime: theirs is used.
        }
    }

    /// <summary>Takes group and other access away from an existing file (database files made by earlier versions).</summary>
    public static void NarrowToOwner(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path) && (File.GetUnixFileMode(path) & ~(OwnerOnly | UnixFileMode.UserExecute)) != 0)
        {
            File.SetUnixFileMode(path, OwnerOnly);
        }
    }

    /// <summary>
    /// Reads a secret, creating it with <paramref name="byteCount"/> random bytes (base64url) on first use. A secret
    /// file others can read has its permissions narrowed.
    /// </summary>
    public static string ReadOrCreateSecret(string path, int byteCount)
    {
        if (!File.Exists(path))
        {
            var secret = Base64Url(RandomNumberGenerator.GetBytes(byteCount));
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows())
                {
                    options.UnixCreateMode = OwnerOnly;
                }
                using var stream = new FileStream(path, options);
                using var writer = new StreamWriter(stream);
                writer.Write(secret);
                writer.Flush();
                stream.Flush(flushToDisk: true);
                return secret;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process created it first: use theirs.
            }
        }
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~(OwnerOnly | UnixFileMode.UserExecute)) != 0)
        {
            File.SetUnixFileMode(path, OwnerOnly);
        }
        var text = File.ReadAllText(path).Trim();
        if (text.Length < 16)
        {
            throw new InvalidOperationException($"The secret file {Path.GetFileName(path)} is empty or too short; delete it to make a new one.");
        }
        return text;
    }

    /// <summary>
    /// Holds the data folder for this process, so a second server (or an offline import) cannot work on the same
    /// files at once. Released when disposed or when the process ends.
    /// </summary>
    public static FileStream Lock(string directory)
    {
        var path = Path.Combine(directory, "server.lock");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerOnly;
            }
            var held = new FileStream(path, options);
            NarrowToOwner(path);
            return held;
        }
        catch (IOException e)
        {
            throw new InvalidOperationException($"The data folder {directory} is in use by another Pekora server.", e);
        }
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
