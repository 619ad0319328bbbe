namespace Pekora.SampleArt.Authoring;

/// <summary>
/// One programme file: content/programme/NAME.json, the units of one lesson in each class that teaches it, in the
/// programme's order. A lesson may be split over several files; together they give each class at most once.
/// </summary>
public sealed record ProgrammeSource
{
    /// <summary>The lesson's display name, as in the lesson files.</summary>
    public required string Lesson { get; init; }

    /// <summary>Unit names by class ("8": […]).</summary>
    public required IReadOnlyDictionary<string, IReadOnlyList<string>> Classes { get; init; }
}
