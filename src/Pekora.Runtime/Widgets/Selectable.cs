namespace Pekora.Runtime.Widgets;

/// <summary>
/// A widget the user operates: it takes input while <see cref="Interactable"/> is on and it is shown, is reached
/// with Tab, and carries the pointer and focus states the backend draws (pressed, hovered, focused).
/// </summary>
public abstract class Selectable : Widget
{
    private bool interactable = true;

    /// <summary>Whether the widget takes input; off gives the disabled look.</summary>
    public bool Interactable { get => interactable; set => Set(ref interactable, value); }

    /// <summary>Shown and taking input.</summary>
    public bool CanTakeInput => interactable && IsShown;

    /// <summary>The pointer went down on it and has not been released.</summary>
    public bool IsPressed { get; internal set; }

    public bool IsHovered { get; internal set; }

    /// <summary>It has the keyboard focus.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Tab stops here. Off for widgets the pointer operates only, such as a picture to zoom.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Enter or Space on the focused widget.</summary>
    internal virtual void Activate()
    {
    }

    /// <summary>The pointer was pressed and released on the widget (x, y in canvas pixels).</summary>
    internal virtual void PointerClick(float x, float y) => Activate();

    protected internal override void OnDisabled()
    {
        IsPressed = false;
        IsHovered = false;
        base.OnDisabled();
    }
}
