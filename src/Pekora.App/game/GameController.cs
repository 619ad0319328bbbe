using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Game;
using Orvanta.Scripts.UI.Panels;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Game;

/// <summary>
/// Runs one test at a time: switches the screens, starts and stops the routines that present and score a
/// test, keeps the answer records, counts the elapsed time and announces state changes. Lives with its scene;
/// the newest controller replaces an older one.
/// </summary>
public sealed partial class GameController : NewestWinsManager<GameController>
{
    private static readonly HostEvent<Action<GameState, GameState>> GameStateChangedEvent = new((_, _) => { });
    private static readonly HostEvent<Action> TestFinishedEvent = new(() => { });
    private static readonly HostLocal<bool> ZoomAlertDue = new(() => true);

    // Screen references, set by the scene builder. Those documented as optional are skipped when absent.
    public GameObject? menuCanvas;
    public GameObject? gameCanvas;
    public GameObject? pauseCanvas;
    public GameObject? gameOverCanvas;
    public GameObject? splashCanvas;
    public GameObject? questionBox;
    public GameObject? resultsBox;
    public GameObject? infoBox;

    /// <summary>Optional: the question before leaving a running test, and the caption of the button that asks it.</summary>
    public GameObject? leaveBox;
    public Text? leaveButtonText;
    public GameObject? adsLoading;
    public GameObject? retrySplashButton;
    public Animation? splashScreenLoading;

    /// <summary>Optional: the bar and "3 / 12" on the loading screen while pictures are cached.</summary>
    public LoadingProgress? splashProgress;
    public GameObject? imageDisplay;
    public GameObject? imageDisplayContainer;
    public GameObject? imageDisplayRow;
    public GameObject? imageDisplayItem;
    public ZoomHandler? zoomedQuestionDisplay;
    public ZoomHandler? zoomedQuestionImageDisplay;
    public Text? questionDisplay;
    public Text? imageText;
    public Text? quizCounter;
    public Text? timerText;
    public Text? breadCrumbsText;
    public Text? questionNumberText;
    public Text? resultScoreText;
    public Text? resultCorrectAnswersText;
    public Text? resultWrongAnswersText;
    public Text? resultBlankAnswersText;
    public Text? resultTimeText;

    /// <summary>Optional: the ring of correct, wrong and blank answers beside the numbers.</summary>
    public RingChart? resultRing;

    /// <summary>Optional: "8 sorudan 5 doğru" and a word of praise on the results screen.</summary>
    public Text? resultContextText;
    public Text? resultPraiseText;

    /// <summary>Optional: the wait shown between a confirmed finish and the results.</summary>
    public GameObject? resultsPreparing;

    /// <summary>Optional: the review's caption in the top bar, and the "Boş" label of a blank question.</summary>
    public GameObject? reviewCaption;
    public GameObject? reviewBlankLabel;

    /// <summary>Optional: the review's explanation card under the answers of each bar.</summary>
    public ExplanationUI? longBarExplanation;
    public ExplanationUI? shortBarExplanation;
    public GameObject? longBarButtonsContainer;
    public AnswerUI[] longBarButtons = [];
    public GameObject? shortBarButtonsContainer;
    public ShortAnswersContainer[] shortAnswersContainers = [];
    public AnswerUI[] shortBarButtons = [];
    public Button? nextButton;
    public Button? previousButton;
    public Text? finishButtonText;

    // Settings fixed in the scene.
    public float timerAmount;
    public int downloadTimeout = 10;
    public float maxWaitingTime = 30;
    public bool androidJNIDebug;

    // Test state.
    public List<Question> gameQuestions = [];
    public List<QuestionResult> questionResults = [];
    public List<string> imageLinks = [];
    public int questionCount;
    public int currentQuestion = -1;
    public float timeElapsed;
    public Routine? countUp;
    public bool isGameOver;
    public bool isTestFinished;
    public bool textOnly;
    public bool hideAdsLoading;
    public bool playGameReady;
    public bool startingAd;

    /// <summary>Set when a finish is confirmed or the time is up: from then on no pick is recorded.</summary>
    public bool picksFinal;

    private GameState gameState = GameState.Prepare;
    private Routine? nextQuestionRoutine;
    private QuestionPresenter? presenter;
    private TestTally? finishedTally;
    private bool joinedMenu;
    private double clockCounted;
    private double? clockSince;

    /// <summary>Raised with (new state, old state) on every change of <see cref="GameState"/>.</summary>
    public static event Action<GameState, GameState> GameStateChanged
    {
        add => GameStateChangedEvent.Add(value);
        remove => GameStateChangedEvent.Remove(value);
    }

    /// <summary>Raised once per test when its results are first computed.</summary>
    public static event Action TestFinished
    {
        add => TestFinishedEvent.Add(value);
        remove => TestFinishedEvent.Remove(value);
    }

    /// <summary>Whether the one-time zoom hint is still due in this run of the program.</summary>
#pragma warning disable IDE1006 // The name is the application's own.
    public static bool showZoomAlert
#pragma warning restore IDE1006
    {
        get => ZoomAlertDue.Value;
        set => ZoomAlertDue.Value = value;
    }

    /// <summary>What is being played; an empty test of no topic before the first one starts.</summary>
    public QuizTest Test { get; private set; } = new([], TestTiming.PerTopic);

    /// <summary>Set by the main menu; nothing in a test behaves differently by type.</summary>
    public GameType GameType { get; set; }

    public GameState GameState
    {
        get => gameState;
        set
        {
            if (value == gameState)
            {
                return;
            }

            var old = gameState;
            gameState = value;
            GameStateChangedEvent.Raise(value, old);
        }
    }

    protected override void OnFirstFrame()
    {
        Host.NativeBridgeDebug = androidJNIDebug;
        ShowCanvas(menuCanvas);
        questionBox?.SetActive(true);
        resultsBox?.SetActive(false);
        infoBox?.SetActive(false);
        currentQuestion = -1;
        StartRoutine(ShowingLastAd());
        UIManager.TopicSelected += OnTopicSelected;
        InputRouter.For(Host).ModalsChanged += RefreshClock;
        joinedMenu = true;
    }

    protected override void OnManagerDestroyed()
    {
        if (joinedMenu)
        {
            UIManager.TopicSelected -= OnTopicSelected;
            InputRouter.For(Host).ModalsChanged -= RefreshClock;
        }
    }

    private QuestionPresenter Presenter => presenter ??= new(this);

    private static void RaiseTestFinished() => TestFinishedEvent.Raise();
}
