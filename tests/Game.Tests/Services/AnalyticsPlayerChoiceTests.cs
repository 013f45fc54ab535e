/*
 * Reads analytics back in two ways: the first test from the event file on disk, through
 * EventNames, and the second from the client's records in memory and the presence of its folder.
 * The scenes settle before a button is tapped so that ad loads have been delivered, which leaves
 * the fill rate to decide whether an interstitial is reported.
 */
using Platform.Analytics;
using Trelk.Services;
using Trelk.Tests;

namespace Game.Tests.Services;

/// <summary>What the game records about ads, and the player's choice to record nothing.</summary>
public sealed class AnalyticsPlayerChoiceTests
{
    /// <summary>
    /// Keeps the order of the file, so comparing whole arrays checks order and count as well as
    /// names. Lines of another type are dropped.
    /// </summary>
    private static string[] EventNames(ServiceScene s) =>
        s.AnalyticsLines().Where(l => l.GetProperty("type").GetString() == "event").Select(l => l.GetProperty("name").GetString()!).ToArray();

    [Fact]
    public void An_interstitial_shown_as_the_player_leaves_a_level_is_reported_once_after_the_level_event()
    {
        using var s = new ServiceScene(DeploymentSettings.Defaults with { AdFillRate = 1 });
        s.Settle();
        // Set before the tap, because the button's handler reads it when the click arrives.
        s.StoredLevel = 2;
        s.Tap(ServiceScene.NextButton);
        s.Settle();
        Assert.Equal(new[] { Authentication.EVENT_LEVEL_SUCCESS, Authentication.openads }, EventNames(s));

        // With no ad ready there is nothing to report.
        using var dry = new ServiceScene(DeploymentSettings.Defaults with { AdFillRate = 0 });
        dry.Settle();
        dry.Tap(ServiceScene.RetryButton);
        dry.Settle();
        Assert.Equal(new[] { Authentication.EVENT_LEVEL_FAIL }, EventNames(dry));
    }

    [Fact]
    public void With_no_analytics_a_whole_run_leaves_nothing_to_send_and_the_switch_turns_it_back_on()
    {
        using var game = new GameFixture("--autoplay --no-analytics", seed: 2, answerPush: false).Boot();
        var client = AnalyticsClient.Of(game.Engine);
        game.RunSeconds(120);
        Assert.Contains(game.Engine.Log.Lines, l => l == "Enabling data collection."); // the game asked; the player's no holds
        Assert.Single(game.Engine.Log.Lines, l => l.StartsWith("Analytics off by the player's choice", StringComparison.Ordinal));
        Assert.Empty(client.Records);
        Assert.False(Directory.Exists(Path.Combine(game.DataDir, AnalyticsClient.FolderName)), "analytics files were made");

        // The same client has to start recording in the running game, with no restart.
        GameServices.SetAnalyticsAllowed(game.Engine, true);
        Assert.True(game.Host.RunUntil(() => client.Records.Count > 0, 200), "nothing recorded once allowed");
        Assert.True(File.Exists(Path.Combine(game.DataDir, AnalyticsClient.FolderName, AnalyticsClient.EventsFileName)));
    }
}
