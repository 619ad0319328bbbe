using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Input;

/// <summary>
/// A key that works while this object is shown and no text input has the focus: it activates
/// <see cref="Target"/> as a click would (so a disabled button stays disabled) and raises <see cref="OnPressed"/>.
/// </summary>
public sealed class KeyShortcut : Component
{
    public Key Key { get; set; }

    public KeyModifiers Modifiers { get; set; }

    public Selectable? Target { get; set; }

    public WidgetEvent OnPressed { get; private set; } = new();

    /// <summary>Runs the shortcut; false when it did nothing (its target does not take input).</summary>
    internal bool Trigger()
    {
        if (Target is not null)
        {
            if (!Target.CanTakeInput)
            {
                return false;
            }

            Target.Activate();
        }

        OnPressed.Invoke();
        return true;
    }

    protected internal override void OnCopied() => OnPressed = OnPressed.Copy();
}
