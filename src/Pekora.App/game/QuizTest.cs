namespace Orvanta.Scripts.Game;

/// <summary>Where a question comes from: its class, lesson, unit and topic; "" where a level is unknown.</summary>
public sealed record QuestionSource(
    string ClassId, string ClassName, string LessonId, string LessonName, string UnitId, string UnitName, string TopicId, string TopicName)
{
    /// <summary>A question of no topic (the built-in trial test); its statistics are filed under empty ids.</summary>
    public static readonly QuestionSource None = new(string.Empty, string.Empty, string.Empty, string.Empty, string.Empty, string.Empty, string.Empty, string.Empty);

    internal IReadOnlyList<(string Id, string Name)> Levels =>
        [(ClassId, ClassName), (LessonId, LessonName), (UnitId, UnitName), (TopicId, TopicName)];
}

/// <summary>How long a test may run.</summary>
public abstract record TestTiming
{
    private TestTiming()
    {
    }

    /// <summary>The topic test's allowance, which the scene gives the controller.</summary>
    public static TestTiming PerTopic { get; } = new PerTopicTiming();

    /// <summary>A test without a timer: the clock counts for the results, and the time never runs out.</summary>
    public static TestTiming None { get; } = new NoTiming();

    /// <summary>One allowance for the whole test, whatever its topics.</summary>
    public static TestTiming Total(double seconds) => new TotalTiming(seconds);

    /// <summary>The seconds after which the time is up, given the scene's per-topic allowance.</summary>
    public abstract double Allowance(double perTopic);

    private sealed record PerTopicTiming : TestTiming
    {
        public override double Allowance(double perTopic) => perTopic;
    }

    private sealed record NoTiming : TestTiming
    {
        public override double Allowance(double perTopic) => double.PositiveInfinity;
    }

    private sealed record TotalTiming(double Seconds) : TestTiming
    {
        public override double Allowance(double perTopic) => Seconds;
    }
}

/// <summary>One question of a test and where it comes from.</summary>
public sealed record TestQuestion(Question Question, QuestionSource Source);

/// <summary>
/// What is being played: the questions with their sources, the timing rule and whether each pick shows the right
/// answer at once. Made when a test starts and handed to the controller, the screens and the statistics, so a
/// test needs no menu selection: a topic test, a review of several topics and an untimed drill play alike.
/// </summary>
public sealed class QuizTest
{
    public QuizTest(IEnumerable<TestQuestion> questions, TestTiming timing, bool showAnswersAfterPick = false)
    {
        Questions = [.. questions];
        Timing = timing;
        ShowAnswersAfterPick = showAnswersAfterPick;
    }

    public IReadOnlyList<TestQuestion> Questions { get; }

    public TestTiming Timing { get; }

    public bool ShowAnswersAfterPick { get; }

    /// <summary>The test of one topic as the menu starts it: its questions under one source and the per-topic allowance.</summary>
    public static QuizTest ForTopic(QuestionSource source, IEnumerable<Question> questions) =>
        new(questions.Select(q => new TestQuestion(q, source)), TestTiming.PerTopic);

    /// <summary>
    /// The names of the levels all questions share, joined by " > ": the whole path for a topic test, the class and
    /// lesson for a review across a lesson's topics, "" for questions of several classes or of none.
    /// </summary>
    public string BreadCrumbs => string.Join(" > ", SharedNames(4));

    /// <summary>The shared class and lesson ("5. Sınıf Matematik"), which the share text names.</summary>
    public string ClassAndLesson => string.Join(" ", SharedNames(2));

    /// <summary>The source of the question at <paramref name="index"/>; <see cref="QuestionSource.None"/> outside the test.</summary>
    public QuestionSource SourceAt(int index) => index >= 0 && index < Questions.Count ? Questions[index].Source : QuestionSource.None;

    private IEnumerable<string> SharedNames(int levels)
    {
        if (Questions.Count == 0)
        {
            yield break;
        }

        var first = Questions[0].Source.Levels;
        for (var level = 0; level < levels; level++)
        {
            var (id, name) = first[level];
            if (!Questions.All(q => string.Equals(q.Source.Levels[level].Id, id, StringComparison.Ordinal)))
            {
                // A level that differs ends the path: a unit below two lessons would mislead.
                yield break;
            }

            // Levels not known (a test started outside the menu) leave no empty " > " steps behind.
            if (!string.IsNullOrEmpty(name))
            {
                yield return name;
            }
        }
    }
}
