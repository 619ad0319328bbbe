using System.Collections.Concurrent;
using System.Reflection;

namespace Pekora.Runtime.Core;

public sealed partial class Host
{
    private static readonly ConcurrentDictionary<(Type, string), bool> OverrideCache = new();
    private readonly List<Component> pendingFirstFrame = [];
    private readonly List<Component> lateUpdaters = [];
    private readonly List<Component> focusListeners = [];
    private readonly List<Component> deferred = [];
    private readonly List<Component> lateBuffer = [];
    private int deferDepth;

    /// <summary>
    /// Holds back creation and enabled hooks until the returned scope ends, so a whole tree (a scene, a copied
    /// template) is wired before any of its components runs.
    /// </summary>
    public IDisposable DeferHooks()
    {
        deferDepth++;
        return new DeferScope(this);
    }

    /// <summary>Destroys an object with its children: disabled hooks, then destruction hooks, parents before children.</summary>
    public void Destroy(GameObject target)
    {
        Enter();
        if (target.IsDestroyed)
        {
            return;
        }

        var doomed = new List<GameObject>();
        Collect(target, doomed);
        foreach (var obj in doomed)
        {
            obj.MarkDestroyed();
        }

        target.Detach();
        foreach (var obj in doomed)
        {
            foreach (var component in obj.Components.ToArray())
            {
                Disable(component);
            }
        }

        foreach (var obj in doomed)
        {
            foreach (var component in obj.Components.ToArray())
            {
                Finish(component);
            }

            obj.ForceActiveInHierarchy(false);
        }

        Invalidate();
    }

    /// <summary>Destroys one component, leaving its object in place.</summary>
    public void Destroy(Component component)
    {
        if (component.State == ComponentState.Destroyed)
        {
            return;
        }

        Disable(component);
        Finish(component);
        component.GameObject.RemoveComponent(component);
    }

    internal void OnComponentAdded(Component component)
    {
        if (component.GameObject.ActiveInHierarchy)
        {
            ActivateOrDefer(component);
        }
    }

    internal void OnComponentActivated(Component component) => ActivateOrDefer(component);

    internal void OnComponentDeactivated(Component component)
    {
        Disable(component);
        // As in the object's own life: routines end when the object stops being shown.
        Routines.StopAll(component);
    }

    internal void OnComponentEnabledChanged(Component component)
    {
        if (component.State is ComponentState.Attached or ComponentState.Destroyed)
        {
            return;
        }

        if (component.Enabled)
        {
            Enable(component);
        }
        else
        {
            Disable(component);
        }
    }

    private static void Collect(GameObject obj, List<GameObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Children)
        {
            Collect(child, into);
        }
    }

    private static bool Overrides(Type type, string method) => OverrideCache.GetOrAdd((type, method), key =>
        key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.DeclaringType != typeof(Component));

    private void ActivateOrDefer(Component component)
    {
        if (deferDepth > 0)
        {
            deferred.Add(component);
            return;
        }

        Activate(component);
    }

    private void Activate(Component component)
    {
        if (component.State == ComponentState.Destroyed || !component.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (component.State == ComponentState.Attached)
        {
            component.State = ComponentState.Created;
            Invoke(component, "OnCreated", static c => c.OnCreated());
        }

        Enable(component);
    }

    private void Enable(Component component)
    {
        if (!component.IsActiveAndEnabled || component.IsEnabledHookActive)
        {
            return;
        }

        component.IsEnabledHookActive = true;
        var type = component.GetType();
        if (Overrides(type, nameof(Component.OnLateUpdate)))
        {
            lateUpdaters.Add(component);
        }

        if (Overrides(type, nameof(Component.OnFocusChanged)))
        {
            focusListeners.Add(component);
        }

        if (component.State == ComponentState.Created && !pendingFirstFrame.Contains(component))
        {
            pendingFirstFrame.Add(component);
        }

        Invoke(component, "OnEnabled", static c => c.OnEnabled());
    }

    private void Disable(Component component)
    {
        if (!component.IsEnabledHookActive)
        {
            return;
        }

        component.IsEnabledHookActive = false;
        lateUpdaters.Remove(component);
        focusListeners.Remove(component);
        Invoke(component, "OnDisabled", static c => c.OnDisabled());
    }

    private void Finish(Component component)
    {
        var wasCreated = component.State != ComponentState.Attached;
        component.State = ComponentState.Destroyed;
        Routines.StopAll(component);
        Routines.CancelCalls(component);
        pendingFirstFrame.Remove(component);
        if (wasCreated)
        {
            Invoke(component, "OnDestroyed", static c => c.OnDestroyed());
        }
    }

    private void RunFirstFrameHooks()
    {
        if (pendingFirstFrame.Count == 0)
        {
            return;
        }

        var due = pendingFirstFrame.ToArray();
        pendingFirstFrame.Clear();
        foreach (var component in due)
        {
            if (component.State != ComponentState.Created)
            {
                continue;
            }

            if (!component.IsActiveAndEnabled)
            {
                // Runs when it is next enabled.
                continue;
            }

            component.State = ComponentState.Started;
            Invoke(component, "OnFirstFrame", static c => c.OnFirstFrame());
        }
    }

    /// <summary>First-frame hooks are waiting, or after-update hooks run every frame.</summary>
    private bool HasPerFrameWork => pendingFirstFrame.Count > 0 || lateUpdaters.Count > 0;

    private void RunLateUpdates()
    {
        if (lateUpdaters.Count == 0)
        {
            return;
        }

        // A reused snapshot: hooks may enable or disable components while the pass runs.
        lateBuffer.AddRange(lateUpdaters);
        try
        {
            foreach (var component in lateBuffer)
            {
                if (component.IsEnabledHookActive && component.State == ComponentState.Started)
                {
                    Invoke(component, "OnLateUpdate", static c => c.OnLateUpdate());
                }
            }
        }
        finally
        {
            lateBuffer.Clear();
        }
    }

    private void EndDefer()
    {
        if (--deferDepth > 0 || deferred.Count == 0)
        {
            return;
        }

        var batch = deferred.ToArray();
        deferred.Clear();
        foreach (var component in batch)
        {
            Activate(component);
        }
    }

    private sealed class DeferScope(Host host) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                host.EndDefer();
            }
        }
    }
}
