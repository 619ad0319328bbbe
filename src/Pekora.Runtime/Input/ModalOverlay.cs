using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Input;

/// <summary>
/// Makes the panel it sits on modal while it is shown: keys, clicks and Tab reach only widgets inside it, its
/// <see cref="MainButton"/> takes the focus when it opens, Escape runs <see cref="OnCancel"/> (or hides the
/// panel when nothing is bound), and the focus goes back where it was when it closes. Of several open
/// overlays the one drawn on top is the active one.
/// </summary>
public sealed class ModalOverlay : Component
{
    /// <summary>Seconds the panel takes to fade in; drawing reads <see cref="Appearance"/>.</summary>
    public const double FadeSeconds = 0.2;

    private double openedAt;

    /// <summary>The widget that takes the focus when the overlay opens; else its first reachable widget.</summary>
    public Selectable? MainButton { get; set; }

    /// <summary>Whether Escape cancels: off for a screen that has no "back", such as a wait.</summary>
    public bool CancelOnEscape { get; set; } = true;

    /// <summary>
    /// Whether it dims what lies under it, the banner's strip included: a dialog over a screen does; a full screen
    /// of its own shown as an overlay (the results) does not.
    /// </summary>
    public bool Dims { get; set; } = true;

    /// <summary>Run by Escape; with no listener Escape hides the overlay's object.</summary>
    public WidgetEvent OnCancel { get; private set; } = new();

    /// <summary>0 → 1 over the fade after opening, eased out; drawing never delays input.</summary>
    public float Appearance
    {
        get
        {
            var t = Math.Clamp((Host.Clock.Time - openedAt) / FadeSeconds, 0, 1);
            return (float)(1 - ((1 - t) * (1 - t) * (1 - t)));
        }
    }

    /// <summary>Escape on the overlay: its cancel operation, or hiding it.</summary>
    public void Cancel()
    {
        if (OnCancel.Count > 0)
        {
            OnCancel.Invoke();
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    protected internal override void OnEnabled()
    {
        openedAt = Host.Clock.Time;
        InputRouter.For(Host).OpenModal(this);
        StartRoutine(Fade());
    }

    protected internal override void OnDisabled() => InputRouter.For(Host).CloseModal(this);

    protected internal override void OnCopied() => OnCancel = OnCancel.Copy();

    /// <summary>Asks for a frame each step of the fade, so every step of it is drawn.</summary>
    private System.Collections.IEnumerator Fade()
    {
        while (Host.Clock.Time - openedAt < FadeSeconds)
        {
            // Only the drawing reads the eased value: a frame is asked for, the layout stays as it is.
            Host.RequestFrame();
            yield return null;
        }

        Host.RequestFrame();
    }
}
