/*
 * Checks that the game's own pause stops everything driven by game time and stays distinct from an
 * application pause. A probe counts its updates, physics steps and routine turns while an audio
 * source plays. The test notes these values, runs three seconds paused, expects them unchanged,
 * then resumes and expects them to move on.
 */
using Platform.Audio;

namespace Platform.Tests.Core;

/// <summary>The game's own pause: everything that runs on game time holds, sound too, and no application pause is heard.</summary>
public class GamePauseTests
{
    private sealed class Probe : Behaviour
    {
        public int Updates, Steps, Routine;
        /// <summary>
        /// Records each application pause or resume the behaviour is told of. It must stay empty
        /// throughout, since a game pause isn't announced this way.
        /// </summary>
        public readonly List<bool> AppPauses = new();
        protected internal override void Start() => StartRoutine(Count());
        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() => Steps++;
        protected internal override void OnApplicationPause(bool paused) => AppPauses.Add(paused);

        private System.Collections.IEnumerator Count()
        {
            while (true)
            {
                yield return null;
                Routine++;
            }
        }
    }

    [Fact]
    public void Game_time_behaviours_routines_and_sound_hold_until_it_resumes()
    {
        Probe? probe = null;
        AudioSource? source = null;
        using var host = TestEngine.WithScene(e =>
        {
            var o = e.CreateObject("probe");
            probe = o.AddComponent<Probe>();
            source = o.AddComponent<AudioSource>();
            // The samples are all zero, as only the playing position matters; the buffer is long
            // so that the position has room to advance.
            source.Clip = new AudioClip("tone", new float[AudioClip.SampleRate * 4]);
        });
        var engine = host.Engine;
        host.Step(10);
        source!.Play();
        host.Step(30);
        // Taken after thirty steps of play, so the counters and the sound position have already
        // moved and a hold can be told from never having started.
        float soundAt = source.Time, now = engine.Time.Now;
        int updates = probe!.Updates, steps = probe.Steps, routine = probe.Routine;

        engine.SetGamePaused(true);
        // Frames keep being run during the pause. Unchanged values therefore show that the engine
        // holds them, not that nothing called it.
        host.RunSeconds(3f);
        Assert.True(engine.IsPaused);
        Assert.False(engine.IsApplicationPaused);
        Assert.Equal(now, engine.Time.Now);
        Assert.Equal((updates, steps, routine), (probe.Updates, probe.Steps, probe.Routine));
        Assert.True(engine.Audio.Paused);
        // The audio system's flag and its backend are checked apart, because the flag alone
        // wouldn't show that the pause had reached the output.
        Assert.True(engine.Audio.Backend.Paused);
        Assert.Equal(soundAt, source.Time);
        Assert.Empty(probe.AppPauses); // not the application's pause: no app-open ad follows it

        engine.SetGamePaused(false);
        host.Step(30);
        Assert.False(engine.Audio.Backend.Paused);
        // Later than the noted position, so the sound went on from where it was held and didn't
        // start over.
        Assert.True(source.Time > soundAt);
        Assert.True(engine.Time.Now > now);
        Assert.True(probe.Updates > updates);
        Assert.Empty(probe.AppPauses);
    }
}
