using Orvanta.Scripts.Managers;
using System.Numerics;
using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Menu;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Scenes;

/// <summary>
/// The main menu inside the test screen's menu canvas: the home screen with the class, lesson and topic decision
/// panels, the profile screen, the banner panel and the loading panel, and every scene field of the
/// <see cref="UIManager"/> and <see cref="ProfileUI"/>. Object names are the field names.
/// </summary>
public sealed partial class MainMenuBuilder
{
    public const int HomeScreen = 0;
    public const int ProfileScreen = 1;
    public const int ClassSlots = 8;
    public const int LessonSlots = 6;
    public const float HeaderHeight = 72;
    public const float Side = 24;

    private const float ClassTileHeight = 96;

    // A wide canvas is lower: the class tiles go four a row and a little lower, so the catalogue fits above the banner.
    private const float WideClassTileHeight = 88;
    private const int WideClassColumns = 4;
    private const float LessonCardHeight = 72;
    private const float TopicRowHeight = 56;
    private const float UnitHeaderHeight = 56;
    private const float PanelTop = 80;

    private readonly GameObject canvas;
    private readonly UIManager menu;
    private readonly Action? startSampleTest;

    private MainMenuBuilder(GameObject canvas, UIManager menu, Action? startSampleTest)
    {
        this.canvas = canvas;
        this.menu = menu;
        this.startSampleTest = startSampleTest;
    }

    /// <summary>
    /// Builds the menu under <paramref name="canvas"/>; <paramref name="startSampleTest"/>, when given, is offered as
    /// "Deneme testi" below the classes.
    /// </summary>
    public static UIManager Build(GameObject canvas, Action? startSampleTest = null)
    {
        var menu = canvas.CreateChild("UIManager").AddComponent<UIManager>();
        new MainMenuBuilder(canvas, menu, startSampleTest).BuildAll();
        return menu;
    }

    private void BuildAll()
    {
        var templates = canvas.CreateChild("templates");
        templates.AddComponent<RectTransform>().Fill();
        menu.unitTemplate = BuildUnitTemplate(templates);
        menu.topicTemplate = BuildTopicTemplate(templates);
        templates.SetActive(false);

        var home = UiFactory.Panel(canvas, "homeScreen");
        var pictures = new List<Image>();
        var names = new List<Text>();
        BuildHeader(home, pictures, names);
        var area = UiFactory.Panel(home, "decisionArea");
        area.RequireComponent<RectTransform>().Fill(0, HeaderHeight, 0, 0);
        menu.decisions = [BuildClassDecision(area), BuildLessonDecision(area), BuildTopicDecision(area)];
        BuildBanner(home);
        UiFactory.ArrowKeysMoveFocus(home);

        var profile = new ProfileScreenBuilder(canvas, menu).BuildProfile(pictures);
        menu.screens = [home, profile];
        menu.homeScreenIndex = HomeScreen;
        menu.profilePictures = [.. pictures];
        menu.displayNameTexts = [.. names];
        menu.loadingPanel = BuildLoadingPanel();
    }

