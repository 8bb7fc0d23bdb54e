namespace Korvane.Engine;

/// <summary>
/// A typed registry of one-per-context services, where gameplay keeps what it reaches through static
/// <c>instance</c> accessors (<c>GameManager.instance => EngineContext.Current.Services.Get&lt;GameManager&gt;()</c>),
/// so several clients in one process each see their own.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/> of this context, replacing any earlier one.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
    }

    /// <summary>
    /// The registered <typeparamref name="T"/>, or null when none is registered. A destroyed engine object
    /// reads as absent, so a manager destroyed with its scene is not handed out.
    /// </summary>
    public T? Get<T>() where T : class
    {
        if (!services.TryGetValue(typeof(T), out var service))
        {
            return null;
        }

        if (service is EngineObject { IsDestroyed: true })
        {
            services.Remove(typeof(T));
            return null;
        }

        return (T)service;
    }

    /// <summary>Looks up the registered <typeparamref name="T"/>.</summary>
    public bool TryGet<T>(out T service) where T : class
    {
        service = Get<T>()!;
        return service is not null;
    }

    /// <summary>Removes the <typeparamref name="T"/> registration, but only if it is still <paramref name="service"/> (when given).</summary>
    public void Remove<T>(T? service = null) where T : class
    {
        if (service is null || (services.TryGetValue(typeof(T), out var current) && ReferenceEquals(current, service)))
        {
            services.Remove(typeof(T));
        }
    }
}
