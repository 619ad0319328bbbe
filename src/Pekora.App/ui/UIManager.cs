using Orvanta.Scripts.Database;
using Orvanta.Scripts.Game;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.UI.Menu;
using Orvanta.Scripts.UI.Panels;
using Pekora.Platform.Preferences;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI;

/// <summary>The decision panels of the menu screen, in the order the selection chain walks them.</summary>
public enum DecisionIndex : byte
{
    Class = 0,
    Lesson = 1,
    Topic = 2,
}

/// <summary>
/// The main menu: switches whole screens and the decision panels of the selection chain, holds the current
/// selection (class, lesson, unit, topic) for the rest of the application, raises the events that start a test
/// for the chosen topic, shows the user's name and picture and can show a promotional banner.
/// </summary>
public sealed partial class UIManager : NewestWinsManager<UIManager>
{
    private static readonly HostEvent<Action<UnitEntry>> UnitSelectedEvent = new(_ => { });
    private static readonly HostEvent<Action<UnitEntry, TopicEntry>> TopicSelectedEvent = new((_, _) => { });

    // Scene references, set by the scene builder.
    public List<GameObject> screens = [];
    public int homeScreenIndex;
    public LoadingPanel? loadingPanel;
    public List<GameObject> decisions = [];
    public Text? selectedClassText;

    /// <summary>Optional: heading of the topic panel, the chosen lesson's name.</summary>
    public Text? selectedLessonText;
    public GameObject? unitsContainer;
    public GameObject? unitTemplate;
    public GameObject? topicTemplate;
    public ClassUI[] classList = [];
    public LessonUI[] lessonList = [];
    public Image[] profilePictures = [];
    public Text[] displayNameTexts = [];
    public GameObject? bannerCanvas;
    public Image? bannerImage;
    public Text? bannerTitle;
    public Text? bannerDescription;

    public DecisionIndex selectedDecisionScreen;

    private ClassUI? selectedClass;
    private LessonUI? selectedLesson;
    private UnitUI? selectedUnit;
    private TopicUI? selectedTopic;
    private bool classesFromLoadedCache;
    private bool joined;

    public static event Action<UnitEntry> UnitSelected
    {
        add => UnitSelectedEvent.Add(value);
        remove => UnitSelectedEvent.Remove(value);
    }

    public static event Action<UnitEntry, TopicEntry> TopicSelected
    {
        add => TopicSelectedEvent.Add(value);
        remove => TopicSelectedEvent.Remove(value);
    }

    /// <summary>Heads the lesson panel with the class's name and fills the lesson slots.</summary>
    public ClassUI? SelectedClass
    {
        get => selectedClass;
        set
        {
            selectedClass = value;
            if (selectedClassText is not null)
            {
                selectedClassText.Value = (value?.Entry?.name ?? string.Empty) + " Dersleri";
            }

            InitLessons();
        }
    }

    /// <summary>Builds the unit and topic items of the lesson.</summary>
    public LessonUI? SelectedLesson
    {
        get => selectedLesson;
        set
        {
            selectedLesson = value;
            if (selectedLessonText is not null)
            {
                selectedLessonText.Value = value?.Entry?.name ?? string.Empty;
            }

            InitTopics();
        }
    }

    public UnitUI? SelectedUnit
    {
        get => selectedUnit;
        set
        {
            selectedUnit = value;
            if (value?.Entry is { } unit)
            {
                UnitSelectedEvent.Raise(unit);
            }
        }
    }

    /// <summary>Also selects the topic's unit (without raising <see cref="UnitSelected"/>) and raises <see cref="TopicSelected"/>.</summary>
    public TopicUI? SelectedTopic
    {
        get => selectedTopic;
        set
        {
            selectedTopic = value;
            selectedUnit = value?.unit;
            if (selectedUnit?.Entry is { } unit && value?.Entry is { } topic)
            {
                TopicSelectedEvent.Raise(unit, topic);
            }
        }
    }

    /// <summary>
    /// Where the questions of a chosen topic come from: the chosen class and lesson with the topic's unit and topic.
    /// The test takes it once at its start, so nothing later depends on what the menu still holds.
    /// </summary>
    public static QuestionSource SourceOf(UnitEntry unit, TopicEntry topic)
    {
        var menu = Instance;
        return new QuestionSource(
            menu?.selectedClass?.Entry?.id ?? string.Empty, menu?.selectedClass?.Entry?.name ?? string.Empty,
            menu?.selectedLesson?.Entry?.id ?? string.Empty, menu?.selectedLesson?.Entry?.name ?? string.Empty,
            unit.id ?? string.Empty, unit.name ?? string.Empty,
            topic.id ?? string.Empty, topic.name ?? string.Empty);
    }

