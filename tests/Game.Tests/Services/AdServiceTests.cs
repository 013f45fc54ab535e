using Platform.Ads;
using Trelk.Services;

namespace Game.Tests.Services;

public sealed class AdServiceTests
{
    private const string PaidLine = "Received paid event. (currency: USD, value: 0";

    [Fact]
    public void An_ordinary_restore_shows_the_app_open_ad_which_pauses_the_game_until_its_close_button()
    {
        using var s = new ServiceScene();
        s.Settle();
        Assert.NotNull(s.AppOpen.ad);

        s.Engine.SetPaused(true);
        s.Engine.SetPaused(false);
        s.Step();

        var shown = Assert.IsType<AppOpenAd>(s.Network.OnScreen);
        Assert.True(s.Engine.IsPaused);
        Assert.True(s.AppOpen.isShowingAd);
        Assert.True(s.Overlay.FullScreen!.ActiveInHierarchy);
        Assert.Equal(shown.Creative!.Headline, s.Overlay.Headline!.Text);
        Assert.True(s.Overlay.TestTag!.ActiveInHierarchy); // "SIMULATOR" is a test device
        Assert.Contains("Displayed app open ad", s.Log);
        Assert.Contains("Recorded ad impression", s.Log);
        Assert.Contains(PaidLine, s.Log);
        Assert.DoesNotContain(PaidLine + ")", s.Log);

        s.Tap(AdOverlay.CloseButtonName); // while paused: only the ad's canvas takes the pointer
        Assert.Null(s.Network.OnScreen);
        Assert.False(s.Engine.IsPaused);
        Assert.False(s.Overlay.FullScreen.ActiveInHierarchy);
        Assert.Contains("Closed app open ad", s.Log);
        Assert.False(s.AppOpen.isShowingAd);
        Assert.Null(s.AppOpen.ad);
        s.Settle();
        Assert.NotNull(s.AppOpen.ad); // the next one is loaded
    }

    [Fact]
    public void The_return_from_an_interstitial_shows_no_app_open_ad_and_uses_the_flag_up()
    {
        using var s = new ServiceScene();
        s.Settle();
        Assert.True(admobads.Instance!.interstitialAd!.IsLoaded());
        Assert.False(Advertisements.interstitialad);

        s.Tap(ServiceScene.NextButton);
        var shown = Assert.IsType<InterstitialAd>(s.Network.OnScreen);
        Assert.Equal(DeploymentSettings.Defaults.InterstitialAdUnitId, shown.AdUnitId);
        Assert.True(s.Engine.IsPaused);
        Assert.True(Advertisements.interstitialad);
        Assert.True(s.Overlay.FullScreen!.ActiveInHierarchy);

        s.Step(30); // paused frames: the game stands still, the ad stays
        Assert.Same(shown, s.Network.OnScreen);

        s.Tap(AdOverlay.CloseButtonName);
        Assert.Null(s.Network.OnScreen);
        Assert.False(s.Engine.IsPaused);
        Assert.False(Advertisements.interstitialad);
        s.Step();
        Assert.Null(s.Network.OnScreen);
        Assert.DoesNotContain("Displayed app open ad", s.Log);
        Assert.NotNull(s.AppOpen.ad);

        s.Settle();
        Assert.True(admobads.Instance.interstitialAd!.IsLoaded()); // a new one after the close
        Assert.NotSame(shown, admobads.Instance.interstitialAd);

        s.Engine.SetPaused(true);
        s.Engine.SetPaused(false);
        s.Step();
        Assert.IsType<AppOpenAd>(s.Network.OnScreen); // the flag was used up
    }

    [Theory]
    // own interstitial, mediation started, what shows, "First" logged
    [InlineData(true, true, "own", false)]
    [InlineData(false, true, "mediation", true)]
    [InlineData(false, false, "none", false)]
    public void ShowFull_shows_its_own_interstitial_else_the_mediations_else_nothing(bool ownReady, bool mediation, string shows, bool first)
    {
        var settings = DeploymentSettings.Defaults with
        {
            // A unit id the network refuses keeps the game's own interstitial from ever loading.
            InterstitialAdUnitId = ownReady ? DeploymentSettings.Defaults.InterstitialAdUnitId : "/1,2/x.y.Banner",
        };
        using var s = new ServiceScene(settings, hud: mediation);
        s.Settle();
        s.StoredLevel = 2;

        s.Tap(ServiceScene.NextButton);
        var ad = s.Network.OnScreen;
        switch (shows)
        {
            case "own": Assert.Equal(settings.InterstitialAdUnitId, Assert.IsType<InterstitialAd>(ad).AdUnitId); break;
            case "mediation": Assert.Equal("mediation.interstitial", Assert.IsType<InterstitialAd>(ad).AdUnitId); break;
            default: Assert.Null(ad); break;
        }
        Assert.Equal(first, s.Log.Contains("First"));
        Assert.True(Advertisements.interstitialad);
        // (a record of collection being enabled has no name)
        Assert.Contains(s.AnalyticsLines(), l => l.TryGetProperty("name", out var n) && n.GetString() == Authentication.EVENT_LEVEL_SUCCESS);

        if (ad is null)
        {
            // No ad opened: the next ordinary return uses the flag up, the one after shows the app-open ad.
            s.Engine.SetPaused(true);
            s.Engine.SetPaused(false);
            s.Step();
            Assert.Null(s.Network.OnScreen);
            Assert.False(Advertisements.interstitialad);
            s.Engine.SetPaused(true);
            s.Engine.SetPaused(false);
            s.Step();
            Assert.IsType<AppOpenAd>(s.Network.OnScreen);
        }
    }

    [Fact]
    public void A_failed_interstitial_is_retried_after_a_growing_delay_that_a_load_resets()
    {
        using var s = new ServiceScene(DeploymentSettings.Defaults with { AdFillRate = 0 }, hud: false); // no mediation, whose own retries wait in real time
        s.Engine.BeforeFrame += e => AdNetwork.Of(e).WaitForLoads(TimeSpan.FromSeconds(5));
        var ads = admobads.Instance;
        var delays = new List<string>();
        const string prefix = "Interstitial failed to load (reason: No fill: no house ad is available right now); next try in ";
        Assert.True(s.Host.RunUntil(() =>
        {
            delays.Clear();
            foreach (var line in s.Log)
                if (line.StartsWith(prefix, StringComparison.Ordinal)) delays.Add(line[prefix.Length..]);
            return delays.Count >= 8;
        }, 200));
        Assert.Equal(new[] { "1 s", "2 s", "4 s", "8 s", "16 s", "32 s", "60 s", "60 s" }, delays);
        // 1 + 2 + ... + 32 + 60 s of waiting lie between the first failure and the eighth.
        Assert.InRange(s.Engine.Time.Now, 123f, 126f);

        // Fill comes back: the pending retry loads, and the next failure would wait 1 s again.
        admobads.Instance = ads;
        AdNetwork.Install(s.Engine, new AdNetworkOptions { FillRate = 1, MinLatency = TimeSpan.Zero, MaxLatency = TimeSpan.FromMilliseconds(5) });
        Assert.True(s.Host.RunUntil(() => ads!.interstitialAd!.IsLoaded(), 61));
        Assert.Equal(admobads.FirstRetryDelay, ads!.RetryDelay);
    }
}
