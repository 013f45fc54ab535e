namespace Platform.Audio;

/// <summary>One play of a source, as the audio system remembers it.</summary>
public readonly record struct PlayRecord(string ClipName, float Pitch, float Volume, double GameTime);

/// <summary>
/// The engine's audio: the live sources, the backend that makes them heard, mute and master volume,
/// and a short memory of what played (for tests and the developer overlay).
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private const int KeptPlays = 512;

    private readonly Engine engine;
    private readonly List<AudioSource> sources = new();
    private readonly List<PlayRecord> plays = new(KeptPlays);
    private float masterVolume = 1f;
    private bool mute;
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

    public float MasterVolume
    {
        get => masterVolume;
        set { masterVolume = AudioMath.Volume01(value); ApplyVolume(); }
    }

    public IReadOnlyList<AudioSource> Sources => sources;

    private bool paused;

    /// <summary>While set every voice holds where it is (the game's pause); cleared, they go on from there.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value || disposed) return;
            paused = value;
            Backend.SetPaused(value);
        }
    }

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

    public void SetBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, Backend)) return;
        for (int i = 0; i < sources.Count; i++) sources[i].ReleaseVoice();
        Backend.Dispose();
        Backend = backend;
        ApplyVolume();
        if (paused) Backend.SetPaused(true);
    }

    internal bool IsDisposed => disposed;

    internal IAudioVoice CreateVoice(AudioClip clip) => Backend.CreateVoice(clip);

    internal void Register(AudioSource source) => sources.Add(source);

    internal void Unregister(AudioSource source) => sources.Remove(source);

    internal void RecordPlay(AudioSource source)
    {
        if (plays.Count == KeptPlays) plays.RemoveRange(0, KeptPlays / 2);
        plays.Add(new PlayRecord(source.Clip!.Name, source.Pitch, source.Volume, engine.Time.GameTimeExact));
        PlayCount++;
    }

    internal void Update()
    {
        if (disposed || paused) return;
        Backend.Update(engine.Time.DeltaTime, engine.Time.UnscaledDeltaTime);
    }

    private void ApplyVolume() => Backend.MasterVolume = mute ? 0f : masterVolume;

    /// <summary>Frees every native sound and closes the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int i = 0; i < sources.Count; i++) sources[i].ReleaseVoice();
        Backend.Dispose();
    }
}
