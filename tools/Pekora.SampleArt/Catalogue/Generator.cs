using Pekora.SampleArt.Art;
using Pekora.SampleArt.Authoring;
using Pekora.Server.Content;

namespace Pekora.SampleArt.Catalogue;

/// <summary>
/// Builds everything that comes from content/: the server's seed (Seed/catalogue.json), its pictures (Seed/media/)
/// and the app's built-in files (resources/JSON/). Nothing is written unless every file is clean.
/// </summary>
public static class Generator
{
    public static readonly string SeedFile = Path.Combine("src", "Pekora.Server", "Seed", "catalogue.json");
    public static readonly string MediaFolder = Path.Combine("src", "Pekora.Server", "Seed", "media");
    public static readonly string BuiltInFolder = Path.Combine("src", "Pekora.App", "resources", "JSON");
    public static readonly string FontFile = Path.Combine("src", "Pekora.Window", "Fonts", "DejaVuSans.ttf");

    public sealed record Result(IReadOnlyList<string> Problems, IReadOnlyList<ClassStats> Stats, int Pictures);

    /// <summary>
    /// Reads <paramref name="repoRoot"/>/content and writes the outputs below <paramref name="outputRoot"/> (the
    /// repository itself, or a folder to compare); with no output root it only checks and draws nothing.
    /// </summary>
    public static Result Run(string repoRoot, string? outputRoot)
    {
        var builder = new CatalogueBuilder();
        var sources = ContentSources.Read(repoRoot);
        builder.Problems.AddRange(sources.Problems);
        foreach (var (file, lesson) in sources.Lessons)
        {
            builder.Add(file, lesson);
        }
        var content = builder.Content;
        var counts = ContentCounts.Compute(content);
        content["counts"] = counts;
        // The server's own check: what the generator writes is what an operator's import would accept.
        builder.Problems.AddRange(ContentValidator.Validate(content, builder.Pictures.ContainsKey).Select(problem => "seed: " + problem));
        var stats = builder.Stats.ToList();
        if (builder.Problems.Count > 0 || outputRoot is null)
        {
            return new Result(builder.Problems, stats, builder.Pictures.Count);
        }

        Write(Path.Combine(outputRoot, SeedFile), ContentDocument.ToCanonicalJson(content));
        foreach (var (file, text) in BuiltInFiles.Build(content, counts))
        {
            Write(Path.Combine(outputRoot, BuiltInFolder, file), System.Text.Encoding.UTF8.GetBytes(text));
        }
        var media = Path.Combine(outputRoot, MediaFolder);
        Directory.CreateDirectory(media);
        foreach (var stale in Directory.EnumerateFiles(media, "*.png").Where(path => !builder.Pictures.ContainsKey(Path.GetFileName(path))))
        {
            File.Delete(stale);
        }
        using var painter = new Painter(Path.Combine(repoRoot, FontFile));
        foreach (var (name, picture) in builder.Pictures)
        {
            Write(Path.Combine(media, name), painter.Draw(picture));
        }
        return new Result([], stats, builder.Pictures.Count);
    }

    /// <summary>The folder holding Pekora.slnx, from <paramref name="start"/> upwards.</summary>
    public static string FindRepositoryRoot(string start)
    {
        for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Pekora.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new DirectoryNotFoundException("No Pekora.slnx above " + start);
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
