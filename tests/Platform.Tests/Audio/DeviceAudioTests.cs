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

        using var recorder = new Recorder();
        Assert.True(recorder.WaitForData(5f), "the recorder delivered nothing");

        src.Play();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 1.5)
        {
            Thread.Sleep(16);
            host.Step();
        }
        Assert.True(src.IsPlaying);
        src.Stop();
        Thread.Sleep(500);
        var left = recorder.StopAndTakeLeft();

        // The stretch where the tone sounds; measure its steady middle.
        int first = Array.FindIndex(left, s => MathF.Abs(s) > 0.05f);
        int last = Array.FindLastIndex(left, s => MathF.Abs(s) > 0.05f);
        Assert.True(first >= 0, "nothing was recorded from the null sink");
        output.WriteLine($"recorded {left.Length} frames, tone over {(last - first) / 44100f:0.00} s");
        Assert.True(last - first > 44100 * 0.8f, "the tone was cut short");
        int start = first + 4410, n = last - first - 8820;
        int up = 0, firstUp = -1, lastUp = -1;
        double sumSq = 0;
        for (int i = start + 1; i < start + n; i++)
        {
            if (left[i - 1] < 0 && left[i] >= 0)
            {
                up++;
                if (firstUp < 0) firstUp = i;
                lastUp = i;
            }
            sumSq += left[i] * left[i];
        }
        float hz = (up - 1) * 44100f / (lastUp - firstUp);
        double rms = Math.Sqrt(sumSq / n);
        output.WriteLine($"heard {hz:0.0} Hz, RMS {rms:0.000}");
        Assert.InRange(hz, 650f, 670f);
        Assert.InRange(rms, 0.05, 0.6);
    }

    /// <summary>parec on the null sink's monitor: 16-bit stereo at 44100 Hz.</summary>
    private sealed class Recorder : IDisposable
    {
        private readonly Process process;
        private readonly Thread pump;
        private readonly List<byte> bytes = new();

        public Recorder()
        {
            var psi = new ProcessStartInfo("parec") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-d", "nullsink.monitor", "--format=s16le", "--rate=44100", "--channels=2", "--latency-msec=20" })
                psi.ArgumentList.Add(a);
            process = Process.Start(psi)!;
            pump = new Thread(() =>
            {
                var buf = new byte[8192];
                var stream = process.StandardOutput.BaseStream;
                int read;
                try
                {
                    while ((read = stream.Read(buf, 0, buf.Length)) > 0)
                        lock (bytes) bytes.AddRange(buf.AsSpan(0, read));
                }
                catch (IOException) { }
            })
            { IsBackground = true };
            pump.Start();
        }

        public bool WaitForData(float seconds)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                lock (bytes) if (bytes.Count > 0) return true;
                Thread.Sleep(20);
            }
            return false;
        }

        public float[] StopAndTakeLeft()
        {
            process.Kill();
            pump.Join(2000);
            lock (bytes)
            {
                var left = new float[bytes.Count / 4];
                for (int i = 0; i < left.Length; i++) left[i] = (short)(bytes[i * 4] | bytes[i * 4 + 1] << 8) / 32768f;
                return left;
            }
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
    }
}
