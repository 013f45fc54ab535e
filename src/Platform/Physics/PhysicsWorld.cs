namespace Platform.Physics;

/// <summary>The rigid-body world of the engine (placeholder until the Jitter2 world lands).</summary>
public sealed class PhysicsWorld
{
    private readonly Engine engine;

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    internal void Step(float dt) { _ = engine; _ = dt; }

    internal void OnSceneUnloaded() { }
}
