namespace Platform.Audio;

/// <summary>One play of a source, as the audio system remembers it.</summary>
public readonly record struct PlayRecord(string ClipName, float Pitch, float Volume, double GameTime);

/// <summary>
/// The engine's audio: the live sources, the backend that makes them heard, the mix's volumes
/// (master, music, effects, each 0..1, and mute), and a short memory of what played (for tests and
/// the developer overlay). A device that stops taking sound is noticed and dropped: the game plays on
/// silently, and closing it never holds up the exit for more than <see cref="CloseDeadlineSeconds"/>.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private const int KeptPlays = 512;

    private readonly Engine engine;
    private readonly List<AudioSource> sources = new();
    private readonly List<PlayRecord> plays = new(KeptPlays);
    private float masterVolume = 1f, musicVolume = 1f, effectsVolume = 1f;
    private bool mute, paused;
    private bool disposed;

    internal AudioSystem(Engine engine, IAudioBackend backend)
    {
        this.engine = engine;
        Backend = backend;
    }

    public IAudioBackend Backend { get; private set; }

    /// <summary>Nothing is heard while set; sources keep playing in silence.</summary>
    public bool Mute
    {
        get => mute;
        set { mute = value; ApplyVolume(); }
    }

    /// <summary>Volume of everything, 0..1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set { masterVolume = AudioMath.Volume01(value); ApplyVolume(); }
    }

    /// <summary>Volume of the music bus, 0..1 (under the master).</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set { musicVolume = AudioMath.Volume01(value); ApplyVolume(); }
    }

    /// <summary>Volume of the effects bus, 0..1 (under the master).</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set { effectsVolume = AudioMath.Volume01(value); ApplyVolume(); }
    }

    /// <summary>The volumes as the mixer gets them.</summary>
    public MixLevels Levels => new(masterVolume, musicVolume, effectsVolume, mute);

    /// <summary>While set nothing is heard and every voice holds where it is (a paused game).</summary>
    public bool Paused
    {
        get => paused;
        set { paused = value; Backend.Paused = value; }
    }

    /// <summary>True once the device stopped taking sound and was dropped for silence.</summary>
    public bool DeviceLost { get; private set; }

    public const string StalledMessage = "Audio: the sound device stopped taking sound; the game plays on silently";
    public const string CloseTimedOutMessage = "Audio: the sound device did not close in time; left behind";

    /// <summary>Longest wait for a device to close; a dead one is left to the system.</summary>
    public const float CloseDeadlineSeconds = 1f;

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>The last plays, oldest first (a few hundred are kept).</summary>
    public IReadOnlyList<PlayRecord> Plays => plays;

    /// <summary>Plays since start-up, including those no longer kept in <see cref="Plays"/>.</summary>
    public long PlayCount { get; private set; }

    /// <summary>True when some live source is playing a clip of that name.</summary>
    public bool IsPlaying(string clipName)
    {
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.Clip is not null && s.Clip.Name == clipName && s.IsPlaying) return true;
        }
        return false;
    }

    /// <summary>
    /// Switches to the real device (or silence when muted or when there is none, with one log line).
    /// Sources keep their settings; whatever was playing stops.
    /// </summary>
    public void OpenDevice(bool mute) => SetBackend(AudioBackends.Create(mute, engine.Log));

    public void SetBackend(IAudioBackend backend) => SetBackend(backend, CloseDeadlineSeconds);

    private void SetBackend(IAudioBackend backend, float closeWait)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, Backend)) return;
        for (int i = 0; i < sources.Count; i++) sources[i].ReleaseVoice();
        CloseWithDeadline(Backend, closeWait);
        Backend = backend;
        ApplyVolume();
        Backend.Paused = paused;
    }

    /// <summary>
    /// Plays a clip once on a voice of its own, within the clip's voice cap, after <paramref name="delay"/>
    /// seconds (an impact timed on an animation); nothing to stop or change later.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f, float delay = 0f)
    {
        if (disposed || clip is null) return;
        Backend.PlayOneShot(clip, AudioMath.Volume01(volume), pitch, delay);
        Record(clip.Name, pitch, volume);
    }

    internal bool IsDisposed => disposed;

    internal IAudioVoice CreateVoice(AudioClip clip) => Backend.CreateVoice(clip);

    internal void Register(AudioSource source) => sources.Add(source);

    internal void Unregister(AudioSource source) => sources.Remove(source);

    internal void RecordPlay(AudioSource source) => Record(source.Clip!.Name, source.Pitch, source.Volume);

    private void Record(string name, float pitch, float volume)
    {
        if (plays.Count == KeptPlays) plays.RemoveRange(0, KeptPlays / 2);
        plays.Add(new PlayRecord(name, pitch, volume, engine.Time.GameTimeExact));
        PlayCount++;
    }

    internal void Update()
    {
        if (disposed) return;
        Backend.Update(engine.Time.DeltaTime, engine.Time.UnscaledDeltaTime);
        if (Backend.HasStalled && !DeviceLost)
        {
            DeviceLost = true;
            engine.Log.Write(StalledMessage);
            // It is already dead: let it close on its own thread without holding up the frame.
            SetBackend(new SilentAudioBackend(), closeWait: 0);
        }
    }

    private void ApplyVolume() => Backend.Levels = Levels;

    // A dead device can hang in its close: close it on a thread of its own and wait only so long.
    private void CloseWithDeadline(IAudioBackend backend, float closeWait)
    {
        if (backend is SilentAudioBackend)
        {
            backend.Dispose();
            return;
        }
        var closer = new Thread(() =>
        {
            try { backend.Dispose(); }
            catch (Exception) { } // a broken device is being dropped anyway
        })
        { IsBackground = true, Name = "audio close" };
        closer.Start();
        if (closeWait > 0 && !closer.Join(TimeSpan.FromSeconds(closeWait))) engine.Log.Write(CloseTimedOutMessage);
    }

    /// <summary>Frees every native sound and closes the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int i = 0; i < sources.Count; i++) sources[i].ReleaseVoice();
        CloseWithDeadline(Backend, CloseDeadlineSeconds);
    }
}