    /// <summary>The names of the current selection joined by " > ", for the test's breadcrumb.</summary>
    public static string SelectedPath()
    {
        var menu = Instance;
        string?[] names = [menu?.selectedClass?.Entry?.name, menu?.selectedLesson?.Entry?.name, menu?.selectedUnit?.Entry?.name, menu?.selectedTopic?.Entry?.name];
        // Levels not chosen (a test started outside the menu) leave no empty " > " steps behind.
        return string.Join(" > ", names.Where(n => !string.IsNullOrEmpty(n)));
    }

    /// <summary>After a test the unit and topic are dropped; class and lesson stay.</summary>
    public void OnGameStateChanged(GameState newState, GameState oldState)
    {
        _ = oldState;
        if (newState == GameState.GameOver)
        {
            selectedUnit = null;
            selectedTopic = null;
        }
    }

    /// <summary>Refreshes the statistics markers of the chosen entries after a finished test.</summary>
    public void OnTestFinished()
    {
        selectedClass?.UpdateInfo();
        selectedLesson?.UpdateInfo();
        selectedTopic?.UpdateInfo();
    }

    /// <summary>Drops the whole selection without raising an event, for a test that belongs to no topic.</summary>
    public void ClearSelection()
    {
        selectedClass = null;
        selectedLesson = null;
        selectedUnit = null;
        selectedTopic = null;
    }

    /// <summary>Shows screen <paramref name="index"/> alone; an index outside the list hides them all.</summary>
    public void GoToScreen(int index)
    {
        for (var i = 0; i < screens.Count; i++)
        {
            screens[i].SetActive(i == index);
        }
    }

    /// <summary>Shows decision panel <paramref name="index"/> alone.</summary>
    public void GoToDecision(int index)
    {
        selectedDecisionScreen = (DecisionIndex)index;
        for (var i = 0; i < decisions.Count; i++)
        {
            decisions[i].SetActive(i == index);
        }
    }

    /// <summary>Sets the kind of the next test (Normal 1, WithFriends 2, Exam 3).</summary>
    public void PlayGame(int type)
    {
        if (GameController.Instance is { } controller)
        {
            controller.GameType = (GameType)type;
        }
    }

    public void Logout() => AuthManager.Instance?.SignOut();

    /// <summary>Back to the list of this computer's pupils; the remembered sign-in stays, so coming back takes one click.</summary>
    public void SwitchPupil() => AuthManager.Instance?.SwitchPupil();

    /// <summary>Saves the preferences, then ends the application.</summary>
    public void QuitGame()
    {
        Host.Services.TryGet<IPreferences>()?.Flush();
        Host.Quit();
    }

    protected override void OnManagerCreated() => Init();

    protected override void OnFirstFrame()
    {
        GameController.GameStateChanged += OnGameStateChanged;
        GameController.TestFinished += OnTestFinished;
        joined = true;
        // A few seconds after the menu opens, so the pupil sees the menu first and the fetch never holds it up.
        if (bannerCanvas is not null)
        {
            StartRoutine(CheckBanner(bannerDelay));
        }
        // A menu built in the same frame as the cache meets it before its start-up load; fill the slots once it has run.
        if (!classesFromLoadedCache && CacheManager.Instance is { Initialized: true })
        {
            InitClasses();
        }
    }

    protected override void OnManagerDestroyed()
    {
        if (joined)
        {
            GameController.GameStateChanged -= OnGameStateChanged;
            GameController.TestFinished -= OnTestFinished;
        }
    }

    /// <summary>The account's name in the header; a label too narrow for it shortens it after a whole word, with "…".</summary>
    public void ShowName()
    {
        var name = AuthManager.Instance?.Name ?? "Öğrenci";
        foreach (var text in displayNameTexts)
        {
            text.Value = name;
        }
    }

    /// <summary>The user's name and picture, the class slots, then the home screen and the first decision panel.</summary>
    private void Init()
    {
        var auth = AuthManager.Instance;
        foreach (var picture in profilePictures)
        {
            picture.Sprite = auth?.ProfileSprite;
        }

        ShowName();
        bannerCanvas?.SetActive(false);
        InitClasses();
        loadingPanel?.Hide();
        GoToScreen(homeScreenIndex);
        GoToDecision((int)selectedDecisionScreen);
    }
}
