using System.Globalization;

namespace Orvanta.Scripts.Game;

/// <summary>Counts of a finished test and its score from 0 to 100.</summary>
public readonly record struct TestTally(int Correct, int Wrong, int Blank, int Score);

/// <summary>The rules of a test's result: the counts, the score, the word of praise, the share text and the time shown.</summary>
public static class TestScoring
{
    /// <summary>
    /// The share of correct answers in percent, computed in single precision and rounded half to even
    /// (12.5 gives 12, 37.5 gives 38). An empty test scores 0 rather than dividing by zero.
    /// </summary>
    public static int ComputeScore(int correct, int questions)
    {
        if (questions <= 0)
        {
            return 0;
        }

        var share = correct * 100f / questions;
        return (int)MathF.Round(share, MidpointRounding.ToEven);
    }

    /// <summary>Counts the answer records of a test against its questions; a record past the questions counts as wrong.</summary>
    public static TestTally Tally(IReadOnlyList<Question> questions, IReadOnlyList<QuestionResult> questionResults)
    {
        int correct = 0, wrong = 0, blank = 0;
        for (var i = 0; i < questionResults.Count; i++)
        {
            var result = questionResults[i];
            if (!result.answered)
            {
                blank++;
                continue;
            }

            if (i < questions.Count && questions[i].IsCorrectPick(result.choosenAnswer))
            {
                correct++;
            }
            else
            {
                wrong++;
            }
        }

        return new TestTally(correct, wrong, blank, ComputeScore(correct, questionResults.Count));
    }

    /// <summary>A word for the pupil that fits the score.</summary>
    public static string Praise(int score) => score switch
    {
        100 => "Harika, hepsi doğru!",
        >= 80 => "Çok iyi, tebrikler!",
        >= 50 => "İyi gidiyorsun!",
        > 0 => "Biraz daha çalışırsan olacak!",
        _ => "Tekrar dene, yapabilirsin!",
    };

    /// <summary>"Pekora'da 5. Sınıf Matematik testinden 80 puan aldım! #pekora"; a test outside the menu is the trial test.</summary>
    public static string ShareMessage(string test, int score) =>
        string.Create(CultureInfo.InvariantCulture, $"Pekora'da {(test.Length > 0 ? test : "deneme")} testinden {score} puan aldım! #pekora");

    /// <summary>"mm:ss" of whole seconds; minutes are never cut, so 100 minutes read "100:00".</summary>
    public static string FormatMinutesSeconds(float seconds)
    {
        var minutes = (int)Math.Floor(seconds / 60f);
        var rest = (int)(seconds % 60f);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + rest.ToString("00", CultureInfo.InvariantCulture);
    }
}
