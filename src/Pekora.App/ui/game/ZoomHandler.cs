using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Game;

/// <summary>A full-screen view of the question text or of one picture; its own object is the view's panel.</summary>
public sealed class ZoomHandler : Component
{
    public Image? image;
    public Text? text;

    /// <summary>Optional: the viewport the picture lies in; the picture is then sized to fill it, or to pan in it.</summary>
    public ScrollView? viewport;

    /// <summary>Shows <paramref name="sender"/>'s drawable enlarged, or hides the view and clears it when absent.</summary>
    public void ZoomImage(Image? sender)
    {
        if (sender is not null)
        {
            if (image is not null)
            {
                image.Sprite = sender.Sprite;
            }

            GameObject.SetActive(true);
            FitPicture();
            return;
        }

        if (image is not null)
        {
            image.Sprite = null;
        }

        GameObject.SetActive(false);
    }

    /// <summary>
    /// Sizes the picture in its viewport: as large as the viewport holds, keeping its shape, or at one pixel of the
    /// picture to one of the window when that is clearly larger, so it pans. A picture smaller than the viewport is centred.
    /// </summary>
    private void FitPicture()
    {
        if (viewport is null || image?.Sprite is not { Width: > 0, Height: > 0 } sprite || GameObject.Parent?.GetComponent<RectTransform>() is not { } around)
        {
            return;
        }

        // The view was hidden, so its rectangles are not laid out yet; it fills the screen it lies on, and the
        // viewport fills the view less its fixed margins.
        var frame = around.Rect;
        var inset = viewport.GameObject.GetComponent<RectTransform>()!.SizeDelta;
        var (width, height) = (frame.Width + inset.X, frame.Height + inset.Y);
        if (width <= 0 || height <= 0)
        {
            return;
        }

        var fit = Math.Min(width / sprite.Width, height / sprite.Height);
        var screen = Host.Services.TryGet<Pekora.Runtime.Services.IScreenInfo>();
        var natural = screen is { Height: > 0 } ? Host.CanvasHeight / screen.Height : 1f;
        // Panning is worth it only for a picture clearly larger than the view; one about its size just fits.
        var scale = natural > fit * 1.25f ? natural : fit;
        var size = new System.Numerics.Vector2(sprite.Width * scale, sprite.Height * scale);
        var content = image.GameObject.GetComponent<RectTransform>()!;
        content.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero,
            new System.Numerics.Vector2(Math.Max(0, (width - size.X) / 2), Math.Max(0, (height - size.Y) / 2)), size);
        viewport.NormalizedPosition = new System.Numerics.Vector2(0.5f, 0.5f);
    }

    /// <summary>Shows <paramref name="sender"/>'s text enlarged, or hides the view when absent.</summary>
    public void ZoomText(Text? sender)
    {
        if (sender is not null)
        {
            if (text is not null)
            {
                text.Value = sender.Value;
            }

            GameObject.SetActive(true);
            return;
        }

        GameObject.SetActive(false);
    }
}
