using Pekora.SampleArt.Catalogue;

namespace Pekora.Content.Tests;

/// <summary>The checked-out repository the tests run from, and fresh temporary folders (each test deletes its own).</summary>
internal static class Repository
{
    public static string Root { get; } = Generator.FindRepositoryRoot(AppContext.BaseDirectory);

    public static string NewFolder() => Directory.CreateTempSubdirectory("pekora-content-").FullName;
}
