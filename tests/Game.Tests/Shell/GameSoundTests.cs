/*
 * Runs levels frame by frame through the game fixtures and checks which clips the audio system
 * reports as started. Apart from the tempo check and the mute test, the tests feed a Heard
 * collector after each frame, because the audio system's list of plays is bounded and old entries
 * drop out of it. Bots or scripted input bring a level to the moment that should make a sound,
 * then the collected names are compared with the expected ones. The mute test instead gives the
 * game a capturing device and looks at whether it is opened and how loud its samples are.
 */
using Platform.Audio;
using Trelk.Content;
using Trelk.Levels.GlassBridge;
using Trelk.Levels.Honeycomb;
using Trelk.Shell;
using Trelk.Tests.GlassBridge;
using Trelk.Tests.Honeycomb;
using Trelk.Tests.Marbles;

namespace Trelk.Tests.Shell;

/// <summary>What a player hears: every action's sound, the music of each level, and --mute.</summary>
public class GameSoundTests
{
    /// <summary>Names of every sound started while the frames ran (the audio system keeps only the last few hundred).</summary>
    private sealed class Heard
    {
        /// <summary>
        /// PlayCount as it stood at the last Take. It starts at zero, so the first Take also
        /// collects earlier plays, as far as the list still keeps them.
        /// </summary>
        private long seen;
        public readonly HashSet<string> Names = new();

        /// <summary>
        /// Adds the names of the plays started since the last call. It has to be called before more
        /// plays come in than the list can keep, or the dropped ones are missed.
        /// </summary>
        public void Take(Platform.Engine engine)
        {
            var audio = engine.Audio;
            var kept = audio.Plays;
            long fresh = audio.PlayCount - seen;
            // The newest plays are at the end: with 300 kept and 4 fresh, reading starts at index
            // 296. When more are fresh than kept, the start is clamped to 0.
            for (int k = (int)Math.Max(0, kept.Count - fresh); k < kept.Count; k++) Names.Add(kept[k].ClipName);
            seen = audio.PlayCount;
        }

        /// <summary>Runs until the level's scene is left or the seconds are over.</summary>
        public void Run(GameFixture game, int level, float seconds)
        {
            // Seconds become frames at 60 a second, so 1.5 s is 90 steps. Sounds are taken after
            // each step, so those of the frame that leaves the scene still count.
            for (int f = 0; f < seconds * 60 && game.Engine.Scenes.ActiveSceneIndex == level; f++)
            {
                game.Step();
                Take(game.Engine);
            }
        }
    }

    /// <summary>
    /// Each row is a level's scene index, the seconds its bot may play and the clips that must be
    /// heard by then. The time has to be long enough for the bot to reach the last of them.
    /// </summary>
    public static TheoryData<int, float, string[]> BotPlays => new()
    {
        { 1, 40f, [GameMusic.RedLight, GameSounds.Step, "enem"] },
        // Played into the clock's last seconds.
        { 2, Trelk.Levels.Brawl.BrawlScene.Countdown + 3f, [GameMusic.Brawl, GameSounds.Whoosh, GameSounds.Thud, GameSounds.Cry, GameSounds.Tick] },
        { 3, 40f, [GameMusic.TugOfWar, GameSounds.Pull, GameSounds.Miss, GameSounds.Scream, GameSounds.Cut, "hit2"] },
        { 4, 40f, [GameSounds.Chime, GameMusic.GlassBridge, GameSounds.Step, GameSounds.Shatter, "win"] },
        { 5, 40f, [GameSounds.BoxOpen, GameMusic.Honeycomb, GameSounds.Scrape, GameSounds.Pop] },
        { 6, 40f, [GameMusic.Marbles, GameSounds.Aim, GameSounds.Throw, GameSounds.Roll, GameSounds.Drop, "win"] },
        { 7, 60f, [GameMusic.FinalDuel, GameSounds.Step, GameSounds.Chomp, GameSounds.Power, GameSounds.Whoosh, GameSounds.Thud, GameSounds.Warn, "win"] },
    };

