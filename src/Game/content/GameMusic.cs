using Platform.Audio;

namespace Trelk.Content;

/// <summary>
/// The levels' music: one loop each, composed here note by note from a small synthesized band
/// (drums, bass, plucks, pads). Every loop is eight bars with a turn in its second half, and wraps
/// without a seam (tails that run past the end sound again at the start).
/// </summary>
public static class GameMusic
{
    /// <summary>The tug of war's tempo: at the gauge's speeds one tap per beat holds the arrow where it is.</summary>
    public const float TugBpm = 100f;

    public const string RedLight = "music_redlight";
    public const string Brawl = "music_brawl";
    public const string TugOfWar = "music_tug";
    public const string GlassBridge = "music_bridge";
    public const string Honeycomb = "music_honeycomb";
    public const string Marbles = "music_marbles";
    public const string FinalDuel = "music_duel";

    // Each level's loop, by the level's build index (1 to 7).
    private static readonly string[] ByLevel = [RedLight, Brawl, TugOfWar, GlassBridge, Honeycomb, Marbles, FinalDuel];

    /// <summary>The music of the level at a build index; null for any other scene.</summary>
    public static string? ForScene(int buildIndex) =>
        buildIndex >= 1 && buildIndex <= ByLevel.Length ? ByLevel[buildIndex - 1] : null;

    /// <summary>
    /// The loops, each made on a worker thread only when asked for (the level that plays it opens)
    /// and let go again when another level's music takes over: one loop is held at a time, not seven.
    /// </summary>
    public static AudioClip[] Make() =>
    [
        Loop(RedLight, RedLightLoop),
        Loop(Brawl, BrawlLoop),
        Loop(TugOfWar, TugLoop),
        Loop(GlassBridge, BridgeLoop),
        Loop(Honeycomb, HoneycombLoop),
        Loop(Marbles, MarblesLoop),
        Loop(FinalDuel, DuelLoop),
    ];

    private static AudioClip Loop(string name, Func<float[]> compose) =>
        new(name, () => Compose(compose), whenNeeded: true) { Bus = AudioBus.Music, MaxVoices = 1 };

    private static float[] Compose(Func<float[]> compose)
    {
        try { return Synth.Normalize(compose(), 0.8f); }
        finally { Kit.Forget(); } // the notes are in the loop now
    }

    // Red light: a light, wary walk on A under the doll's song (which ducks it). Drums and a bass of
    // roots and fifths only, with a high line in the second half that stays out of the song's way.
    private static float[] RedLightLoop()
    {
        var s = new Score(96f, 32);
        int[] bass = [45, 45, 45, 40, 45, 45, 45, 40];
        for (int bar = 0; bar < 8; bar++)
        {
            float b0 = bar * 4;
            s.Add(Kit.Kick, b0, 0.7f);
            s.Add(Kit.Kick, b0 + 2, 0.55f);
            for (int k = 0; k < 4; k++) s.Add(Kit.Shaker, b0 + k + 0.5f, 0.18f);
            int root = bass[bar];
            s.Add(Kit.Bass(root, 0.9f), b0, 0.5f);
            s.Add(Kit.Bass(root, 0.4f), b0 + 1.5f, 0.35f);
            s.Add(Kit.Bass(root + 7, 0.9f), b0 + 2, 0.4f);
        }
        int[] line = [81, 76, 81, 88, 81, 76, 81, 83];
        for (int i = 0; i < line.Length; i++) s.Add(Kit.Pluck(line[i], 0.5f), 16 + i * 2, 0.12f);
        return s.Samples;
    }

    // Brawl: a driving beat in E minor, the riff moving up a fourth for the second half.
    private static float[] BrawlLoop()
    {
        var s = new Score(128f, 32);
        int[] riff = [40, 40, 43, 40, 38, 38, 35, 38];
        for (int bar = 0; bar < 8; bar++)
        {
            float b0 = bar * 4;
            for (int k = 0; k < 4; k++)
            {
                s.Add(Kit.Kick, b0 + k, 0.75f);
                s.Add(Kit.Hat, b0 + k + 0.5f, 0.22f);
            }
            s.Add(Kit.Snare, b0 + 1, 0.45f);
            s.Add(Kit.Snare, b0 + 3, 0.45f);
            int shift = bar >= 4 ? 5 : 0;
            for (int k = 0; k < 8; k++)
                s.Add(Kit.Bass(riff[k] + shift, 0.4f), b0 + k * 0.5f, k % 2 == 0 ? 0.5f : 0.35f);
            s.Add(Kit.Stab(52 + shift), b0 + 1.5f, 0.16f);
            s.Add(Kit.Stab(52 + shift), b0 + 3.5f, 0.14f);
        }
        return s.Samples;
    }

