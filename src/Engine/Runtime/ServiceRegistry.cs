namespace Gunwright.Engine.Runtime;

/// <summary>
/// The outside services a simulation talks to (haptics, analytics, ...), looked up by
/// their interface. A host installs real ones; tests install recording ones.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T? Find<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service is installed");
}
