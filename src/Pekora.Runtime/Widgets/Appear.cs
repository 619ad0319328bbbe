using Pekora.Runtime.Core;

namespace Pekora.Runtime.Widgets;

/// <summary>
/// Eases its object in each time it is shown, such as a selection mark: the window draws it with
/// <see cref="Value"/> as its opacity. Time is the host's, and a routine marks each frame of the ease changed,
/// so the ease is drawn without anything polling a clock; input is never held back.
/// </summary>
public sealed class Appear : Component
{
    private double shownAt = double.NegativeInfinity;

    public double Seconds { get; set; } = 0.18;

    /// <summary>0 → 1 since the object was shown, eased out.</summary>
    public float Value
    {
        get
        {
            var t = Seconds <= 0 ? 1 : Math.Clamp((Host.Clock.Time - shownAt) / Seconds, 0, 1);
            return (float)(1 - ((1 - t) * (1 - t) * (1 - t)));
        }
    }

    protected internal override void OnEnabled()
    {
        shownAt = Host.Clock.Time;
        StartRoutine(Ease());
    }

    private System.Collections.IEnumerator Ease()
    {
        while (Host.Clock.Time - shownAt < Seconds)
        {
            // Only the drawing reads the eased value: a frame is asked for, the layout stays as it is.
            Host.RequestFrame();
            yield return null;
        }

        Host.RequestFrame();
    }
}
