namespace Platform.Audio;

public enum Waveform { Sine, Square, Saw, Triangle, Voice }

/// <summary>Attack, decay and release in seconds; sustain as a level 0..1. Release is taken from the end of the sound.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Just enough ramp at both ends to avoid clicks.</summary>
    public static readonly Envelope Gate = new(0.003f, 0f, 1f, 0.008f);
    public static readonly Envelope Pluck = new(0.004f, 0.12f, 0.35f, 0.08f);
    public static readonly Envelope Pad = new(0.08f, 0.15f, 0.8f, 0.2f);
    public static readonly Envelope Hit = new(0.001f, 0.08f, 0f, 0.01f);

    /// <summary>Multiplies the samples by the envelope in place.</summary>
    public void Apply(Span<float> samples)
    {
        int n = samples.Length;
        if (n == 0) return;
        float sr = AudioClip.SampleRate;
        int a = (int)(Math.Max(0, Attack) * sr), d = (int)(Math.Max(0, Decay) * sr), r = (int)(Math.Max(0, Release) * sr);
        float sustain = Math.Clamp(Sustain, 0f, 1f);
        int releaseStart = Math.Max(0, n - r);
        for (int i = 0; i < n; i++)
        {
            float g;
            if (i < a) g = i / (float)a;
            else if (i < a + d) g = 1f - (1f - sustain) * ((i - a) / (float)d);
            else g = sustain;
            if (i >= releaseStart && r > 0) g *= (n - i) / (float)(n - releaseStart);
            samples[i] *= g;
        }
    }
}

/// <summary>How a melody is sung or played: timbre, envelope per note, vibrato (rate in Hz, depth in semitones) and peak level.</summary>
public sealed record SynthVoice(
    Waveform Wave = Waveform.Voice,
    Envelope? NoteEnvelope = null,
    float VibratoRate = 5.5f,
    float VibratoDepth = 0.25f,
    float Amplitude = 0.6f,
    float Legato = 0.92f)
{
    public Envelope Envelope => NoteEnvelope ?? new Envelope(0.03f, 0.08f, 0.8f, 0.06f);
}

/// <summary>
/// A small toolkit to make sounds in code: tones, slides, noise, envelopes, mixing and melodies.
/// All results are mono float samples at <see cref="AudioClip.SampleRate"/>, within −1..1.
/// </summary>
public static class Synth
{
    public const int SampleRate = AudioClip.SampleRate;

    public static int SamplesFor(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    public static AudioClip Clip(string name, float[] samples) => new(name, samples);

    public static float[] Silence(float seconds) => new float[SamplesFor(seconds)];

    /// <summary>A steady tone.</summary>
    public static float[] Tone(Waveform wave, float frequency, float seconds, float amplitude = 0.5f, Envelope? envelope = null) =>
        Slide(wave, frequency, frequency, seconds, amplitude, envelope);

    /// <summary>A tone whose pitch glides (exponentially, as the ear hears it) from one frequency to another.</summary>
    public static float[] Slide(Waveform wave, float fromHz, float toHz, float seconds, float amplitude = 0.5f, Envelope? envelope = null)
    {
        var s = new float[SamplesFor(seconds)];
        Render(s, wave, fromHz, toHz, amplitude, 0, 0);
        (envelope ?? Envelope.Gate).Apply(s);
        return s;
    }

    /// <summary>White noise; <paramref name="smoothing"/> 0..1 darkens it (a one-pole low-pass).</summary>
    public static float[] Noise(float seconds, float amplitude = 0.5f, Envelope? envelope = null, float smoothing = 0f, int seed = 1)
    {
        var s = new float[SamplesFor(seconds)];
        uint state = (uint)seed * 2654435761u | 1u;
        float k = Math.Clamp(smoothing, 0f, 0.995f), y = 0;
        // A low-pass loses level; make some of it back up so amplitude stays roughly what was asked.
        float makeUp = 1f / MathF.Sqrt((1f - k) / (1f + k));
        for (int i = 0; i < s.Length; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = (state / (float)uint.MaxValue) * 2f - 1f;
            y = k * y + (1f - k) * white;
            s[i] = y * makeUp * amplitude;
        }
        Limit(s, Math.Min(1f, Math.Abs(amplitude)));
        (envelope ?? Envelope.Gate).Apply(s);
        return s;
    }

    /// <summary>Sums the parts (each from the start); scales the result down if it would clip.</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var s = new float[n];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) s[i] += p[i];
        Limit(s, 1f);
        return s;
    }

    /// <summary>Adds <paramref name="part"/> into <paramref name="target"/> from the given time on (what does not fit is cut).</summary>
    public static void MixInto(float[] target, ReadOnlySpan<float> part, float atSeconds = 0f, float gain = 1f)
    {
        int start = SamplesFor(atSeconds);
        int n = Math.Min(part.Length, target.Length - start);
        for (int i = 0; i < n; i++) target[start + i] += part[i] * gain;
    }

