using System.Collections;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI;

/// <summary>
/// When its panel is shown while the pupil uses the keyboard, the first item that takes input gets the focus, so
/// the next Enter or arrow key works on the new panel instead of starting over at the top of the screen.
/// </summary>
public sealed class FocusFirstOnShow : Component
{
    /// <summary>Where the items are; the panel itself when not set.</summary>
    public GameObject? items;

    protected override void OnEnabled()
    {
        if (InputRouter.For(Host).KeyboardUsed)
        {
            StartRoutine(FocusFirst());
        }
    }

    // A frame later: items built with the panel are enabled and laid out by then.
    private IEnumerator FocusFirst()
    {
        yield return Wait.NextFrame;
        var found = new List<Selectable>();
        (items ?? GameObject).GetComponentsInChildren(found, includeInactive: false);
        if (found.Find(s => s.CanTakeInput && s.Navigable) is { } first)
        {
            InputRouter.For(Host).Focus(first, visible: true);
        }
    }
}
