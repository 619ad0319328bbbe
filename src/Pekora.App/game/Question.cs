using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Game;

/// <summary>One playable question, built from a stored record by the question loader.</summary>
public sealed class Question
{
    public string title = string.Empty;

    /// <summary>The choices in stored order; the position is the answer index everywhere else.</summary>
    public List<Answer> answers = [];

    /// <summary>Copied from the stored record; no step of a test reads it.</summary>
    public int score;

    /// <summary>Copied from the stored record; no step of a test reads it.</summary>
    public string difficulty = string.Empty;

    /// <summary>Pictures in display order; empty for a text-only question, never null.</summary>
    public List<QuestionImage> images = [];

    /// <summary>Why the correct answer is correct, shown in the review under the answers; empty when the record has none.</summary>
    public string explanation = string.Empty;

    /// <summary>
    /// The answer the review ticks: the first one flagged correct, else answer 0. Content without a flagged
    /// answer thus still has one correct answer, and the tally agrees with the review.
    /// </summary>
    public int CorrectAnswer()
    {
        var flagged = answers.FindIndex(a => a.isCorrect);
        return flagged < 0 ? 0 : flagged;
    }

    /// <summary>Whether a pick counts as correct: any flagged answer, or answer 0 when none is flagged.</summary>
    public bool IsCorrectPick(int index) =>
        index >= 0 && index < answers.Count && (answers[index].isCorrect || (index == 0 && !answers.Exists(a => a.isCorrect)));
}

/// <summary>One choice of a question.</summary>
public sealed class Answer
{
    public string choice = string.Empty;

    public bool isCorrect;
}

/// <summary>
/// One picture of a question. Hashes by its link (the picture cache's key) while equality stays identity,
/// so two pictures with one link are two entries of a set with the same bucket.
/// </summary>
public sealed class QuestionImage
{
    public string link = string.Empty;

    /// <summary>Empty until the presentation loaded the picture from the device cache.</summary>
    public Sprite? sprite;

    /// <summary>The decoded pixels behind <see cref="sprite"/>.</summary>
    public PixelImage? texture;

    public override int GetHashCode() => link.GetHashCode(StringComparison.Ordinal);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
}

/// <summary>The answer state of one question in the running test.</summary>
public sealed class QuestionResult
{
    /// <summary>False until the first pick; never reset during the test.</summary>
    public bool answered;

    /// <summary>Index of the last picked answer; 0 until a pick.</summary>
    public int choosenAnswer;

    /// <summary>Whether the question was shown without pictures at the last pick. Recorded only.</summary>
    public bool textOnly;
}
