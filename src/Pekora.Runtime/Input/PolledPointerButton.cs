namespace Pekora.Runtime.Input;

/// <summary>
/// Turns a mouse button read once a frame (its pressed and released edges) into down and up events. A quick
/// click or a touchpad tap can press and release within one frame; the window library then reports only the
/// release, so the press it folded away is restored here and the click still happens.
/// </summary>
public sealed class PolledPointerButton
{
    private bool down;

    /// <summary>Whether a press has been reported and not yet its release.</summary>
    public bool IsDown => down;

    public void Update(InputRouter router, float x, float y, bool pressed, bool released)
    {
        if (pressed)
        {
            if (down)
            {
                // The release between two presses came in the same frame as the second press.
                router.PointerUp(x, y);
            }

            router.PointerDown(x, y);
            down = true;
        }

        if (released)
        {
            if (!down)
            {
                router.PointerDown(x, y);
            }

            router.PointerUp(x, y);
            down = false;
        }
    }
}
