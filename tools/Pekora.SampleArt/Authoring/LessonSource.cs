namespace Pekora.SampleArt.Authoring;

/// <summary>One authoring file: content/sinif-N/NN-lesson.json, one lesson of one class with its units.</summary>
public sealed record LessonSource
{
    /// <summary>The grade, 1 to 8.</summary>
    public required int Class { get; init; }

    /// <summary>The lesson's display name, e.g. "Matematik".</summary>
    public required string Lesson { get; init; }

    /// <summary>Position of the lesson in its class's menu (1 first); part of the lesson's id.</summary>
    public required int Order { get; init; }

    public required IReadOnlyList<UnitSource> Units { get; init; }
}

public sealed record UnitSource
{
    public required string Name { get; init; }

    /// <summary>Optional fixed id, for a unit whose derived id must not change when units are inserted before it.</summary>
    public string? Id { get; init; }

    public required IReadOnlyList<TopicSource> Topics { get; init; }
}

public sealed record TopicSource
{
    public required string Name { get; init; }

    /// <summary>Optional fixed id, as for units.</summary>
    public string? Id { get; init; }

    /// <summary>The codes of the programme's learning outcomes the topic practises, e.g. "M.8.1.1.1".</summary>
    public IReadOnlyList<string> Outcomes { get; init; } = [];

    /// <summary>
    /// The topic tests how a number is written ("2/4 sadeleşince 1/2"), so choices of equal value are meant; elsewhere
    /// two choices of one value would both be right.
    /// </summary>
    public bool WrittenForm { get; init; }

    public required IReadOnlyList<QuestionSource> Questions { get; init; }
}

public sealed record QuestionSource
{
    public required string Question { get; init; }

    /// <summary>The choices in the order pupils see them.</summary>
    public required IReadOnlyList<string> Choices { get; init; }

    /// <summary>Index of the correct choice, counted from 0.</summary>
    public required int Answer { get; init; }

    /// <summary>"kolay", "orta" or "zor"; the score follows from it.</summary>
    public string Difficulty { get; init; } = "orta";

    public PictureSource? Picture { get; init; }

    /// <summary>One to three sentences shown in the review: the working, the rule or the fact behind the answer.</summary>
    public string? Explanation { get; init; }
}
