using System.Numerics;
using Orvanta.Scripts.Game;
using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Game;
using Orvanta.Scripts.UI.Panels;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Scenes;

/// <summary>The overlays of the test screen: the finish and leave questions, the wait for the results, the zoomed views, the loading screen and the advertisement's veil.</summary>
internal sealed class TestOverlaysBuilder(GameObject root, GameController controller)
{
    public GameObject BuildInfoBox(GameObject game) =>
        Question(game, "info", "Testi bitir", "Testi bitirip sonuçlarını görmek istiyor musun?", ("infoCancel", () => controller.ShowInfoBox(false)), ("infoFinish", "Bitir", controller.FinishTest), confirmIsMain: true);

    /// <summary>Before leaving a running test: leaving drops its answers, so the pupil confirms it.</summary>
    public GameObject BuildLeaveBox(GameObject game) =>
        // Staying is the safe answer, so Enter on the opened question keeps the test.
        Question(game, "leave", "Testi bırak", "Testi bırakırsan cevapların kaydedilmez ve konu listesine dönersin.", ("leaveCancel", controller.StayInTest), ("leaveConfirm", "Testi bırak", controller.LeaveTest), confirmIsMain: false);

    /// <summary>A modal question over the test: a title, a message, "Vazgeç" (also Escape) and the confirming button.</summary>
    private static GameObject Question(
        GameObject game, string prefix, string title, string text, (string Name, Action Run) cancel, (string Name, string Caption, Action Run) confirm, bool confirmIsMain)
    {
        var overlay = TestScreenBuilder.Hidden(UiFactory.Panel(game, prefix + "Box", Palette.Scrim));
        var card = Card(overlay, prefix + "Card", 460, 232);
        UiFactory.Label(card, prefix + "Title", title, Theme.Title, FontStyle.Bold, TextAlign.Center).Rect.TopStrip(24, 36);
        var message = UiFactory.Label(card, prefix + "Message", text, Theme.Body, align: TextAlign.Center);
        message.Color = Palette.TextSecondary;
        message.Rect.TopStrip(68, 56, 24, 24);
        var back = UiFactory.Button(card, cancel.Name, "Vazgeç", cancel.Run);
        back.GameObject.Place(24, 156, 196, Theme.ButtonHeight);
        var ahead = UiFactory.Button(card, confirm.Name, confirm.Caption, confirm.Run, primary: true);
        ahead.GameObject.Place(240, 156, 196, Theme.ButtonHeight);
        Modal(overlay, confirmIsMain ? ahead : back, cancel.Run);
        return overlay;
    }

