using System.Numerics;
using Orvanta.Scripts.UI;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Scenes;

// The results: a screen of its own over the whole test (its bars hidden behind it and inert), as a modal
// overlay so the keys of the test underneath do nothing.
public sealed partial class TestScreenBuilder
{
    private const float RingSize = 184;
    private const float CardHeight = 664;

    private GameObject BuildResults(GameObject game)
    {
        var box = Hidden(UiFactory.Panel(game, "resultsBox", Theme.Background));
        var card = UiFactory.Panel(box, "resultsCard", Theme.Surface, 16);
        // Centred at the height of its content, so no empty card hangs below the buttons.
        card.RequireComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(508, CardHeight));
        var face = card.GetComponent<Image>()!;
        face.BorderColor = Theme.Border;
        face.BorderWidth = 1;
        face.Shadow = 4;

        UiFactory.Label(card, "resultsTitle", "Sonuçlar", Theme.Title, FontStyle.Bold, TextAlign.Center).Rect.TopStrip(24, 36);
        var ringObj = card.CreateChild("resultRing");
        ringObj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(RingSize, RingSize));
        controller.resultRing = ringObj.AddComponent<RingChart>(r => r.Thickness = 18);
        var score = UiFactory.Label(card, "resultScoreText", "0", Theme.ScoreSize, FontStyle.Bold, TextAlign.Center);
        score.Rect.TopStrip(76 + (RingSize / 2) - 34, 52);
        controller.resultScoreText = score;
        var outOf = UiFactory.Label(card, "scoreCaption", "/100", Theme.Caption, align: TextAlign.Center);
        outOf.Color = Theme.TextSecondary;
        outOf.Rect.TopStrip(76 + (RingSize / 2) + 16, 20);

        var context = UiFactory.Label(card, "resultContextText", string.Empty, Theme.QuestionSize, FontStyle.Bold, TextAlign.Center);
        context.Rect.TopStrip(284, 28, 24, 24);
        controller.resultContextText = context;
        var praise = UiFactory.Label(card, "resultPraiseText", string.Empty, Theme.Body, align: TextAlign.Center);
        praise.Color = Theme.TextSecondary;
        praise.Rect.TopStrip(316, 24, 24, 24);
        controller.resultPraiseText = praise;

        controller.resultCorrectAnswersText = Count(card, "resultCorrectAnswersText", "Doğru", Theme.CorrectText, 0);
        controller.resultWrongAnswersText = Count(card, "resultWrongAnswersText", "Yanlış", Theme.WrongText, 1);
        controller.resultBlankAnswersText = Count(card, "resultBlankAnswersText", "Boş", Theme.BlankText, 2);
        var time = Count(card, "resultTimeText", "Süre", Theme.TextPrimary, 3);
        time.Value = "00:00";
        controller.resultTimeText = time;

        var review = UiFactory.Button(card, "reviewButton", "Cevapları incele", controller.ShowFinishedTest, primary: true);
        review.Rect.TopStrip(472, Theme.ButtonHeight, 24, 24);
        UiFactory.Button(card, "shareButton", "Paylaş", controller.ShareResults).Rect.TopStrip(532, Theme.ButtonHeight, 24, 24);
        UiFactory.Button(card, "menuButton", "Menüye dön", controller.ShowMenu).Rect.TopStrip(592, Theme.ButtonHeight, 24, 24);

        // A screen, not a dialog: Escape does not leave it; its buttons do.
        box.AddComponent<ModalOverlay>(m =>
        {
            m.MainButton = review;
            m.CancelOnEscape = false;
        });
        return box;
    }

    /// <summary>One of four cells under the ring: the value in its meaning's text colour over its caption.</summary>
    private static Text Count(GameObject card, string name, string caption, Color color, int column)
    {
        const float Inner = 508f - 32f;
        const float ColumnWidth = Inner / 4;
        var cell = UiFactory.Panel(card, name + "Cell");
        cell.Place(16 + (column * ColumnWidth), 364, ColumnWidth, 80);
        var value = UiFactory.Label(cell, name, "0", Theme.Title, FontStyle.Bold, TextAlign.Center);
        value.Rect.TopStrip(8, 36);
        value.Color = color;
        var label = UiFactory.Label(cell, "caption", caption, Theme.Caption, align: TextAlign.Center);
        label.Rect.TopStrip(48, 20);
        label.Color = Theme.TextSecondary;
        return value;
    }
}
