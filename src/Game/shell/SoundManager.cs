using Platform;
using Platform.Audio;

namespace Trelk.Shell;

/// <summary>Plays the game's sounds by name; the first manager of the run serves every scene.</summary>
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
    }

    public void stop(string name) => Find(name)?.audio?.Stop();

    public void sPlay(string name, float pitch)
    {
        var s = Find(name);
        if (s?.audio is null) return;
        s.audio.Pitch = pitch;
        s.audio.Play();
    }

    private Sounds? Find(string name)
    {
        foreach (var s in sounds)
            if (s.name == name) return s;
        return null;
    }
}
