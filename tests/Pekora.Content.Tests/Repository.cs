using Pekora.SampleArt.Catalogue;

namespace Pekora.Content.Tests;

/// <summary>The checked-out repository the tests run from, and temporary folders that clean up after themselves.</summary>
internal static class Repository
{
    public static string Root { get; } = Generator.FindRepositoryRoot(AppContext.BaseDirectory);

    public static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pekora-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
