/*
 * Checks AudioSource playback, timing and mixing levels on a headless engine whose silent backend
 * still keeps track of play time. Most tests take a speaker with a one-second beep from Fixture,
 * play it, advance the host and compare IsPlaying and Time with the clip's length. The others
 * build their own sources in a scene callback, or create a backend directly.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// One second long, which every run time below is reckoned from; a different length would break
    /// the limits.
    /// </summary>
    private static readonly AudioClip Beep = Synth.Clip("beep", Synth.Tone(Waveform.Sine, 440, 1f));

    /// <summary>
    /// The host is returned undisposed, so each caller takes it over with a using declaration of
    /// its own.
    /// </summary>
    private static (Platform.Hosting.HeadlessHost Host, AudioSource Source) Fixture(float pitch = 1f)
    {
        AudioSource? src = null;
        var host = TestEngine.WithScene(e =>
        {
            src = e.CreateObject("speaker").AddComponent<AudioSource>();
            src.Clip = Beep;
            src.Pitch = pitch;
        });
        return (host, src!);
    }

    [Fact]
    public void Play_restarts_a_playing_source_from_the_beginning()
    {
        var (host, src) = Fixture();
        using var _ = host;
        src.Play();
        host.RunSeconds(0.6f);
        Assert.True(src.IsPlaying);
        // The margin of 0.05 s either side leaves room for whole frames not adding up to exactly
        // 0.6 s.
        Assert.InRange(src.Time, 0.55f, 0.65f);

        src.Play();
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        // Restarted: it now plays a full second more, well past where the first play would have ended.
        host.RunSeconds(0.8f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0.75f, 0.85f);
        // A restart counts as a play of its own.
        Assert.Equal(2, host.Engine.Audio.PlayCount);
    }

    [Theory]
    [InlineData(1f, 1.0f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2.0f)]
    public void Silent_backend_plays_for_length_over_pitch_in_game_time(float pitch, float seconds)
    {
        var (host, src) = Fixture(pitch);
        using var _ = host;
        src.Play();
        // Looks 0.05 s before and 0.05 s after the expected end: at pitch 2 the beep still sounds
        // at 0.45 s and is over at 0.55 s.
        host.RunSeconds(seconds - 0.05f);
        Assert.True(src.IsPlaying);
        Assert.True(host.Engine.Audio.IsPlaying("beep"));
        host.RunSeconds(0.1f);
        Assert.False(src.IsPlaying);
        Assert.False(host.Engine.Audio.IsPlaying("beep"));
    }

    [Fact]
    public void Play_time_follows_the_time_scale()
    {
        var (host, src) = Fixture();
        using var _ = host;
        host.Engine.Time.TimeScale = 0.5f;
        src.Play();
        // At half speed the one-second beep needs 2 s of running: 1.5 s is still inside it, 2.1 s
        // is past the end.
        host.RunSeconds(1.5f);
        Assert.True(src.IsPlaying);
        host.RunSeconds(0.6f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Pitch_set_once_stays_for_later_plays()
    {
        var (host, src) = Fixture();
        using var _ = host;
        src.Pitch = 2f;
        src.Play();
        // Pitch 2 shortens the beep to 0.5 s, so it ends within 0.6 s, and the second play, with
        // pitch left alone, is checked at 0.4 and 0.6 s.
        host.RunSeconds(0.6f);
        Assert.False(src.IsPlaying);
        src.Play();
        host.RunSeconds(0.4f);
        Assert.True(src.IsPlaying);
        host.RunSeconds(0.2f);
        Assert.False(src.IsPlaying);
        var plays = host.Engine.Audio.Plays;
        Assert.Equal(new[] { 2f, 2f }, plays.Select(p => p.Pitch));
    }

    [Fact]
    public void Stop_ends_play_and_looping_plays_on()
    {
        var (host, src) = Fixture();
        using var _ = host;
        src.Loop = true;
        src.Play();
        host.RunSeconds(2.5f);
        Assert.True(src.IsPlaying);
        // Two and a half rounds of a one-second loop leave the position near 0.5, since Time wraps
        // with the clip.
        Assert.InRange(src.Time, 0.4f, 0.6f);
        src.Stop();
        Assert.False(src.IsPlaying);
        // A further frame must not bring the looping source back.
        host.Step();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Sources_play_independently_and_without_a_clip_nothing_happens()
    {
        AudioSource? a = null, b = null, empty = null;
        using var host = TestEngine.WithScene(e =>
        {
            var o = e.CreateObject("speakers");
            a = o.AddComponent<AudioSource>();
            b = o.AddComponent<AudioSource>();
            empty = o.AddComponent<AudioSource>();
            a.Clip = b.Clip = Beep;
        });
        a!.Play();
        host.RunSeconds(0.5f);
        b!.Play();
        empty!.Play();
        // Now a is 1.1 s into its one-second beep and b only 0.6 s into the same clip, so just b
        // still sounds; the source without a clip adds nothing to the play count.
        host.RunSeconds(0.6f);
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);
        Assert.False(empty.IsPlaying);
        Assert.Equal(2, host.Engine.Audio.PlayCount);
    }

    [Fact]
    public void Play_on_awake_plays_at_creation_and_deactivation_stops()
    {
        AudioSource? src = null;
        using var host = TestEngine.WithScene(e =>
        {
            src = e.CreateObject("music").AddComponent<AudioSource>();
            src.Clip = Beep;
            src.PlayOnAwake = true;
            src.Loop = true;
        });
        Assert.True(src!.IsPlaying);
        src.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
        // Play on an inactive object has no effect; activating the object is what makes the source
        // sound again.
        src.Play();
        Assert.False(src.IsPlaying);
        src.GameObject.SetActive(true);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Mute_and_master_volume_reach_the_backend()
    {
        var (host, src) = Fixture();
        using var _ = host;
        var audio = host.Engine.Audio;
        audio.MasterVolume = 0.4f;
        audio.MusicVolume = 0.3f;
        audio.EffectsVolume = 2f;
        // The effects volume of 2 arrives as 1, and the levels reach the backend without a frame
        // having to run.
        Assert.Equal(new MixLevels(0.4f, 0.3f, 1f, false), audio.Backend.Levels);
        audio.Mute = true;
        Assert.True(audio.Backend.Levels.Mute);
        audio.Mute = false;
        // Mute is a flag beside the volumes, so lifting it finds the master level still at 0.4.
        Assert.Equal(0.4f, audio.Backend.Levels.Master, 3);
        Assert.True(audio.Backend.IsSilent);
    }

    [Fact]
    public void Muted_backend_choice_is_silent_and_writes_no_log()
    {
        var log = new GameLog { WriteToConsole = false };
        using var backend = AudioBackends.Create(mute: true, log);
        Assert.True(backend.IsSilent);
        Assert.Empty(log.Lines);
    }
}
