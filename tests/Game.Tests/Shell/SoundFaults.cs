using System.Diagnostics;
using Platform.Audio;
using Trelk.Shell;

namespace Trelk.Tests.Shell.Sound;

/// <summary>The sound server dies during play: the game notices, plays on silently and still ends on time.</summary>
public class Faults
{
    /// <summary>
    /// A sound device that takes samples like a real one for a while, then stops taking any (its
    /// server was killed), and whose close never returns, as a dead server's does not.
    /// </summary>
    private sealed class StallingDevice(float aliveSeconds) : IAudioOutput
    {
        private readonly CaptureAudioOutput capture = new();
        private readonly ManualResetEventSlim released = new();
        private float alive = aliveSeconds;

        public int Closes;
        public long FramesPulled => capture.FramesPulled;
        public void Start(Mixer mixer) => capture.Start(mixer);

        public void Pump(float realDelta)
        {
            if ((alive -= realDelta) > 0) capture.Pump(realDelta);
        }

        public void Close()
        {
            Interlocked.Increment(ref Closes);
            released.Wait();
        }

        /// <summary>Lets a hung close return, so the test leaves no thread behind.</summary>
        public void Release() => released.Set();
    }

    [Fact]
    public void A_sound_device_that_stalls_is_dropped_the_game_plays_on_silently_and_ends_on_time()
    {
        var device = new StallingDevice(aliveSeconds: 2f);
        var game = new GameFixture("--level 2 --autoplay --seconds 12", soundDevice: () => device).Boot();
        string progress = Path.Combine(game.DataDir, game.Engine.Options.StoreFileName);
        try
        {
            var engine = game.Engine;
            game.RunSeconds(2f);
            Assert.False(engine.Audio.DeviceLost);
            Assert.False(engine.Audio.Backend.IsSilent);

            // The device stops taking sound: within a couple of seconds the game notices, once.
            var clock = Stopwatch.StartNew();
            game.RunSeconds(MixerAudioBackend.StallSeconds + 0.5f);
            Assert.True(engine.Audio.DeviceLost);
            Assert.True(engine.Audio.Backend.IsSilent);
            Assert.Single(engine.Log.Lines, l => l == AudioSystem.StalledMessage);
            // Dropping the dead device did not wait for its close (which never returns).
            Assert.True(clock.Elapsed.TotalSeconds < AudioSystem.CloseDeadlineSeconds + 2, $"the frame waited {clock.Elapsed.TotalSeconds:0.0} s");
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref device.Closes) == 1, 2000), "the dead device was never closed");

            // Play goes on, silently: sounds keep starting, the level keeps its clock.
            long plays = engine.Audio.PlayCount;
            float countdown = UiManager.instance!.t;
            game.RunSeconds(3f);
            Assert.True(engine.Audio.PlayCount > plays);
            Assert.True(UiManager.instance!.t < countdown - 2.5f);

            // And the run ends at --seconds, with progress saved and the engine closed at once.
            game.RunSeconds((float)(game.Options.Seconds!.Value - engine.Time.RealTime));
            Assert.InRange(engine.Time.RealTime, game.Options.Seconds.Value - 0.05, game.Options.Seconds.Value + 0.05);
            clock.Restart();
            game.Host.Dispose();
            Assert.True(clock.Elapsed.TotalSeconds < AudioSystem.CloseDeadlineSeconds + 1, $"closing took {clock.Elapsed.TotalSeconds:0.0} s");
            Assert.True(File.Exists(progress));
            Assert.Single(engine.Log.Lines, l => l == AudioSystem.StalledMessage);
        }
        finally
        {
            device.Release();
            game.Dispose();
        }
    }

    [Fact]
    public void Closing_a_device_that_hangs_gives_up_after_its_deadline_with_progress_saved_first()
    {
        // Alive all along, but its close hangs: the exit waits at most the deadline.
        var device = new StallingDevice(aliveSeconds: float.MaxValue);
        var game = new GameFixture("--level 1", soundDevice: () => device).Boot();
        try
        {
            game.RunSeconds(1f);
            game.Store.SetInt(ProgressKeys.Level, 3);
            var clock = Stopwatch.StartNew();
            game.Host.Dispose();
            double took = clock.Elapsed.TotalSeconds;
            Assert.InRange(took, AudioSystem.CloseDeadlineSeconds - 0.05, AudioSystem.CloseDeadlineSeconds + 1);
            Assert.Contains(AudioSystem.CloseTimedOutMessage, game.Engine.Log.Lines);
            Assert.Equal(1, Volatile.Read(ref device.Closes));
            string saved = File.ReadAllText(Path.Combine(game.DataDir, game.Engine.Options.StoreFileName));
            Assert.Contains("3", saved);
        }
        finally
        {
            device.Release();
            game.Dispose();
        }
    }
}
