using System.Numerics;
using Orvanta.Scripts.Game;
using Orvanta.Scripts.UI;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Scenes;

/// <summary>
/// The results: a screen of its own over the whole test (its bars hidden behind it and inert), as a modal overlay
/// so the keys of the test underneath do nothing.
/// </summary>
internal sealed class TestResultsBuilder(GameController controller)
{
    private const float RingSize = 184;
    private const float CardWidth = 508;
    private const float CardHeight = 664;
    private const float WideCardWidth = 880;
    private const float WideCardHeight = 364;

    public GameObject BuildResults(GameObject game)
    {
        var box = TestScreenBuilder.Hidden(UiFactory.Panel(game, "resultsBox", Palette.Background));
        var card = UiFactory.Panel(box, "resultsCard", Palette.Surface, 16);
        var face = card.GetComponent<Image>()!;
        face.BorderColor = Palette.Border;
        face.BorderWidth = 1;
        face.Shadow = 4;

        var title = UiFactory.Label(card, "resultsTitle", "Sonuçlar", Theme.Title, FontStyle.Bold, TextAlign.Center);
        var ringObj = card.CreateChild("resultRing");
        var ring = ringObj.AddComponent<RectTransform>();
        controller.resultRing = ringObj.AddComponent<RingChart>(r => r.Thickness = 18);
        var score = UiFactory.Label(card, "resultScoreText", "0", Theme.ScoreSize, FontStyle.Bold, TextAlign.Center);
        controller.resultScoreText = score;
        var outOf = UiFactory.Label(card, "scoreCaption", "/100", Theme.Caption, align: TextAlign.Center);
        outOf.Color = Palette.TextSecondary;

        var context = UiFactory.Label(card, "resultContextText", string.Empty, Theme.QuestionSize, FontStyle.Bold, TextAlign.Center);
        controller.resultContextText = context;
        var praise = UiFactory.Label(card, "resultPraiseText", string.Empty, Theme.Body, align: TextAlign.Center);
        praise.Color = Palette.TextSecondary;
        controller.resultPraiseText = praise;

        controller.resultCorrectAnswersText = Count(card, "resultCorrectAnswersText", "Doğru", Palette.CorrectText);
        controller.resultWrongAnswersText = Count(card, "resultWrongAnswersText", "Yanlış", Palette.WrongText);
        controller.resultBlankAnswersText = Count(card, "resultBlankAnswersText", "Boş", Palette.BlankText);
        var time = Count(card, "resultTimeText", "Süre", Palette.TextPrimary);
        time.Value = "00:00";
        controller.resultTimeText = time;
        GameObject[] cells = [.. new[] { controller.resultCorrectAnswersText, controller.resultWrongAnswersText, controller.resultBlankAnswersText, time }.Select(t => t.GameObject.Parent!)];

        var review = UiFactory.Button(card, "reviewButton", "Cevapları incele", controller.ShowFinishedTest, primary: true);
        RectTransform[] buttons = [review.Rect, UiFactory.Button(card, "shareButton", "Paylaş", controller.ShareResults).Rect, UiFactory.Button(card, "menuButton", "Menüye dön", controller.ShowMenu).Rect];

        // Portrait: one column, the ring over the counts over the buttons. Wide: the ring and its words on the
        // left, the counts and the buttons on the right, so the card fits a landscape window above the banner.
        card.AddComponent<Arrangement>().Arrange = wide =>
        {
            var width = wide ? WideCardWidth : CardWidth;
            // Centred at the height of its content, so no empty card hangs below the buttons.
            card.RequireComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, wide ? WideCardHeight : CardHeight));
            // The column the ring and its words take, and the one the counts and buttons take, as insets.
            var (ringLeft, ringRight) = wide ? (24f, (width / 2) + 12) : (24f, 24f);
            var (restLeft, restRight) = wide ? ((width / 2) + 12, 24f) : (24f, 24f);
            var ringCentre = ringLeft + ((width - ringLeft - ringRight) / 2);
            title.Rect.TopStrip(24, 36, ringLeft, ringRight);
            ring.Place(Vector2.Zero, new Vector2(0.5f, 0), new Vector2(ringCentre, 76), new Vector2(RingSize, RingSize));
            score.Rect.TopStrip(76 + (RingSize / 2) - 34, 52, ringLeft, ringRight);
            outOf.Rect.TopStrip(76 + (RingSize / 2) + 16, 20, ringLeft, ringRight);
            context.Rect.TopStrip(284, 28, ringLeft, ringRight);
            praise.Rect.TopStrip(316, 24, ringLeft, ringRight);
            var countsTop = wide ? 40f : 364f;
            var cellWidth = (width - restLeft - restRight + 16) / cells.Length;
            for (var i = 0; i < cells.Length; i++)
            {
                cells[i].Place(restLeft - 8 + (i * cellWidth), countsTop, cellWidth, 80);
            }

            var buttonsTop = wide ? 152f : 472f;
            for (var i = 0; i < buttons.Length; i++)
            {
                buttons[i].TopStrip(buttonsTop + (i * 60), Theme.ButtonHeight, restLeft, restRight);
            }
        };

        // A screen, not a dialog: Escape does not leave it, its buttons do, and nothing beside it is dimmed.
        box.AddComponent<ModalOverlay>(m =>
        {
            m.MainButton = review;
            m.CancelOnEscape = false;
            m.Dims = false;
        });
        return box;
    }

    /// <summary>One of four cells under the ring: the value in its meaning's text colour over its caption (placed by the arrangement).</summary>
    private static Text Count(GameObject card, string name, string caption, Color color)
    {
        var cell = UiFactory.Panel(card, name + "Cell");
        var value = UiFactory.Label(cell, name, "0", Theme.Title, FontStyle.Bold, TextAlign.Center);
        value.Rect.TopStrip(8, 36);
        value.Color = color;
        var label = UiFactory.Label(cell, "caption", caption, Theme.Caption, align: TextAlign.Center);
        label.Rect.TopStrip(48, 20);
        label.Color = Palette.TextSecondary;
        return value;
    }
}
