namespace Platform.Audio;

/// <summary>The engine's audio (placeholder).</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Engine engine;

    internal AudioSystem(Engine engine, IAudioBackend backend)
    {
        this.engine = engine;
        Backend = backend;
    }

    public IAudioBackend Backend { get; }

    internal void Update() { _ = engine; }

    public void Dispose() => Backend.Dispose();
}
