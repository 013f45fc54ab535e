namespace Platform.Audio;

/// <summary>Where sound goes: a real device, or nowhere.</summary>
public interface IAudioBackend : IDisposable
{
    bool IsSilent { get; }
}

/// <summary>The backend when there is no audio device: sound plays to nobody, nothing fails.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsSilent => true;
    public void Dispose() { }
}