    [Theory]
    [MemberData(nameof(BotPlays))]
    public void Each_action_of_a_level_played_by_its_bot_starts_its_sound(int level, float seconds, string[] expected)
    {
        using var game = new GameFixture($"--level {level} --autoplay").Boot();
        // Zero means the game has been opened before, which keeps the tutorial from standing in
        // the bot's way.
        game.Store.SetInt(ProgressKeys.FirstTimeOpening, 0);
        // The level must be active before Run is called, since Run stops at once while another
        // scene is active.
        Assert.True(game.Host.RunUntil(() => game.Engine.Scenes.ActiveSceneIndex == level, 2f));
        var heard = new Heard();
        heard.Run(game, level, seconds);
        Assert.All(expected, name => Assert.Contains(name, heard.Names));
    }

    [Fact]
    public void The_tug_of_wars_beat_is_the_pace_of_taps_that_holds_the_arrow()
    {
        // A tap lifts the arrow as far as it slides back in one beat of the music.
        float lift = Trelk.Levels.TugOfWar.TugOfWarScene.ArrowForwardSpeed * Trelk.Levels.TugOfWar.Level_3_Arrow.TapFrameSeconds;
        // Both sides are seconds: the length of one beat, and the time the arrow needs to slide
        // back what one tap lifted it. At 120 beats a minute each would be 0.5. Changing the
        // tempo, either arrow speed or the tap's length alone breaks the match.
        Assert.Equal(60f / GameMusic.TugBpm, lift / Trelk.Levels.TugOfWar.TugOfWarScene.ArrowBackSpeed, 3);
    }

    [Fact]
    public void A_press_held_too_long_creaks_while_the_needle_shakes_and_snaps_when_the_candy_cracks()
    {
        // The tuple cannot be declared with using, so the level gets a second variable that
        // disposes it.
        var (l, candy) = HoneycombFixture.Playing();
        using var _ = l;
        var heard = new Heard();
        HoneycombFixture.Finger(l, down: true);
        // Holds the finger down until 0.3 s before the warning is due, so the scrape must have
        // been heard and the creak not yet.
        for (int f = 0; f < (candy.max_time - Level_5_Control_Dalgona.WarningSeconds - 0.3f) * 60; f++)
        {
            l.Step();
            heard.Take(l.Engine);
        }
        Assert.Contains(GameSounds.Scrape, heard.Names);
        Assert.DoesNotContain(GameSounds.Creak, heard.Names);
        // The same press goes on for 150 frames. The warning time plus the 0.3 s margin has to fit
        // into them for the candy to crack here.
        for (int f = 0; f < 2.5f * 60; f++)
        {
            l.Step();
            heard.Take(l.Engine);
        }
        Assert.Contains(GameSounds.Creak, heard.Names);
        Assert.Contains(GameSounds.Snap, heard.Names);
        // The cut is over: the held sounds stop with it, and the music with the outcome.
        l.Step(10);
        Assert.False(l.Engine.Audio.IsPlaying(GameSounds.Scrape));
        Assert.False(l.Engine.Audio.IsPlaying(GameSounds.Creak));
        Assert.Null(SoundManager.instance!.MusicPlaying);
    }

