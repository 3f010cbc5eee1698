namespace ReefAir.Engine;

/// <summary>
/// Services handed to the game by the composition root (settings store, downloads, platform bridges).
/// Tests register their own fakes in place of the real ones.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = [];

    public void Register<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>Removes the service of type <typeparamref name="T"/> (without disposing it).</summary>
    public void Unregister<T>() where T : class => services.Remove(typeof(T));

    public T? Find<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    /// <summary>Disposes every disposable service once (the host does this when it shuts down).</summary>
    internal void DisposeAll()
    {
        foreach (var s in services.Values.Distinct())
            if (s is IDisposable d) d.Dispose();
        services.Clear();
    }
}
