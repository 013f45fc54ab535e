using Platform;
using Platform.Audio;

namespace Trelk.Shell;

/// <summary>
/// Plays the game's sounds by name; the first manager of the run serves every scene. Beside the
/// named plays: one-shots on voices of their own (sounds started many times a second), held loops
/// whose volume follows what the player does, and the level's music, which ends with the level's
/// outcome ("win" or "lose") or when another scene loads.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public const string RisingSound = "collect_cube";
    public const float PitchStep = 0.01f;
    public const float PitchRunSeconds = 1f;

    private static readonly EngineLocal<SoundManager?> instanceOfEngine = new();

    public static SoundManager? instance { get => instanceOfEngine.Value; set => instanceOfEngine.Value = value; }

    public Sounds[] sounds = Array.Empty<Sounds>();
#pragma warning disable CS0414 // kept with the sound list's fields; nothing reads it
    private bool adIsplay = false;
#pragma warning restore CS0414
    public float timer;
    public bool still_pitch;

    /// <summary>Seconds a level's music takes to fade out.</summary>
    public const float MusicFadeSeconds = 0.6f;

    private Sounds? music;
    private uint vary = 0x9E3779B9u;
    private readonly List<(Sounds Entry, long Frame)> held = new();
    private readonly Dictionary<string, double> thinned = new();
    private float musicFade = -1f;
    private int musicScene = -1;
    private int heldForScene = -1;
    private readonly List<AudioClip> heldMusic = new(3);
    private AudioClip? upcoming;

    protected override void Awake()
    {
        if (instance.IsAlive())
        {
            Engine.Destroy(GameObject);
            return;
        }
        instance = this;
        Engine.KeepAcrossLoads(GameObject);
        foreach (var s in sounds)
        {
            var source = GameObject.AddComponent<AudioSource>();
            source.Clip = s.clip;
            source.PlayOnAwake = true;
            source.Volume = s.volume;
            source.Pitch = s.pitch;
            s.audio = source;
        }
    }

    protected override void Start() => Time.TimeScale = 1f;

    protected override void Update()
    {
        if (timer <= PitchRunSeconds && still_pitch) timer += Time.DeltaTime;
        else
        {
            timer = 0;
            still_pitch = false;
        }
        UpdateMusic();
        if (Scenes.LoadCount != heldForScene)
        {
            heldForScene = Scenes.LoadCount;
            upcoming = null;
            HoldOnlyThisScenesMusic();
        }
        UpdateHeld();
    }

    /// <summary>
    /// Music is made ahead on a worker: the next level's once a level is won (its opening then
    /// finds it made), a level's own when it opens (well before its START). It is let go when it
    /// is neither this scene's, nor still sounding, nor the next level's, so at most two loops
    /// are held at a time.
    /// </summary>
    private void HoldOnlyThisScenesMusic()
    {
        var wanted = Find(Content.GameMusic.ForScene(Scenes.ActiveSceneIndex))?.clip;
        var sounding = music?.clip;
        for (int i = heldMusic.Count - 1; i >= 0; i--)
        {
            var clip = heldMusic[i];
            if (clip == wanted || clip == sounding || clip == upcoming) continue;
            heldMusic.RemoveAt(i);
            clip.LetGo();
        }
        Hold(wanted);
        Hold(sounding);
        Hold(upcoming);
    }

    private void MakeNextLevelsMusic()
    {
        upcoming = Find(Content.GameMusic.ForScene(Scenes.ActiveSceneIndex + 1))?.clip;
        HoldOnlyThisScenesMusic();
    }

    /// <summary>The music clips this manager keeps made now.</summary>
    internal IReadOnlyList<AudioClip> HeldMusic => heldMusic;

    private void Hold(AudioClip? clip)
    {
        if (clip is not { MadeWhenNeeded: true } || heldMusic.Contains(clip)) return;
        heldMusic.Add(clip);
        clip.Hold();
    }

    protected override void OnDestroy()
    {
        foreach (var clip in heldMusic) clip.LetGo();
        heldMusic.Clear();
    }

    public void Play(string name)
    {
        var s = Find(name);
        if (s?.audio is null) return;
        if (still_pitch)
        {
            if (name == RisingSound)
            {
                timer = 0;
                s.audio.Pitch += PitchStep;
            }
            s.audio.Play();
            return;
        }
        if (name == RisingSound)
        {
            s.audio.Pitch = 1f;
            still_pitch = true;
        }
        s.audio.Play();
        // The level's outcome ends its music (the stinger ducks what is left of it).
        if (name is "win" or "lose") StopMusic();
        if (name == "win") MakeNextLevelsMusic();
    }

    /// <summary>Plays the entry once on a voice of its own, so quick repeats overlap (up to the sound's voice cap).</summary>
    public void PlayOneShot(string name, float volume = 1f, float pitch = 1f, float delay = 0f)
    {
        var s = Find(name);
        if (s?.clip is null) return;
        Engine.Audio.PlayOneShot(s.clip, s.volume * volume, pitch, delay);
    }

    /// <summary>
    /// A one-shot at a pitch a little off 1 (within ±<paramref name="spread"/>), so repeats do not
    /// sound copied. Its draws are the manager's own: the game's seeded stream is not touched.
    /// </summary>
    public void PlayVaried(string name, float volume = 1f, float spread = 0.08f, float delay = 0f)
    {
        vary ^= vary << 13;
        vary ^= vary >> 17;
        vary ^= vary << 5;
        float u = vary / (float)uint.MaxValue * 2f - 1f;
        PlayOneShot(name, volume, 1f + u * spread, delay);
    }

    /// <summary>
    /// A varied one-shot for sounds of a crowd: dropped when the same name was played this way less
    /// than <paramref name="minGap"/> seconds ago, so twenty fighters do not make twenty kicks a second.
    /// </summary>
    public void PlayThinned(string name, float volume, float minGap, float delay = 0f)
    {
        double now = Time.GameTimeExact;
        if (thinned.TryGetValue(name, out double last) && now - last < minGap) return;
        thinned[name] = now;
        PlayVaried(name, volume, delay: delay);
    }

    /// <summary>
    /// Keeps the entry playing in a loop at the entry's volume times <paramref name="volume"/>, for as
    /// long as it is called every frame: a frame without the call (or a volume of 0) stops it, so a
    /// held sound never outlives what holds it.
    /// </summary>
    public void Hold(string name, float volume, float pitch = 1f)
    {
        var s = Find(name);
        if (s?.audio is null) return;
        var a = s.audio;
        int at = HeldIndex(s);
        if (!(volume > 0f))
        {
            if (at >= 0) Release(at);
            return;
        }
        a.Volume = s.volume * Math.Min(volume, 1f);
        a.Pitch = pitch;
        if (at >= 0) held[at] = (s, Time.FrameCount);
        else held.Add((s, Time.FrameCount));
        if (a.IsPlaying) return;
        a.Loop = true;
        a.Play();
    }

    private int HeldIndex(Sounds s)
    {
        for (int i = 0; i < held.Count; i++) if (held[i].Entry == s) return i;
        return -1;
    }

    private void Release(int at)
    {
        var a = held[at].Entry.audio;
        held.RemoveAt(at);
        if (a is null) return;
        a.Stop();
        a.Loop = false;
    }

    private void UpdateHeld()
    {
        for (int i = held.Count - 1; i >= 0; i--)
            if (held[i].Frame < Time.FrameCount - 1) Release(i);
    }

    /// <summary>Starts the named music in a loop (from its beginning), ending any other.</summary>
    public void PlayMusic(string name)
    {
        var s = Find(name);
        if (s?.audio is null) return;
        if (music is not null && music != s) music.audio?.Stop();
        music = s;
        HoldOnlyThisScenesMusic();
        // Made in the background since its level opened; a START within a moment of that may find it unfinished.
        s.clip?.WaitUntilMade();
        musicFade = -1f;
        musicScene = Scenes.LoadCount;
        s.audio.Loop = true;
        s.audio.Volume = s.volume;
        s.audio.Play();
    }

    /// <summary>
    /// The moment a level is decided: its music fades and the onlookers cheer or groan. The level's
    /// "win" or "lose" follows where the level plays it.
    /// </summary>
    public void Outcome(bool won)
    {
        StopMusic();
        if (won) MakeNextLevelsMusic();
        PlayOneShot(won ? Content.GameSounds.Cheer : Content.GameSounds.Groan);
    }

    /// <summary>Fades the music out.</summary>
    public void StopMusic()
    {
        if (music is not null && musicFade < 0) musicFade = MusicFadeSeconds;
    }

    /// <summary>The music playing now, or null.</summary>
    public string? MusicPlaying => music?.audio is { IsPlaying: true } && musicFade < 0 ? music.name : null;

    private void UpdateMusic()
    {
        if (music?.audio is null) return;
        if (Scenes.LoadCount != musicScene) StopMusic();
        if (musicFade < 0) return;
        musicFade -= Time.UnscaledDeltaTime;
        if (musicFade > 0)
        {
            music.audio.Volume = music.volume * (musicFade / MusicFadeSeconds);
            return;
        }
        music.audio.Stop();
        music.audio.Volume = music.volume;
        music = null;
        musicFade = -1f;
        HoldOnlyThisScenesMusic();
    }

    public void stop(string name) => Find(name)?.audio?.Stop();

    public void sPlay(string name, float pitch)
    {
        var s = Find(name);
        if (s?.audio is null) return;
        s.audio.Pitch = pitch;
        s.audio.Play();
    }

    private Sounds? Find(string? name)
    {
        if (name is null) return null;
        foreach (var s in sounds)
            if (s.name == name) return s;
        return null;
    }
}
