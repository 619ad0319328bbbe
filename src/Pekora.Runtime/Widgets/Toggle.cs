namespace Pekora.Runtime.Widgets;

/// <summary>
/// An on/off switch (a check box with its label beside it). A click flips it; <see cref="OnValueChanged"/>
/// tells the new state. <see cref="Checkmark"/>, when set, is shown only while on.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool isOn;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (Set(ref isOn, value))
            {
                Checkmark?.SetActive(value);
                OnValueChanged.Invoke(value);
            }
        }
    }

    /// <summary>An object of the screen's own that marks the on state; without it the backend draws a check box.</summary>
    public Pekora.Runtime.Core.GameObject? Checkmark { get; set; }

    public WidgetEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/> (restoring a stored choice).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        if (Set(ref isOn, value))
        {
            Checkmark?.SetActive(value);
        }
    }

    internal override void Activate()
    {
        if (CanTakeInput)
        {
            IsOn = !isOn;
        }
    }

    protected internal override void OnCopied() => OnValueChanged = OnValueChanged.Copy();
}
