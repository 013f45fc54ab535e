/*
 * Runs a headless engine whose behaviours throw from Update, and checks the log, the thrower's
 * Enabled state and that a second behaviour goes on updating. Scene builds both in a registered
 * scene and returns them with the host; each test then runs simulated seconds and reads the
 * counters and log lines. The Every value picks the case: a throw each frame, or throws with
 * pauses between.
 */
using Platform.Hosting;

namespace Platform.Tests.Faults;

/// <summary>Behaviours that throw, in an engine that logs errors as the game does (not rethrown as in the other tests).</summary>
[Trait("Category", "Faults")]
public sealed class BehaviourFaultsTests
{
    private sealed class Faulty : Behaviour
    {
        public float Every; // seconds between throws; 0 throws every frame
        public int Updates;
        private float since;

        protected internal override void Update()
        {
            Updates++;
            since += Time.DeltaTime;
            // With Every at 0 the timer is never below it, so each update goes on to throw.
            if (since < Every) return;
            // Reset before the throw, because nothing after Explode runs; otherwise the timer
            // would stay past Every and the next frame would throw too.
            since = 0;
            Explode();
        }

        private static void Explode() => throw new InvalidOperationException("the fuse was lit");
    }

    private sealed class Steady : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    private static (HeadlessHost Host, Faulty Faulty, Steady Steady) Scene(float every)
    {
        var host = new HeadlessHost(new Engine(new EngineOptions { Seed = 1, LogToConsole = false }));
        Faulty? faulty = null;
        Steady? steady = null;
        host.Engine.Scenes.Register(0, "fixture", e =>
        {
            faulty = e.CreateObject("fuse").AddComponent<Faulty>();
            faulty.Every = every;
            steady = e.CreateObject("calm").AddComponent<Steady>();
        });
        // The callback above runs within this call, so both variables are set by the return.
        host.Engine.LoadSceneNow(0);
        return (host, faulty!, steady!);
    }

    [Fact]
    public void One_throwing_every_frame_is_logged_once_with_its_stack_and_switched_off_while_the_game_goes_on()
    {
        var (host, faulty, steady) = Scene(every: 0);
        using var _ = host;
        host.RunSeconds(10);
        var lines = host.Engine.Log.Lines;

        Assert.Single(lines, l => l == "Error in Faulty.Update on 'fuse': InvalidOperationException: the fuse was lit");
        Assert.Contains(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) && l.Contains("Explode"));
        Assert.Single(lines, l => l.StartsWith("Faulty on 'fuse' is switched off after 5 errors", StringComparison.Ordinal));
        Assert.False(faulty.Enabled);
        Assert.Equal(Engine.ThrowsBeforeSwitchOff, faulty.Updates);
        // 10 s at 60 frames a second; a frame lost to the other behaviour's fault would show here.
        Assert.Equal(600, steady.Updates);
        Assert.True(lines.Count < 40, $"{lines.Count} log lines for one fault");
    }

    [Fact]
    public void One_throwing_now_and_then_keeps_running_and_its_repeats_are_summed_up_once_a_minute_at_most()
    {
        var (host, faulty, steady) = Scene(every: 4);
        using var _ = host;
        host.RunSeconds(200);
        var lines = host.Engine.Log.Lines;

        Assert.True(faulty.Enabled);
        Assert.Equal(12_000, steady.Updates);
        Assert.Single(lines, l => l.StartsWith("Error in Faulty.Update on 'fuse': ", StringComparison.Ordinal));
        var summaries = lines.Where(l => l.StartsWith("Error in Faulty.Update on 'fuse' again: ", StringComparison.Ordinal)).ToArray();
        // 50 throws in 200 s: the first in full, then a count each minute.
        Assert.InRange(summaries.Length, 2, 3);
        // Split on spaces, word 5 is "again:" and word 6 the count.
        int counted = summaries.Sum(l => int.Parse(l.Split(' ')[6]));
        // The first throw is not in a summary, which leaves 49; throws since the last summary are
        // not counted yet.
        Assert.InRange(counted, 40, 49);
        Assert.All(summaries, l => Assert.Contains("InvalidOperationException: the fuse was lit", l));
    }
}
