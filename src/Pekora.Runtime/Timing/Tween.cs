using System.Collections;
using System.Numerics;
using Pekora.Runtime.Core;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Timing;

/// <summary>Easing curves over t in 0 … 1.</summary>
public static class Ease
{
    /// <summary>Fast start, soft landing: the default of every tween.</summary>
    public static float OutQuad(float t) => 1 - ((1 - t) * (1 - t));
}

/// <summary>
/// Moves a value from where it is to a target over a duration on the host's clock, one step a frame, as a routine
/// of the owning component (so it stops with it). Values are not snapped to whole pixels.
/// </summary>
public static class Tween
{
    public static Routine To(Component owner, Func<Vector2> get, Action<Vector2> set, Vector2 to, double duration, Action? onComplete = null, Func<float, float>? ease = null) =>
        owner.StartRoutine(Run(owner, get, set, to, duration, onComplete, ease ?? Ease.OutQuad));

    /// <summary>Tweens a scroll view's vertical normalised position (1 the top; beyond it overshoots).</summary>
    public static Routine VerticalNormalizedPos(Component owner, ScrollView view, float to, double duration, Action? onComplete = null) =>
        To(owner, () => new Vector2(0, view.VerticalNormalizedPosition), v => view.VerticalNormalizedPosition = v.Y, new Vector2(0, to), duration, onComplete);

    /// <summary>Tweens a scroll view's normalised position on both axes.</summary>
    public static Routine NormalizedPos(Component owner, ScrollView view, Vector2 to, double duration, Action? onComplete = null) =>
        To(owner, () => view.NormalizedPosition, v => view.NormalizedPosition = v, to, duration, onComplete);

    private static IEnumerator Run(Component owner, Func<Vector2> get, Action<Vector2> set, Vector2 to, double duration, Action? onComplete, Func<float, float> ease)
    {
        var from = get();
        var clock = owner.Host.Clock;
        var start = clock.Time;
        while (duration > 0 && clock.Time - start < duration)
        {
            var t = (float)((clock.Time - start) / duration);
            set(Vector2.Lerp(from, to, ease(t)));
            yield return Wait.NextFrame;
        }

        set(to);
        onComplete?.Invoke();
    }
}
