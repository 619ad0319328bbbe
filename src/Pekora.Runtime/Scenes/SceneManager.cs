using Pekora.Runtime.Core;
using Pekora.Runtime.Routines;

namespace Pekora.Runtime.Scenes;

/// <summary>Builds the object tree of a scene. Components never assign their own scene references; the builder does.</summary>
public delegate void SceneBuilder(Host host, GameObject root);

/// <summary>An asynchronous scene load, polled for completion.</summary>
public sealed class SceneLoad : IWaitable
{
    internal SceneLoad(string name) => Name = name;

    public string Name { get; }

    public bool IsDone { get; internal set; }

    /// <summary>0 while waiting for the next frame, 1 once the scene is built.</summary>
    public float Progress => IsDone ? 1f : 0f;
}

/// <summary>Scenes registered by name; loading one destroys every object that does not survive scene loads.</summary>
public sealed class SceneManager
{
    private readonly Host host;
    private readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoad> pending = [];

    internal SceneManager(Host host) => this.host = host;

    /// <summary>Name of the last scene loaded; null before the first load.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>Raised after a scene was built and its creation hooks ran.</summary>
    public event Action<string>? Loaded;

    internal string? BuildingScene { get; private set; }

    public void Register(string name, SceneBuilder builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Replaces the current scene at once.</summary>
    /// <exception cref="ArgumentException">No scene of that name is registered.</exception>
    public void Load(string name)
    {
        host.Enter();
        if (!builders.TryGetValue(name, out var builder))
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }

        foreach (var root in host.Roots.ToArray())
        {
            if (!root.SurvivesSceneLoad)
            {
                host.Destroy(root);
            }
        }

        ActiveScene = name;
        BuildingScene = name;
        try
        {
            using (host.DeferHooks())
            {
                var root = host.CreateObject(name);
                builder(host, root);
            }
        }
        finally
        {
            BuildingScene = null;
        }

        Loaded?.Invoke(name);
    }

    /// <summary>Loads the scene at the start of the next frame; poll or wait for the returned operation.</summary>
    public SceneLoad LoadAsync(string name)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }

        var load = new SceneLoad(name);
        pending.Add(load);
        return load;
    }

    internal bool HasPendingLoads => pending.Count > 0;

    internal void RunPendingLoads()
    {
        if (pending.Count == 0)
        {
            return;
        }

        var due = pending.ToArray();
        pending.Clear();
        foreach (var load in due)
        {
            Load(load.Name);
            load.IsDone = true;
        }
    }
}
