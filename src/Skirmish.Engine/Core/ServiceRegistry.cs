namespace Skirmish.Engine;

/// <summary>
/// The services of one world, registered by the composition root and found by type. It never makes a
/// service by itself: asking for one that nobody registered is a wiring fault and says so at once.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> m_Services = [];

    /// <summary>Registers <paramref name="service"/> as the world's <typeparamref name="T"/>; a second one of the same type is refused.</summary>
    public T Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!m_Services.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"A {typeof(T).Name} is already registered on this world; register each service once.");
        return service;
    }

    /// <summary>Replaces or removes (null) a registration: hosts and tests swap a service, the game never does.</summary>
    public void Replace<T>(T? service) where T : class
    {
        if (service is null) m_Services.Remove(typeof(T));
        else m_Services[typeof(T)] = service;
    }

    public T Get<T>() where T : class =>
        m_Services.TryGetValue(typeof(T), out var service)
            ? (T)service
            : throw new InvalidOperationException(
                $"No {typeof(T).Name} is registered on this world. Registered: {(m_Services.Count == 0 ? "none" : string.Join(", ", m_Services.Keys.Select(k => k.Name).Order(StringComparer.Ordinal)))}. " +
                "The composition root registers every service before the first frame.");

    public bool TryGet<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? service) where T : class
    {
        if (m_Services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }
        service = null;
        return false;
    }

    public bool Has<T>() where T : class => m_Services.ContainsKey(typeof(T));
}
