namespace Platform;

/// <summary>
/// An object template: a named recipe that builds a fresh object tree each time it is instantiated.
/// Behaviours on the copy are woken only after the recipe has finished wiring their fields.
/// </summary>
public sealed class Prefab(string name, Func<Engine, GameObject> build)
{
    public string Name { get; } = name;
    internal GameObject Build(Engine engine) => build(engine);
    public override string ToString() => Name;
}
