/*
 * Runs several games in one process and checks that neither their results nor their static
 * instances mix. One test compares a seeded autoplay run alone with two equal runs on parallel
 * threads. The other steps two games in turn on one thread, where the statics must follow
 * whichever game was stepped last.
 */
using Platform;
using Trelk.Services;
using Trelk.Shell;

namespace Trelk.Tests.Shell;

/// <summary>Games in one process, each with its own single objects and run state.</summary>
public class SideBySideTests
{
    private static (string[] Wire, string[] Log) Play(int seed, float seconds)
    {
        using var game = new GameFixture("--autoplay", seed: seed, fillRate: 1).Boot();
        game.RunSeconds(seconds);
        return (RunFiles.Wire(game.DataDir), RunFiles.GameLines(game.DataDir));
    }

    [Fact]
    public void Two_games_on_two_threads_at_once_play_as_each_would_alone()
    {
        var alone = Play(4, 60f);
        (string[] Wire, string[] Log) a = default, b = default;
        var one = new Thread(() => a = Play(4, 60f));
        var two = new Thread(() => b = Play(4, 60f));
        one.Start(); two.Start();
        // Both threads must have ended before a and b are read, since the threads assign them.
        one.Join(); two.Join();

        // Shows that the minute of play completes a level, so the comparisons cover more than the
        // start.
        Assert.Contains(alone.Wire, l => l.Contains("level_success", StringComparison.Ordinal));
        Assert.Equal(alone.Wire, a.Wire);
        Assert.Equal(alone.Wire, b.Wire);
        Assert.Equal(alone.Log, a.Log);
        Assert.Equal(alone.Log, b.Log);
    }

    [Fact]
    public void Games_stepped_in_turn_each_see_their_own_single_objects()
    {
        using var first = new GameFixture("--level 2").Boot();
        first.Step(3);
        var firstHud = UiManager.instance;
        var firstProgress = gamemanager.instance;
        var firstSounds = SoundManager.instance;
        using var second = new GameFixture("--level 5 --dev").Boot();
        second.Step(3);
        Assert.NotNull(firstHud);
        Assert.NotNull(firstSounds);
        Assert.NotSame(firstHud, UiManager.instance);
        Assert.NotSame(firstProgress, gamemanager.instance);
        Assert.Same(second.Engine, UiManager.instance!.Engine);
        Assert.True(gamemanager.DeveloperKeys);
        Assert.NotSame(firstSounds, SoundManager.instance);

        // One step brings all the statics back to the first game, including DeveloperKeys, which
        // the second game's --dev had turned on.
        first.Step();
        Assert.Same(firstHud, UiManager.instance);
        Assert.Same(firstProgress, gamemanager.instance);
        Assert.False(gamemanager.DeveloperKeys);
        Assert.Same(firstSounds, SoundManager.instance);
        Assert.Same(first.Engine, Engine.Current);
    }
}
