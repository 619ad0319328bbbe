namespace Pekora.Runtime.Core;

/// <summary>
/// A value that exists once per host, reached through <see cref="Host.Current"/>. This is how class-level
/// state (a manager's <c>Instance</c>, a class-level event) stays "static" to the application while tests
/// run many hosts in parallel in one process.
/// </summary>
public sealed class HostLocal<T>
{
    private readonly Func<T> initial;

    public HostLocal(Func<T> initial) => this.initial = initial;

    public HostLocal()
        : this(() => default!)
    {
    }

    /// <summary>The value for the current host; created from the initial value on first use.</summary>
    public T Value
    {
        get => Host.Current.Locals.Get(this, initial);
        set => Host.Current.Locals.Set(this, value);
    }
}

internal sealed class HostLocalStore
{
    private readonly Dictionary<object, object?> values = [];

    public T Get<T>(HostLocal<T> key, Func<T> initial)
    {
        if (!values.TryGetValue(key, out var value))
        {
            value = initial();
            values[key] = value;
        }

        return (T)value!;
    }

    public void Set<T>(HostLocal<T> key, T value) => values[key] = value;
}

/// <summary>
/// A class-level event: created holding one handler that does nothing, so raising never checks for subscribers.
/// </summary>
public sealed class HostEvent<TDelegate>
    where TDelegate : Delegate
{
    private readonly HostLocal<TDelegate> handlers;

    public HostEvent(TDelegate noOp) => handlers = new HostLocal<TDelegate>(() => noOp);

    /// <summary>The combined handlers of the current host; invoke it to raise the event.</summary>
    public TDelegate Raise => handlers.Value;

    public void Add(TDelegate? handler)
    {
        if (handler is not null)
        {
            handlers.Value = (TDelegate)Delegate.Combine(handlers.Value, handler);
        }
    }

    public void Remove(TDelegate? handler)
    {
        if (handler is null)
        {
            return;
        }

        // Never remove the built-in no-op: the list must stay non-empty.
        var remaining = Delegate.Remove(handlers.Value, handler);
        if (remaining is not null)
        {
            handlers.Value = (TDelegate)remaining;
        }
    }

    /// <summary>Number of handlers, the built-in no-op included.</summary>
    public int HandlerCount => handlers.Value.GetInvocationList().Length;
}
