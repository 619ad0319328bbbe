using System.Text.Json;

namespace Pekora.SampleArt.Authoring;

/// <summary>
/// Everything the authors wrote under content/: the lesson files (sinif-N/K-lesson.json) and the programme's unit
/// lists (programme/*.json), each with its path relative to the repository; files that do not read are problems.
/// </summary>
public sealed record ContentSources(
    IReadOnlyList<(string File, LessonSource Lesson)> Lessons,
    IReadOnlyList<(string File, ProgrammeSource Programme)> Programmes,
    IReadOnlyList<string> Problems)
{
    public const string Folder = "content";
    public const string ProgrammeFolder = "programme";

    private static readonly JsonSerializerOptions Authoring = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    public static ContentSources Read(string repoRoot)
    {
        var folder = Path.Combine(repoRoot, Folder);
        var problems = new List<string>();
        // Lesson files start with their order ("2-matematik.json"); the programme's lists live in a folder of their own.
        var lessons = Files(folder, "sinif-*").Where(path => char.IsAsciiDigit(Path.GetFileName(path)[0]))
            .Select(path => Load<LessonSource>(repoRoot, path, problems)).OfType<(string, LessonSource)>().ToList();
        var programmes = Files(Path.Combine(folder, ProgrammeFolder), "")
            .Select(path => Load<ProgrammeSource>(repoRoot, path, problems)).OfType<(string, ProgrammeSource)>().ToList();
        return new ContentSources(lessons, programmes, problems);
    }

    private static IEnumerable<string> Files(string folder, string pattern)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }
        var folders = pattern.Length == 0 ? [folder] : Directory.EnumerateDirectories(folder, pattern);
        return folders.SelectMany(f => Directory.EnumerateFiles(f, "*.json")).Order(StringComparer.Ordinal);
    }

    private static (string, T)? Load<T>(string repoRoot, string path, List<string> problems)
        where T : class
    {
        var name = Path.GetRelativePath(repoRoot, path).Replace('\\', '/');
        try
        {
            return (name, JsonSerializer.Deserialize<T>(File.ReadAllBytes(path), Authoring) ?? throw new JsonException("the file is empty"));
        }
        catch (JsonException e)
        {
            problems.Add($"{name}: {e.Message}");
            return null;
        }
    }
}
