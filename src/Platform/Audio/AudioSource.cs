namespace Platform.Audio;

/// <summary>
/// Plays one clip on its object. Each source has its own voice, so sources never cut each other off.
/// <see cref="Play"/> always starts from the beginning; pitch and volume stay as set for later plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clip;
    private IAudioVoice? voice;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            ReleaseVoice();
            clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = AudioMath.Volume01(value);
            voice?.SetVolume(volume);
        }
    }

    /// <summary>Playback speed, 1 = as recorded; 2 plays an octave up in half the time.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            voice?.SetPitch(value);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            voice?.SetLoop(value);
        }
    }

    /// <summary>Play as soon as the source becomes active (at creation, and on every later activation).</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => voice is not null && voice.IsPlaying;

    /// <summary>Seconds into the clip while playing.</summary>
    public new float Time => voice is not null && voice.IsPlaying ? voice.Time : 0f;

    /// <summary>Starts the clip from the beginning, restarting it if it is playing. Does nothing without a clip or while inactive.</summary>
    public void Play()
    {
        if (clip is null || IsDestroyed || !IsActiveAndEnabled) return;
        var audio = Engine.Audio;
        if (audio.IsDisposed) return;
        voice ??= audio.CreateVoice(clip);
        voice.Play(volume, pitch, loop);
        audio.RecordPlay(this);
    }

    public void Stop() => voice?.Stop();

    protected internal override void OnAttached() => Engine.Audio.Register(this);

    protected internal override void OnDetached()
    {
        ReleaseVoice();
        Engine.Audio.Unregister(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Drops the native voice (a new one is made on the next play).</summary>
    internal void ReleaseVoice()
    {
        if (voice is null) return;
        voice.Stop();
        voice.Dispose();
        voice = null;
    }
}