    /// <summary>Between a confirmed finish and the results: a spinner over the frozen test, taking every key and click.</summary>
    public static GameObject BuildPreparing(GameObject game)
    {
        var overlay = TestScreenBuilder.Hidden(UiFactory.Panel(game, "resultsPreparing", Palette.Scrim));
        var card = Card(overlay, "preparingCard", 320, 152);
        var spinner = UiFactory.Panel(card, "preparingSpinner");
        spinner.RequireComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(56, 56));
        spinner.AddComponent<Animation>().Play();
        UiFactory.Label(card, "preparingText", "Sonuçların hazırlanıyor…", Theme.Body, FontStyle.Bold, TextAlign.Center).Rect.TopStrip(96, 32, 16, 16);
        overlay.AddComponent<ModalOverlay>(m => m.CancelOnEscape = false);
        return overlay;
    }

    public void BuildZoomViews(GameObject game)
    {
        // The question text, enlarged in a card over the dimmed test; a tap on the text or "Kapat" closes it.
        var textView = TestScreenBuilder.Hidden(UiFactory.Panel(game, "zoomedQuestionDisplay", Palette.Scrim));
        var textCard = UiFactory.Panel(textView, "zoomedCard", Palette.Surface, 16);
        textCard.RequireComponent<RectTransform>().Fill(16, 48, 16, 48);
        var zoomedText = UiFactory.Label(textCard, "zoomedText", string.Empty, Theme.ZoomedSize);
        zoomedText.VerticalAlign = TextAlign.Start;
        zoomedText.Rect.Fill(24, 24, 24, 96);
        zoomedText.GameObject.AddComponent<Button>(b =>
        {
            b.Navigable = false;
            b.OnClick.AddListener(() => controller.ZoomToQuestion(false));
        });
        var closeText = UiFactory.Button(textCard, "zoomedTextClose", "Kapat", () => controller.ZoomToQuestion(false), primary: true);
        closeText.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(200, Theme.ButtonHeight));
        Modal(textView, closeText, () => controller.ZoomToQuestion(false));
        controller.zoomedQuestionDisplay = textView.AddComponent<ZoomHandler>(z => z.text = zoomedText);

        // The picture as large as the overlay holds, "Kapat" inside it at the bottom; a picture with more pixels
        // than that is shown at its own size in a viewport that pans by dragging or the wheel.
        var imageView = TestScreenBuilder.Hidden(UiFactory.Panel(game, "zoomedQuestionImageDisplay", Palette.Scrim));
        var viewport = imageView.CreateChild("zoomedViewport");
        viewport.AddComponent<RectTransform>().Fill(16, 16, 16, 16 + Theme.ButtonHeight + 16);
        var pan = viewport.AddComponent<ScrollView>();
        pan.Horizontal = true;
        pan.Vertical = true;
        var picture = viewport.CreateChild("zoomedImage");
        pan.Content = picture.AddComponent<RectTransform>();
        var image = picture.AddComponent<Image>();
        image.PreserveAspect = true;
        image.CornerRadius = 16;
        picture.AddComponent<Button>(b =>
        {
            b.Navigable = false;
            b.OnClick.AddListener(controller.UnZoomToImage);
        });
        var closeImage = UiFactory.Button(imageView, "zoomedImageClose", "Kapat", controller.UnZoomToImage, primary: true);
        closeImage.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(200, Theme.ButtonHeight));
        Modal(imageView, closeImage, controller.UnZoomToImage);
        controller.zoomedQuestionImageDisplay = imageView.AddComponent<ZoomHandler>(z =>
        {
            z.image = image;
            z.viewport = pan;
        });
    }

    public GameObject BuildSplash()
    {
        var splash = TestScreenBuilder.Hidden(UiFactory.Panel(root, "splashCanvas", Palette.Background));
        var spinnerObj = UiFactory.Panel(splash, "splashScreenLoading");
        spinnerObj.PlaceFromCentre(-32, -80, 64, 64);
        controller.splashScreenLoading = spinnerObj.AddComponent<Animation>();
        // A child of the spinner, so it goes with it when the retry takes its place.
        var loadingText = UiFactory.Label(spinnerObj, "loadingText", "Sorular yükleniyor…", Theme.Body, align: TextAlign.Center);
        loadingText.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(-188, 84), new Vector2(440, 28));
        controller.splashProgress = BuildProgress(splash);

        // Replaces the spinner when the questions did not come: says so, offers a retry and the way back.
        var retryGroup = UiFactory.Panel(splash, "retrySplashButton");
        retryGroup.RequireComponent<RectTransform>().CentredColumn(TestScreenBuilder.Width);
        retryGroup.SetActive(false);
        var failed = UiFactory.Label(retryGroup, "retryText", "Sorular yüklenemedi. İnternet bağlantını kontrol edip tekrar dene.", Theme.Body, align: TextAlign.Center);
        failed.Color = Palette.WrongText;
        failed.Rect.MiddleStrip(-80, 56, 48, 48);
        var retry = UiFactory.Button(retryGroup, "retryButton", "Tekrar dene", controller.RetryDownload, primary: true);
        retry.Rect.MiddleStrip(60, Theme.ButtonHeight, 120, 120);
        var back = UiFactory.Button(retryGroup, "retryMenuButton", "Menüye dön", controller.ShowMenu);
        back.Rect.MiddleStrip(124, Theme.ButtonHeight, 120, 120);
        retryGroup.AddComponent<KeyShortcut>(k =>
        {
            k.Key = Key.Escape;
            k.Target = back;
        });
        controller.retrySplashButton = retryGroup;
        return splash;
    }

    private static LoadingProgress BuildProgress(GameObject splash)
    {
        var group = UiFactory.Panel(splash, "splashProgress");
        group.PlaceFromCentre(-150, 52, 300, 56);
        var track = UiFactory.Panel(group, "progressTrack", Palette.DisabledFill, 4);
        track.RequireComponent<RectTransform>().TopStrip(0, 8);
        var fill = UiFactory.Panel(track, "progressFill", Palette.Accent, 4);
        var fillRect = fill.RequireComponent<RectTransform>();
        fillRect.AnchorMax = new Vector2(0, 1);
        var count = UiFactory.Label(group, "progressText", string.Empty, Theme.Caption, align: TextAlign.Center);
        count.Color = Palette.TextSecondary;
        count.Rect.TopStrip(16, 24);
        var progress = group.AddComponent<LoadingProgress>();
        progress.fill = fillRect;
        progress.countText = count;
        group.SetActive(false);
        return progress;
    }

    public GameObject BuildAdsOverlay()
    {
        var overlay = TestScreenBuilder.Hidden(UiFactory.Panel(root, "adsLoading", Palette.Scrim));
        var spinner = UiFactory.Panel(overlay, "adsSpinner");
        spinner.PlaceFromCentre(-32, -32, 64, 64);
        spinner.AddComponent<Animation>().Play();
        overlay.AddComponent<ModalOverlay>(m => m.CancelOnEscape = false);
        return overlay;
    }

    /// <summary>A centred card of an overlay, radius 16.</summary>
    private static GameObject Card(GameObject overlay, string name, float width, float height)
    {
        var card = UiFactory.Panel(overlay, name, Palette.Surface, 16);
        card.RequireComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        card.GetComponent<Image>()!.Shadow = 6;
        return card;
    }

    private static void Modal(GameObject overlay, Selectable main, Action cancel) =>
        overlay.AddComponent<ModalOverlay>(m =>
        {
            m.MainButton = main;
            m.OnCancel.AddListener(cancel);
        });
}
