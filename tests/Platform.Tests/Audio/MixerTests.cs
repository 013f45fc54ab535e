/*
 * Tests the Mixer without any device, by rendering its output into arrays and measuring peak and
 * RMS. A test makes clips, starts them as voices and calls Render, where each call carries on from
 * the moment the last one ended. Further tests follow clips whose samples are made on a worker or
 * kept only while held, using events and counters to control the order of the threads. Start
 * returns a voice handle, or 0 when the clip has no samples yet.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// Amplitude 1 makes this the loudest tone possible, the worst case for the limiter.
    /// </summary>
    private static AudioClip Square(string name, float hz, float seconds = 1f, AudioBus bus = AudioBus.Effects, int maxVoices = 64) =>
        new(name, Synth.Tone(Waveform.Square, hz, seconds, 1f)) { Bus = bus, MaxVoices = maxVoices };

    private static float[] Render(Mixer mixer, float seconds)
    {
        // One float for each sample, so an index divided by SampleRate is a time in seconds.
        var s = new float[(int)(seconds * Mixer.SampleRate)];
        mixer.Render(s);
        return s;
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Fact]
    public void Thirty_two_loud_sources_started_together_stay_below_full_scale()
    {
        var mixer = new Mixer();
        // Full-scale squares of different pitches, all in the same instant: summed they would reach 32.
        for (int i = 0; i < 32; i++) Assert.NotEqual(0, mixer.Start(Square("loud" + i, 97f + 13f * i), 1f, 1f, loop: false));
        // The clips last 1 s, so the render covers all of them and a stretch after their end.
        var mix = Render(mixer, 1.2f);
        float peak = mix.Max(MathF.Abs);
        Assert.InRange(peak, 0.5f, SoftLimiter.Ceiling);
        // Checks the values as a 16-bit device would get them: even after rounding, none may reach
        // 32767.
        Assert.DoesNotContain(mix, x => Math.Abs((int)MathF.Round(x * 32767f)) >= 32767);
        // Still loud all through the burst: the limiter bends the peaks instead of silencing the mix.
        Assert.True(Rms(mix.AsSpan(Mixer.SampleRate / 10, Mixer.SampleRate / 2)) > 0.1);
    }

    [Fact]
    public void A_quiet_mix_passes_the_limiter_untouched()
    {
        var clip = new AudioClip("quiet", Synth.Tone(Waveform.Sine, 440f, 0.5f, 0.3f));
        var mixer = new Mixer();
        mixer.Start(clip, 1f, 1f, loop: false);
        var mix = Render(mixer, 0.4f);
        // Compared index by index, so the limiter may neither change the level of a quiet signal
        // nor delay it.
        for (int i = 0; i < mix.Length; i++) Assert.Equal(clip[i], mix[i], 3);
    }

    [Fact]
    public void A_clip_made_on_a_worker_is_silent_until_made_then_plays()
    {
        // Holds the worker back, so the clip is certain to be unmade during the first checks.
        using var go = new ManualResetEventSlim();
        var clip = new AudioClip("later", () =>
        {
            go.Wait();
            return Synth.Tone(Waveform.Sine, 300f, 0.5f, 0.5f);
        });
        var mixer = new Mixer();
        Assert.False(clip.IsMade);
        // A start that comes too early is refused and not queued, which is why the clip is started
        // again once made.
        Assert.Equal(0, mixer.Start(clip, 1f, 1f, loop: false));
        go.Set();
        clip.WaitUntilMade();
        Assert.Equal(Mixer.SampleRate / 2, clip.SampleCount);
        Assert.NotEqual(0, mixer.Start(clip, 1f, 1f, loop: false));
        // A sine of amplitude 0.5 has an RMS of about 0.354, so 0.3 is passed only if it really
        // sounds.
        Assert.True(Rms(Render(mixer, 0.3f)) > 0.3);
    }

    [Fact]
    public void A_clip_made_when_needed_is_kept_only_while_held()
    {
        int made = 0;
        var clip = new AudioClip("music", () =>
        {
            Interlocked.Increment(ref made);
            return Synth.Tone(Waveform.Sine, 220f, 0.5f, 0.5f);
        }, whenNeeded: true)
        { Bus = AudioBus.Music };
        // Gives a worker time to run, so a clip that was made too eagerly would show up in the
        // counter.
        Thread.Sleep(50);
        Assert.Equal(0, made); // nothing made until someone asks
        Assert.Equal(0, clip.SampleCount);

        // Two holders: the samples stay until the last one lets go, and playing voices fall silent then.
        clip.Hold();
        clip.Hold();
        clip.WaitUntilMade();
        Assert.Equal(Mixer.SampleRate / 2, clip.SampleCount);
        var mixer = new Mixer();
        int voice = mixer.Start(clip, 1f, 1f, loop: true);
        Assert.True(Rms(Render(mixer, 0.1f)) > 0.2);
        clip.LetGo();
        // One of the two holders is left, so the samples must still be there.
        Assert.Equal(Mixer.SampleRate / 2, clip.SampleCount);
        clip.LetGo();
        clip.LetGo(); // one too many changes nothing
        Assert.Equal(0, clip.SampleCount);
        Assert.Equal(0, clip.Holders);
        Assert.Equal(0.0, Rms(Render(mixer, 0.1f)));
        Assert.False(mixer.IsSounding(voice));

        // Held again, made again; let go while being made, dropped once made.
        using var go = new ManualResetEventSlim();
        int slowMade = 0;
        var slow = new AudioClip("slow", () =>
        {
            go.Wait();
            Interlocked.Increment(ref slowMade);
            return Synth.Tone(Waveform.Sine, 220f, 0.5f, 0.5f);
        }, whenNeeded: true);
        slow.Hold();
        // The maker cannot get past the closed event, so the only holder is gone before any
        // samples exist.
        slow.LetGo();
        go.Set();
        // The counter is raised on a worker, hence the volatile read; it shows that the maker got
        // past the event, though nobody holds the clip by then.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref slowMade) == 1, 5000));
        Thread.Sleep(200); // long enough for the made samples to land, if they were kept
        Assert.Equal(0, slow.SampleCount);
        Assert.False(slow.IsMade);
        clip.Hold();
        clip.WaitUntilMade();
        // Samples that were let go are not kept elsewhere: holding the clip again runs its maker a
        // second time.
        Assert.Equal(2, made);
        Assert.Equal(Mixer.SampleRate / 2, clip.SampleCount);
    }

    [Fact]
    public void A_delayed_sound_starts_on_time()
    {
        var clip = new AudioClip("thud", Synth.Tone(Waveform.Sine, 200f, 0.2f, 0.5f));
        var mixer = new Mixer();
        mixer.Start(clip, 1f, 1f, loop: false, delaySeconds: 0.14f);
        var mix = Render(mixer, 0.4f);
        int first = Array.FindIndex(mix, x => MathF.Abs(x) > 1e-4f);
        // The sine begins at zero and needs a moment to pass the threshold, so the window reaches
        // further after 0.14 s than before it.
        Assert.InRange(first / (float)Mixer.SampleRate, 0.139f, 0.145f);
        Assert.True(mix.AsSpan(first).ToArray().Max(MathF.Abs) > 0.4f);
    }

    [Fact]
    public void Music_ducks_about_6_dB_under_a_ducking_clip_and_recovers_after_it()
    {
        var music = new AudioClip("music", Synth.Tone(Waveform.Sine, 220f, 2f, 0.3f, new Envelope(0, 0, 1, 0))) { Bus = AudioBus.Music };
        // All zeros, so the clip triggers the ducking while everything measured is still the music
        // alone.
        var sting = new AudioClip("sting", new float[Mixer.SampleRate / 2]) { DucksMusic = true };
        var mixer = new Mixer();
        mixer.Start(music, 1f, 1f, loop: true);
        double before = Rms(Render(mixer, 0.5f).AsSpan(Mixer.SampleRate / 4));
        mixer.Start(sting, 1f, 1f, loop: false);
        // The sting lasts 0.5 s and this render stops at 0.45 s, so the part measured, from 0.25 s
        // on, lies wholly under it. A drop of 6 dB is a factor of about 0.5.
        double under = Rms(Render(mixer, 0.45f).AsSpan(Mixer.SampleRate / 4));
        Assert.InRange(under / before, 0.45, 0.56);
        // The sting ends 0.05 s into this render; the music then has nearly 2 s to recover before
        // the last half second is measured.
        double after = Rms(Render(mixer, 2.5f).AsSpan(2 * Mixer.SampleRate));
        Assert.InRange(after / before, 0.95, 1.02);
    }

    [Theory]
    [InlineData(1f, 0f, 1f, false, 0f, 1f)]
    [InlineData(1f, 1f, 0f, false, 1f, 0f)]
    [InlineData(0.5f, 1f, 1f, false, 0.5f, 0.5f)]
    [InlineData(1f, 1f, 1f, true, 0f, 0f)]
    public void Each_bus_answers_to_its_own_volume_under_the_master_and_mute(float master, float musicVolume, float effects, bool mute,
        float musicHeard, float effectsHeard)
    {
        // Music and effects at different pitches, measured one at a time through the same settings.
        foreach (var (bus, heard) in new[] { (AudioBus.Music, musicHeard), (AudioBus.Effects, effectsHeard) })
        {
            var clip = new AudioClip("tone", Synth.Tone(Waveform.Sine, 330f, 1f, 0.4f)) { Bus = bus };
            var mixer = new Mixer { Levels = new MixLevels(master, musicVolume, effects, mute) };
            // The RMS of a sine is its amplitude over the root of two, here about 0.283; with the
            // master at 0.5 about 0.141 should be heard.
            double full = 0.4 / Math.Sqrt(2);
            mixer.Start(clip, 1f, 1f, loop: false);
            double rms = Rms(Render(mixer, 0.6f).AsSpan(Mixer.SampleRate / 10));
            // Three percent either way, and the small constant keeps the range from closing to a
            // point where nothing should be heard.
            Assert.InRange(rms, full * heard * 0.97 - 1e-4, full * heard * 1.03 + 1e-4);
        }
    }

    [Fact]
    public void A_sound_started_many_times_a_second_keeps_to_its_voice_cap()
    {
        var step = Square("step", 200f, 0.5f, maxVoices: 3);
        var mixer = new Mixer();
        // Ten starts 0.02 s apart span 0.2 s, less than the 0.5 s clip, so without the cap all ten
        // would sound at once.
        for (int i = 0; i < 10; i++)
        {
            mixer.Start(step, 1f, 1f, loop: false);
            Render(mixer, 0.02f);
        }
        Assert.Equal(3, mixer.VoicesOf(step));
        Assert.Equal(3, mixer.ActiveVoices);
        // A voice handle that was taken over changes nothing any more.
        int first = mixer.Start(step, 1f, 1f, loop: false);
        // Three more starts are as many as the cap allows, so the voice behind the first handle
        // must have been taken over.
        for (int i = 0; i < 3; i++) mixer.Start(step, 1f, 1f, loop: false);
        Assert.False(mixer.IsSounding(first));
    }
}
