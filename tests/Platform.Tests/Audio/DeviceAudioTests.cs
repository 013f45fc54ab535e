using System.Diagnostics;
using Platform.Audio;

namespace Platform.Tests.Audio;

/// <summary>Runs only with TRELK_AUDIO_TEST=1 and a PulseAudio server whose default sink is the null sink "nullsink".</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("TRELK_AUDIO_TEST") != "1")
            Skip = "needs TRELK_AUDIO_TEST=1 and a PulseAudio null sink named nullsink";
    }
}

public class DeviceAudioTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [AudioDeviceFact]
    public void A_tone_played_on_the_device_is_heard_at_the_pitch_asked()
    {
        var backend = RaylibAudioBackend.TryOpen(out var failure);
        Assert.True(backend is not null, $"audio device did not open: {failure}");
        using var host = TestEngine.Create();
        host.Engine.Audio.SetBackend(backend);
        var src = host.Engine.CreateObject("speaker").AddComponent<AudioSource>();
        src.Clip = Synth.Clip("tone", Synth.Tone(Waveform.Sine, 440f, 3f, 0.5f));
        src.Pitch = 1.5f;

        var rec = new ProcessStartInfo("parec") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-d", "nullsink.monitor", "--format=s16le", "--rate=44100", "--channels=2", "--latency-msec=20" })
            rec.ArgumentList.Add(a);
        using var parec = Process.Start(rec)!;
        var captured = new MemoryStream();
        var pump = parec.StandardOutput.BaseStream.CopyToAsync(captured);
        Thread.Sleep(300);

        src.Play();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 1.2)
        {
            Thread.Sleep(16);
            host.Step();
        }
        Assert.True(src.IsPlaying);
        src.Stop();
        Thread.Sleep(200);
        parec.Kill();
        pump.Wait(2000);

        var bytes = captured.ToArray();
        int frames = bytes.Length / 4;
        var left = new float[frames];
        for (int i = 0; i < frames; i++) left[i] = BitConverter.ToInt16(bytes, i * 4) / 32768f;
        int first = Array.FindIndex(left, s => MathF.Abs(s) > 0.05f);
        Assert.True(first >= 0, "nothing was recorded from the null sink");
        // Half a second of the steady tone, past its attack.
        int start = first + 4410, n = 22050;
        Assert.True(start + n < frames, $"recording too short: {frames} frames");
        int crossings = 0;
        double sumSq = 0;
        for (int i = start + 1; i < start + n; i++)
        {
            if (left[i - 1] < 0 && left[i] >= 0) crossings++;
            sumSq += left[i] * left[i];
        }
        float hz = crossings * 2f;
        output.WriteLine($"recorded {hz} Hz, RMS {Math.Sqrt(sumSq / n):0.000}");
        Assert.InRange(hz, 650f, 670f);
        Assert.InRange(Math.Sqrt(sumSq / n), 0.05, 0.6);
    }
}
