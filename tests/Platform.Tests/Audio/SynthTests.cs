/*
 * Checks the synthesiser by measuring the sample arrays it returns, without playing anything.
 * Expected values come from arithmetic on the inputs: beats and tempo give a length, a note name
 * gives a frequency, and rising zero crossings give a pitch. Peak checks have a lower bound as
 * well as an upper one where near-silent output would otherwise pass.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public class SynthTests
{
    [Fact]
    public void Melody_has_the_length_of_its_beats_and_does_not_clip()
    {
        var notes = new (string, float)[] { ("C5", 1), ("D5", 0.5f), ("E5", 0.5f), ("R", 1), ("G4", 2), ("A#4", 1) };
        // The beats add up to 6 and 120 bpm makes each 0.5 s, so the clip lasts 3 s. The rest
        // comes after 2 beats and therefore spans 1.0 s to 1.5 s; ten samples are left out at each
        // end of that window.
        var clip = Synth.Clip("song", Synth.Melody(notes, bpm: 120));
        Assert.Equal(6 * 0.5f, clip.Length, 3);
        Assert.InRange(clip.Peak, 0.3f, 1f);
        // The rest is silent.
        int restStart = Synth.SamplesFor(1.0f) + 10, restEnd = Synth.SamplesFor(1.5f) - 10;
        Assert.All(clip.Pcm[restStart..restEnd].ToArray(), s => Assert.Equal(0, s));
    }

    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.63f)]
    [InlineData("C#4", 277.18f)]
    [InlineData("Db4", 277.18f)]
    [InlineData("R", 0f)]
    public void Note_names_give_their_frequency(string note, float hz) =>
        Assert.Equal(hz, Synth.Frequency(note), 1);

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Voice)]
    public void A_tone_has_its_frequency(Waveform wave)
    {
        var s = Synth.Tone(wave, 220f, 1f, 0.8f);
        Assert.Equal(Synth.SampleRate, s.Length);
        Assert.InRange(Synth.PeakOf(s), 0.3f, 0.8f + 1e-4f);
        // Count rising zero crossings of the fundamental over the steady middle half second.
        int crossings = 0;
        // A 220 Hz wave rises through zero about 110 times in half a second. The accepted range
        // leaves two either way for where the window cuts the wave.
        for (int i = Synth.SampleRate / 4; i < Synth.SampleRate * 3 / 4; i++) if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        Assert.InRange(crossings, 108, 112);
    }

    [Fact]
    public void Ready_made_sounds_stay_within_range_and_mixing_never_clips()
    {
        foreach (var s in new[] { Synth.Gunshot(), Synth.Click(), Synth.Chime(), Synth.Noise(0.5f, 1f, smoothing: 0.9f) })
        {
            Assert.NotEmpty(s);
            Assert.InRange(Synth.PeakOf(s), 0.05f, 1f);
        }
        // Two equal full-scale squares in step would sum to 2 before the noise is added, so a
        // plain sum would fail the peak check. The result is as long as its longest input, the
        // one-second noise.
        var loud = Synth.Mix(Synth.Tone(Waveform.Square, 100, 0.5f, 1f), Synth.Tone(Waveform.Square, 100, 0.5f, 1f), Synth.Noise(1f, 1f));
        Assert.Equal(Synth.SampleRate, loud.Length);
        Assert.True(Synth.PeakOf(loud) <= 1f);
    }

    [Fact]
    public void A_slide_ends_at_its_target_pitch()
    {
        var s = Synth.Slide(Waveform.Sine, 200f, 800f, 2f, 0.5f);
        // Walks back from end to the last two rising crossings and returns the samples between
        // them, which is one whole period. SampleRate divided by that is the local pitch in Hz.
        int LastHalfPeriod(int end)
        {
            int i = end;
            while (!(s[i - 1] < 0 && s[i] >= 0)) i--;
            int j = i - 1;
            while (!(s[j - 1] < 0 && s[j] >= 0)) j--;
            return i - j;
        }
        Assert.InRange(Synth.SampleRate / (float)LastHalfPeriod(s.Length - 500), 760f, 820f);
        Assert.InRange(Synth.SampleRate / (float)LastHalfPeriod(1500), 195f, 215f);
    }
}
