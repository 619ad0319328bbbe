using System.Text;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
using Pekora.Platform.Preferences;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Services;

namespace Pekora.App.Tests.Support;

/// <summary>Built-in text files of a test's own, by path.</summary>
internal sealed class FixtureResources : ITextResources
{
    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

    public bool TryLoad(string path, out ReadOnlyMemory<byte> utf8)
    {
        var found = Files.TryGetValue(path, out var text);
        utf8 = found ? Encoding.UTF8.GetBytes(text!) : default;
        return found;
    }
}

/// <summary>A headless host with its own preferences store and built-in files, for the content cache.</summary>
internal sealed class CacheHost : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pekora-cache-").FullName;

    public CacheHost(DateTimeOffset? start = null)
    {
        var paths = HostPaths.Resolve(root);
        paths.EnsureCreated();
        Headless = new HeadlessHost(paths: paths, start: start);
        Preferences = SqlitePreferences.Open(paths.DataDir, Headless.Host.Log);
        Headless.Host.Services.Add<IPreferences>(Preferences);
        Headless.Host.Services.Add(ContentJsonContext.CreateSerializer());
        Headless.Host.Services.Add<ITextResources>(BuiltIn);
    }

    public HeadlessHost Headless { get; }

    public SqlitePreferences Preferences { get; }

    public FixtureResources BuiltIn { get; } = new();

    /// <summary>The cache after its first frame, which runs the start-up load.</summary>
    public CacheManager StartCache()
    {
        Headless.Host.Enter();
        var cache = Headless.Host.CreateObject("Managers").AddComponent<CacheManager>();
        Headless.Step();
        return cache;
    }

    public void Dispose()
    {
        Preferences.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