    [Fact]
    public void A_wrong_pane_cracks_and_shatters_and_a_running_out_clock_ticks()
    {
        // Each half has its own game in its own block, so the first is disposed before the second
        // opens.
        using (var game = GlassBridgeFixture.Playing())
        {
            var heard = new Heard();
            var pane = GlassBridgeFixture.Pane(game, 0, holds: false);
            GlassBridgeFixture.Tap(game, pane);
            heard.Run(game, GlassBridgeScene.BuildIndex, 1.5f);
            Assert.Contains(GameSounds.Crack, heard.Names);
            Assert.Contains(GameSounds.Shatter, heard.Names);
            Assert.Contains(GameSounds.Scream, heard.Names);
        }
        using (var game = GlassBridgeFixture.Playing())
        {
            var heard = new Heard();
            // Stops one second before the ticking is due. With a total of 60 s and 10 s of ticks
            // that would be 49 s of silence, then 11 s in which the tick must come. The collector
            // is kept, so the second run only adds names.
            heard.Run(game, GlassBridgeScene.BuildIndex, GlassBridgeScene.TotalTime - UiManager.LastTickSeconds - 1f);
            Assert.DoesNotContain(GameSounds.Tick, heard.Names);
            heard.Run(game, GlassBridgeScene.BuildIndex, UiManager.LastTickSeconds + 1f);
            Assert.Contains(GameSounds.Tick, heard.Names);
        }
    }

    [Fact]
    public void A_marble_that_hits_another_clacks()
    {
        using var game = MarblesFixture.Open();
        MarblesFixture.Press(game, HudBuilder.StartButton);
        var first = MarblesPlay.ThrowAndSettle(game, 0f);
        Assert.True(game.Host.RunUntil(() => MarblesFixture.Waiting(game) is not null, 5f), "no second marble came out");
        var second = MarblesFixture.Waiting(game)!;
        MarblesFixture.ThrowAt(game, 0f);
        // The throw needs these frames to give the body a velocity; a zero vector would normalize
        // to NaN and the first marble would have no usable position.
        game.Step(2);
        // The first marble lies in the second's way, a little ahead of it.
        var rb = second.GetComponent<Platform.Physics.Rigidbody>()!;
        first.Transform.Position = second.Transform.Position + System.Numerics.Vector3.Normalize(rb.Velocity) * 0.6f;
        var heard = new Heard();
        heard.Run(game, Trelk.Levels.Marbles.MarblesScene.BuildIndex, 1f);
        Assert.Contains(GameSounds.Clack, heard.Names);
    }

    /// <summary>A sound device that only counts what it is given.</summary>
    private sealed class CountingDevice : IAudioOutput
    {
        /// <summary>
        /// The device's members all forward to this capture, so the frame count and the samples
        /// describe the same output.
        /// </summary>
        private readonly CaptureAudioOutput capture = new();
        public long FramesPulled => capture.FramesPulled;
        public ReadOnlySpan<float> Samples => capture.Samples;
        public void Start(Mixer mixer) => capture.Start(mixer);
        public void Pump(float realDelta) => capture.Pump(realDelta);
        public void Close() => capture.Close();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mute_sends_nothing_to_the_device_and_without_it_the_level_is_heard(bool mute)
    {
        int opened = 0;
        var device = new CountingDevice();
        // The device comes from a factory that counts its calls, which shows whether the game even
        // asked for one. Muted, it must not.
        using var game = new GameFixture($"--level 2 --autoplay{(mute ? " --mute" : "")}", soundDevice: () =>
        {
            opened++;
            return device;
        }).Boot();
        game.RunSeconds(5f);
        Assert.Equal(mute ? 0 : 1, opened);
        Assert.Equal(mute, game.Engine.Audio.Backend.IsSilent);
        // Sounds still "play" muted (the game's logic sees the same), but nothing reaches a device.
        Assert.Contains(game.Engine.Audio.Plays, p => p.ClipName == GameMusic.Brawl);
        if (mute)
        {
            Assert.Equal(0, device.FramesPulled);
            return;
        }
        var heard = device.Samples;
        double sum = 0;
        // Root mean square over the last SampleRate samples: a steady 0.1 would give 0.1. Silence
        // falls below the range and output near full scale above it. At least that many samples
        // must have been captured, or the start index is negative.
        for (int i = heard.Length - Mixer.SampleRate; i < heard.Length; i++) sum += heard[i] * heard[i];
        Assert.InRange(Math.Sqrt(sum / Mixer.SampleRate), 0.01, 0.5);
    }
}
