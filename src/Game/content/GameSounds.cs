using Platform.Audio;
using Trelk.Shell;

namespace Trelk.Content;

/// <summary>
/// Every sound of the game, synthesized in code once per run and shared by every sound list.
/// The doll's song lasts exactly <see cref="SongSeconds"/> at pitch 1: the red-light cycles are timed on it.
/// </summary>
public static class GameSounds
{
    public const float SongSeconds = 4.7f;

    private static readonly Lazy<AudioClip[]> Clips = new(Make, isThreadSafe: true);

    /// <summary>A fresh sound list for a scene's sound manager (the clips are shared).</summary>
    public static Sounds[] CreateList()
    {
        var clips = Clips.Value;
        var list = new Sounds[clips.Length];
        for (int i = 0; i < clips.Length; i++)
            list[i] = new Sounds { name = clips[i].Name, clip = clips[i], volume = VolumeOf(clips[i].Name), pitch = 1f };
        return list;
    }

    private static float VolumeOf(string name) => name switch
    {
        "click" => 0.55f,
        "enem" => 0.9f,
        "search" => 0.7f,
        _ => 0.85f,
    };

    private static AudioClip[] Make() =>
    [
        Synth.Clip("click", Synth.Click(0.04f, 1500f)),
        Synth.Clip("start", Start()),
        Synth.Clip("enem", Song()),
        Synth.Clip("search", Search()),
        Synth.Clip("fire1", Synth.Gunshot(0.7f, 11)),
        Synth.Clip("fire2", Synth.Gunshot(0.55f, 23)),
        Synth.Clip("hit1", Hit(520f, 31)),
        Synth.Clip("hit2", Hit(260f, 37)),
        Synth.Clip("lose", Lose()),
        Synth.Clip("win", Win()),
        Synth.Clip("collect_cube", Synth.Chime(1320f, 0.35f)),
    ];

    /// <summary>The doll's song: a sing-song nursery tune of our own, trimmed to exactly 4.7 s.</summary>
    private static float[] Song()
    {
        (string, float)[] tune =
        [
            ("G4", 1f), ("A4", 0.5f), ("G4", 0.5f), ("E4", 1f), ("G4", 1f),
            ("A4", 0.5f), ("G4", 0.5f), ("C5", 1.5f), ("B4", 0.5f), ("A4", 1f), ("G4", 1.4f),
        ];
        var voice = new SynthVoice(Waveform.Voice, new Envelope(0.04f, 0.1f, 0.75f, 0.08f), 5.2f, 0.3f, 0.7f, 0.95f);
        var song = Synth.Melody(tune, 120f, voice);
        var exact = new float[Synth.SamplesFor(SongSeconds)];
        Array.Copy(song, exact, Math.Min(song.Length, exact.Length));
        return exact;
    }

    /// <summary>The doll scanning the field: a low electronic sweep up and back.</summary>
    private static float[] Search()
    {
        var up = Synth.Slide(Waveform.Triangle, 300f, 900f, 0.6f, 0.5f, Envelope.Gate);
        var down = Synth.Slide(Waveform.Triangle, 900f, 400f, 0.6f, 0.5f, Envelope.Gate);
        var hum = Synth.Tone(Waveform.Saw, 110f, 1.2f, 0.15f, Envelope.Pad);
        return Synth.Normalize(Synth.Mix(Synth.Concat(up, down), hum), 0.7f);
    }

    private static float[] Start()
    {
        var a = Synth.Tone(Waveform.Square, 523f, 0.12f, 0.4f, Envelope.Pluck);
        var b = Synth.Tone(Waveform.Square, 784f, 0.25f, 0.4f, Envelope.Pluck);
        return Synth.Normalize(Synth.Concat(a, b), 0.7f);
    }

    /// <summary>A body hit: a dull thump with a short cry-like slide on top.</summary>
    private static float[] Hit(float cryHz, int seed)
    {
        var thump = Synth.Slide(Waveform.Sine, 120f, 50f, 0.25f, 0.9f, new Envelope(0.001f, 0.2f, 0f, 0.02f));
        var smack = Synth.Noise(0.08f, 0.6f, Envelope.Hit, 0.5f, seed);
        var cry = Synth.Slide(Waveform.Voice, cryHz, cryHz * 0.6f, 0.35f, 0.35f, new Envelope(0.01f, 0.1f, 0.6f, 0.1f));
        var s = Synth.Mix(thump, cry);
        Synth.MixInto(s, smack);
        return Synth.Normalize(s, 0.9f);
    }

    private static float[] Win()
    {
        (string, float)[] fanfare = [("C5", 0.5f), ("E5", 0.5f), ("G5", 0.5f), ("C6", 1.5f)];
        var voice = new SynthVoice(Waveform.Square, Envelope.Pluck, 6f, 0.1f, 0.6f, 0.9f);
        var lead = Synth.Melody(fanfare, 200f, voice);
        var bell = Synth.Chime(1046f, 1.2f);
        var s = new float[Math.Max(lead.Length, Synth.SamplesFor(0.45f) + bell.Length)];
        Synth.MixInto(s, lead);
        Synth.MixInto(s, bell, 0.45f, 0.5f);
        return Synth.Normalize(s, 0.85f);
    }

    private static float[] Lose()
    {
        (string, float)[] fall = [("G4", 0.6f), ("F#4", 0.6f), ("F4", 0.6f), ("E4", 1.8f)];
        var voice = new SynthVoice(Waveform.Saw, new Envelope(0.01f, 0.1f, 0.7f, 0.1f), 4f, 0.35f, 0.6f, 0.95f);
        return Synth.Melody(fall, 140f, voice);
    }
}
