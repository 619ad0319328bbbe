using System.Collections;
using Pekora.Runtime.Logging;
using Pekora.Runtime.Routines;

namespace Pekora.Runtime.Core;

/// <summary>Where a component is in its life.</summary>
public enum ComponentState
{
    /// <summary>Attached, but its object has not been active yet, so no hook has run.</summary>
    Attached,

    /// <summary>The creation hook has run.</summary>
    Created,

    /// <summary>The first-frame hook has run.</summary>
    Started,

    Destroyed,
}

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The host calls the hooks, always on the main thread:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the object is first active in the hierarchy (at once for an active object,
/// after the whole tree is built for a scene or a copied template);</item>
/// <item><see cref="OnEnabled"/> right after it, and whenever the component becomes active and enabled again;</item>
/// <item><see cref="OnFirstFrame"/> once, at the start of the next frame's update;</item>
/// <item><see cref="OnLateUpdate"/> every frame after routines and task continuations, while active and enabled;</item>
/// <item><see cref="OnFocusChanged"/> when the window gains or loses focus, while active and enabled;</item>
/// <item><see cref="OnDisabled"/> when it stops being active and enabled, and before destruction;</item>
/// <item><see cref="OnDestroyed"/> once, when the object or the component is destroyed.</item>
/// </list>
/// Routines of a component stop when its object is deactivated or destroyed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is in the {State} state and has no object.");

    public Host Host => GameObject.Host;

    public ComponentState State { get; internal set; }

    /// <summary>Whether the enabled hook last ran without a matching disabled hook.</summary>
    public bool IsEnabledHookActive { get; internal set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            Host.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Active in the hierarchy and enabled: the condition for the per-frame and focus hooks.</summary>
    public bool IsActiveAndEnabled => gameObject is { ActiveInHierarchy: true, IsDestroyed: false } && enabled && State != ComponentState.Destroyed;

    protected HostLog Log => Host.Log;

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    /// <exception cref="InvalidOperationException">The object is inactive or destroyed.</exception>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (State == ComponentState.Destroyed || !GameObject.ActiveInHierarchy)
        {
            var state = State == ComponentState.Destroyed ? "Destroyed" : "inactive";
            throw new InvalidOperationException($"Cannot start a routine on {GetType().Name} of '{GameObject.Name}': the object is {state}.");
        }

        return Host.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine of this component; null or a finished routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            Host.Routines.Stop(routine);
        }
    }

    /// <summary>Stops every routine this component runs.</summary>
    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of host time, unless the component is destroyed first.</summary>
    public TimedCall CallAfter(double seconds, Action action) => Host.Routines.CallAfter(this, seconds, action);

    /// <summary>Destroys an object, its children and their components at once.</summary>
    protected void Destroy(GameObject target) => Host.Destroy(target);

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnFocusChanged(bool focused)
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>
    /// Called on the copy after a template was copied and its references remapped, before its creation hook.
    /// Copy collections here that must not be shared with the template.
    /// </summary>
    protected internal virtual void OnCopied()
    {
    }

    internal void Attach(GameObject owner)
    {
        if (gameObject is not null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{gameObject.Name}'.");
        }

        gameObject = owner;
    }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetForCopy()
    {
        gameObject = null;
        State = ComponentState.Attached;
        IsEnabledHookActive = false;
    }
}
