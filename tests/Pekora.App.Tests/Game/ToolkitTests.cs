using Orvanta.Scripts.Game;
using Pekora.App.Tests.Support;
using Pekora.Platform.Toolkit;
using Pekora.Runtime.Logging;
using Pekora.Runtime.Services;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Game;

public sealed class ToolkitTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_zoom_hint_is_shown_once_over_the_first_question_of_the_run()
    {
        game.Controller.gameQuestions = TestScreen.Questions(2);
        game.Controller.PlayGame();
        var alert = game.Toolkit.OpenAlert;
        Assert.NotNull(alert);
        Assert.Equal("İPUCU 1", alert!.Find("title")!.GetComponent<Text>()!.Value);
        Assert.StartsWith("Soru metni okunamayacak kadar küçük görünüyorsa üzerine tıklayıp", alert.Find("message")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);
        Assert.True(alert.Find("alertButton")!.GetComponent<Button>()!.Click());
        Assert.True(alert.IsDestroyed);

        game.Controller.Next();
        game.Controller.ShowMenu();
        game.Controller.gameQuestions = TestScreen.Questions(2);
        game.Controller.PlayGame();

        Assert.True(game.Toolkit.OpenAlert!.IsDestroyed);
        Assert.Equal(["showZoomAlert"], game.Headless.LogLines(LogLevelKind.Info).Where(l => l == "showZoomAlert"));
        Assert.False(GameController.showZoomAlert);
    }

    [Fact]
    public void Sharing_saves_numbered_screenshots_and_offers_the_message()
    {
        game.Headless.Host.Services.Add<IScreenshotService>(new PngWriter());
        game.Controller.gameQuestions = TestScreen.Questions(1);
        game.Controller.PlayGame();
        game.Controller.FinishTest();
        game.Headless.RunFor(2);

        game.Controller.ShareResults();
        game.Headless.Step(2);
        game.Controller.ShareResults();
        game.Headless.Step(2);

        var files = Directory.GetFiles(game.Paths.PicturesDir).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(["PEKORA_Screenshot-2.png", "PEKORA_Screenshot.png"], files);
        var panel = game.Toolkit.OpenSharePanel!;
        Assert.Equal("Pekora'da deneme testinden 0 puan aldım! #pekora", panel.Find("shareMessage")!.GetComponent<Text>()!.Value);
        Assert.EndsWith("PEKORA_Screenshot-2.png", panel.Find("sharePicture")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);
        Assert.NotNull(panel.Find("openPicture"));
    }

    [Fact]
    public async Task Without_a_way_to_capture_the_share_panel_says_so()
    {
        var saved = game.Toolkit.ShareScreenshotAsync("PEKORA_Screenshot", "mesaj", string.Empty);
        Assert.True(saved.IsCompleted);
        Assert.Null(await saved);
        Assert.Equal("Ekran görüntüsü kaydedilemedi.", game.Toolkit.OpenSharePanel!.Find("sharePicture")!.GetComponent<Text>()!.Value);
        Assert.Null(game.Toolkit.OpenSharePanel.Find("openPicture"));
    }

    [Theory]
    // No such program, and a program that runs but fails (as xdg-open does with no viewer installed).
    [InlineData("pekora-no-such-opener")]
    [InlineData("false")]
    public void The_share_panel_answers_every_button_in_Turkish_and_shows_no_full_path(string opener)
    {
        var host = game.Headless.Host;
        host.Services.Add<IScreenshotService>(new PngWriter());
        var toolkit = new DesktopToolkit(host) { Opener = opener };
        _ = toolkit.ShareScreenshotAsync("PEKORA_Screenshot", "mesaj", string.Empty);
        Assert.True(game.Headless.RunUntil(() => toolkit.OpenSharePanel is not null, 5));
        var panel = toolkit.OpenSharePanel!;
        var status = panel.Find("sharePicture")!.GetComponent<Text>()!;
        Assert.Equal("Ekran görüntüsü kaydedildi: " + Path.GetFileName(game.Paths.PicturesDir) + "/PEKORA_Screenshot.png", status.Value);

        Assert.True(panel.Find("copyMessage")!.GetComponent<Button>()!.Click());
        Assert.Equal("mesaj", game.Headless.Clipboard.GetText());
        Assert.Equal("Kopyalandı ✓", panel.Find("copyMessage")!.Find("label")!.GetComponent<Text>()!.Value);

        Assert.True(panel.Find("openPicture")!.GetComponent<Button>()!.Click());
        Assert.True(game.Headless.RunUntil(() => status.Value.StartsWith("Resim açılamadı", StringComparison.Ordinal), 10), status.Value);
    }

    [Fact]
    public void A_free_name_never_overwrites_an_earlier_picture()
    {
        var folder = game.Paths.PicturesDir;
        File.WriteAllText(Path.Combine(folder, "PEKORA_Screenshot.png"), "eski");
        File.WriteAllText(Path.Combine(folder, "PEKORA_Screenshot-2.png"), "eski");
        Assert.Equal(Path.Combine(folder, "PEKORA_Screenshot-3.png"), DesktopToolkit.FreePath(folder, "PEKORA_Screenshot"));
    }

    /// <summary>Stands in for the window's capture: writes a real PNG of a blank frame.</summary>
    private sealed class PngWriter : IScreenshotService
    {
        public Task CaptureAsync(string path) => File.WriteAllBytesAsync(path, PictureServer.Png(4, 4, 1));
    }
}
