/*
 * Plays a tone through the real audio device and measures what comes out at the other end. The
 * test starts a private server, points this process at it, opens the device and records the sink's
 * monitor while the engine runs in real time. It then looks for the tone in the left channel and
 * checks its start, length, pitch, level and the silence around it. Recorder fills its buffer on a
 * thread of its own, so access to the bytes goes through a lock.
 */
using System.Diagnostics;
using Platform.Audio;

namespace Platform.Tests.Audio;

/// <summary>Sound through the real device path, into a PulseAudio null sink of the test's own, recorded from its monitor.</summary>
public class DeviceAudioTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Passed to parec and used for every conversion between samples and seconds, so the two always
    /// agree.
    /// </summary>
    private const int Rate = 44100;
    private const float Silent = 0.003f; // RMS, of full scale

    [NeedsFact("pulseaudio", "pactl", "parec")]
    public void A_tone_played_on_the_device_arrives_at_the_pitch_and_level_asked_and_stops_when_stopped()
    {
        // Declared first and therefore disposed last, after the recorder and the host with its
        // open device have let go of the server.
        using var server = new PrivatePulseServer();
        // Has to come before OpenDevice, because the audio library finds its server through the
        // variables set here.
        server.ConnectThisProcess();
        using var host = TestEngine.Create();
        host.Engine.Audio.OpenDevice(mute: false);
        Assert.False(host.Engine.Audio.Backend.IsSilent, $"the audio device did not open on the private server:\n{server.Log}");

        var src = host.Engine.CreateObject("speaker").AddComponent<AudioSource>();
        src.Clip = Synth.Clip("tone", Synth.Tone(Waveform.Sine, 440f, 3f, 0.5f));
        // Turns 440 Hz into 660 Hz and the 3 s clip into 2 s, still longer than the 1.5 s played,
        // so it is Stop that ends the sound and not the clip.
        src.Pitch = 1.5f;

        using var recorder = new Recorder(server);
        Assert.True(recorder.WaitForData(5f), $"the sink's monitor delivered nothing:\n{server.Log}");
        Steps(host, 0.4);
        // The recording's length at this moment marks where silence must end at the earliest; the
        // 0.4 s before it serve as the quiet sample.
        int playedAt = recorder.Frames;
        src.Play();
        var playing = Stopwatch.StartNew();
        Steps(host, 1.5);
        Assert.True(src.IsPlaying, "the source stopped by itself");
        src.Stop();
        // Measured rather than taken as 1.5 s, since sleeping and stepping can overrun on a busy
        // machine.
        float played = (float)playing.Elapsed.TotalSeconds;
        Steps(host, 0.6);
        var left = recorder.StopAndTakeLeft();

        int first = Array.FindIndex(left, s => MathF.Abs(s) > 0.05f);
        int last = Array.FindLastIndex(left, s => MathF.Abs(s) > 0.05f);
        Assert.True(first >= 0, "nothing sounded in the recording");
        float sounded = (last - first) / (float)Rate;
        output.WriteLine($"recorded {left.Length / (float)Rate:0.00} s, tone from {first / (float)Rate:0.00} s for {sounded:0.00} s of {played:0.00} s played");
        Assert.True(first >= playedAt, "sound arrived before anything was played");
        Assert.True(Rms(left, 0, playedAt) < Silent, "the sink was not quiet before the tone");
        Assert.InRange(sounded, played - 0.25f, played + 0.25f);
        // Starts 50 ms after the last loud sample, so the fading edge of the tone is not counted
        // as sound going on.
        Assert.True(Rms(left, last + Rate / 20, left.Length) < Silent, "the tone went on after it was stopped");
        Assert.True(left.Length - last > Rate / 5, "the recording ends too soon after the stop to tell");

        // The steady middle, by medians so that a stall of a loaded machine does not count: pitch
        // from the spans between rising zero crossings, level over 100 ms windows (a 0.5 sine
        // panned to two channels has RMS 0.25).
        int start = first + Rate / 10, end = last - Rate / 10;
        var ups = new List<int>();
        for (int i = start + 1; i < end; i++)
            if (left[i - 1] < 0 && left[i] >= 0) ups.Add(i);
        var periods = new List<double>(); // ten periods at a time, for a tenth of a sample's resolution
        // At 660 Hz a period is about 66.8 samples, and crossings are known only to a whole
        // sample; over ten periods, about 668 samples, that error shrinks to a tenth. The spans
        // overlap, one starting at each crossing.
        for (int k = 0; k + 10 < ups.Count; k++) periods.Add((ups[k + 10] - ups[k]) / 10.0);
        var windows = new List<double>();
        for (int w = start; w + Rate / 10 <= end; w += Rate / 10) windows.Add(Rms(left, w, w + Rate / 10));
        Assert.True(periods.Count > 100 && windows.Count > 5, "too little tone to measure");
        float hz = Rate / (float)Median(periods);
        double rms = Median(windows);
        // 32767 is the highest positive 16-bit sample, so this counts samples at either end of the
        // range.
        int clipped = Array.FindAll(left, s => MathF.Abs(s) >= 32767f / 32768f).Length;
        output.WriteLine($"heard {hz:0.0} Hz at RMS {rms:0.000}, {clipped} clipped samples");
        Assert.InRange(hz, 650f, 670f);
        Assert.InRange(rms, 0.2, 0.4);
        Assert.Equal(0, clipped);
    }

    /// <summary>Runs the engine's frames for a stretch of real time, as the window would.</summary>
    private static void Steps(Platform.Hosting.HeadlessHost host, double seconds)
    {
        // Real time matters because the device plays at its own pace; the last step may run
        // slightly past the time asked.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(16);
            host.Step();
        }
    }

    private static double Median(List<double> values)
    {
        // Sorts the caller's list in place, so its order in time is lost. The list must not be
        // empty, and with an even count the upper of the two middle values is taken.
        values.Sort();
        return values[values.Count / 2];
    }

    private static double Rms(float[] s, int from, int to)
    {
        // Clamping lets callers pass a range that runs over the ends; an empty one counts as
        // silence.
        from = Math.Max(0, from);
        to = Math.Min(s.Length, to);
        if (to <= from) return 0;
        double sum = 0;
        for (int i = from; i < to; i++) sum += s[i] * s[i];
        return Math.Sqrt(sum / (to - from));
    }

    /// <summary>parec on the null sink's monitor: 16-bit stereo at 44100 Hz.</summary>
    private sealed class Recorder : IDisposable
    {
        private readonly Process process;
        private readonly Thread pump;
        /// <summary>
        /// Filled by the pump thread and read by the test, always under a lock on the list itself.
        /// </summary>
        private readonly List<byte> bytes = new();

        public Recorder(PrivatePulseServer server)
        {
            process = Process.Start(server.Client("parec", "-d", PrivatePulseServer.Sink + ".monitor",
                "--format=s16le", $"--rate={Rate}", "--channels=2", "--latency-msec=20"))!;
            // The error output is redirected, so it has to be drained, or a full pipe could block
            // parec.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // Reads the raw stream, as the samples are binary and not lines of text. A read of
            // zero bytes means parec has closed its output and ends the thread.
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

        /// <summary>Stereo frames recorded so far.</summary>
        public int Frames
        {
            // Two channels of two bytes make four bytes a frame; a frame that has only partly
            // arrived is not counted.
            get { lock (bytes) return bytes.Count / 4; }
        }

        public bool WaitForData(float seconds)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                if (Frames > 0) return true;
                Thread.Sleep(20);
            }
            return false;
        }

        public float[] StopAndTakeLeft()
        {
            // Killing parec closes its output, which lets the pump read what is left and finish;
            // the join waits for that before the bytes are taken.
            if (!process.HasExited) process.Kill();
            pump.Join(2000);
            lock (bytes)
            {
                var left = new float[bytes.Count / 4];
                // Low byte first, and the cast to short restores the sign: bytes 0x00 0x80 give
                // 32768, then -32768, then -1.0. The frame's other two bytes are the right channel
                // and are skipped.
                for (int i = 0; i < left.Length; i++) left[i] = (short)(bytes[i * 4] | bytes[i * 4 + 1] << 8) / 32768f;
                return left;
            }
        }

        public void Dispose()
        {
            // After a failed assertion parec may still be running; after StopAndTakeLeft it has
            // usually gone.
            if (!process.HasExited) process.Kill();
            process.WaitForExit(2000);
            process.Dispose();
        }
    }
}
