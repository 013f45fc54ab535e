namespace Platform.Audio;

/// <summary>Which volume of the mix a clip answers to (both go through the master).</summary>
public enum AudioBus { Effects, Music }

/// <summary>
/// A named sound: mono 16-bit samples at <see cref="SampleRate"/> samples per second, the form the
/// mixer plays from, so a clip is held once and nowhere else. How it is mixed (its bus, whether it
/// ducks the music, how many copies may sound at once) goes with it.
/// </summary>
public sealed class AudioClip
{
    public const int SampleRate = 22050;

    /// <summary>Copies of one clip that may sound at once unless it says otherwise.</summary>
    public const int DefaultMaxVoices = 4;

    private volatile short[] pcm;
    private readonly Task? making;

    /// <param name="samples">−1..1; anything beyond is clamped.</param>
    public AudioClip(string name, ReadOnlySpan<float> samples)
    {
        Name = name ?? "";
        pcm = ToPcm(samples);
    }

    public AudioClip(string name, float[]? samples) : this(name, (ReadOnlySpan<float>)(samples ?? Array.Empty<float>())) { }

    /// <summary>
    /// A clip whose samples are made on a worker thread (long music, say), so nothing waits for it
    /// at start-up. Until they are ready it is empty; <see cref="WaitUntilMade"/> waits for them.
    /// </summary>
    public AudioClip(string name, Func<float[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        Name = name ?? "";
        pcm = Array.Empty<short>();
        making = Task.Run(() => pcm = ToPcm(make()));
    }

    /// <summary>True once the samples are there (always for a clip made from samples).</summary>
    public bool IsMade => making is null || making.IsCompleted;

    /// <summary>Waits until a clip made on a worker thread is ready.</summary>
    public void WaitUntilMade() => making?.Wait();

    public string Name { get; }

    public AudioBus Bus { get; init; } = AudioBus.Effects;

    /// <summary>While it plays, the music bus falls by about 6 dB (stingers, a sung line).</summary>
    public bool DucksMusic { get; init; }

    /// <summary>At most this many voices of the clip sound at once; a new play takes over the oldest.</summary>
    public int MaxVoices { get; init; } = DefaultMaxVoices;

    /// <summary>The samples as the mixer reads them (full scale 32767).</summary>
    public ReadOnlySpan<short> Pcm => pcm;

    public int SampleCount => pcm.Length;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => pcm.Length / (float)SampleRate;

    /// <summary>Largest absolute sample value, 0..1.</summary>
    public float Peak
    {
        get
        {
            int peak = 0;
            foreach (var s in pcm) peak = Math.Max(peak, Math.Abs((int)s));
            return peak / 32767f;
        }
    }

    /// <summary>Sample <paramref name="i"/> as −1..1.</summary>
    public float this[int i] => pcm[i] / 32767f;

    internal short[] Data => pcm;

    private static short[] ToPcm(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = ToPcm(samples[i]);
        return pcm;
    }

    private static short ToPcm(float x)
    {
        if (!float.IsFinite(x)) return 0;
        return (short)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
