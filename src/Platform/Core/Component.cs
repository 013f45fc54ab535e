namespace Platform;

/// <summary>
/// A part attached to a <see cref="GameObject"/>. Plain components hold data (renderers, colliders);
/// <see cref="Behaviour"/> adds the per-frame calls.
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Called when the component is added to its object, before any behaviour call.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when the component's object becomes active or inactive in the hierarchy.</summary>
    protected internal virtual void OnActiveChanged(bool active) { }

    /// <summary>Called once when the component goes away with its object.</summary>
    protected internal virtual void OnDetached() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);
}

public static class LifetimeExtensions
{
    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this GameObject? obj) =>
        obj is not null && !obj.IsDestroyed;

    /// <summary>True for a component that exists and has not been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Component? c) =>
        c is not null && !c.IsDestroyed;
}