    /// <summary>The parts one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var s = new float[n];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(s, at);
            at += p.Length;
        }
        return s;
    }

    public static float[] Gain(float[] samples, float gain)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        return samples;
    }

    /// <summary>Scales so the loudest sample is exactly <paramref name="peak"/> (silence stays silence).</summary>
    public static float[] Normalize(float[] samples, float peak = 0.9f)
    {
        float max = PeakOf(samples);
        if (max > 0) Gain(samples, Math.Clamp(peak, 0f, 1f) / max);
        return samples;
    }

    public static float PeakOf(ReadOnlySpan<float> samples)
    {
        float max = 0;
        foreach (var x in samples) max = MathF.Max(max, MathF.Abs(x));
        return max;
    }

    /// <summary>Frequency of a note name: "A4" = 440 Hz, "C#5", "Eb3"; a rest ("R", "-" or "") is 0.</summary>
    public static float Frequency(string note)
    {
        if (string.IsNullOrWhiteSpace(note) || note is "R" or "r" or "-") return 0f;
        int i = 0;
        int semis = char.ToUpperInvariant(note[i++]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"not a note: {note}"),
        };
        while (i < note.Length && (note[i] == '#' || note[i] == 'b'))
            semis += note[i++] == '#' ? 1 : -1;
        if (!int.TryParse(note.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, null, out int octave))
            throw new FormatException($"not a note: {note}");
        return Frequency(12 * (octave + 1) + semis);
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Frequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>
    /// A tune from (note, beats) pairs at a tempo. Each note sounds for its share of the beat (legato),
    /// with vibrato that grows in after the attack. The result peaks at the voice's amplitude.
    /// </summary>
    public static float[] Melody(IReadOnlyList<(string Note, float Beats)> notes, float bpm, SynthVoice? voice = null)
    {
        voice ??= new SynthVoice();
        float beat = 60f / Math.Max(1f, bpm);
        float total = 0;
        foreach (var (_, beats) in notes) total += Math.Max(0, beats) * beat;
        var s = new float[SamplesFor(total)];
        float at = 0;
        foreach (var (note, beats) in notes)
        {
            float length = Math.Max(0, beats) * beat;
            float hz = Frequency(note);
            int start = SamplesFor(at);
            at += length;
            if (hz <= 0) continue;
            int n = Math.Min(SamplesFor(length * Math.Clamp(voice.Legato, 0.05f, 1f)), s.Length - start);
            if (n <= 0) continue;
            var span = s.AsSpan(start, n);
            var tmp = new float[n];
            Render(tmp, voice.Wave, hz, hz, 1f, voice.VibratoRate, voice.VibratoDepth);
            voice.Envelope.Apply(tmp);
            for (int i = 0; i < n; i++) span[i] += tmp[i];
        }
        if (PeakOf(s) > 0) Normalize(s, Math.Clamp(voice.Amplitude, 0f, 1f));
        return s;
    }

    /// <summary>A shot: a sharp crack of bright noise over a falling low thump, with a dark tail.</summary>
    public static float[] Gunshot(float seconds = 0.6f, int seed = 7)
    {
        seconds = Math.Max(0.05f, seconds);
        var crack = Noise(0.06f, 1f, new Envelope(0.0005f, 0.05f, 0f, 0.005f), 0.1f, seed);
        var body = Noise(seconds, 0.7f, null, 0.85f, seed + 1);
        ExpDecay(body, 0.12f);
        var thump = Slide(Waveform.Sine, 150f, 45f, Math.Min(seconds, 0.3f), 0.9f, new Envelope(0.001f, 0.25f, 0f, 0.02f));
        var s = Mix(body, thump);
        MixInto(s, crack, 0f);
        return Normalize(s, 0.95f);
    }

    /// <summary>A short tick, as of a button or a clock.</summary>
    public static float[] Click(float seconds = 0.035f, float frequency = 1800f)
    {
        var tone = Tone(Waveform.Square, frequency, seconds, 0.5f, new Envelope(0.0005f, seconds * 0.6f, 0f, 0.002f));
        var tick = Noise(Math.Min(seconds, 0.01f), 0.5f, Envelope.Hit, 0.3f, 3);
        return Normalize(Mix(tone, tick), 0.8f);
    }

    /// <summary>A bell-like chime: a few inharmonic partials ringing out.</summary>
    public static float[] Chime(float frequency = 880f, float seconds = 1.2f)
    {
        ReadOnlySpan<float> ratios = [1f, 2.01f, 2.76f, 4.07f];
        ReadOnlySpan<float> gains = [1f, 0.5f, 0.35f, 0.2f];
        var s = new float[SamplesFor(seconds)];
        for (int p = 0; p < ratios.Length; p++)
        {
            var partial = Tone(Waveform.Sine, frequency * ratios[p], seconds, gains[p], new Envelope(0.002f, 0f, 1f, 0.02f));
            ExpDecay(partial, seconds / (2.5f + p * 1.5f));
            MixInto(s, partial);
        }
        return Normalize(s, 0.8f);
    }

    /// <summary>Multiplies by e^(−t/τ), for ringing and fading tails.</summary>
    public static float[] ExpDecay(float[] samples, float timeConstant)
    {
        float k = MathF.Exp(-1f / (Math.Max(1e-4f, timeConstant) * SampleRate)), g = 1f;
        for (int i = 0; i < samples.Length; i++) { samples[i] *= g; g *= k; }
        return samples;
    }

    /// <summary>A one-pole low-pass in place: darkens a sound above <paramref name="cutoffHz"/>.</summary>
    public static float[] LowPass(float[] samples, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * Math.Max(1f, cutoffHz) / SampleRate), y = 0;
        for (int i = 0; i < samples.Length; i++) samples[i] = y += (samples[i] - y) * a;
        return samples;
    }

    /// <summary>A one-pole high-pass in place: thins a sound below <paramref name="cutoffHz"/>.</summary>
    public static float[] HighPass(float[] samples, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * Math.Max(1f, cutoffHz) / SampleRate), low = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            low += (samples[i] - low) * a;
            samples[i] -= low;
        }
        return samples;
    }

    private static void Limit(Span<float> s, float peak)
    {
        float max = PeakOf(s);
        if (max <= peak || max <= 0) return;
        float g = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    // Phase-accumulating oscillator: pitch may glide and wobble without breaking the wave.
    private static void Render(Span<float> s, Waveform wave, float fromHz, float toHz, float amplitude, float vibratoRate, float vibratoDepth)
    {
        int n = s.Length;
        if (n == 0) return;
        float ratio = fromHz > 0 && toHz > 0 ? toHz / fromHz : 1f;
        double phase = 0;
        Span<float> formant = stackalloc float[MaxHarmonics];
        int harmonics = wave == Waveform.Voice ? VoiceWeights(fromHz, formant) : 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float u = n > 1 ? i / (float)(n - 1) : 0f;
            float hz = fromHz * MathF.Pow(ratio, u);
            if (vibratoDepth > 0)
            {
                // Vibrato fades in over the first 0.15 s, as a singer's does.
                float depth = vibratoDepth * Math.Min(1f, t / 0.15f);
                hz *= MathF.Pow(2f, depth * MathF.Sin(2 * MathF.PI * vibratoRate * t) / 12f);
            }
            float dt = hz / SampleRate;
            float p = (float)phase;
            float v = wave switch
            {
                Waveform.Sine => MathF.Sin(2 * MathF.PI * p),
                Waveform.Square => (p < 0.5f ? 1f : -1f) + PolyBlep(p, dt) - PolyBlep((p + 0.5f) % 1f, dt),
                Waveform.Saw => 2f * p - 1f - PolyBlep(p, dt),
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                _ => VoiceSample(p, formant, harmonics),
            };
            s[i] = v * amplitude;
            phase += dt;
            if (phase >= 1) phase -= Math.Floor(phase);
        }
        if (wave is Waveform.Square or Waveform.Saw or Waveform.Voice) Limit(s, Math.Abs(amplitude));
    }

    private const int MaxHarmonics = 24;

    // Harmonics shaped by the formants of a sung "ah".
    private static int VoiceWeights(float f0, Span<float> w)
    {
        if (f0 <= 0) return 0;
        int count = Math.Clamp((int)(4000f / f0), 1, MaxHarmonics);
        float sum = 0;
        for (int k = 1; k <= count; k++)
        {
            float f = f0 * k;
            float g = Resonance(f, 730f, 100f) + 0.5f * Resonance(f, 1090f, 120f) + 0.25f * Resonance(f, 2440f, 180f);
            w[k - 1] = (0.15f + g) / k;
            sum += w[k - 1];
        }
        for (int k = 0; k < count; k++) w[k] /= sum;
        return count;
    }

    private static float Resonance(float f, float centre, float width)
    {
        float x = (f - centre) / width;
        return 1f / (1f + x * x);
    }

    private static float VoiceSample(float p, ReadOnlySpan<float> w, int count)
    {
        float v = 0;
        for (int k = 0; k < count; k++) v += w[k] * MathF.Sin(2 * MathF.PI * (k + 1) * p);
        return v * 1.6f;
    }

    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }
}
