namespace Platform.Audio;

/// <summary>
/// Where the mix goes: a sound device that pulls samples from the <see cref="Mixer"/> on its own
/// thread, or a buffer filled frame by frame. Closing may hang on a dead device: callers give it a deadline.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts taking samples from the mixer.</summary>
    void Start(Mixer mixer);

    /// <summary>Samples taken so far: the device is alive while this grows.</summary>
    long FramesPulled { get; }

    /// <summary>Once per frame on the game's thread; an output without a thread of its own pulls here.</summary>
    void Pump(float realDelta);

    /// <summary>Stops taking samples and frees the device. May block on a dead device.</summary>
    void Close();
}

/// <summary>
/// Every voice goes through one <see cref="Mixer"/> to one output. Play state is kept by the clock on
/// the game's side (in real time), so it stays honest whatever the device does; if the device stops
/// taking samples for <see cref="StallSeconds"/>, <see cref="HasStalled"/> turns true.
/// </summary>
public sealed class MixerAudioBackend : IAudioBackend
{
    public const float StallSeconds = 1.5f;
    private const float MaxQuietPerFrame = 0.25f;

    private readonly IAudioOutput output;
    private readonly List<Voice> voices = new();
    private long lastPulled = -1;
    private float quietFor;
    private bool disposed;

    public MixerAudioBackend(IAudioOutput output)
    {
        this.output = output ?? throw new ArgumentNullException(nameof(output));
        output.Start(Mixer);
    }

    public Mixer Mixer { get; } = new();

    public IAudioOutput Output => output;

    public bool IsSilent => false;

    public bool HasStalled { get; private set; }

    public MixLevels Levels
    {
        get => Mixer.Levels;
        set => Mixer.Levels = value;
    }

    public bool Paused
    {
        get => Mixer.Paused;
        set => Mixer.Paused = value;
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var v = new Voice(this, clip);
        voices.Add(v);
        return v;
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch, float delay = 0f)
    {
        if (!disposed) Mixer.Start(clip, volume, pitch, loop: false, delay);
    }

    public void Update(float gameDelta, float realDelta)
    {
        if (disposed) return;
        output.Pump(realDelta);
        if (!Mixer.Paused)
            for (int i = 0; i < voices.Count; i++) voices[i].Clock.Advance(realDelta, voices[i].Clip.Length);
        long pulled = output.FramesPulled;
        if (pulled != lastPulled)
        {
            lastPulled = pulled;
            quietFor = 0;
        }
        // One long frame (a stopped process resuming) cannot make a stall on its own: it takes several.
        else if (!HasStalled && (quietFor += Math.Min(realDelta, MaxQuietPerFrame)) >= StallSeconds) HasStalled = true;
    }

    /// <summary>Closes the output (which may block on a dead device: the audio system gives it a deadline).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        voices.Clear();
        Mixer.StopAll();
        output.Close();
    }

    private sealed class Voice(MixerAudioBackend owner, AudioClip clip) : IAudioVoice
    {
        public readonly VoiceClock Clock = new();
        private int handle;

        public AudioClip Clip { get; } = clip;
        public bool IsPlaying => Clock.Playing;
        public float Time => Clock.Time;

        public void Play(float volume, float pitch, bool loop)
        {
            if (owner.disposed) return;
            // A restart lets the last play fade out over a few milliseconds instead of cutting it.
            if (handle != 0) owner.Mixer.Stop(handle);
            handle = owner.Mixer.Start(Clip, volume, pitch, loop);
            Clock.Start(pitch, loop);
            if (handle == 0) Clock.Playing = false;
        }

        public void Stop()
        {
            if (handle != 0) owner.Mixer.Stop(handle);
            handle = 0;
            Clock.Playing = false;
            Clock.Time = 0;
        }

        public void SetVolume(float volume)
        {
            if (handle != 0) owner.Mixer.SetVolume(handle, volume);
        }

        public void SetPitch(float pitch)
        {
            Clock.Pitch = pitch;
            if (handle != 0) owner.Mixer.SetPitch(handle, pitch);
        }

        public void SetLoop(bool loop)
        {
            Clock.Loop = loop;
            if (handle != 0) owner.Mixer.SetLoop(handle, loop);
        }

        public void Dispose()
        {
            Stop();
            owner.voices.Remove(this);
        }
    }
}
