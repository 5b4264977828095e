namespace MilkRun.Engine;

/// <summary>
/// The outside services a host gives one engine (the game-services client, the advert service), one per kind,
/// looked up by the interface they were registered under.
/// </summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Registers (or replaces) the service of a kind.</summary>
    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>The service of a kind, or null when the host registered none.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of a kind; when there is none yet, the one made by <paramref name="create"/> is registered.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (Get<T>() is { } existing)
            return existing;
        var made = create();
        Set(made);
        return made;
    }
}
