namespace Pekora.Runtime.Widgets;

/// <summary>A list of operations a widget event calls, in the order they were bound.</summary>
public sealed class WidgetEvent
{
    private List<Action> listeners = [];

    public int Count => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in listeners.ToArray())
        {
            listener();
        }
    }

    internal WidgetEvent Copy() => new() { listeners = [.. listeners] };
}

/// <summary>A list of operations called with a value.</summary>
public sealed class WidgetEvent<T>
{
    private List<Action<T>> listeners = [];

    public int Count => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in listeners.ToArray())
        {
            listener(value);
        }
    }

    internal WidgetEvent<T> Copy() => new() { listeners = [.. listeners] };
}

/// <summary>
/// A button: a click runs the bound operations while <see cref="Interactable"/> is on and the button is shown.
/// </summary>
public sealed class Button : Widget
{
    private bool interactable = true;

    /// <summary>Whether the button takes input; off gives the disabled look.</summary>
    public bool Interactable { get => interactable; set => Set(ref interactable, value); }

    public WidgetEvent OnClick { get; private set; } = new();

    /// <summary>Clicks the button as the pointer or keyboard would; false when it does not take input now.</summary>
    public bool Click()
    {
        if (!interactable || !IsShown)
        {
            return false;
        }

        OnClick.Invoke();
        return true;
    }

    protected internal override void OnCopied() => OnClick = OnClick.Copy();
}
