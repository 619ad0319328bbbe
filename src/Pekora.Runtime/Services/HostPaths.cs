namespace Pekora.Runtime.Services;

/// <summary>
/// Where the program writes: preferences and key material (data), the temporary picture cache (cache),
/// and shared screenshots (pictures). Everything lives under one folder when <c>--data-dir</c> is given.
/// </summary>
public sealed record HostPaths(string DataDir, string CacheDir, string PicturesDir)
{
    /// <summary>The XDG locations, or every folder under <paramref name="dataDirOverride"/> when given.</summary>
    public static HostPaths Resolve(string? dataDirOverride)
    {
        if (!string.IsNullOrEmpty(dataDirOverride))
        {
            var root = Path.GetFullPath(dataDirOverride);
            return new HostPaths(Path.Combine(root, "data"), Path.Combine(root, "cache"), Path.Combine(root, "pictures"));
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback)
        {
            var value = Environment.GetEnvironmentVariable(variable);
            return string.IsNullOrEmpty(value) || !Path.IsPathRooted(value) ? Path.Combine(home, fallback) : value;
        }

        return new HostPaths(
            Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), "pekora"),
            Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), "pekora"),
            Path.Combine(Xdg("XDG_PICTURES_DIR", "Pictures"), "Pekora"));
    }

    /// <summary>
    /// Creates the three folders if missing; the data folder is private to the user (an existing one that others
    /// could read is narrowed). The program runs without a cache or a pictures folder (nothing is cached, nothing
    /// shared): one that cannot be made is skipped. Both are returned as lines to log.
    /// </summary>
    public IReadOnlyList<string> EnsureCreated()
    {
        var problems = new List<string>();
        if (CreatePrivate(DataDir) is { } narrowed)
        {
            problems.Add(narrowed);
        }
        foreach (var folder in (string[])[CacheDir, PicturesDir])
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{folder} cannot be used and is skipped: {e.Message}");
            }
        }
        return problems;
    }

    /// <summary>Makes the folder private to the user; an existing one others could read is narrowed, which the returned line says.</summary>
    private static string? CreatePrivate(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return null;
        }

        const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        var folder = Directory.CreateDirectory(path, Owner);
        if ((folder.UnixFileMode & ~Owner) == 0)
        {
            return null;
        }

        var before = folder.UnixFileMode;
        folder.UnixFileMode = Owner;
        return $"{path} was readable by others ({Octal(before)}); it is now the user's only (700)";
    }

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode, 8);
}
