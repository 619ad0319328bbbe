using Pekora.Runtime.Core;

namespace Pekora.Runtime.Widgets;

/// <summary>
/// Base of the visual components. Setters skip unchanged values and otherwise mark the layout dirty, so an
/// unchanged screen costs no layout work.
/// </summary>
public abstract class Widget : Component
{
    private int version;

    /// <summary>The widget's rectangle (added on first use).</summary>
    public RectTransform Rect => GameObject.RequireComponent<RectTransform>();

    /// <summary>Grows on every visible change; drawing caches compare it.</summary>
    public int Version => version;

    /// <summary>Whether the widget is shown: its object and every parent are active and it is enabled.</summary>
    public bool IsShown => IsActiveAndEnabled;

    protected bool Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return false;
        }

        field = value;
        Changed();
        return true;
    }

    /// <summary>Records a change that moves what is drawn without changing any size: drawn again, not laid out.</summary>
    protected void Moved()
    {
        version++;
        if (State != ComponentState.Destroyed && Host.CurrentOrNull is { } host)
        {
            host.RequestFrame();
        }
    }

    /// <summary>Records a visible change made outside a setter.</summary>
    protected void Changed()
    {
        version++;
        if (State != ComponentState.Destroyed && Host.CurrentOrNull is { } host)
        {
            host.Invalidate();
        }
    }
}