    // Tug of war: big drums on every beat (the beat to tap to), a low drone and a call on the last bars.
    private static float[] TugLoop()
    {
        var s = new Score(TugBpm, 32);
        int[] roots = [38, 38, 41, 36, 38, 38, 43, 41];
        for (int bar = 0; bar < 8; bar++)
        {
            float b0 = bar * 4;
            for (int k = 0; k < 4; k++)
            {
                s.Add(k == 0 ? Kit.LowTom : Kit.Tom, b0 + k, k == 0 ? 0.8f : 0.6f);
                s.Add(Kit.Shaker, b0 + k + 0.5f, 0.15f);
            }
            if (bar % 2 == 1) s.Add(Kit.Tom, b0 + 3.5f, 0.45f);
            s.Add(Kit.Drone(roots[bar], 2.4f), b0, 0.3f);
        }
        int[] call = [62, 65, 67, 65, 62, 60, 62, 62];
        for (int i = 0; i < call.Length; i++) s.Add(Kit.Horn(call[i], 0.8f), 24 + i, 0.2f);
        return s.Samples;
    }

    // Glass bridge: a tense pulse in D, a heartbeat, and a thin high pad that rubs against itself.
    private static float[] BridgeLoop()
    {
        var s = new Score(110f, 32);
        for (int bar = 0; bar < 8; bar++)
        {
            float b0 = bar * 4;
            int root = bar is 3 or 7 ? 39 : 38;
            for (int k = 0; k < 8; k++) s.Add(Kit.Pulse(root, 0.3f), b0 + k * 0.5f, k % 2 == 0 ? 0.4f : 0.25f);
            s.Add(Kit.Kick, b0, 0.6f);
            s.Add(Kit.Kick, b0 + 0.35f, 0.4f);
            for (int k = 0; k < 16; k++) s.Add(Kit.Tick, b0 + k * 0.25f, k % 4 == 0 ? 0.12f : 0.06f);
        }
        s.Add(Kit.Pad([74, 75], 14f), 0, 0.12f);
        s.Add(Kit.Pad([74, 77], 14f), 16, 0.12f);
        return s.Samples;
    }

    // Honeycomb: quiet and careful, a music box over a soft pad, no drums.
    private static float[] HoneycombLoop()
    {
        var s = new Score(72f, 32);
        int[][] chords = [[57, 64, 69], [53, 60, 65], [55, 62, 67], [52, 59, 64]];
        for (int i = 0; i < 8; i++) s.Add(Kit.Pad(chords[i % 4], 3.6f), i * 4, 0.16f);
        int[] box = [81, 76, 79, 76, 77, 72, 76, 72, 79, 74, 78, 74, 76, 71, 74, 79];
        for (int i = 0; i < box.Length; i++) s.Add(Kit.MusicBox(box[i]), i * 2 + (i % 2 == 1 ? 1f : 0f), 0.3f);
        return s.Samples;
    }

    // Marbles: an easy swung walk, brushes and a plucked bass.
    private static float[] MarblesLoop()
    {
        var s = new Score(92f, 32);
        int[] walk = [43, 47, 50, 52, 48, 52, 55, 52, 45, 48, 52, 53, 50, 47, 43, 42];
        for (int bar = 0; bar < 8; bar++)
        {
            float b0 = bar * 4;
            s.Add(Kit.Brush, b0 + 1, 0.3f);
            s.Add(Kit.Brush, b0 + 3, 0.3f);
            for (int k = 0; k < 4; k++) s.Add(Kit.Shaker, b0 + k + 0.66f, 0.12f);
            s.Add(Kit.Bass(walk[(bar * 2) % 16], 0.9f), b0, 0.5f);
            s.Add(Kit.Bass(walk[(bar * 2 + 1) % 16], 0.9f), b0 + 2, 0.45f);
        }
        int[] tune = [67, 71, 74, 72, 71, 69, 67, 64, 69, 72, 76, 74, 72, 71, 69, 67];
        for (int i = 0; i < tune.Length; i++) s.Add(Kit.Pluck(tune[i], 0.6f), 8 + i * 1.5f + (i % 2) * 0.16f, 0.2f);
        return s.Samples;
    }

