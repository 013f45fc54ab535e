/*
 * Builds the game's clips from code and hands them to scenes as sound lists. The first read of the
 * lazy clip array, by a worker started early or by a scene asking for a list, runs the synthesis,
 * and later readers get that same array. Each recipe layers tones, slides and noise, shapes them
 * with envelopes and filters, and most finish by setting the peak level. Random parts use fixed
 * seeds, so a recipe gives the same samples at each call. A clip's name is its key: it also picks
 * the playing volume.
 */
using Platform.Audio;
using Trelk.Shell;

namespace Trelk.Content;

/// <summary>
/// Every sound of the game, synthesized in code once per run and shared by every sound list: the
/// named sounds the levels and the HUD play, the feedback of each action, and the levels' music
/// (<see cref="GameMusic"/>). The doll's song lasts exactly <see cref="SongSeconds"/> at pitch 1:
/// the red-light cycles are timed on it.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// Sets the length of the song's buffer, not its tempo. Changing it alone cuts the tune short
    /// or leaves silence at its end, so the notes or tempo in Song must change with it.
    /// </summary>
    public const float SongSeconds = 4.7f;

    /// <summary>
    /// Thread-safe mode lets one thread run Make while others wait for its result. If Make throws,
    /// the exception is kept and thrown again at each later read, with no second try.
    /// </summary>
    private static readonly Lazy<AudioClip[]> Clips = new(Make, isThreadSafe: true);

    /// <summary>A fresh sound list for a scene's sound manager (the clips are shared).</summary>
    public static Sounds[] CreateList()
    {
        // Blocks until the clips are ready: a scene that asks while the worker is still
        // synthesizing waits for it, and one that asks first does the work itself.
        var clips = Clips.Value;
        var list = new Sounds[clips.Length];
        // Each call makes new Sounds entries, so a scene that changes a volume or pitch leaves
        // other lists as they were. The clip objects are shared, so a change to one of those
        // reaches every list.
        for (int i = 0; i < clips.Length; i++)
            list[i] = new Sounds { name = clips[i].Name, clip = clips[i], volume = VolumeOf(clips[i].Name), pitch = 1f };
        return list;
    }

    /// <summary>Starts making the clips on a worker thread, so the first scene that needs them finds them ready.</summary>
    public static void Prepare() => ThreadPool.QueueUserWorkItem(static _ => _ = Clips.Value);

    // Feedback sounds added beside the named ones: what each action sounds like.
    public const string Step = "step";
    public const string Whoosh = "whoosh";
    public const string Thud = "thud";
    public const string Cry = "cry";
    public const string Scream = "scream";
    public const string Tick = "tick";
    public const string Pull = "pull";
    public const string Miss = "miss";
    public const string Cut = "cut";
    public const string Chime = "chime";
    public const string Crack = "crack";
    public const string Shatter = "shatter";
    public const string BoxOpen = "box_open";
    public const string Scrape = "scrape";
    public const string Creak = "creak";
    public const string Snap = "snap";
    public const string Pop = "pop";
    public const string Aim = "aim";
    public const string Throw = "throw";
    public const string Roll = "roll";
    public const string Clack = "clack";
    public const string Drop = "drop";
    public const string Chomp = "chomp";
    public const string Power = "power";
    public const string Warn = "warn";
    public const string Cheer = "cheer";
    public const string Groan = "groan";

    /// <summary>
    /// Matches on the clip's name, so a renamed clip silently falls to the default of 0.85. The
    /// prefix case must stay above the default: "music_brawl" gets 0.55 through it, while "fire1"
    /// matches nothing and gets 0.85.
    /// </summary>
    private static float VolumeOf(string name) => name switch
    {
        "click" => 0.55f,
        "enem" => 0.9f,
        "search" => 0.7f,
        Step => 0.5f,
        Tick => 0.6f,
        Scrape => 0.32f,
        Roll => 0.6f,
        Cheer or Groan => 0.7f,
        Aim => 0.25f,
        Chime => 0.6f,
        Power => 0.45f,
        Pull => 0.6f,
        _ when name.StartsWith("music_", StringComparison.Ordinal) => 0.55f,
        _ => 0.85f,
    };

    /// <summary>
    /// Runs once, inside the lazy value. The effects are synthesized here and now, while the music
    /// clips at the end carry only a recipe and compose their samples when needed.
    /// </summary>
    private static AudioClip[] Make() =>
    [
        Synth.Clip("click", Synth.Click(0.04f, 1500f)),
        Synth.Clip("start", Start()),
        new("enem", Song()) { DucksMusic = true },
        Synth.Clip("search", Search()),
        Synth.Clip("fire1", Synth.Gunshot(0.7f, 11)),
        Synth.Clip("fire2", Synth.Gunshot(0.55f, 23)),
        Synth.Clip("hit1", Hit(520f, 31)),
        Synth.Clip("hit2", Hit(260f, 37)),
        new("lose", Lose()) { DucksMusic = true },
        new("win", Win()) { DucksMusic = true },
        Synth.Clip("collect_cube", Synth.Chime(1320f, 0.35f)),
        .. Feedback(),
        .. GameMusic.Make(),
    ];

    /// <summary>
    /// MaxVoices bounds how many copies of a clip sound together: footsteps and thuds from a crowd
    /// may overlap up to three, while the looping scrape, aim and roll get a single voice. The two
    /// crowd reactions also duck the music.
    /// </summary>
    private static AudioClip[] Feedback() =>
    [
        new(Step, StepSound()) { MaxVoices = 3 },
        new(Whoosh, WhooshSound(0.22f, 900f, 2600f, 41)) { MaxVoices = 2 },
        new(Thud, ThudSound()) { MaxVoices = 3 },
        new(Cry, CrySound(620f, 260f, 0.5f)) { MaxVoices = 2 },
        new(Scream, Synth.Mix(CrySound(880f, 300f, 0.8f), Synth.Gain(ThudSound(), 0.7f))) { MaxVoices = 2 },
        new(Tick, Synth.Click(0.03f, 2400f)) { MaxVoices = 1 },
        new(Pull, PullSound()) { MaxVoices = 2 },
        new(Miss, MissSound()) { MaxVoices = 1 },
        new(Cut, CutSound()) { MaxVoices = 1 },
        new(Chime, Synth.Chime(1046f, 0.9f)) { MaxVoices = 3 },
        new(Crack, CrackSound()) { MaxVoices = 2 },
        new(Shatter, ShatterSound()) { MaxVoices = 2 },
        new(BoxOpen, BoxSound()) { MaxVoices = 1 },
        new(Scrape, ScrapeLoop()) { MaxVoices = 1 },
        new(Creak, CreakSound()) { MaxVoices = 1 },
        new(Snap, SnapSound()) { MaxVoices = 1 },
        new(Pop, Synth.Slide(Waveform.Sine, 620f, 1240f, 0.07f, 0.6f, new Envelope(0.002f, 0.05f, 0.2f, 0.01f))) { MaxVoices = 3 },
        new(Aim, AimLoop()) { MaxVoices = 1 },
        new(Throw, WhooshSound(0.3f, 600f, 3200f, 43)) { MaxVoices = 1 },
        new(Roll, RollLoop()) { MaxVoices = 1 },
        new(Clack, ClackSound()) { MaxVoices = 3 },
        new(Drop, DropSound()) { MaxVoices = 1 },
        new(Chomp, ChompSound()) { MaxVoices = 2 },
        new(Power, Synth.Slide(Waveform.Triangle, 520f, 780f, 0.12f, 0.5f, new Envelope(0.003f, 0.06f, 0.5f, 0.03f))) { MaxVoices = 2 },
        new(Warn, WarnSound()) { MaxVoices = 1 },
        new(Cheer, CrowdSound(rising: true)) { MaxVoices = 1, DucksMusic = true },
        new(Groan, GroanSound()) { MaxVoices = 1, DucksMusic = true },
    ];

    // The onlookers: many voices on short slides over a band of breath, rising for joy, falling for dismay.
    private static float[] CrowdSound(bool rising)
    {
        // The falling crowd is shorter; GroanSound is what calls it, as a layer over its own boom.
        float seconds = rising ? 2.8f : 1.8f;
        var s = Synth.Silence(seconds);
        // Fixed seeds keep the crowd identical from run to run. Each voice draws pitch, length and
        // start in that order, so adding or moving a draw changes all the voices after it.
        var rng = rising ? new Random(113) : new Random(127);
        for (int k = 0; k < 14; k++)
        {
            // Voices start between 190 and 450 Hz. They last 0.9 to 2.5 s when rising and 0.9 to
            // 1.5 s when falling.
            float hz = 190f + (float)rng.NextDouble() * 260f, len = 0.9f + (float)rng.NextDouble() * (seconds - 1.2f);
            // A voice at 200 Hz climbs to 240 Hz for joy or sinks to 140 Hz for dismay.
            float to = rising ? hz * 1.2f : hz * 0.7f;
            var v = Synth.Slide(Waveform.Voice, hz, to, len, 0.3f, new Envelope(0.12f, 0.2f, 0.7f, len * 0.5f));
            Synth.MixInto(s, v, (float)rng.NextDouble() * 0.35f);
        }
        // The two filters leave a band of roughly 300 to 2400 Hz, so the breath adds neither
        // rumble nor hiss.
        var breath = Synth.HighPass(Synth.LowPass(Synth.Noise(seconds, 0.5f, new Envelope(0.3f, 0.3f, 0.6f, seconds * 0.5f), 0f, 131), 2400f), 300f);
        Synth.MixInto(s, breath, 0f, 0.6f);
        // Normalizing comes last because the sum of fourteen voices has no known peak and the
        // filter changes it again.
        return Synth.Normalize(Synth.LowPass(s, 5000f), 0.75f);
    }

    private static float[] GroanSound()
    {
        var boom = Synth.ExpDecay(Synth.Slide(Waveform.Sine, 75f, 38f, 1.4f, 1f), 0.35f);
        // The two saws stay a minor third apart all the way down (262 to 220 and 208 to 175 are
        // both about 1.19), which gives the fall its sad colour.
        var fall = Synth.LowPass(Synth.Mix(Synth.Slide(Waveform.Saw, 220f, 175f, 1.6f, 0.3f, new Envelope(0.05f, 0.3f, 0.6f, 0.8f)),
            Synth.Slide(Waveform.Saw, 262f, 208f, 1.6f, 0.25f, new Envelope(0.05f, 0.3f, 0.6f, 0.8f))), 900f);
        var s = Synth.Mix(boom, fall);
        // The crowd arrives already normalized to 0.75, so a gain of 0.6 puts its peak near 0.45
        // under the boom, just after the boom's onset.
        Synth.MixInto(s, CrowdSound(rising: false), 0.05f, 0.6f);
        return Synth.Normalize(s, 0.75f);
    }

    private static float[] StepSound()
    {
        var thump = Synth.ExpDecay(Synth.Slide(Waveform.Sine, 110f, 60f, 0.09f, 0.8f), 0.03f);
        var scuff = Synth.LowPass(Synth.Noise(0.06f, 0.5f, Envelope.Hit, 0f, 51), 900f);
        return Synth.Normalize(Synth.Mix(thump, scuff), 0.7f);
    }

    // Noise through a low-pass whose cutoff rises and falls: air rushing past.
    private static float[] WhooshSound(float seconds, float lowHz, float highHz, int seed)
    {
        // Attack, decay and release take 40, 40 and 20 percent of the length, so the swell keeps
        // its shape at any duration.
        var s = Synth.Noise(seconds, 0.9f, new Envelope(seconds * 0.4f, seconds * 0.4f, 0.2f, seconds * 0.2f), 0f, seed);
        // The filter's memory: it must carry over from sample to sample, since each output starts
        // from the one before.
        float y = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float u = i / (float)s.Length;
            // Half a sine wave moves the cutoff from lowHz up to highHz at the middle and back.
            // With 900 and 2600 it is about 2100 Hz a quarter of the way in.
            float hz = lowHz + (highHz - lowHz) * MathF.Sin(MathF.PI * u);
            // Turns the cutoff into a one-pole smoothing step between 0 and 1: a higher cutoff
            // gives a larger step, so the output follows the noise more closely. It is worked out
            // per sample because the cutoff keeps moving.
            float a = 1f - MathF.Exp(-2f * MathF.PI * hz / Synth.SampleRate);
            // Filters in place: the raw sample is read before the smoothed value overwrites it.
            s[i] = y += (s[i] - y) * a;
        }
        return Synth.Normalize(s, 0.6f);
    }

    private static float[] ThudSound()
    {
        // The low slide gives the weight and the short noise slap the contact. Scream reuses the
        // finished thud at 0.7, so a change here alters that clip too.
        var body = Synth.ExpDecay(Synth.Slide(Waveform.Sine, 95f, 40f, 0.22f, 1f), 0.07f);
        var slap = Synth.LowPass(Synth.Noise(0.05f, 0.7f, Envelope.Hit, 0f, 53), 1400f);
        return Synth.Normalize(Synth.Mix(body, slap), 0.85f);
    }

    /// <summary>
    /// The release scales with the length: a 0.5 s cry fades over 0.2 s, the 0.8 s one in Scream
    /// over 0.32 s.
    /// </summary>
    private static float[] CrySound(float fromHz, float toHz, float seconds) =>
        Synth.Slide(Waveform.Voice, fromHz, toHz, seconds, 0.45f, new Envelope(0.02f, 0.1f, 0.7f, seconds * 0.4f));

    private static float[] PullSound()
    {
        var grunt = Synth.LowPass(Synth.Slide(Waveform.Voice, 170f, 130f, 0.2f, 0.5f, new Envelope(0.01f, 0.08f, 0.6f, 0.06f)), 1500f);
        // A shorter creak, halved, gives the strain of the rope under the grunt.
        return Synth.Normalize(Synth.Mix(grunt, Synth.Gain(CreakSound(0.25f), 0.5f)), 0.6f);
    }

    private static float[] MissSound()
    {
        var dull = Synth.ExpDecay(Synth.Slide(Waveform.Triangle, 140f, 90f, 0.16f, 0.7f), 0.05f);
        return Synth.Normalize(Synth.LowPass(dull, 600f), 0.5f);
    }

    private static float[] CutSound()
    {
        var swish = Synth.HighPass(Synth.Noise(0.14f, 0.8f, new Envelope(0.01f, 0.1f, 0.1f, 0.03f), 0f, 57), 2500f);
        var snap = SnapSound();
        // Room for the swish plus half the snap, since the snap comes in at 0.1 s, before the 0.14
        // s swish is over.
        var s = new float[swish.Length + snap.Length / 2];
        Synth.MixInto(s, swish);
        Synth.MixInto(s, snap, 0.1f, 0.8f);
        return Synth.Normalize(s, 0.8f);
    }

    private static float[] CrackSound()
    {
        var s = Synth.Silence(0.16f);
        // Four bursts at 0, 0.035, 0.07 and 0.105 s with gains 1, 0.85, 0.7 and 0.55. The last
        // ends at 0.125 s, inside the 0.16 s buffer. The seed moves with k so that the bursts are
        // not copies of one another.
        for (int k = 0; k < 4; k++)
            Synth.MixInto(s, Synth.HighPass(Synth.Noise(0.02f, 0.8f, Envelope.Hit, 0f, 61 + k), 2000f), k * 0.035f, 1f - k * 0.15f);
        return Synth.Normalize(s, 0.75f);
    }

    // Many small glassy pieces over a breaking crash.
    private static float[] ShatterSound()
    {
        var s = Synth.Silence(1.1f);
        Synth.MixInto(s, Synth.ExpDecay(Synth.HighPass(Synth.Noise(0.6f, 0.9f, null, 0f, 71), 1500f), 0.12f));
        var rng = new Random(73);
        for (int k = 0; k < 18; k++)
        {
            // Pieces come about 0.05 s apart with up to 0.03 s of jitter. The last starts by 0.9 s
            // and rings for 0.08 s, so it fits in the 1.1 s buffer; more pieces need a longer one.
            float at = 0.02f + k * 0.05f + (float)rng.NextDouble() * 0.03f;
            var bit = Synth.ExpDecay(Synth.Tone(Waveform.Sine, 2500f + (float)rng.NextDouble() * 3000f, 0.08f, 0.5f), 0.02f);
            // The gain falls from 0.7 for the first piece to about 0.1 for the last, and would
            // reach zero at k = 20.
            Synth.MixInto(s, bit, at, 0.7f * (1f - k / 20f));
        }
        return Synth.Normalize(s, 0.8f);
    }

    private static float[] BoxSound()
    {
        var knock = Synth.ExpDecay(Synth.Slide(Waveform.Sine, 320f, 220f, 0.12f, 0.8f), 0.03f);
        var lid = Synth.LowPass(Synth.Noise(0.25f, 0.5f, new Envelope(0.05f, 0.15f, 0.2f, 0.05f), 0f, 79), 1200f);
        var s = new float[Synth.SamplesFor(0.4f)];
        Synth.MixInto(s, knock);
        Synth.MixInto(s, lid, 0.08f);
        // The same knock again, at half strength, as the lid settles.
        Synth.MixInto(s, knock, 0.3f, 0.5f);
        return Synth.Normalize(s, 0.7f);
    }

    // One second of a needle on hard candy, seamless when looped: grainy bright noise.
    private static float[] ScrapeLoop()
    {
        // The flat envelope keeps full level at both ends; a fade would be heard as a dip on every
        // pass of the loop.
        var s = Synth.Noise(1f, 0.8f, new Envelope(0f, 0f, 1f, 0f), 0.2f, 83);
        Synth.LowPass(Synth.HighPass(s, 1500f), 4500f);
        var rng = new Random(89);
        float grain = 1f;
        for (int i = 0; i < s.Length; i++)
        {
            // Every 300 samples a new loudness between 0.25 and 1 is drawn, which makes the grain.
            // Sample 0 draws too, so the starting value of 1 is never heard.
            if (i % 300 == 0) grain = 0.25f + (float)rng.NextDouble() * 0.75f;
            s[i] *= grain;
        }
        return Synth.Normalize(s, 0.5f);
    }

    // Wood or sugar under strain: a low rasp made of quick irregular clicks.
    private static float[] CreakSound(float seconds = 0.5f)
    {
        var s = Synth.Silence(seconds);
        var rng = new Random(97);
        float at = 0;
        // The margin of 0.01 s leaves room for the last 0.006 s click before the buffer ends.
        while (at < seconds - 0.01f)
        {
            var click = Synth.ExpDecay(Synth.Tone(Waveform.Triangle, 700f + (float)rng.NextDouble() * 300f, 0.006f, 0.6f), 0.002f);
            Synth.MixInto(s, click, at);
            // Steps of 8 to 18 ms are longer than a click, so clicks never overlap, and the time
            // always grows, so the loop ends.
            at += 0.008f + (float)rng.NextDouble() * 0.01f;
        }
        // Apply shapes the buffer in place. The release takes 40 percent of the length: 0.2 s by
        // default, 0.1 s for the creak in PullSound.
        new Envelope(0.05f, 0f, 1f, seconds * 0.4f).Apply(s);
        return Synth.Normalize(Synth.LowPass(s, 2500f), 0.55f);
    }

    private static float[] SnapSound()
    {
        var crack = Synth.HighPass(Synth.Noise(0.05f, 1f, Envelope.Hit, 0f, 101), 1500f);
        var ping = Synth.ExpDecay(Synth.Tone(Waveform.Sine, 1900f, 0.12f, 0.4f), 0.03f);
        return Synth.Normalize(Synth.Mix(crack, ping), 0.8f);
    }

    // A soft hum with a slow shimmer, seamless when looped (whole cycles of each part in its one second).
    private static float[] AimLoop()
    {
        var flat = new Envelope(0f, 0f, 1f, 0f);
        var s = Synth.Mix(Synth.Tone(Waveform.Sine, 440f, 1f, 0.5f, flat), Synth.Tone(Waveform.Sine, 880f, 1f, 0.12f, flat));
        // The gain swings between 0.7 and 1, four times a second. Keep 4, 440 and 880 whole
        // numbers: a part cycle at the end of the second would break the seam.
        for (int i = 0; i < s.Length; i++) s[i] *= 0.85f + 0.15f * MathF.Sin(2 * MathF.PI * 4f * i / Synth.SampleRate);
        return s;
    }

    // A low rumble with a wobble, seamless when looped.
    private static float[] RollLoop()
    {
        var s = Synth.LowPass(Synth.Noise(1f, 0.9f, new Envelope(0f, 0f, 1f, 0f), 0f, 103), 300f);
        // Twelve whole wobbles in the second, between 0.4 and 1, so the gain meets itself where
        // the loop wraps.
        for (int i = 0; i < s.Length; i++) s[i] *= 0.7f + 0.3f * MathF.Sin(2 * MathF.PI * 12f * i / Synth.SampleRate);
        return Synth.Normalize(s, 0.5f);
    }

    private static float[] ClackSound()
    {
        // The higher partial is quieter and dies sooner than the lower one, which makes the knock
        // hard and glassy at first and rounder after.
        var a = Synth.ExpDecay(Synth.Tone(Waveform.Sine, 2900f, 0.09f, 0.6f), 0.018f);
        var b = Synth.ExpDecay(Synth.Tone(Waveform.Sine, 4300f, 0.09f, 0.3f), 0.012f);
        return Synth.Normalize(Synth.Mix(a, b), 0.7f);
    }

    private static float[] DropSound()
    {
        var plunk = Synth.ExpDecay(Synth.Slide(Waveform.Sine, 520f, 240f, 0.3f, 0.8f), 0.09f);
        // Holds the 0.3 s plunk and its quieter echo, which starts at 0.22 s and ends at 0.52 s.
        var s = new float[Synth.SamplesFor(0.55f)];
        Synth.MixInto(s, plunk);
        Synth.MixInto(s, plunk, 0.22f, 0.4f);
        return Synth.Normalize(s, 0.75f);
    }

    private static float[] ChompSound()
    {
        var s = Synth.Silence(0.2f);
        Synth.MixInto(s, Synth.LowPass(Synth.Noise(0.06f, 0.9f, Envelope.Hit, 0f, 107), 1800f));
        // The second bite is duller and softer, and starts 0.03 s after the first has ended, so
        // two bites are heard.
        Synth.MixInto(s, Synth.LowPass(Synth.Noise(0.07f, 0.9f, Envelope.Hit, 0f, 109), 1400f), 0.09f, 0.8f);
        return Synth.Normalize(s, 0.7f);
    }

    private static float[] WarnSound()
    {
        // The higher note comes first and the lower one is held longer, for a falling two-note
        // alarm of 0.28 s.
        var hi = Synth.LowPass(Synth.Tone(Waveform.Square, 880f, 0.12f, 0.4f, Envelope.Pluck), 2500f);
        var lo = Synth.LowPass(Synth.Tone(Waveform.Square, 660f, 0.16f, 0.4f, Envelope.Pluck), 2500f);
        return Synth.Normalize(Synth.Concat(hi, lo), 0.55f);
    }

    /// <summary>The doll's song: a sing-song nursery tune of our own, trimmed to exactly 4.7 s.</summary>
    private static float[] Song()
    {
        (string, float)[] tune =
        [
            ("G4", 1f), ("A4", 0.5f), ("G4", 0.5f), ("E4", 1f), ("G4", 1f),
            ("A4", 0.5f), ("G4", 0.5f), ("C5", 1.5f), ("B4", 0.5f), ("A4", 1f), ("G4", 1.4f),
        ];
        var voice = new SynthVoice(Waveform.Voice, new Envelope(0.04f, 0.1f, 0.75f, 0.08f), 5.2f, 0.3f, 0.7f, 0.95f);
        // The tune adds up to 9.4 beats, and at 120 beats a minute that is the 4.7 s of
        // SongSeconds. Keep that sum when changing notes.
        var song = Synth.Melody(tune, 120f, voice);
        var exact = new float[Synth.SamplesFor(SongSeconds)];
        // Taking the smaller length covers both cases: a longer melody loses its tail, a shorter
        // one is followed by the zeros of the new array.
        Array.Copy(song, exact, Math.Min(song.Length, exact.Length));
        return exact;
    }

    /// <summary>The doll scanning the field: a low electronic sweep up and back.</summary>
    private static float[] Search()
    {
        var up = Synth.Slide(Waveform.Triangle, 300f, 900f, 0.6f, 0.5f, Envelope.Gate);
        var down = Synth.Slide(Waveform.Triangle, 900f, 400f, 0.6f, 0.5f, Envelope.Gate);
        // The hum lasts 1.2 s, the length of the two 0.6 s sweeps joined, so they end together.
        var hum = Synth.Tone(Waveform.Saw, 110f, 1.2f, 0.15f, Envelope.Pad);
        return Synth.Normalize(Synth.Mix(Synth.Concat(up, down), hum), 0.7f);
    }

    private static float[] Start()
    {
        var a = Synth.Tone(Waveform.Square, 523f, 0.12f, 0.4f, Envelope.Pluck);
        // A fifth above the first note (784 to 523 is about 3 to 2) and twice as long, so it
        // sounds like a go signal.
        var b = Synth.Tone(Waveform.Square, 784f, 0.25f, 0.4f, Envelope.Pluck);
        return Synth.Normalize(Synth.Concat(a, b), 0.7f);
    }

    /// <summary>A body hit: a dull thump with a short cry-like slide on top.</summary>
    private static float[] Hit(float cryHz, int seed)
    {
        var thump = Synth.Slide(Waveform.Sine, 120f, 50f, 0.25f, 0.9f, new Envelope(0.001f, 0.2f, 0f, 0.02f));
        var smack = Synth.Noise(0.08f, 0.6f, Envelope.Hit, 0.5f, seed);
        // The cry drops to 60 percent of its pitch: 520 to 312 Hz for "hit1", 260 to 156 Hz for
        // "hit2". The seed changes only the smack.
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
        // At 200 beats a minute the last note starts after 1.5 beats, at 0.45 s, and the bell
        // joins it there. The buffer takes the longer of the two ends, so the bell can ring on
        // after the 0.9 s of notes.
        var s = new float[Math.Max(lead.Length, Synth.SamplesFor(0.45f) + bell.Length)];
        Synth.MixInto(s, lead);
        Synth.MixInto(s, bell, 0.45f, 0.5f);
        return Synth.Normalize(s, 0.85f);
    }

    private static float[] Lose()
    {
        (string, float)[] fall = [("G4", 0.6f), ("F#4", 0.6f), ("F4", 0.6f), ("E4", 1.8f)];
        var voice = new SynthVoice(Waveform.Saw, new Envelope(0.01f, 0.1f, 0.7f, 0.1f), 4f, 0.35f, 0.6f, 0.95f);
        // The notes fall by semitones from G to a long E, 3.6 beats or about 1.5 s in all. The
        // level is whatever the voice gives, as no normalizing follows.
        return Synth.Melody(fall, 140f, voice);
    }
}
