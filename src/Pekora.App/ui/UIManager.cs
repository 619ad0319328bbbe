using Orvanta.Scripts.Database;
using Orvanta.Scripts.Game;
using Orvanta.Scripts.UI.Menu;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI;

/// <summary>
/// The main menu: holds the current selection (class, lesson, unit, topic) for the rest of the application and
/// raises the events that start a test for the chosen topic.
/// </summary>
public sealed class UIManager : NewestWinsManager<UIManager>
{
    private static readonly HostEvent<Action<UnitEntry>> UnitSelectedEvent = new(_ => { });
    private static readonly HostEvent<Action<UnitEntry, TopicEntry>> TopicSelectedEvent = new((_, _) => { });

    public Text? selectedClassText;
    public ClassUI[] classList = [];
    public LessonUI[] lessonList = [];

    private ClassUI? selectedClass;
    private LessonUI? selectedLesson;
    private UnitUI? selectedUnit;
    private TopicUI? selectedTopic;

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
        }
    }

    public LessonUI? SelectedLesson
    {
        get => selectedLesson;
        set
        {
            selectedLesson = value;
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

    /// <summary>The ids of the current selection, "" where nothing is chosen; statistics are filed under them.</summary>
    public static (string ClassId, string LessonId, string UnitId, string TopicId) SelectedIds()
    {
        var menu = Instance;
        return (menu?.selectedClass?.Entry?.id ?? string.Empty,
            menu?.selectedLesson?.Entry?.id ?? string.Empty,
            menu?.selectedUnit?.Entry?.id ?? string.Empty,
            menu?.selectedTopic?.Entry?.id ?? string.Empty);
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

    protected override void OnFirstFrame()
    {
        GameController.GameStateChanged += OnGameStateChanged;
        GameController.TestFinished += OnTestFinished;
    }

    protected override void OnManagerDestroyed()
    {
        GameController.GameStateChanged -= OnGameStateChanged;
        GameController.TestFinished -= OnTestFinished;
    }
}