    // Final duel: fast and heavy in F sharp minor, rising in its second half.
    private static float[] DuelLoop()
    {
        var s = new Score(140f, 32);
        int[] riff = [42, 42, 54, 42, 45, 42, 52, 49];
        for (int bar = 0; bar < 8; bar++)
        {
            float b0 = bar * 4;
            for (int k = 0; k < 4; k++) s.Add(Kit.Kick, b0 + k, 0.8f);
            s.Add(Kit.Snare, b0 + 1, 0.5f);
            s.Add(Kit.Snare, b0 + 3, 0.5f);
            if (bar % 4 == 3) s.Add(Kit.Snare, b0 + 3.5f, 0.35f);
            for (int k = 0; k < 16; k++) s.Add(Kit.Hat, b0 + k * 0.25f, k % 2 == 0 ? 0.18f : 0.1f);
            int up = bar >= 4 ? 3 : 0;
            for (int k = 0; k < 8; k++) s.Add(Kit.Bass(riff[k] + up, 0.35f), b0 + k * 0.5f, 0.45f);
            if (bar % 2 == 0) s.Add(Kit.Stab(57 + up), b0 + 2.5f, 0.14f);
        }
        return s.Samples;
    }

    /// <summary>A loop being written: sounds placed on beats, wrapping at the end.</summary>
    private sealed class Score(float bpm, int beats)
    {
        private readonly float beat = 60f / bpm;
        public readonly float[] Samples = new float[Synth.SamplesFor(beats * 60f / bpm)];

        public void Add(float[] sound, float atBeat, float gain)
        {
            int n = Samples.Length, start = Synth.SamplesFor(atBeat * beat) % n;
            for (int i = 0; i < sound.Length; i++) Samples[(start + i) % n] += sound[i] * gain;
        }
    }

    /// <summary>The band: each instrument rendered once per note and reused.</summary>
    private static class Kit
    {
        private static readonly Dictionary<string, float[]> Cache = new();

        public static readonly float[] Kick = Synth.ExpDecay(Synth.Slide(Waveform.Sine, 130f, 42f, 0.32f, 1f, new Envelope(0.001f, 0f, 1f, 0.02f)), 0.11f);
        public static readonly float[] Snare = Synth.Mix(
            Synth.ExpDecay(Synth.HighPass(Synth.Noise(0.2f, 0.8f, null, 0.25f, 5), 600f), 0.05f),
            Synth.ExpDecay(Synth.Tone(Waveform.Triangle, 190f, 0.12f, 0.5f), 0.04f));
        public static readonly float[] Hat = Synth.ExpDecay(Synth.HighPass(Synth.Noise(0.06f, 0.6f, null, 0f, 9), 5000f), 0.015f);
        public static readonly float[] Shaker = Synth.HighPass(Synth.Noise(0.09f, 0.5f, new Envelope(0.02f, 0.05f, 0f, 0.02f), 0f, 13), 3500f);
        public static readonly float[] Brush = Synth.LowPass(Synth.Noise(0.25f, 0.6f, new Envelope(0.01f, 0.2f, 0f, 0.04f), 0f, 17), 3000f);
        public static readonly float[] Tick = Synth.HighPass(Synth.Noise(0.02f, 0.5f, Envelope.Hit, 0f, 19), 4000f);
        public static readonly float[] Tom = Drum(110f, 0.35f);
        public static readonly float[] LowTom = Drum(75f, 0.5f);

        private static float[] Drum(float hz, float seconds)
        {
            var body = Synth.ExpDecay(Synth.Slide(Waveform.Sine, hz * 1.5f, hz, seconds, 1f, new Envelope(0.001f, 0f, 1f, 0.03f)), seconds / 3f);
            var skin = Synth.ExpDecay(Synth.LowPass(Synth.Noise(0.05f, 0.4f, null, 0f, 23), 1800f), 0.015f);
            return Synth.Mix(body, skin);
        }

