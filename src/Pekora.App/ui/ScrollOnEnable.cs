using System.Numerics;
using Pekora.Runtime.Core;
using Pekora.Runtime.Timing;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI;

/// <summary>Each time its scroll view is shown, springs the content past its top and settles it at the top-left.</summary>
public sealed class ScrollOnEnable : Component
{
    public bool tweenEnabled = true;
    public float tweenDuration = 0.9f;
    public float tweenVerticalNormalizedPos = 1.5f;
    public bool upToScroll;

    protected override void OnEnabled() => upToScroll = true;

    protected override void OnLateUpdate()
    {
        if (!upToScroll)
        {
            return;
        }

        if (tweenEnabled && GameObject.GetComponent<ScrollView>() is { } view)
        {
            Tween.VerticalNormalizedPos(this, view, tweenVerticalNormalizedPos, tweenDuration,
                () => Tween.NormalizedPos(this, view, new Vector2(0, 1), tweenDuration));
        }

        upToScroll = false;
    }
}
