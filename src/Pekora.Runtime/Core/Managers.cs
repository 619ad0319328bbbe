namespace Pekora.Runtime.Core;

/// <summary>
/// A manager of which the first instance wins: it survives scene loads, and a later copy destroys its own
/// object at once (so a scene that carries a copy of an already running manager does no harm).
/// </summary>
public abstract class FirstWinsManager<T> : Component
    where T : FirstWinsManager<T>
{
    private static readonly HostLocal<T?> Registered = new();

    /// <summary>The registered instance of the current host, or null.</summary>
    public static T? Instance => Registered.Value;

    protected internal sealed override void OnCreated()
    {
        var current = Registered.Value;
        if (current is not null && current != this && current.State != ComponentState.Destroyed)
        {
            Destroy(GameObject);
            return;
        }

        Registered.Value = (T)this;
        // Only a root can outlive a scene load; a manager placed inside a scene's tree moves out of it.
        if (GameObject.Parent is not null)
        {
            GameObject.SetParent(null);
        }

        GameObject.SurvivesSceneLoad = true;
        OnManagerCreated();
    }

    protected internal sealed override void OnDestroyed()
    {
        if (Registered.Value == this)
        {
            Registered.Value = null;
            OnManagerDestroyed();
        }
    }

    /// <summary>The creation hook of the instance that won.</summary>
    protected virtual void OnManagerCreated()
    {
    }

    /// <summary>The destruction hook of the registered instance (losing copies never get one).</summary>
    protected virtual void OnManagerDestroyed()
    {
    }
}

/// <summary>
/// A manager of which the newest instance wins: on creation it destroys the older instance's object at once
/// and takes its place. It lives as long as its scene.
/// </summary>
public abstract class NewestWinsManager<T> : Component
    where T : NewestWinsManager<T>
{
    private static readonly HostLocal<T?> Registered = new();

    public static T? Instance => Registered.Value;

    protected internal sealed override void OnCreated()
    {
        var previous = Registered.Value;
        if (previous is not null && previous != this && previous.State != ComponentState.Destroyed)
        {
            Destroy(previous.GameObject);
        }

        Registered.Value = (T)this;
        OnManagerCreated();
    }

    protected internal sealed override void OnDestroyed()
    {
        if (Registered.Value == this)
        {
            Registered.Value = null;
        }

        OnManagerDestroyed();
    }

    protected virtual void OnManagerCreated()
    {
    }

    protected virtual void OnManagerDestroyed()
    {
    }
}
