namespace Pekora.Runtime.Core;

/// <summary>
/// A node of the host's object tree: a name, an active flag, children and components.
/// An object is shown (active in the hierarchy) only when it and all its parents are active.
/// </summary>
public sealed partial class GameObject
{
    private readonly List<GameObject> children = [];
    private readonly List<Component> components = [];
    private GameObject? parent;
    private bool activeSelf = true;
    private bool survivesSceneLoad;

    internal GameObject(Host host, string name, GameObject? parent)
    {
        Host = host;
        Name = name;
        if (parent is not null)
        {
            parent.ThrowIfDestroyed();
            this.parent = parent;
            parent.children.Add(this);
            ActiveInHierarchy = parent.ActiveInHierarchy;
        }
        else
        {
            host.AddRoot(this);
        }
    }

    public Host Host { get; }

    public string Name { get; set; }

    public GameObject? Parent => parent;

    public IReadOnlyList<GameObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public bool IsDestroyed { get; private set; }

    /// <summary>The object's own flag, whatever its parents show.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and every parent are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>
    /// Marks the object's root to outlive scene loads. Only a root object can survive, so the mark
    /// goes to the root of this object's tree.
    /// </summary>
    public bool SurvivesSceneLoad
    {
        get => Root.survivesSceneLoad;
        set => Root.survivesSceneLoad = value;
    }

    public GameObject Root => parent is null ? this : parent.Root;

    /// <summary>The scene the object was built in; null for objects that survive scene loads.</summary>
    public string? SceneName { get; internal set; }

    public int SiblingIndex => parent?.children.IndexOf(this) ?? Host.RootIndex(this);

    public override string ToString() => parent is null ? Name : $"{parent}/{Name}";

    /// <summary>Shows or hides the object. Hooks of affected components run before this returns.</summary>
    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (activeSelf == active)
        {
            return;
        }

        activeSelf = active;
        Host.Invalidate();
        RefreshActive();
    }

    public GameObject CreateChild(string name) => Host.CreateObject(name, this);

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component; <paramref name="configure"/> runs before its creation hook.</summary>
    public T AddComponent<T>(Action<T> configure)
        where T : Component, new()
    {
        var component = new T();
        configure(component);
        return AddComponent(component);
    }

    public T AddComponent<T>(T component)
        where T : Component
    {
        ThrowIfDestroyed();
        component.Attach(this);
        components.Add(component);
        Host.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public T RequireComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>The first component of type <typeparamref name="T"/> in this object or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in components)
        {
            if (component is T match)
            {
                into.Add(match);
            }
        }

        foreach (var child in children)
        {
            child.GetComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public GameObject? Find(string name)
    {
        foreach (var child in children)
        {
            if (string.Equals(child.Name, name, StringComparison.Ordinal))
            {
                return child;
            }

            if (child.Find(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Moves the object under another parent (or to the root when null), keeping its active flag.</summary>
    public void SetParent(GameObject? newParent)
    {
        ThrowIfDestroyed();
        if (newParent == parent)
        {
            return;
        }

        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot move '{Name}' under its own descendant '{newParent!.Name}'.");
            }
        }

        Detach();
        parent = newParent;
        if (newParent is null)
        {
            Host.AddRoot(this);
        }
        else
        {
            newParent.children.Add(this);
        }

        Host.Invalidate();
        RefreshActive();
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent?.children;
        if (list is null)
        {
            return;
        }

        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Host.Invalidate();
    }

    /// <summary>Destroys every child of this object (the object itself stays).</summary>
    public void DestroyChildren()
    {
        for (var i = children.Count - 1; i >= 0; i--)
        {
            Host.Destroy(children[i]);
        }
    }

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new ObjectDestroyedException(Name);
        }
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void Detach()
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
        }
        else
        {
            Host.RemoveRoot(this);
        }
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    /// <summary>Recomputes the hierarchy flag below this object and runs enabled/disabled hooks where it changed.</summary>
    internal void RefreshActive()
    {
        var shouldBeActive = activeSelf && (parent?.ActiveInHierarchy ?? true);
        if (shouldBeActive == ActiveInHierarchy)
        {
            // Children depend only on this flag, so nothing below can change either.
            return;
        }

        ActiveInHierarchy = shouldBeActive;
        if (shouldBeActive)
        {
            // Parent before children, as a scene is built.
            foreach (var component in components.ToArray())
            {
                Host.OnComponentActivated(component);
            }

            foreach (var child in children.ToArray())
            {
                child.RefreshActive();
            }
        }
        else
        {
            foreach (var child in children.ToArray())
            {
                child.RefreshActive();
            }

            foreach (var component in components.ToArray())
            {
                Host.OnComponentDeactivated(component);
            }
        }
    }

    internal void ForceActiveInHierarchy(bool value) => ActiveInHierarchy = value;
}

/// <summary>Thrown when a destroyed object or component is used.</summary>
public sealed class ObjectDestroyedException(string name)
    : InvalidOperationException($"'{name}' is in the Destroyed state and can no longer be used.");
