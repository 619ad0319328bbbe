using System.Numerics;
using Orvanta.Scripts.Game;
using Orvanta.Scripts.UI;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Scenes;

/// <summary>
/// Builds the test screen under a scene root and wires every screen field of the <see cref="GameController"/>.
/// Object names are the field names, so scripts and tests can find widgets by them.
/// </summary>
public sealed partial class TestScreenBuilder
{
    public const float Width = 540;
    public const float TopBarHeight = 76;
    public const float BottomBarHeight = 80;
    public const int LongBarButtonCount = 5;
    public const int ShortBarButtonCount = 5;
    private const float LeaveButtonWidth = 120;

    private readonly GameObject root;
    private readonly GameController controller;
    private readonly Uri? mediaBase;
    private readonly bool askPrivacy;

    private TestScreenBuilder(GameObject root, GameController controller, Uri? mediaBase, bool askPrivacy)
    {
        this.root = root;
        this.controller = controller;
        this.mediaBase = mediaBase;
        this.askPrivacy = askPrivacy;
    }

    /// <summary>
    /// Adds the controller and its screens under <paramref name="root"/>; returns the controller. With
    /// <paramref name="mediaBase"/> the sample test includes pictures served from that address. With
    /// <paramref name="askPrivacy"/> the start screen asks the age question and the consent (<see cref="PrivacyBuilder"/>),
    /// as the program's "Main" does until the main menu exists.
    /// </summary>
    public static GameController Build(GameObject root, float timerAmount = 600, Uri? mediaBase = null, bool askPrivacy = false)
    {
        var obj = root.CreateChild("GameController");
        var controller = obj.AddComponent<GameController>();
        controller.timerAmount = timerAmount;
        new TestScreenBuilder(root, controller, mediaBase, askPrivacy).BuildAll();
        return controller;
    }

    private void BuildAll()
    {
        ManagersBuilder.Build(root);
        UiFactory.Panel(root, "background", Palette.Background);
        controller.menuCanvas = BuildMenuCanvas();
        var game = UiFactory.Panel(root, "gameCanvas");
        controller.gameCanvas = game;
        BuildTopBar(game);
        var questionBox = UiFactory.Panel(game, "questionBox");
        questionBox.RequireComponent<RectTransform>().Fill(0, TopBarHeight, 0, BottomBarHeight);
        controller.questionBox = questionBox;
        BuildQuestionArea(questionBox);
        BuildLongBar(questionBox);
        BuildShortBar(questionBox);
        BuildBottomBar(game);
        ArrangeQuestionBox(questionBox);
        var overlays = new TestOverlaysBuilder(root, controller);
        controller.resultsBox = new TestResultsBuilder(controller).BuildResults(game);
        controller.infoBox = overlays.BuildInfoBox(game);
        controller.leaveBox = overlays.BuildLeaveBox(game);
        controller.resultsPreparing = TestOverlaysBuilder.BuildPreparing(game);
        overlays.BuildZoomViews(game);
        controller.pauseCanvas = Hidden(UiFactory.Panel(root, "pauseCanvas"));
        controller.gameOverCanvas = Hidden(UiFactory.Panel(root, "gameOverCanvas"));
        controller.splashCanvas = overlays.BuildSplash();
        controller.adsLoading = overlays.BuildAdsOverlay();
        if (askPrivacy)
        {
            // Until the main menu exists, its start screen asks the age question and the consent.
            PrivacyBuilder.Build(root, mediaBase);
        }
    }

    internal static GameObject Hidden(GameObject obj)
    {
        obj.SetActive(false);
        return obj;
    }

    private GameObject BuildMenuCanvas()
    {
        var menu = UiFactory.Panel(root, "menuCanvas", Palette.Background);
        MainMenuBuilder.Build(menu, StartSampleTest);
        return menu;
    }

    /// <summary>"Deneme testi": the built-in mixed test, filed under no class or topic.</summary>
    private void StartSampleTest()
    {
        UIManager.Instance?.ClearSelection();
        controller.PlayQuestions(SampleQuestions.Create(mediaBase));
    }