    private void BuildHeader(GameObject home, List<Image> pictures, List<Text> names)
    {
        var header = UiFactory.Panel(home, "menuHeader", Palette.Surface);
        header.RequireComponent<RectTransform>().TopStrip(0, HeaderHeight);
        header.GetComponent<Image>()!.Shadow = 3;

        // The picture and name open the profile: one target, 56 high.
        var profile = header.CreateChild("profileButton");
        profile.Place(12, 8, 300, 56);
        profile.AddComponent<Image>(i =>
        {
            i.Color = Palette.Surface;
            i.CornerRadius = 10;
        });
        profile.AddComponent<Button>().AddListener(menu.GoToScreen, ProfileScreen);
        var picture = profile.CreateChild("profilePicture");
        picture.Place(4, 8, 40, 40);
        pictures.Add(picture.AddComponent<Image>(i =>
        {
            i.Color = Palette.Surface;
            i.CornerRadius = 20;
            i.PreserveAspect = true;
        }));
        var name = UiFactory.Label(profile, "displayNameText", string.Empty, Theme.Body, FontStyle.Bold);
        name.Wrap = false;
        name.Ellipsis = true;
        name.EllipsisAt = EllipsisPosition.WordEnd;
        name.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(56, 6), new Vector2(236, 24));
        names.Add(name);
        var hint = UiFactory.Label(profile, "profileHint", "Profilim →", Theme.Caption);
        hint.Color = Palette.Accent;
        hint.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(56, 30), new Vector2(236, 20));

        if (Profiles.Store(header.Host) is not null)
        {
            // On a computer of several pupils the corner is theirs: one click back to "Kim çalışıyor?".
            // A button of its own width at the right, however wide the header: stretched to the brand's strip it ran
            // across a wide window.
            UiFactory.Button(header, "switchPupilButton", "Öğrenci değiştir", menu.SwitchPupil).Rect
                .Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Side, 12), new Vector2(196, 48));
            return;
        }

        var brand = UiFactory.Label(header, "menuBrand", "Pekora", Theme.Title, FontStyle.Bold, TextAlign.End);
        brand.Color = Palette.Accent;
        brand.VerticalAlign = TextAlign.Center;
        brand.Rect.Fill(320, 0, Side, 0);
    }

    private GameObject BuildClassDecision(GameObject area)
    {
        var panel = UiFactory.Panel(area, "classDecision");
        Title(panel, "classTitle", "Sınıfını seç", Side);
        panel.AddComponent<FocusFirstOnShow>();
        var slots = new ClassUI[ClassSlots];
        for (var i = 0; i < ClassSlots; i++)
        {
            var card = Card(panel, "classSlot" + (i + 1));
            var item = card.AddComponent<ClassUI>();
            card.GetComponent<Button>()!.OnClick.AddListener(item.Select);
            var label = UiFactory.Label(card, "normalText", string.Empty, Theme.Title, FontStyle.Bold, TextAlign.Center);
            label.VerticalAlign = TextAlign.Center;
            label.Wrap = false;
            label.Ellipsis = true;
            label.Margins = new Padding(16, 0, 16, 0);
            item.normalText = label;
            item.selected = CornerMarker(card);
            slots[i] = item;
        }

        menu.classList = slots;
        GameObject? sample = null;
        if (startSampleTest is not null)
        {
            sample = Card(panel, "sampleTestCard");
            sample.GetComponent<Button>()!.OnClick.AddListener(startSampleTest);
            var title = UiFactory.Label(sample, "sampleTitle", "Deneme testi", Theme.Body, FontStyle.Bold);
            title.Wrap = false;
            title.Ellipsis = true;
            title.Rect.TopStrip(14, 24, 22, 16);
            var caption = UiFactory.Label(sample, "sampleCaption", "Her dersten karışık sorularla kendini dene", Theme.Caption);
            caption.Color = Palette.TextSecondary;
            caption.Wrap = false;
            caption.Ellipsis = true;
            caption.Rect.TopStrip(44, 20, 22, 16);
            Stripe(sample).Color = Palette.Accent;
        }

        // Tiles in reading order, row by row, so Tab and the arrows go left to right, then down.
        panel.AddComponent<Arrangement>().Arrange = wide =>
        {
            var columns = wide ? WideClassColumns : 2;
            var height = wide ? WideClassTileHeight : ClassTileHeight;
            for (var i = 0; i < slots.Length; i++)
            {
                slots[i].GameObject.RequireComponent<RectTransform>().Column(i % columns, columns, PanelTop + (i / columns * (height + 12)), height, Side, 12);
            }

            var rows = (slots.Length + columns - 1) / columns;
            sample?.RequireComponent<RectTransform>().TopStrip(PanelTop + (rows * (height + 12)) + 12, wide ? 72 : 80, Side, Side);
        };
        return panel;
    }

    private GameObject BuildLessonDecision(GameObject area)
    {
        var panel = UiFactory.Panel(area, "lessonDecision");
        menu.selectedClassText = Title(panel, "selectedClassText", string.Empty, 136);
        var slotsArea = UiFactory.Panel(panel, "lessonSlots");
        panel.AddComponent<FocusFirstOnShow>().items = slotsArea;
        var slots = new LessonUI[LessonSlots];
        for (var i = 0; i < LessonSlots; i++)
        {
            var card = Card(slotsArea, "lessonSlot" + (i + 1));
            var item = card.AddComponent<LessonUI>();
            card.GetComponent<Button>()!.OnClick.AddListener(item.Select);
            item.accentStripe = Stripe(card);
            item.normalText = RowName(card, Theme.Body, FontStyle.Bold, 128);
            item.questionNumberText = RowCount(card, 48);
            item.selected = Marker(card, Vector2.Zero);
            item.selected.RequireComponent<RectTransform>().Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(24, 24));
            slots[i] = item;
        }

        menu.lessonList = slots;
        // Two columns on a wide canvas, filled row by row in reading order.
        panel.AddComponent<Arrangement>().Arrange = wide =>
        {
            var columns = wide ? 2 : 1;
            for (var i = 0; i < slots.Length; i++)
            {
                slots[i].GameObject.RequireComponent<RectTransform>().Column(i % columns, columns, PanelTop + (i / columns * (LessonCardHeight + 12)), LessonCardHeight, Side, 12);
            }
        };
        // Last, so Tab reaches the lessons first; Escape and the pointer find it at once.
        BackButton(panel, "lessonBackButton", (int)DecisionIndex.Class);
        return panel;
    }

    private GameObject BuildTopicDecision(GameObject area)
    {
        var panel = UiFactory.Panel(area, "topicDecision");
        menu.selectedLessonText = Title(panel, "selectedLessonText", string.Empty, 136);

        var scrollObj = panel.CreateChild("topicScroll");
        scrollObj.AddComponent<RectTransform>().Fill(0, PanelTop - 8, 0, 0);
        var scroll = scrollObj.AddComponent<ScrollView>();
        scrollObj.AddComponent<ScrollOnEnable>();
        var content = scrollObj.CreateChild("unitsContainer");
        var rect = content.AddComponent<RectTransform>().TopStrip(0, 0);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(Side, 8, Side, Side);
        column.Spacing = 12;
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>();
        scroll.Content = rect;
        menu.unitsContainer = content;
        // Units two a row on a wide canvas, in reading order; each row is as high as its longer unit.
        panel.AddComponent<Arrangement>().Arrange = wide => column.Columns = wide ? 2 : 1;
        panel.AddComponent<FocusFirstOnShow>().items = content;
        BackButton(panel, "topicBackButton", (int)DecisionIndex.Lesson);
        return panel;
    }

    private GameObject BuildUnitTemplate(GameObject templates)
    {
        var card = Card(templates, "unitItem", button: false);
        var rect = card.RequireComponent<RectTransform>();
        rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(TestScreenBuilder.Width - (2 * Side), UnitHeaderHeight));
        var item = card.AddComponent<UnitUI>();
        item.accentStripe = Stripe(card);
        var name = UiFactory.Label(card, "normalText", string.Empty, Theme.Body, FontStyle.Bold);
        name.Wrap = false;
        name.Ellipsis = true;
        name.VerticalAlign = TextAlign.Center;
        name.Rect.TopStrip(0, UnitHeaderHeight, 22, 16);
        item.normalText = name;

        var topics = card.CreateChild("topicsTransform");
        topics.AddComponent<RectTransform>().TopStrip(UnitHeaderHeight, 0);
        var column = topics.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(16, 0, 16, 12);
        column.Spacing = 8;
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;
        topics.AddComponent<ContentSizeFitter>();
        item.topicsTransform = topics;
        return card;
    }

    private static GameObject BuildTopicTemplate(GameObject templates)
    {
        var row = UiFactory.Panel(templates, "topicItem", Palette.Background, 10);
        row.RequireComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(TestScreenBuilder.Width - (2 * Side) - 32, TopicRowHeight));
        // A topic with outcome codes grows by their caption under its name.
        row.AddComponent<LayoutElement>(e =>
        {
            e.FitContent = true;
            e.MinHeight = TopicRowHeight;
        });
        var button = row.AddComponent<Button>();
        var item = row.AddComponent<TopicUI>();
        button.OnClick.AddListener(item.Select);
        var texts = UiFactory.Panel(row, "topicTexts");
        texts.RequireComponent<RectTransform>().Fill(22, 0, 124, 0);
        var column = texts.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(0, 10, 0, 10);
        column.Spacing = 2;
        column.ChildAlignment = ChildAlignment.MiddleLeft;
        var name = UiFactory.Label(texts, "normalText", string.Empty, Theme.Body);
        name.Wrap = false;
        name.Ellipsis = true;
        item.normalText = name;
        var outcomes = UiFactory.Label(texts, "outcomesText", string.Empty, Theme.Caption);
        outcomes.Color = Palette.TextSecondary;
        outcomes.GameObject.SetActive(false);
        item.outcomesText = outcomes;
        item.questionNumberText = RowCount(row, 44);
        var marker = Marker(row, Vector2.Zero);
        marker.RequireComponent<RectTransform>().Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(24, 24));
        item.selected = marker;
        return row;
    }
}
