namespace Platform.Tweening;

/// <summary>Runs the tweens of the engine once per frame (placeholder).</summary>
public sealed class TweenManager
{
    private readonly Engine engine;

    internal TweenManager(Engine engine) => this.engine = engine;

    internal void Update(float dt) { _ = engine; _ = dt; }

    internal void OnSceneUnloaded() { }
}
