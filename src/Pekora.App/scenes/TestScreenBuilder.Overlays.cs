using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Game;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Scenes;

public sealed partial class TestScreenBuilder
{
    private GameObject BuildResults(GameObject game)
    {
        var box = Hidden(UiFactory.Panel(game, "resultsBox"));
        box.RequireComponent<RectTransform>().Fill(0, TopBarHeight, 0, BottomBarHeight);
        var card = UiFactory.Panel(box, "resultsCard", Theme.Surface, 16);
        card.RequireComponent<RectTransform>().Fill(16, 16, 16, 16);

        UiFactory.Label(card, "resultsTitle", "Sonuçlar", Theme.Title, FontStyle.Bold, TextAlign.Center).Rect.TopStrip(20, 36);
        var ringObj = card.CreateChild("resultRing");
        ringObj.AddComponent<RectTransform>().Place(new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0, 68), new System.Numerics.Vector2(148, 148));
        controller.resultRing = ringObj.AddComponent<RingChart>();
        var score = UiFactory.Label(card, "resultScoreText", "0", Theme.ScoreSize, FontStyle.Bold, TextAlign.Center);
        score.Rect.TopStrip(104, 64);
        score.Color = Theme.Accent;
        controller.resultScoreText = score;
        UiFactory.Label(card, "scoreCaption", "Puan", Theme.Caption, align: TextAlign.Center).Rect.TopStrip(164, 20);

        controller.resultCorrectAnswersText = Count(card, "resultCorrectAnswersText", "Doğru", Theme.Correct, 0);
        controller.resultWrongAnswersText = Count(card, "resultWrongAnswersText", "Yanlış", Theme.Wrong, 1);
        controller.resultBlankAnswersText = Count(card, "resultBlankAnswersText", "Boş", Theme.Blank, 2);

        UiFactory.Label(card, "timeCaption", "Süre", Theme.Caption, align: TextAlign.Center).Rect.TopStrip(340, 20);
        var time = UiFactory.Label(card, "resultTimeText", "00:00", Theme.Title, FontStyle.Bold, TextAlign.Center);
        time.Rect.TopStrip(362, 32);
        controller.resultTimeText = time;

        UiFactory.Button(card, "reviewButton", "Cevapları incele", controller.ShowFinishedTest, primary: true).Rect.TopStrip(430, 56, 24, 24);
        UiFactory.Button(card, "shareButton", "Paylaş", controller.ShareResults).Rect.TopStrip(500, 56, 24, 24);
        UiFactory.Button(card, "menuButton", "Menüye dön", controller.ShowMenu).Rect.TopStrip(570, 56, 24, 24);
        return box;
    }

    private static Text Count(GameObject card, string name, string caption, Color color, int column)
    {
        const float ColumnWidth = 508f / 3;
        var cell = UiFactory.Panel(card, name + "Cell");
        cell.Place(column * ColumnWidth - 8, 236, ColumnWidth, 88);
        var value = UiFactory.Label(cell, name, "0", Theme.Title, FontStyle.Bold, TextAlign.Center);
        value.Rect.TopStrip(0, 40);
        value.Color = color;
        var label = UiFactory.Label(cell, "caption", caption, Theme.Caption, align: TextAlign.Center);
        label.Rect.TopStrip(44, 20);
        label.Color = Theme.TextSecondary;
        return value;
    }

    private GameObject BuildInfoBox(GameObject game)
    {
        var overlay = Hidden(UiFactory.Panel(game, "infoBox", Theme.Scrim));
        var card = UiFactory.Panel(overlay, "infoCard", Theme.Surface, 16);
        card.Place(40, 320, 460, 240);
        UiFactory.Label(card, "infoTitle", "Testi bitir", Theme.Title, FontStyle.Bold, TextAlign.Center).Rect.TopStrip(24, 36);
        var message = UiFactory.Label(card, "infoMessage", "Testi bitirip sonuçlarını görmek istiyor musun?", Theme.Body, align: TextAlign.Center);
        message.Rect.TopStrip(68, 60, 24, 24);
        UiFactory.Button(card, "infoCancel", "Vazgeç", () => controller.ShowInfoBox(false)).GameObject.Place(24, 160, 196, 56);
        UiFactory.Button(card, "infoFinish", "Bitir", controller.FinishTest, primary: true).GameObject.Place(240, 160, 196, 56);
        return overlay;
    }

    private void BuildZoomViews(GameObject game)
    {
        var textView = Hidden(UiFactory.Panel(game, "zoomedQuestionDisplay", Theme.Surface));
        var zoomedText = UiFactory.Label(textView, "zoomedText", string.Empty, Theme.Title);
        zoomedText.Rect.Fill(24, 24, 24, 24);
        textView.AddComponent<Button>().OnClick.AddListener(() => controller.ZoomToQuestion(false));
        controller.zoomedQuestionDisplay = textView.AddComponent<ZoomHandler>(z => z.text = zoomedText);

        var imageView = Hidden(UiFactory.Panel(game, "zoomedQuestionImageDisplay", Theme.Scrim));
        var picture = UiFactory.Panel(imageView, "zoomedImage");
        picture.RequireComponent<RectTransform>().Fill(16, 120, 16, 120);
        var image = picture.AddComponent<Image>();
        image.PreserveAspect = true;
        imageView.AddComponent<Button>().OnClick.AddListener(controller.UnZoomToImage);
        controller.zoomedQuestionImageDisplay = imageView.AddComponent<ZoomHandler>(z => z.image = image);
    }

    private GameObject BuildSplash()
    {
        var splash = Hidden(UiFactory.Panel(root, "splashCanvas", Theme.Background));
        var spinnerObj = UiFactory.Panel(splash, "splashScreenLoading");
        spinnerObj.Place(238, 400, 64, 64);
        controller.splashScreenLoading = spinnerObj.AddComponent<Animation>();
        UiFactory.Label(splash, "loadingText", "Sorular yükleniyor…", Theme.Body, align: TextAlign.Center).Rect.TopStrip(484, 28);
        var retry = UiFactory.Button(splash, "retrySplashButton", "Tekrar dene", null, primary: true);
        retry.Rect.TopStrip(540, 56, 120, 120);
        retry.GameObject.SetActive(false);
        controller.retrySplashButton = retry.GameObject;
        return splash;
    }

    private GameObject BuildAdsOverlay()
    {
        var overlay = Hidden(UiFactory.Panel(root, "adsLoading", Theme.Scrim));
        var spinner = UiFactory.Panel(overlay, "adsSpinner");
        spinner.Place(238, 448, 64, 64);
        spinner.AddComponent<Animation>().Play();
        return overlay;
    }
}
