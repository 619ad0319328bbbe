using System.Numerics;
using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Game;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Scenes;

public sealed partial class TestScreenBuilder
{
    private const string Letters = "ABCDE";

    private const float BarScrollMargin = 8;

    private void BuildQuestionArea(GameObject box)
    {
        var card = QuestionCard(box, "questionDisplay");
        var questionText = card.AddComponent<Text>();
        questionText.FontSize = Theme.QuestionSize;
        questionText.Color = Palette.TextPrimary;
        questionText.VerticalAlign = TextAlign.Start;
        questionText.Margins = Padding.All(20);
        card.AddComponent<Button>().OnClick.AddListener(() => controller.ZoomToQuestion(true));
        controller.questionDisplay = questionText;

        // Picture mode: the question in its card first, as in text mode, then the pictures.
        var imageDisplay = UiFactory.Panel(box, "imageDisplay");
        var textCard = QuestionCard(imageDisplay, "imageTextCard");
        textCard.RequireComponent<RectTransform>().TopStrip(0, 88);
        var imageText = UiFactory.Label(textCard, "imageText", string.Empty, Theme.QuestionSize);
        imageText.VerticalAlign = TextAlign.Start;
        imageText.Margins = Padding.All(16);
        imageText.GameObject.AddComponent<Button>().OnClick.AddListener(() => controller.ZoomToQuestion(true));
        controller.imageText = imageText;

        var container = UiFactory.Panel(imageDisplay, "imageDisplayContainer");
        container.RequireComponent<RectTransform>().Fill(0, 100, 0, 0);
        // Rows share the picture area: one picture shows large, several rows shrink to fit, four go 2 × 2.
        container.AddComponent<PictureRows>();
        controller.imageDisplay = imageDisplay;
        controller.imageDisplayContainer = container;

        // Templates stay hidden; the presentation copies them per picture row and picture.
        var row = Hidden(UiFactory.Panel(box, "imageDisplayRow"));
        row.RequireComponent<RectTransform>().SizeDelta = new Vector2(0, 100);
        var pictures = UiFactory.Panel(row, "pictures");
        pictures.AddComponent<HorizontalLayoutGroup>().Spacing = 8;
        controller.imageDisplayRow = row;

        // The frame is the picture's own border: the presentation gives its drawable to the first image widget of
        // the item, so the item itself carries none.
        var item = Hidden(UiFactory.Panel(box, "imageDisplayItem"));
        var picture = UiFactory.Panel(item, "picture");
        var image = picture.AddComponent<Image>();
        image.PreserveAspect = true;
        image.CornerRadius = 10;
        image.BorderColor = Palette.Border;
        image.BorderWidth = 2;
        item.AddComponent<Button>();
        controller.imageDisplayItem = item;
    }

    private static GameObject QuestionCard(GameObject parent, string name)
    {
        var card = UiFactory.Panel(parent, name, Palette.Surface, 12);
        var face = card.GetComponent<Image>()!;
        face.BorderColor = Palette.Border;
        face.BorderWidth = 1;
        face.Shadow = 4;
        return card;
    }

    private void BuildLongBar(GameObject box)
    {
        var bar = BarScroll(box, "longBarScroll", "longBarButtonsContainer");
        var buttons = new AnswerUI[LongBarButtonCount];
        for (var i = 0; i < buttons.Length; i++)
        {
            buttons[i] = AnswerButton(bar, $"longBarButton{i}", i, wide: true);
            buttons[i].GameObject.RequireComponent<RectTransform>().SizeDelta = new Vector2(0, 76);
            // A long choice wraps and its card grows with it, never below a comfortable touch target.
            buttons[i].GameObject.AddComponent<LayoutElement>(e =>
            {
                e.FitContent = true;
                e.MinHeight = 64;
            });
        }

        controller.longBarButtonsContainer = bar;
        controller.longBarButtons = buttons;
        controller.longBarExplanation = Explanation(bar, "longBarExplanation");
    }

    /// <summary>
    /// An answer bar as the content of a scroll view: answers that do not fit, and the review's explanation under
    /// them, scroll (wheel, drag, ↑/↓ and the page keys) instead of being squeezed or cut off. The view reaches 8
    /// beyond the bar on every side, so the cards' shadows are not clipped.
    /// </summary>
    private static GameObject BarScroll(GameObject box, string name, string barName)
    {
        var viewport = box.CreateChild(name);
        viewport.AddComponent<RectTransform>();
        var scroll = viewport.AddComponent<ScrollView>();
        var bar = viewport.CreateChild(barName);
        var rect = bar.AddComponent<RectTransform>().TopStrip(0, 0);
        var column = bar.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 12;
        column.Padding = Padding.All(BarScrollMargin);
        bar.AddComponent<ContentSizeFitter>();
        scroll.Content = rect;
        scroll.Enabled = false;
        bar.AddComponent<BarScroll>().scroll = scroll;
        foreach (var (key, lines, pages) in new[] { (Key.Down, 1, 0), (Key.Up, -1, 0), (Key.PageDown, 0, 1), (Key.PageUp, 0, -1) })
        {
            bar.AddComponent<KeyShortcut>(s =>
            {
                s.Key = key;
                s.OnPressed.AddListener(() => scroll.ScrollBy(0, (lines * ExplanationUI.LineStep) + (pages * Math.Max(ExplanationUI.LineStep, scroll.Rect.Rect.Height - ExplanationUI.LineStep))));
            });
        }

        return bar;
    }

