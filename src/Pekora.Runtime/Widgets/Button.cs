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

    internal WidgetEvent Copy() => new() { listeners = [.. listeners.Select(Core.Host.RebindForCopy)] };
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

    internal WidgetEvent<T> Copy() => new() { listeners = [.. listeners.Select(Core.Host.RebindForCopy)] };
}

/// <summary>
/// A button: a click runs the bound operations while <see cref="Selectable.Interactable"/> is on and the button
/// is shown. An operation with an argument is bound with <see cref="AddListener{T}"/>.
/// </summary>
public sealed class Button : Selectable
{
    public WidgetEvent OnClick { get; private set; } = new();

    /// <summary>Binds an operation with its argument, such as an answer index.</summary>
    public void AddListener<T>(Action<T> operation, T argument) => OnClick.AddListener(() => operation(argument));

    /// <summary>Clicks the button as the pointer or keyboard would; false when it does not take input now.</summary>
    public bool Click()
    {
        if (!CanTakeInput)
        {
            return false;
        }

        OnClick.Invoke();
        return true;
    }

    internal override void Activate() => Click();

    protected internal override void OnCopied() => OnClick = OnClick.Copy();
}
