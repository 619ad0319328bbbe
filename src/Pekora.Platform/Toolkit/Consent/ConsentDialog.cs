using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Pekora.Platform.Toolkit.Consent;

/// <summary>A switch of the consent dialog: its id, title and the description shown under it.</summary>
public sealed class ConsentToggle
{
    public required string Id { get; init; }

    public required string Title { get; init; }

    /// <summary>Rich text under the title; links (<c>&lt;a href&gt;</c>) open with the system's handler.</summary>
    public string OnDescription { get; init; } = string.Empty;

    /// <summary>Shown while off when <see cref="ToggleDescription"/> is set; empty keeps the on-description.</summary>
    public string OffDescription { get; init; } = string.Empty;

    /// <summary>The description follows the switch (on- or off-description); when false the on-description stays.</summary>
    public bool ToggleDescription { get; init; }

    /// <summary>The state the switch shows; the user's changes are kept here.</summary>
    public bool IsOn { get; set; }

    /// <summary>The description for the current state.</summary>
    public string Description => ToggleDescription && !IsOn && OffDescription.Length > 0 ? OffDescription : OnDescription;
}

/// <summary>A button of the consent dialog; pressing it completes the dialog with its id.</summary>
public sealed class ConsentButton
{
    public required string Id { get; init; }

    public required string Title { get; init; }

    public Color TitleColor { get; init; } = Palette.Surface;

    public Color BodyColor { get; init; } = Palette.Accent;
}

/// <summary>What a completed dialog delivers: the pressed button's id and each toggle's state, in the dialog's order.</summary>
public sealed record ConsentDialogResults(string ButtonId, IReadOnlyList<KeyValuePair<string, bool>>? ToggleValues);

/// <summary>
/// A consent dialog drawn in the window: a title, then text blocks and toggles in the order they were appended,
/// then the buttons. It is a modal overlay over everything else. Pressing a button closes it and raises
/// <see cref="Completed"/>; a dismissible dialog can also be closed without an answer (its close control or
/// Escape), which raises <see cref="Dismissed"/>. Changing a toggle raises <see cref="ToggleStateUpdated"/>.
/// The same dialog can be shown again; its toggles keep their last state. Everything runs on the main thread.
/// </summary>
public sealed partial class ConsentDialog
{
    private readonly List<object> content = [];
    private readonly List<ConsentButton> buttons = [];

    public ConsentDialog(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Host = host;
    }

    public event Action<ConsentDialog, ConsentDialogResults>? Completed;

    public event Action<ConsentDialog>? Dismissed;

    public event Action<ConsentDialog, string, bool>? ToggleStateUpdated;

    public Host Host { get; }

    public string Title { get; set; } = string.Empty;

    /// <summary>Text blocks (strings) and toggles, in order.</summary>
    public IReadOnlyList<object> Content => content;

    public IReadOnlyList<ConsentButton> Buttons => buttons;

    public IEnumerable<ConsentToggle> Toggles => content.OfType<ConsentToggle>();

    /// <summary>The drawn dialog while it is up; for tests and scripts.</summary>
    public GameObject? View => view is { IsDestroyed: false } ? view : null;

    public bool IsShowing => View is not null;

    /// <summary>Times the dialog has been put up.</summary>
    public int ShownCount { get; private set; }

    public void AppendText(string text) => content.Add(text ?? string.Empty);

    public void AppendToggle(ConsentToggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (Toggles.Any(t => t.Id == toggle.Id))
        {
            throw new ArgumentException($"The dialog has a toggle with the id '{toggle.Id}' already.", nameof(toggle));
        }

        content.Add(toggle);
    }

    public void AppendButton(ConsentButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        buttons.Add(button);
    }

    public ConsentToggle? FindToggle(string id) => Toggles.FirstOrDefault(t => t.Id == id);

    /// <summary>Puts the dialog up (nothing when it is up already).</summary>
    public void Show(bool dismissible)
    {
        if (IsShowing)
        {
            return;
        }

        if (buttons.Count == 0 && !dismissible)
        {
            throw new InvalidOperationException("A dialog that cannot be dismissed needs a button to complete it.");
        }

        ShownCount++;
        view = Build(dismissible);
    }

    /// <summary>The user changed a toggle: keep its state and tell the listeners.</summary>
    internal void SetToggle(ConsentToggle toggle, bool on)
    {
        toggle.IsOn = on;
        ToggleStateUpdated?.Invoke(this, toggle.Id, on);
    }

    internal void Complete(ConsentButton button)
    {
        Close();
        var toggles = Toggles.Select(t => new KeyValuePair<string, bool>(t.Id, t.IsOn)).ToList();
        Completed?.Invoke(this, new ConsentDialogResults(button.Id, toggles.Count > 0 ? toggles : null));
    }

    internal void Dismiss()
    {
        Close();
        Dismissed?.Invoke(this);
    }

    private void Close()
    {
        if (View is { } shown)
        {
            Host.Destroy(shown);
        }

        view = null;
    }
}
