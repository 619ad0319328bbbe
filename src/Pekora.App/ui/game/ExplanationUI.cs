using System.Numerics;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Game;

/// <summary>
/// The review's explanation card under the answers: why the correct answer is correct. The answer bar it sits in
/// scrolls when the two together are taller than the bar's place; each question starts at the top.
/// </summary>
public sealed class ExplanationUI : Component
{
    /// <summary>Logical pixels one arrow key scrolls the bar; a page key scrolls its height less one step.</summary>
    public const float LineStep = 40;

    public Text? explanationText;

    /// <summary>The answer bar's scroll view.</summary>
    public ScrollView? scroll;

    /// <summary>Shows <paramref name="explanation"/>, or hides the card when there is none.</summary>
    public void Show(string? explanation)
    {
        if (string.IsNullOrWhiteSpace(explanation))
        {
            Hide();
            return;
        }

        if (explanationText is not null)
        {
            explanationText.Value = explanation;
        }

        ToTop();
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        ToTop();
        GameObject.SetActive(false);
    }

    private void ToTop()
    {
        if (scroll is not null)
        {
            scroll.NormalizedPosition = new Vector2(0, 1);
        }
    }
}
