namespace Platform.Audio;

/// <summary>Volumes of the mix, each 0..1; <see cref="Mute"/> silences everything.</summary>
public readonly record struct MixLevels(float Master = 1f, float Music = 1f, float Effects = 1f, bool Mute = false)
{
    public static readonly MixLevels Full = new(1f, 1f, 1f, false);
}

/// <summary>
/// Mixes every playing voice into one mono signal: an effects bus and a music bus, each with its
/// volume, under a master volume and a soft limiter that keeps every sample below full scale.
/// Music ducks while a clip that asks for it plays. Each clip sounds in at most its
/// <see cref="AudioClip.MaxVoices"/> voices at once. Voices are started and changed from the game's
/// thread and rendered from the device's; one lock keeps the two apart (held only for a block's mix).
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = AudioClip.SampleRate;
    public const int VoiceCount = 48;

    /// <summary>The music bus under a ducking clip: about −6 dB.</summary>
    public const float DuckGain = 0.5f;
    public const float DuckAttackSeconds = 0.08f;
    public const float DuckReleaseSeconds = 0.7f;

    /// <summary>A stopped or replaced voice fades out over this long instead of clicking.</summary>
    public const float FadeOutSeconds = 0.006f;

    private const int MaxBlock = 1024;

    private readonly Lock gate = new();
    private readonly Voice[] voices = new Voice[VoiceCount];
    private readonly float[] musicBus = new float[MaxBlock];
    private readonly float[] effectsBus = new float[MaxBlock];
    private readonly SoftLimiter limiter = new(SampleRate);
    private readonly float fadeStep = 1f / (FadeOutSeconds * SampleRate);
    private readonly float duckAttack = 1f - MathF.Exp(-1f / (DuckAttackSeconds * SampleRate));
    private readonly float duckRelease = 1f - MathF.Exp(-1f / (DuckReleaseSeconds * SampleRate));
    private MixLevels levels = MixLevels.Full;
    private float musicGain = 1f, effectsGain = 1f, masterGain = 1f, duck = 1f;
    private long started;
    private bool paused;

    public Mixer()
    {
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice();
    }

    public MixLevels Levels
    {
        get { lock (gate) return levels; }
        set
        {
            var v = new MixLevels(AudioMath.Volume01(value.Master), AudioMath.Volume01(value.Music), AudioMath.Volume01(value.Effects), value.Mute);
            lock (gate) levels = v;
        }
    }

    /// <summary>While set, voices hold where they are and the output is silence.</summary>
    public bool Paused
    {
        get { lock (gate) return paused; }
        set { lock (gate) paused = value; }
    }

    /// <summary>The music bus's gain from ducking alone, 0.5..1 (for tests and the overlay).</summary>
    public float DuckLevel { get { lock (gate) return duck; } }

    /// <summary>Voices sounding now, fading ones included.</summary>
    public int ActiveVoices
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                foreach (var v in voices) if (v.Clip is not null) n++;
                return n;
            }
        }
    }

    /// <summary>Voices of the clip sounding now (not counting those fading out).</summary>
    public int VoicesOf(AudioClip clip)
    {
        lock (gate) return CountLive(clip);
    }

    /// <summary>
    /// Starts the clip from its beginning (after <paramref name="delaySeconds"/> of silence); returns a
    /// handle for later changes (0 when nothing was started).
    /// </summary>
    public int Start(AudioClip clip, float volume, float pitch, bool loop, float delaySeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.SampleCount == 0) return 0;
        lock (gate)
        {
            int limit = Math.Max(1, clip.MaxVoices);
            while (CountLive(clip) >= limit) FadeOldest(clip);
            int slot = FreeSlot();
            var v = voices[slot];
            v.Clip = clip;
            v.Step = AudioMath.EffectivePitch(pitch);
            // A delayed voice starts before the clip and reaches its first sample on time.
            v.Position = delaySeconds > 0 && float.IsFinite(delaySeconds) ? -delaySeconds * SampleRate * v.Step : 0;
            v.Target = AudioMath.Volume01(volume);
            v.Gain = v.Target;
            v.Loop = loop;
            v.Fading = false;
            v.Order = ++started;
            v.Generation++;
            return Handle(slot, v.Generation);
        }
    }

    /// <summary>Fades the voice out (a few milliseconds).</summary>
    public void Stop(int handle)
    {
        lock (gate) if (Find(handle) is { } v) v.Fading = true;
    }

    public void SetVolume(int handle, float volume)
    {
        lock (gate) if (Find(handle) is { } v) v.Target = AudioMath.Volume01(volume);
    }

    public void SetPitch(int handle, float pitch)
    {
        lock (gate) if (Find(handle) is { } v) v.Step = AudioMath.EffectivePitch(pitch);
    }

    public void SetLoop(int handle, bool loop)
    {
        lock (gate) if (Find(handle) is { } v) v.Loop = loop;
    }

    /// <summary>True while the voice still sounds (it ended, was stopped, or was taken over otherwise).</summary>
    public bool IsSounding(int handle)
    {
        lock (gate) return Find(handle) is { Fading: false };
    }

    /// <summary>Stops every voice at once.</summary>
    public void StopAll()
    {
        lock (gate) foreach (var v in voices) v.Clip = null;
    }

    /// <summary>Fills <paramref name="output"/> with the next samples of the mix (mono, −1..1, never at full scale).</summary>
    public void Render(Span<float> output)
    {
        lock (gate)
        {
            while (output.Length > 0)
            {
                int n = Math.Min(output.Length, MaxBlock);
                RenderBlock(output[..n]);
                output = output[n..];
            }
        }
    }

    private void RenderBlock(Span<float> output)
    {
        int n = output.Length;
        if (paused)
        {
            output.Clear();
            return;
        }
        var music = musicBus.AsSpan(0, n);
        var effects = effectsBus.AsSpan(0, n);
        music.Clear();
        effects.Clear();
        bool ducking = false;
        foreach (var v in voices)
        {
            if (v.Clip is null) continue;
            if (v.Clip.DucksMusic && !v.Fading) ducking = true;
            MixVoice(v, v.Clip.Bus == AudioBus.Music ? music : effects);
        }

        var l = levels;
        float musicTo = l.Mute ? 0 : l.Music, effectsTo = l.Mute ? 0 : l.Effects, masterTo = l.Mute ? 0 : l.Master;
        // Volume changes glide over the block, so a slider never clicks.
        float dm = (musicTo - musicGain) / n, de = (effectsTo - effectsGain) / n, dg = (masterTo - masterGain) / n;
        float duckTo = ducking ? DuckGain : 1f;
        float duckRate = ducking ? duckAttack : duckRelease;
        for (int i = 0; i < n; i++)
        {
            musicGain += dm;
            effectsGain += de;
            masterGain += dg;
            duck += (duckTo - duck) * duckRate;
            output[i] = limiter.Process((music[i] * musicGain * duck + effects[i] * effectsGain) * masterGain);
        }
        musicGain = musicTo;
        effectsGain = effectsTo;
        masterGain = masterTo;
    }

    private void MixVoice(Voice v, Span<float> bus)
    {
        var data = v.Clip!.Data;
        int length = data.Length;
        // Its samples were let go while it played.
        if (length == 0) { v.Clip = null; return; }
        double pos = v.Position, step = v.Step;
        float gain = v.Gain, target = v.Fading ? 0f : v.Target;
        // Glide to a new volume within ~3 ms; fade out linearly when stopping.
        float glide = 0.01f;
        const float scale = 1f / 32767f;
        for (int i = 0; i < bus.Length; i++)
        {
            if (pos < 0)
            {
                if (v.Fading) { v.Clip = null; return; }
                pos += step;
                continue;
            }
            int k = (int)pos;
            if (k >= length)
            {
                if (!v.Loop) { v.Clip = null; return; }
                pos -= length;
                k = (int)pos;
                if (k >= length) { pos = 0; k = 0; }
            }
            float frac = (float)(pos - k);
            int next = k + 1 < length ? k + 1 : (v.Loop ? 0 : k);
            float s = (data[k] + (data[next] - data[k]) * frac) * scale;
            if (v.Fading)
            {
                gain -= fadeStep * Math.Max(v.Target, 0.05f);
                if (gain <= 0) { v.Clip = null; return; }
            }
            else gain += (target - gain) * glide;
            bus[i] += s * gain;
            pos += step;
        }
        v.Position = pos;
        v.Gain = gain;
    }

    private int CountLive(AudioClip clip)
    {
        int n = 0;
        foreach (var v in voices) if (ReferenceEquals(v.Clip, clip) && !v.Fading) n++;
        return n;
    }

    private void FadeOldest(AudioClip clip)
    {
        Voice? oldest = null;
        foreach (var v in voices)
            if (ReferenceEquals(v.Clip, clip) && !v.Fading && (oldest is null || v.Order < oldest.Order)) oldest = v;
        if (oldest is not null) oldest.Fading = true;
    }

    // A free voice; else the one that will be missed least: a fading one, then the oldest effect.
    private int FreeSlot()
    {
        int fading = -1, oldest = -1;
        for (int i = 0; i < voices.Length; i++)
        {
            var v = voices[i];
            if (v.Clip is null) return i;
            if (v.Fading && fading < 0) fading = i;
            if (v.Clip.Bus == AudioBus.Effects && (oldest < 0 || v.Order < voices[oldest].Order)) oldest = i;
        }
        if (fading >= 0) return fading;
        return oldest >= 0 ? oldest : 0;
    }

    private static int Handle(int slot, int generation) => ((generation & 0xFFFFFF) << 7) | (slot + 1);

    private Voice? Find(int handle)
    {
        int slot = (handle & 0x7F) - 1;
        if (slot < 0 || slot >= voices.Length) return null;
        var v = voices[slot];
        return v.Clip is not null && (v.Generation & 0xFFFFFF) == (handle >> 7) ? v : null;
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public double Position;
        public double Step = 1;
        public float Gain, Target;
        public bool Loop, Fading;
        public long Order;
        public int Generation;
    }
}

/// <summary>
/// Keeps a signal below full scale without audible clipping: a fast gain reduction above
/// <see cref="Threshold"/> that recovers slowly, then a soft knee that bends what still gets
/// through towards <see cref="Ceiling"/> and never past it.
/// </summary>
public sealed class SoftLimiter(int sampleRate)
{
    public const float Threshold = 0.6f;
    public const float Ceiling = 0.9f;
    public const float AttackSeconds = 0.001f;
    public const float ReleaseSeconds = 0.25f;

    private readonly float attack = 1f - MathF.Exp(-1f / (AttackSeconds * sampleRate));
    private readonly float release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    private float gain = 1f;

    public float Gain => gain;

    public float Process(float x)
    {
        if (!float.IsFinite(x)) x = 0;
        float a = MathF.Abs(x);
        float want = a > Threshold ? Threshold / a : 1f;
        gain += (want - gain) * (want < gain ? attack : release);
        float y = x * gain;
        float m = MathF.Abs(y);
        if (m <= Threshold) return y;
        // Above the threshold the knee approaches the ceiling but never reaches it.
        const float room = Ceiling - Threshold;
        float bent = Threshold + room * MathF.Tanh((m - Threshold) / room);
        return y < 0 ? -bent : bent;
    }
}