    private void BuildTopBar(GameObject game)
    {
        var bar = UiFactory.Panel(game, "topBar", Palette.Surface);
        bar.RequireComponent<RectTransform>().TopStrip(0, TopBarHeight);
        bar.GetComponent<Image>()!.Shadow = 3;
        // A column centred in the bar: the breadcrumb (or the review's caption) over the counters; a hidden line
        // leaves no empty band.
        var column = bar.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(16, 8, 16 + LeaveButtonWidth + 12, 8);
        column.Spacing = 4;
        column.ChildAlignment = ChildAlignment.MiddleLeft;
        column.ChildControlHeight = true;

        var crumbs = UiFactory.Label(bar, "breadCrumbsText", string.Empty, Theme.Caption);
        crumbs.Color = Palette.TextSecondary;
        crumbs.Wrap = false;
        crumbs.Ellipsis = true;
        crumbs.EllipsisAt = EllipsisPosition.Middle;
        crumbs.Rect.SizeDelta = new Vector2(0, 20);
        controller.breadCrumbsText = crumbs;

        var review = UiFactory.Label(bar, "reviewCaption", "İnceleme", Theme.Caption, FontStyle.Bold);
        review.Color = Palette.Accent;
        review.Rect.SizeDelta = new Vector2(0, 20);
        review.GameObject.SetActive(false);
        controller.reviewCaption = review.GameObject;

        var row = UiFactory.Panel(bar, "counterRow");
        row.RequireComponent<RectTransform>().SizeDelta = new Vector2(0, 28);
        var counter = UiFactory.Label(row, "quizCounter", "Soru : 0/0", Theme.Body, FontStyle.Bold);
        counter.Rect.Fill(0, 0, 180, 0);
        controller.quizCounter = counter;

        var blank = UiFactory.Panel(row, "reviewBlankLabel", Palette.BlankFill, 14);
        blank.RequireComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 28));
        UiFactory.Label(blank, "label", "Boş", Theme.Caption, FontStyle.Bold, TextAlign.Center).Color = Palette.BlankText;
        blank.SetActive(false);
        controller.reviewBlankLabel = blank;

        var timer = UiFactory.Label(row, "timerText", "Süre : 00:00", Theme.Body, FontStyle.Bold, TextAlign.End);
        timer.Rect.Fill(180, 0, 0, 0);
        controller.timerText = timer;

        // Beside the column, centred in the bar; Escape presses it too (an open overlay takes Escape first).
        var leave = UiFactory.Button(game, "leaveButton", "Testi bırak", controller.AskLeaveTest);
        leave.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, (TopBarHeight - 40) / 2), new Vector2(LeaveButtonWidth, 40));
        controller.leaveButtonText = leave.GameObject.Children[0].GetComponent<Text>();
        game.AddComponent<KeyShortcut>(s =>
        {
            s.Key = Key.Escape;
            s.Target = leave;
        });

        // The counter already says which question this is; the number label keeps its text for the record only.
        var number = UiFactory.Label(bar, "questionNumberText", "Soru 1", Theme.Title, FontStyle.Bold);
        number.GameObject.SetActive(false);
        controller.questionNumberText = number;
    }

    /// <summary>
    /// Portrait: the question (or its text and pictures) above the answers. Wide: the question and pictures on the
    /// left half, the answers on the right, each as high as the area between the bars.
    /// </summary>
    private void ArrangeQuestionBox(GameObject box)
    {
        var question = controller.questionDisplay!.Rect;
        var pictures = controller.imageDisplay!.RequireComponent<RectTransform>();
        // The bars' scroll views, 8 wider than the bars on every side.
        var longBar = controller.longBarButtonsContainer!.Parent!.RequireComponent<RectTransform>();
        var shortBar = controller.shortBarButtonsContainer!.Parent!.RequireComponent<RectTransform>();
        box.AddComponent<Arrangement>().Arrange = wide =>
        {
            if (wide)
            {
                Half(question, 0);
                Half(pictures, 0);
                Half(longBar, 1, BarScrollMargin);
                Half(shortBar, 1, BarScrollMargin);
                return;
            }

            question.TopStrip(12, 236, 16, 16);
            pictures.TopStrip(12, 400, 16, 16);
            longBar.Fill(16 - BarScrollMargin, 260 - BarScrollMargin, 16 - BarScrollMargin, 12 - BarScrollMargin);
            shortBar.Fill(16 - BarScrollMargin, 424 - BarScrollMargin, 16 - BarScrollMargin, 12 - BarScrollMargin);
        };
    }

    /// <summary>The left (0) or right (1) half of the question area, 16 from the edges and 8 from the middle, widened by <paramref name="grow"/> all round.</summary>
    private static void Half(RectTransform rect, int side, float grow = 0)
    {
        rect.AnchorMin = new Vector2(side * 0.5f, 0);
        rect.AnchorMax = new Vector2((side + 1) * 0.5f, 1);
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2((side == 0 ? 16 : 8) - grow, 12 - grow);
        rect.SizeDelta = new Vector2(-24 + (2 * grow), -24 + (2 * grow));
    }

    private void BuildBottomBar(GameObject game)
    {
        var bar = UiFactory.Panel(game, "bottomBar", Palette.Surface);
        bar.RequireComponent<RectTransform>().BottomStrip(0, BottomBarHeight);
        var previous = UiFactory.Button(bar, "previousButton", "Önceki", controller.Previous);
        previous.GameObject.Place(16, 16, 150, Theme.ButtonHeight);
        // Anchored at the bar's left, centre and right, so a wide canvas keeps them at its edges and middle.
        controller.previousButton = previous;

        var finish = UiFactory.Button(bar, "finishButton", "Bitir", () => controller.ShowInfoBox(true), primary: true);
        finish.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(150, Theme.ButtonHeight));
        controller.finishButtonText = finish.GameObject.Children[0].GetComponent<Text>();

        var next = UiFactory.Button(bar, "nextButton", "Sonraki", controller.Next);
        next.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 16), new Vector2(150, Theme.ButtonHeight));
        controller.nextButton = next;

        // The arrow keys move between questions as the two buttons would, disabled look included.
        bar.AddComponent<KeyShortcut>(s =>
        {
            s.Key = Key.Left;
            s.Target = previous;
        });
        bar.AddComponent<KeyShortcut>(s =>
        {
            s.Key = Key.Right;
            s.Target = next;
        });
    }
}
