namespace Pekora.Runtime.Widgets;

/// <summary>
/// A drop-down list: entries, the index of the picked one (<see cref="Value"/>), a caption showing it, and a
/// value-changed event. A click opens the list over the screen; a click on an entry picks it, anywhere else
/// closes the list. Up/Down move the pick while the list is open, Enter closes it.
/// </summary>
public sealed class Dropdown : Selectable
{
    private List<string> options = [];
    private int value;
    private bool expanded;
    private float fontSize = 16;
    private int firstVisible;

    /// <summary>Height of one entry of the open list, in logical pixels (a touch target).</summary>
    public float ItemHeight { get; set; } = 44;

    /// <summary>Entries shown at once; the open list scrolls through the rest.</summary>
    public int MaxVisibleItems { get; set; } = 6;

    public IReadOnlyList<string> Options => options;

    /// <summary>The picked entry's index; setting it raises <see cref="OnValueChanged"/> when it changes.</summary>
    public int Value
    {
        get => value;
        set
        {
            if (SetValueWithoutNotify(value))
            {
                OnValueChanged.Invoke(this.value);
            }
        }
    }

    /// <summary>The picked entry's text; empty while there are no entries.</summary>
    public string Caption => value >= 0 && value < options.Count ? options[value] : string.Empty;

    /// <summary>A text widget of the screen's own that shows the caption; without it the backend draws it.</summary>
    public Text? CaptionText { get; set; }

    public float FontSize { get => fontSize; set => Set(ref fontSize, value); }

    public bool IsExpanded => expanded;

    /// <summary>Index of the topmost entry shown in the open list.</summary>
    public int FirstVisible => firstVisible;

    public WidgetEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>Adds entries after the ones already there.</summary>
    public void AddOptions(IEnumerable<string> entries)
    {
        options.AddRange(entries);
        Value = Math.Clamp(value, 0, Math.Max(0, options.Count - 1));
        RefreshCaption();
        Changed();
    }

    public void ClearOptions()
    {
        options.Clear();
        value = 0;
        RefreshCaption();
        Changed();
    }

    /// <summary>Sets the index without raising the event; false when nothing changed.</summary>
    public bool SetValueWithoutNotify(int index)
    {
        var clamped = options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);
        if (!Set(ref value, clamped))
        {
            return false;
        }

        RefreshCaption();
        return true;
    }

    public void Show()
    {
        if (!CanTakeInput || options.Count == 0 || expanded)
        {
            return;
        }

        expanded = true;
        firstVisible = Math.Clamp(value - (MaxVisibleItems / 2), 0, Math.Max(0, options.Count - MaxVisibleItems));
        Changed();
    }

    public void Hide()
    {
        if (expanded)
        {
            expanded = false;
            Changed();
        }
    }

    /// <summary>The open list's rectangle: below the drop-down when there is room on the canvas, else above it.</summary>
    public RectF ListRect()
    {
        var own = Rect.Rect;
        var height = Math.Min(options.Count, MaxVisibleItems) * ItemHeight;
        var canvasHeight = Host.CanvasHeight;
        var y = own.Bottom + height <= canvasHeight || own.Y - height < 0 ? own.Bottom : own.Y - height;
        return new RectF(own.X, y, own.Width, height);
    }

    /// <summary>The entry under a canvas point of the open list, or -1.</summary>
    public int ItemAt(float x, float y)
    {
        var list = ListRect();
        if (!list.Contains(x, y))
        {
            return -1;
        }

        var index = firstVisible + (int)((y - list.Y) / ItemHeight);
        return index < options.Count ? index : -1;
    }

    /// <summary>Scrolls the open list by whole entries.</summary>
    public void ScrollList(int entries)
    {
        var clamped = Math.Clamp(firstVisible + entries, 0, Math.Max(0, options.Count - MaxVisibleItems));
        if (clamped != firstVisible)
        {
            firstVisible = clamped;
            Changed();
        }
    }

    /// <summary>Picks an entry of the open list and closes it.</summary>
    public void Pick(int index)
    {
        Value = index;
        Hide();
    }

    /// <summary>Moves the pick by one entry (arrow keys), keeping it in view.</summary>
    public void Move(int direction)
    {
        Value = value + Math.Sign(direction);
        if (value < firstVisible)
        {
            ScrollList(value - firstVisible);
        }
        else if (value >= firstVisible + MaxVisibleItems)
        {
            ScrollList(value - firstVisible - MaxVisibleItems + 1);
        }
    }

    internal override void Activate()
    {
        if (expanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    protected internal override void OnDisabled()
    {
        expanded = false;
        base.OnDisabled();
    }

    protected internal override void OnCopied()
    {
        options = [.. options];
        OnValueChanged = OnValueChanged.Copy();
    }

    private void RefreshCaption()
    {
        if (CaptionText is not null)
        {
            CaptionText.Value = Caption;
        }
    }
}
