namespace Platform;

/// <summary>
/// The services of one engine (<c>engine.Services</c>): one object per type, added when the run is
/// put together (the engine's own as it is made, the game's before its first scene) and disposed
/// with the engine (last added first). Replacing a service disposes the one it replaces. A lookup
/// never makes one: asking for a service nobody added is an error that names it.
/// <code>
/// engine.Services.Add(new AnalyticsClient(options));
/// var client = engine.Services.Require&lt;AnalyticsClient&gt;();
/// </code>
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Engine engine;
    private readonly Dictionary<Type, object> byType = new();
    private readonly List<object> order = new();
    private bool disposed;

    internal ServiceRegistry(Engine engine) => this.engine = engine;

    public int Count => order.Count;

    /// <summary>The service of type <typeparamref name="T"/>; one that was never added is an error.</summary>
    public T Require<T>() where T : class =>
        byType.TryGetValue(typeof(T), out var s) ? (T)s
        : throw new InvalidOperationException($"no {typeof(T).Name} was installed on this engine");

    /// <summary>The service of type <typeparamref name="T"/>, or null when none was added.</summary>
    public T? Find<T>() where T : class => byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Adds the service under its type; one already there goes (disposed if it can be).</summary>
    public T Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (byType.TryGetValue(typeof(T), out var old))
        {
            if (ReferenceEquals(old, service)) return service;
            order.Remove(old);
            DisposeOne(old);
        }
        byType[typeof(T)] = service;
        order.Add(service);
        return service;
    }

    internal void DisposeAll()
    {
        if (disposed) return;
        disposed = true;
        for (int i = order.Count - 1; i >= 0; i--) DisposeOne(order[i]);
        order.Clear();
        byType.Clear();
    }

    private void DisposeOne(object service)
    {
        if (service is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception e) when (!engine.Options.RethrowErrors)
        {
            engine.Log.Write($"Error disposing {service.GetType().Name}: {e.GetType().Name}: {e.Message}");
        }
    }
}