        /// <summary>Drops the notes rendered so far (a loop being written meanwhile renders its own again).</summary>
        public static void Forget()
        {
            lock (Cache) Cache.Clear();
        }

        private static float[] Cached(string key, Func<float[]> make)
        {
            lock (Cache)
            {
                if (!Cache.TryGetValue(key, out var s)) Cache[key] = s = make();
                return s;
            }
        }

        public static float[] Bass(int midi, float beats) => Cached($"bass{midi}/{beats}", () =>
        {
            float hz = Synth.Frequency(midi), sec = beats * 0.5f + 0.1f;
            var tone = Synth.Mix(Synth.Tone(Waveform.Saw, hz, sec, 0.5f), Synth.Tone(Waveform.Sine, hz, sec, 0.6f));
            new Envelope(0.005f, 0.15f, 0.5f, 0.06f).Apply(tone);
            return Synth.LowPass(tone, 700f);
        });

        public static float[] Pluck(int midi, float seconds) => Cached($"pluck{midi}/{seconds}", () =>
        {
            float hz = Synth.Frequency(midi);
            var s = Synth.Mix(Synth.Tone(Waveform.Triangle, hz, seconds, 0.6f), Synth.Tone(Waveform.Sine, hz * 2f, seconds, 0.2f));
            return Synth.ExpDecay(s, seconds / 3f);
        });

        public static float[] MusicBox(int midi) => Cached($"box{midi}", () =>
            Synth.Gain(Synth.Chime(Synth.Frequency(midi), 1.6f), 0.8f));

        public static float[] Stab(int midi) => Cached($"stab{midi}", () =>
        {
            float hz = Synth.Frequency(midi);
            var s = Synth.Mix(Synth.Tone(Waveform.Saw, hz, 0.18f, 0.4f), Synth.Tone(Waveform.Saw, hz * 1.5f, 0.18f, 0.3f), Synth.Tone(Waveform.Saw, hz * 2f, 0.18f, 0.25f));
            new Envelope(0.003f, 0.12f, 0.2f, 0.04f).Apply(s);
            return Synth.LowPass(s, 1600f);
        });

        public static float[] Pulse(int midi, float beats) => Cached($"pulse{midi}/{beats}", () =>
        {
            var s = Synth.Tone(Waveform.Square, Synth.Frequency(midi), beats * 0.55f, 0.5f, new Envelope(0.003f, 0.08f, 0.3f, 0.03f));
            return Synth.LowPass(s, 500f);
        });

        public static float[] Drone(int midi, float seconds) => Cached($"drone{midi}/{seconds}", () =>
        {
            float hz = Synth.Frequency(midi);
            var s = Synth.Mix(Synth.Tone(Waveform.Saw, hz, seconds, 0.4f), Synth.Tone(Waveform.Saw, hz * 1.005f, seconds, 0.4f));
            new Envelope(0.3f, 0.2f, 0.8f, 0.6f).Apply(s);
            return Synth.LowPass(s, 400f);
        });

        public static float[] Horn(int midi, float seconds) => Cached($"horn{midi}/{seconds}", () =>
        {
            var s = Synth.Tone(Waveform.Saw, Synth.Frequency(midi), seconds, 0.5f, new Envelope(0.06f, 0.1f, 0.7f, 0.15f));
            return Synth.LowPass(s, 1200f);
        });

        public static float[] Pad(int[] notes, float seconds) => Cached($"pad{string.Join(',', notes)}/{seconds}", () =>
        {
            var parts = new float[notes.Length][];
            for (int i = 0; i < notes.Length; i++)
            {
                float hz = Synth.Frequency(notes[i]);
                parts[i] = Synth.Mix(Synth.Tone(Waveform.Triangle, hz, seconds, 0.4f), Synth.Tone(Waveform.Triangle, hz * 1.004f, seconds, 0.3f));
            }
            var s = Synth.Mix(parts);
            new Envelope(seconds * 0.25f, 0.2f, 0.8f, seconds * 0.3f).Apply(s);
            return s;
        });
    }
}
