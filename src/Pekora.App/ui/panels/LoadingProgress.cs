using System.Globalization;
using System.Numerics;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Panels;

/// <summary>A bar and "3 / 12" for countable work, such as the pictures of a test being cached.</summary>
public sealed class LoadingProgress : Component
{
    /// <summary>The filled part of the bar; its right anchor follows the fraction done.</summary>
    public RectTransform? fill;
    public Text? countText;

    public void Show(int done, int total)
    {
        if (total <= 0)
        {
            Hide();
            return;
        }

        GameObject.SetActive(true);
        var fraction = Math.Clamp(done / (float)total, 0f, 1f);
        if (fill is not null)
        {
            fill.AnchorMax = new Vector2(fraction, 1);
        }

        if (countText is not null)
        {
            countText.Value = done.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Hide() => GameObject.SetActive(false);
}
