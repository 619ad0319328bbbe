using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Game;

/// <summary>
/// On an answer bar inside its scroll view: the view takes the pointer only while its bar is shown, so the hidden
/// bar's view, which lies over the same place, never covers the shown bar's answers.
/// </summary>
public sealed class BarScroll : Component
{
    public ScrollView? scroll;

    protected override void OnEnabled()
    {
        if (scroll is not null)
        {
            scroll.Enabled = true;
        }
    }

    protected override void OnDisabled()
    {
        if (scroll is not null)
        {
            scroll.Enabled = false;
        }
    }
}
