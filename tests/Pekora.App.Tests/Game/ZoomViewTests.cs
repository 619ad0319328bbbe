using Orvanta.Scripts.Game;
using Pekora.App.Tests.Support;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Game;

/// <summary>The zoomed picture fills the window in every shape, pans when larger, and keeps "Kapat" inside the overlay.</summary>
public sealed class ZoomViewTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    private GameController C => game.Controller;

    [Theory]
    [InlineData(540, 960, 200, false)]
    [InlineData(1280, 720, 200, false)]
    [InlineData(1280, 720, 4000, true)]
    public void A_zoomed_picture_fills_most_of_the_overlay_and_pans_when_larger_than_it(float width, float height, int pixels, bool pans)
    {
        game.Headless.Host.SetCanvasSize(width, height);
        C.gameQuestions = TestScreen.Questions(1);
        C.PlayGame();
        game.Toolkit.OpenAlert!.Find("alertButton")!.GetComponent<Button>()!.Click();
        game.Headless.Step(2);
        var sender = game.Headless.Host.CreateObject("picture").AddComponent<Image>();
        sender.Sprite = new Sprite(new PixelImage(pixels, pixels, new byte[pixels * pixels * 4]));

        C.ZoomToImage(sender);
        game.Headless.Step(2);

        var view = C.zoomedQuestionImageDisplay!.GameObject.GetComponent<RectTransform>()!.Rect;
        var viewport = C.zoomedQuestionImageDisplay.viewport!;
        var port = viewport.GameObject.GetComponent<RectTransform>()!.Rect;
        var picture = C.zoomedQuestionImageDisplay.image!.GameObject.GetComponent<RectTransform>()!.Rect;
        var close = C.zoomedQuestionImageDisplay.GameObject.Find("zoomedImageClose")!.GetComponent<RectTransform>()!.Rect;
        // A square picture as high (or wide) as the viewport allows, or more.
        Assert.True(Math.Max(picture.Width, picture.Height) >= Math.Min(port.Width, port.Height) - 1, $"the picture {picture} in {port}");
        Assert.True(port.Width * port.Height >= 0.6f * view.Width * view.Height, $"the viewport {port} in {view}");
        Assert.Equal(pans, viewport.Overflow.X > 0 && viewport.Overflow.Y > 0);
        // "Kapat" lies inside the overlay, below the picture's viewport, and no wider than a button.
        Assert.True(close.Y >= port.Bottom && close.Bottom <= view.Bottom && close.Width <= 240, $"Kapat at {close}, the viewport {port}, the view {view}");
    }
}
