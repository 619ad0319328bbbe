using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Game;

/// <summary>A full-screen view of the question text or of one picture; its own object is the view's panel.</summary>
public sealed class ZoomHandler : Component
{
    public Image? image;
    public Text? text;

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
            return;
        }

        if (image is not null)
        {
            image.Sprite = null;
        }

        GameObject.SetActive(false);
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
