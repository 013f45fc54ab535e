namespace Platform.Audio;

/// <summary>A named sound: mono float samples in −1..1 at <see cref="SampleRate"/> samples per second.</summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;

    private readonly float[] samples;

    public AudioClip(string name, float[] samples)
    {
        Name = name ?? "";
        this.samples = samples ?? Array.Empty<float>();
    }

    public string Name { get; }

    public ReadOnlySpan<float> Samples => samples;

    public int SampleCount => samples.Length;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => samples.Length / (float)SampleRate;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            float peak = 0;
            foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
            return peak;
        }
    }

    internal float[] Data => samples;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
