namespace Platform.Audio;

/// <summary>
/// An output that keeps the mix instead of playing it: each frame it takes as many samples as the
/// frame lasted. The same mixer as on a device, in game time, so a headless run can be listened to.
/// </summary>
public sealed class CaptureAudioOutput : IAudioOutput
{
    private Mixer? mixer;
    private float[] samples = new float[Mixer.SampleRate * 4];
    private int count;
    private double owed;

    public long FramesPulled => count;

    /// <summary>What was mixed so far.</summary>
    public ReadOnlySpan<float> Samples => samples.AsSpan(0, count);

    public void Start(Mixer mixer) => this.mixer = mixer;

    public void Pump(float realDelta)
    {
        if (mixer is null) return;
        owed += realDelta * Mixer.SampleRate;
        int n = (int)owed;
        if (n <= 0) return;
        owed -= n;
        if (count + n > samples.Length) Array.Resize(ref samples, Math.Max(samples.Length * 2, count + n));
        mixer.Render(samples.AsSpan(count, n));
        count += n;
    }

    public void Close() => mixer = null;
}
