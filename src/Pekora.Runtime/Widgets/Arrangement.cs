using Pekora.Runtime.Core;

namespace Pekora.Runtime.Widgets;

/// <summary>
/// Arranges a screen for the canvas's shape: runs <see cref="Arrange"/> with whether the canvas is wide when the
/// component is first enabled and whenever the shape changes (a window resized across portrait and landscape).
/// A hidden screen catches up when it is shown again. Placements inside one shape use anchors, so widths between
/// two windows of the same shape need no call.
/// </summary>
public sealed class Arrangement : Component
{
    private bool? arrangedWide;
    private Action<bool>? arrange;

    /// <summary>Places the screen's widgets; the argument is true on a wide canvas. Set on a shown screen, it runs at once.</summary>
    public Action<bool>? Arrange
    {
        get => arrange;
        set
        {
            arrange = value;
            arrangedWide = null;
            if (IsActiveAndEnabled)
            {
                Apply();
            }
        }
    }

    /// <summary>The shape last arranged for; null before the first arrangement.</summary>
    public bool? ArrangedWide => arrangedWide;

    protected internal override void OnEnabled()
    {
        Host.CanvasChanged += Apply;
        Apply();
    }

    protected internal override void OnDisabled() => Host.CanvasChanged -= Apply;

    private void Apply()
    {
        var wide = Host.WideCanvas;
        if (arrangedWide == wide || arrange is not { } run)
        {
            return;
        }

        arrangedWide = wide;
        Host.Invoke(this, nameof(Arrange), () => run(wide));
    }
}
