namespace Pekora.Runtime.Services;

/// <summary>
/// The host's services by type: preferences, web loader, platform clients. Registered by the composition root
/// (the desktop head or a test) before the first scene loads.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = [];

    public void Add<T>(T service)
        where T : class => services[typeof(T)] = service;

    public T Get<T>()
        where T : class => TryGet<T>() ?? throw new InvalidOperationException($"No service of type {typeof(T).Name} is registered with the host.");

    public T? TryGet<T>()
        where T : class => services.TryGetValue(typeof(T), out var service) ? (T)service : null;
}
