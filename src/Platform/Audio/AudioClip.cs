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
    private readonly Func<float[]>? make;
    private readonly Lock gate = new();
    private Task? making;
    private int holders;
    private bool dropWhenMade;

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
    public AudioClip(string name, Func<float[]> make) : this(name, make, whenNeeded: false) { }

    /// <param name="whenNeeded">
    /// Made only while someone holds it (<see cref="Hold"/>) or waits for it, and let go once the
    /// last holder lets go (<see cref="LetGo"/>): a clip kept only while it may be played.
    /// </param>
    public AudioClip(string name, Func<float[]> make, bool whenNeeded)
    {
        ArgumentNullException.ThrowIfNull(make);
        Name = name ?? "";
        pcm = Array.Empty<short>();
        this.make = make;
        MadeWhenNeeded = whenNeeded;
        if (!whenNeeded) StartMaking();
    }

    /// <summary>True for a clip made only while it is held.</summary>
    public bool MadeWhenNeeded { get; }

    /// <summary>How many hold the clip now (see <see cref="Hold"/>).</summary>
    public int Holders
    {
        get { lock (gate) return holders; }
    }

    /// <summary>True once the samples are there (always for a clip made from samples).</summary>
    public bool IsMade
    {
        get
        {
            if (make is null) return true;
            lock (gate) return making is { IsCompleted: true };
        }
    }

    /// <summary>
    /// Keeps the samples of a clip made when needed, starting to make them on a worker thread if
    /// they are not there; each hold is ended by one <see cref="LetGo"/>. Other clips are always kept.
    /// </summary>
    public void Hold()
    {
        if (!MadeWhenNeeded) return;
        lock (gate)
        {
            holders++;
            dropWhenMade = false;
            StartMaking();
        }
    }

    /// <summary>
    /// Ends one <see cref="Hold"/>. When nobody holds the clip any more its samples go (the next hold
    /// makes them again); a voice still playing it falls silent.
    /// </summary>
    public void LetGo()
    {
        if (!MadeWhenNeeded) return;
        lock (gate)
        {
            if (holders == 0) return;
            if (--holders > 0) return;
            if (making is { IsCompleted: true }) Drop();
            else if (making is not null) dropWhenMade = true;
        }
    }

    /// <summary>Waits until the samples are there, making them first if nobody has asked for them yet.</summary>
    public void WaitUntilMade()
    {
        Task? task;
        lock (gate)
        {
            dropWhenMade = false;
            task = StartMaking();
        }
        task?.Wait();
    }

    private Task? StartMaking()
    {
        if (make is null) return null;
        lock (gate)
        {
            return making ??= Task.Run(() =>
            {
                var made = ToPcm(make());
                lock (gate)
                {
                    pcm = made;
                    if (dropWhenMade) Drop(); // let go while it was being made
                }
            });
        }
    }

    // Under the gate, once made.
    private void Drop()
    {
        dropWhenMade = false;
        making = null;
        pcm = Array.Empty<short>();
    }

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
