using Pekora.SampleArt.Catalogue;

namespace Pekora.Content.Tests;

/// <summary>The committed seed, pictures and built-in files are exactly what the generator makes of content/.</summary>
public sealed class GeneratedFilesTests
{
    [Fact]
    public void Committed_outputs_match_the_generator()
    {
        var output = Repository.NewFolder();
        try
        {
            var result = Generator.Run(Repository.Root, output);
            Assert.Empty(result.Problems);

            var folders = new[] { Path.GetDirectoryName(Generator.SeedFile)!, Generator.BuiltInFolder };
            foreach (var folder in folders)
            {
                var generated = Files(Path.Combine(output, folder));
                var committed = Files(Path.Combine(Repository.Root, folder));
                Assert.Equal(generated.Keys, committed.Keys);
                foreach (var (name, path) in generated)
                {
                    // A differing file means content/ changed without running the generator (or the other way round).
                    Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(committed[name])),
                        $"{Path.Combine(folder, name)} differs from the generator's output; run: dotnet run --project tools/Pekora.SampleArt");
                }
            }
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }

    private static SortedDictionary<string, string> Files(string folder) =>
        new(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(path => Path.GetRelativePath(folder, path).Replace('\\', '/'), path => path), StringComparer.Ordinal);
}
