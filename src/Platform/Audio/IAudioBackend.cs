namespace Platform.Audio;

/// <summary>Where sound goes: a real device, or nowhere. Each audio source gets its own voice.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing is heard (no device, or muted at start-up).</summary>
    bool IsSilent { get; }

    /// <summary>Master, music and effects volumes and mute.</summary>
    MixLevels Levels { get; set; }

    /// <summary>While set nothing sounds and voices hold where they are.</summary>
    bool Paused { get; set; }

    /// <summary>A voice that plays the clip independently of every other voice.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Plays the clip once on a voice of its own (within the clip's voice cap), after a delay in seconds.</summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch, float delay = 0f);

    /// <summary>Once per frame with the game time and real time that passed.</summary>
    void Update(float gameDelta, float realDelta);

    /// <summary>True once the device has stopped taking sound (its server died, say): nothing more will be heard.</summary>
    bool HasStalled => false;
}

/// <summary>One playing copy of a clip.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }

    /// <summary>Starts from the beginning, restarting if it is playing.</summary>
    void Play(float volume, float pitch, bool loop);

    void Stop();

    void SetVolume(float volume);

    void SetPitch(float pitch);

    void SetLoop(bool loop);

    bool IsPlaying { get; }

    /// <summary>Seconds into the clip (clip time, so pitch 2 advances it twice as fast).</summary>
    float Time { get; }
}

/// <summary>
/// Play state kept by the clock alone: a voice plays for its clip's length divided by its pitch.
/// The silent backend uses game time, a device backend real time.
/// </summary>
internal sealed class VoiceClock
{
    public bool Playing;
    public bool Loop;
    public float Pitch = 1f;
    public float Time;

    public void Start(float pitch, bool loop)
    {
        Pitch = pitch;
        Loop = loop;
        Time = 0;
        Playing = true;
    }

    public void Advance(float delta, float length)
    {
        if (!Playing) return;
        Time += delta * AudioMath.EffectivePitch(Pitch);
        if (Time < length) return;
        if (Loop && length > 0) Time %= length;
        else
        {
            Time = length;
            Playing = false;
        }
    }
}

internal static class AudioMath
{
    /// <summary>Pitch as a device can play it: above zero and below a sane ceiling.</summary>
    public static float EffectivePitch(float pitch) =>
        float.IsFinite(pitch) ? Math.Clamp(pitch, 0.01f, 8f) : 1f;

    public static float Volume01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}

/// <summary>The backend when there is no audio device: nothing is heard, play state stays honest in game time.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<Voice> voices = new();

    public bool IsSilent => true;

    public MixLevels Levels { get; set; } = MixLevels.Full;

    public bool Paused { get; set; }

    public void PlayOneShot(AudioClip clip, float volume, float pitch, float delay = 0f) { }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = new Voice(this, clip);
        voices.Add(v);
        return v;
    }

    public void Update(float gameDelta, float realDelta)
    {
        for (int i = 0; i < voices.Count; i++) voices[i].Clock.Advance(gameDelta, voices[i].Clip.Length);
    }

    public void Dispose() => voices.Clear();

    private sealed class Voice(SilentAudioBackend owner, AudioClip clip) : IAudioVoice
    {
        public readonly VoiceClock Clock = new();
        public AudioClip Clip { get; } = clip;
        public bool IsPlaying => Clock.Playing;
        public float Time => Clock.Time;

        public void Play(float volume, float pitch, bool loop)
        {
            Clock.Start(pitch, loop);
            // An empty clip is over as soon as it starts.
            if (Clip.SampleCount == 0) Clock.Playing = false;
        }

        public void Stop() { Clock.Playing = false; Clock.Time = 0; }
        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) => Clock.Pitch = pitch;
        public void SetLoop(bool loop) => Clock.Loop = loop;
        public void Dispose() => owner.voices.Remove(this);
    }
}
