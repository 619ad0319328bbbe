using Orvanta.Scripts.Game;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scores;
using Pekora.App.Tests.Support;
using Pekora.Runtime.Logging;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Game;

public sealed class ResultsTests : IDisposable
{
    private readonly GameFixture game = new();

    private GameController C => game.Controller;

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(8, 1, 12)]
    [InlineData(8, 3, 38)]
    [InlineData(3, 2, 67)]
    [InlineData(5, 0, 0)]
    [InlineData(4, 4, 100)]
    public void The_score_is_the_rounded_share_of_correct_answers(int questions, int correct, int score)
    {
        Play(questions, correct, wrong: 0);
        Finish();
        Assert.Equal(score.ToString(), C.resultScoreText!.Value);
        Assert.Equal(score, ScoreManager.Instance!.Score);
    }

    [Fact]
    public void An_all_blank_test_still_files_one_blank_record_per_question()
    {
        Play(4, correct: 0, wrong: 0);
        Finish();
        Assert.Equal(("0", "0", "4", "0"), (C.resultCorrectAnswersText!.Value, C.resultWrongAnswersText!.Value, C.resultBlankAnswersText!.Value, C.resultScoreText!.Value));
        Assert.Equal(4, QuestionManager.Instance!.QuestionInfos.Count);
        Assert.All(QuestionManager.Instance.QuestionInfos, i => Assert.False(i.answered || i.correctlyAnswered));
        Assert.Equal(0, QuestionManager.Instance.TotalQuestions);
    }

    [Fact]
    public void Six_right_three_wrong_one_blank_add_ten_records_in_that_order_under_the_selection()
    {
        Select("5", "5-tr", "5-tr-1", "5-tr-1-a");
        Play(10, correct: 6, wrong: 3);
        Finish();

        var infos = QuestionManager.Instance!.QuestionInfos;
        Assert.Equal(
            [.. Enumerable.Repeat((true, true), 6), .. Enumerable.Repeat((true, false), 3), (false, false)],
            infos.Select(i => (i.answered, i.correctlyAnswered)));
        Assert.All(infos, i => Assert.Equal(("5", "5-tr", "5-tr-1", "5-tr-1-a"), (i.class_id, i.lesson_id, i.unit_id, i.topic_id)));
        Assert.Equal((9, 6, 3), (QuestionManager.Instance.TotalQuestions, QuestionManager.Instance.TotalRightQuestions, QuestionManager.Instance.TotalWrongQuestions));
        Assert.Equal("5. Sınıf > Türkçe > Sözcükte Anlam > Eş Anlamlı Sözcükler", C.breadCrumbsText!.Value);
    }

    [Fact]
    public void The_stored_statistics_after_one_correct_answer_keep_their_key_order()
    {
        Select("c", "l", "u", "t");
        Play(1, correct: 1, wrong: 0);
        Finish();
        Assert.Equal(
            "{\"infos\":[{\"class_id\":\"c\",\"lesson_id\":\"l\",\"unit_id\":\"u\",\"topic_id\":\"t\",\"answered\":true,\"correctlyAnswered\":true}]}",
            game.Preferences.GetString(QuestionManager.QUESTION_INFOS));
    }

    [Theory]
    [InlineData(80, 9, 90, true)]
    [InlineData(80, 8, 80, false)]
    public void The_best_score_rises_only_above_the_stored_one(int stored, int correct, int expectedBest, bool newBest)
    {
        game.Preferences.SetInt(ScoreManager.HIGHSCORE, stored);
        ScoreManager.Instance!.Reset();
        Play(10, correct, wrong: 0);
        Finish();
        Assert.Equal(expectedBest, ScoreManager.Instance.HighScore);
        Assert.Equal(expectedBest, game.Preferences.GetInt(ScoreManager.HIGHSCORE));
        Assert.Equal(newBest, ScoreManager.Instance.HasNewHighScore);
    }

    [Fact]
    public void Total_points_grow_by_every_score_also_by_zero()
    {
        Play(2, correct: 1, wrong: 1);
        Finish();
        Assert.Equal(50, game.Preferences.GetInt(ScoreManager.TOTAL_POINTS));
        var raised = new List<int>();
        ScoreManager.ScoreUpdated += raised.Add;

        Play(2, correct: 0, wrong: 2);
        Finish();

        Assert.Equal(50, ScoreManager.Instance!.TotalPoints);
        Assert.Equal(50, game.Preferences.GetInt(ScoreManager.TOTAL_POINTS));
        Assert.Equal([0], raised);
    }

    [Fact]
    public void Showing_the_results_again_records_nothing_and_raises_nothing()
    {
        var finished = 0;
        GameController.TestFinished += () => finished++;
        Play(3, correct: 1, wrong: 1);
        Finish();
        C.ShowFinishedTest();
        C.Next();
        C.Next();
        C.MultipleChoiceAnswer(0);
        C.ShowInfoBox(true);
        game.Headless.Step(2);

        Assert.Equal(1, finished);
        Assert.Equal(3, QuestionManager.Instance!.QuestionInfos.Count);
        Assert.Equal(33, ScoreManager.Instance!.TotalPoints);
        // A pick in the review changes nothing: the panel shows the finished test again.
        Assert.Equal(("1", "1", "1"), (C.resultCorrectAnswersText!.Value, C.resultWrongAnswersText!.Value, C.resultBlankAnswersText!.Value));
        Assert.True(C.resultsBox!.ActiveSelf);
    }

    [Fact]
    public void The_result_ring_splits_into_correct_wrong_and_blank_arcs()
    {
        Play(4, correct: 1, wrong: 1);
        Finish();
        Assert.Equal([(0f, 90f), (90f, 90f), (180f, 180f)], C.resultRing!.Arcs().Select(a => (a.Start, a.Sweep)));
        Assert.Equal([Palette.Correct, Palette.Wrong, Palette.Blank], C.resultRing.Arcs().Select(a => a.Color));
    }

    [Fact]
    public void Finishing_shows_the_results_after_one_point_eight_seconds()
    {
        Play(2, correct: 1, wrong: 0);
        C.ShowInfoBox(true);
        C.FinishTest();
        Assert.False(C.infoBox!.ActiveSelf);
        game.Headless.RunFor(1.75);
        Assert.False(C.resultsBox!.ActiveSelf);
        game.Headless.RunFor(0.1);
        Assert.True(C.resultsBox.ActiveSelf);
        Assert.Equal(GameState.Playing, C.GameState);
    }

    [Fact]
    public void The_results_show_minutes_and_seconds_of_the_time_taken()
    {
        Play(2, correct: 0, wrong: 0);
        C.timeElapsed = 3725;
        Finish();
        Assert.Equal("62:05", C.resultTimeText!.Value);
    }

    [Fact]
    public void A_restart_restores_the_records_and_totals()
    {
        Play(3, correct: 2, wrong: 1);
        Finish();
        var data = game.Root;
        game.Preferences.Dispose();

        using var again = new GameFixture(reuseRoot: data);
        Assert.Equal(3, QuestionManager.Instance!.QuestionInfos.Count);
        Assert.Equal((3, 2, 1), (QuestionManager.Instance.TotalQuestions, QuestionManager.Instance.TotalRightQuestions, QuestionManager.Instance.TotalWrongQuestions));
        Assert.Equal((67, 67), (ScoreManager.Instance!.TotalPoints, ScoreManager.Instance.HighScore));
    }

    [Fact]
    public void Unreadable_stored_statistics_are_kept_aside_and_the_manager_starts_empty()
    {
        var data = game.Root;
        game.Preferences.SetString(QuestionManager.QUESTION_INFOS, "{\"infos\":[{\"answered\":\"evet\"");
        game.Preferences.Dispose();

        using var again = new GameFixture(reuseRoot: data);
        Assert.Empty(QuestionManager.Instance!.QuestionInfos);
        Assert.Equal("{\"infos\":[{\"answered\":\"evet\"", again.Preferences.GetString(QuestionManager.QUESTION_INFOS_BACKUP));
        Assert.Contains(again.Headless.LogLines(LogLevelKind.Error), l => l.Contains(QuestionManager.QUESTION_INFOS_BACKUP, StringComparison.Ordinal));
    }

    private void Play(int questions, int correct, int wrong)
    {
        C.gameQuestions = TestScreen.Questions(questions);
        C.PlayGame();
        for (var i = 0; i < correct + wrong; i++)
        {
            C.MultipleChoiceAnswer(i < correct ? 0 : 1);
            if (i < questions - 1)
            {
                C.Next();
            }
        }
    }

    private void Finish() => game.FinishTest();

    private void Select(string classId, string lessonId, string unitId, string topicId) =>
        game.SelectInMenu(new QuestionSource(classId, "5. Sınıf", lessonId, "Türkçe", unitId, "Sözcükte Anlam", topicId, "Eş Anlamlı Sözcükler"));
}
