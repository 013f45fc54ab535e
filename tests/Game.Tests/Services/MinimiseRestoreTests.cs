using Platform.Ads;
using Platform.Hosting.Desktop;

namespace Trelk.Tests.Services;

/// <summary>The window's minimise and restore, as the desktop host passes them to the game.</summary>
public sealed class MinimiseRestoreTests
{
    [Theory]
    [InlineData(false)] // the loop runs on while the window is away
    [InlineData(true)]  // the loop stands still while it is away: both arrive in one frame
    public void Restoring_the_window_shows_the_app_open_ad_before_anything_is_pressed(bool oneFrame)
    {
        using var game = new GameFixture(fillRate: 1).Boot();
        game.RunSeconds(2); // the app-open ad has loaded
        var network = AdNetwork.Of(game.Engine);

        for (int i = 0; i < 4; i++)
        {
            DesktopHost.SyncPause(game.Engine, true);
            Assert.True(game.Engine.IsPaused);
            if (!oneFrame) game.Step(5);
            DesktopHost.SyncPause(game.Engine, false);
            game.Step(2);
            Assert.IsType<AppOpenAd>(network.OnScreen);
        }
        // One ad, kept on screen by its own pause until it is closed; later restores show no other.
        Assert.Single(game.Engine.Log.Lines, l => l == "Displayed app open ad");
        Assert.True(game.Engine.IsPaused);
        Assert.False(game.Engine.IsPausedBy("app"));
    }
}
