using Orvanta.Scripts.Database;
using Pekora.Platform.Auth;
using Pekora.Platform.Json;
using Pekora.Platform.Preferences;
using Pekora.Runtime.Core;
using Pekora.Runtime.Services;

namespace Orvanta.Scripts.Managers;

/// <summary>
/// The content catalogue in memory (classes, lessons, units, topics, question counts) and the questions of every
/// topic played so far. Loaded synchronously at start-up from the preferences store, else from the built-in files;
/// expired lists are downloaded into the store in the background at each sign-in and served from the next start-up load.
/// </summary>
public sealed partial class CacheManager : FirstWinsManager<CacheManager>
{
    public const string CLASSES = "PEKORA_CLASSES_V1";
    public const string LESSONS = "PEKORA_LESSONS_V1";
    public const string UNITS = "PEKORA_UNITS_V1";
    public const string TOPICS = "PEKORA_TOPICS_V1";
    public const string QUESTIONS = "PEKORA_QUESTIONS_V1";
    public const string QUESTION_COUNTS = "PEKORA_QUESTION_COUNTS_V1";
    public const string DEFAULT_JSON_ENTRIES = "{\"timestamp\":0, \"entries\":[]}";

#pragma warning disable IDE1006 // The settings keep the application's own names.
    public float cacheExpiredInDays = 5;
    public string offlineClassesPath = "JSON/Classes";
    public string offlineLessonsPath = "JSON/Lessons";
    public string offlineUnitsPath = "JSON/Units";
    public string offlineTopicsPath = "JSON/Topics";
    public string offlineQuestionCountsPath = "JSON/QuestionCounts";
#pragma warning restore IDE1006

    private readonly BaseEntryWrapper classes = new();
    private readonly LessonEntryWrapper lessons = new();
    private readonly UnitEntryWrapper units = new();
    private readonly TopicEntryWrapper topics = new();
    private StoredQuestions questions = StoredQuestions.Empty();
    private QuestionCountsEntry questionCounts = new();
    private bool joined;

    public List<BaseEntry> Classes => classes.entries;

    public List<LessonEntry> Lessons => lessons.entries;

    public List<UnitEntry> Units => units.entries;

    /// <summary>The topics for the menus. Their question lists stay empty here: a topic's questions come from
    /// <see cref="FindQuestions"/> or the database, so the start-up load never builds them.</summary>
    public List<TopicEntry> Topics => topics.entries;

    /// <summary>
    /// Every stored question bundle, each topic's questions read. Reads every bundle not opened yet; the question
    /// loader uses <see cref="FindQuestions"/>, which reads only the topic it opens.
    /// </summary>
    public List<QuestionsEntry> Questions => questions.All(Serializer, Log);

    public QuestionCountsEntry QuestionCounts => questionCounts;

    /// <summary>The start-up load has finished.</summary>
    public bool Initialized { get; private set; }

    private IPreferences Preferences => Host.Services.Get<IPreferences>();

    private IJsonObjectSerializer Serializer => Host.Services.Get<IJsonObjectSerializer>();

    private ITextResources BuiltIn => Host.Services.TryGet<ITextResources>() ?? AppResources;

    /// <summary>Starts the refresh of expired lists when a user is present.</summary>
    public void OnRefreshData(IAuthUser? user)
    {
        if (user is not null)
        {
            StartRoutine(DownloadNewEntries());
        }
    }

    /// <summary>Runs the start-up load again.</summary>
    public void Reset()
    {
        Initialized = false;
        StartRoutine(Init());
    }

    protected override void OnFirstFrame()
    {
        Initialized = false;
        StartRoutine(Init());
        AuthManager.UserLoggedIn += OnRefreshData;
        AuthManager.UserRegistered += OnRefreshData;
        joined = true;
    }

    protected override void OnManagerDestroyed()
    {
        if (joined)
        {
            AuthManager.UserLoggedIn -= OnRefreshData;
            AuthManager.UserRegistered -= OnRefreshData;
        }
    }
}
