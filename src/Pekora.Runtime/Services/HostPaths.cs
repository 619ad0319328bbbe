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
    /// Creates the three folders if missing; the data folder is private to the user. The program runs without a
    /// cache or a pictures folder (nothing is cached, nothing shared): one that cannot be made is returned as a line
    /// to log instead of stopping the start.
    /// </summary>
    public IReadOnlyList<string> EnsureCreated()
    {
        CreatePrivate(DataDir);
        var problems = new List<string>();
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

    private static void CreatePrivate(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