    private void BuildShortBar(GameObject box)
    {
        var bar = BarScroll(box, "shortBarScroll", "shortBarButtonsContainer");
        var buttons = new AnswerUI[ShortBarButtonCount];
        var rows = new ShortAnswersContainer[2];
        for (var r = 0; r < rows.Length; r++)
        {
            var rowObj = UiFactory.Panel(bar, $"shortAnswersContainer{r}");
            rowObj.RequireComponent<RectTransform>().SizeDelta = new Vector2(0, 112);
            var layout = rowObj.AddComponent<HorizontalLayoutGroup>();
            // The row's margins and spacing are set in layout units of 0.3 logical pixels, so four tiles
            // keep room for a word like "Soğurulma" on one line.
            layout.UnitScale = 0.3f;
            var left = UiFactory.Panel(rowObj, "leftSpace");
            var first = r == 0 ? 0 : 4;
            var last = r == 0 ? 4 : ShortBarButtonCount;
            var members = new List<AnswerUI>();
            for (var i = first; i < last; i++)
            {
                buttons[i] = AnswerButton(rowObj, $"shortBarButton{i}", i, wide: false);
                members.Add(buttons[i]);
            }

            var right = UiFactory.Panel(rowObj, "rightSpace");
            rows[r] = rowObj.AddComponent<ShortAnswersContainer>(row =>
            {
                row.leftSpace = left;
                row.rightSpace = right;
                row.layout = layout;
                row.answers = [.. members];
            });
        }

        controller.shortBarButtonsContainer = bar;
        controller.shortAnswersContainers = rows;
        controller.shortBarButtons = buttons;
        controller.shortBarExplanation = Explanation(bar, "shortBarExplanation");
    }

    /// <summary>The review's explanation, the last card of an answer bar, as high as its text.</summary>
    private static ExplanationUI Explanation(GameObject bar, string name)
    {
        var card = QuestionCard(bar, name);
        card.GetComponent<Image>()!.Shadow = 2;
        var column = card.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(16, 12, 16, 14);
        column.Spacing = 4;
        var caption = UiFactory.Label(card, "explanationCaption", "Açıklama", Theme.Caption, FontStyle.Bold);
        caption.Color = Palette.Accent;
        var text = UiFactory.Label(card, "explanationText", string.Empty, Theme.Body);
        text.Color = Palette.TextPrimary;
        var ui = card.AddComponent<ExplanationUI>(e =>
        {
            e.explanationText = text;
            e.scroll = bar.Parent?.GetComponent<ScrollView>();
        });
        card.SetActive(false);
        return ui;
    }

    private AnswerUI AnswerButton(GameObject parent, string name, int index, bool wide)
    {
        var obj = UiFactory.Panel(parent, name, Palette.Surface, 12);
        var face = obj.GetComponent<Image>()!;
        face.BorderColor = Palette.Border;
        face.BorderWidth = 1;
        face.Shadow = 2;
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(() => controller.MultipleChoiceAnswer(index));
        // The digits 1–5 pick answers A–E on whichever bar is shown.
        obj.AddComponent<KeyShortcut>(s =>
        {
            s.Key = Key.D1 + index;
            s.Target = button;
        });

        var select = UiFactory.Panel(obj, "select", Palette.SelectedFill, 12);
        // A pick answers at once; the mark eases in over a short moment.
        select.AddComponent<Appear>();
        var selectFace = select.GetComponent<Image>()!;
        selectFace.BorderColor = Palette.Accent;
        selectFace.BorderWidth = 2;

        var badge = UiFactory.Panel(obj, "badge", Palette.Background, 14);
        if (wide)
        {
            badge.RequireComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(28, 28));
        }
        else
        {
            badge.Place(10, 8, 28, 28);
        }
        UiFactory.Label(badge, "letter", Letters[index].ToString(), Theme.Caption, FontStyle.Bold, TextAlign.Center);

        var text = UiFactory.Label(obj, "answerText", string.Empty, Theme.Body);
        text.Rect.Fill(wide ? 56 : 4, wide ? 10 : 40, wide ? 52 : 4, wide ? 10 : 4);
        if (!wide)
        {
            text.HorizontalAlign = TextAlign.Center;
        }

        var answer = obj.AddComponent<AnswerUI>(ui =>
        {
            ui.select = select;
            ui.answerText = text;
            ui.tick = Mark(obj, "tick", "✓", Palette.Correct, wide);
            ui.cross = Mark(obj, "cross", "✕", Palette.Wrong, wide);
        });
        Mark(select, "dot", "●", Palette.Accent, wide).SetActive(true);
        select.SetActive(false);
        return answer;
    }

    private static GameObject Mark(GameObject parent, string name, string glyph, Color color, bool wide)
    {
        var mark = UiFactory.Panel(parent, name, color, 14);
        var rect = mark.RequireComponent<RectTransform>();
        if (wide)
        {
            rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(28, 28));
        }
        else
        {
            rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 8), new Vector2(28, 28));
        }
        UiFactory.Label(mark, "glyph", glyph, Theme.Body, FontStyle.Bold, TextAlign.Center).Color = Palette.Surface;
        mark.SetActive(false);
        return mark;
    }
}
