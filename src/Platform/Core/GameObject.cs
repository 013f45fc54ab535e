namespace Platform;

/// <summary>
/// A named, tagged object of a scene: a transform, an active flag, a layer and components.
/// Create objects through <see cref="Engine.CreateObject"/> or <see cref="Engine.Instantiate"/>.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private bool activeInHierarchy = true;

    internal GameObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform();
        AttachComponent(Transform);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer, 0 to 31; ray casts filter on it with a mask.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>Objects kept across scene loads (and their children) are not destroyed by a load.</summary>
    public bool KeepAcrossLoads { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Build index of the scene the object was created in (-1 for kept objects).</summary>
    public int SceneIndex { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor too (kept up to date as flags and parents change).</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Recomputes <see cref="ActiveInHierarchy"/> after this object's flag or parent changed, and below it where it changed.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool active = activeSelf && (parent is null || parent.GameObject.activeInHierarchy);
        if (active == activeInHierarchy) return;
        activeInHierarchy = active;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshActiveInHierarchy();
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool before = ActiveInHierarchy;
        activeSelf = value;
        RefreshActiveInHierarchy();
        bool after = ActiveInHierarchy;
        if (before != after) Engine.OnActiveChanged(this, after);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        Engine.OnComponentAdded(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        c.OnAttached();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>The first component of the type on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.GameObject.activeSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.Children)
            if (includeInactive || child.GameObject.activeSelf)
                child.GameObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>Child by index, as scenes address fixed child paths (child 1 of child 1 ...).</summary>
    public GameObject GetChild(int index) => Transform.GetChild(index).GameObject;

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public GameObject? Find(string path)
    {
        var current = Transform;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current.Children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current.GameObject;
    }

    internal void RemoveDestroyedComponents() => components.RemoveAll(c => c.IsDestroyed);

    public override string ToString() => Name;
}
