using Platform;

namespace Trelk.Services;

/// <summary>The service objects a level scene holds; its builder calls <see cref="AddTo"/>.</summary>
public static class ServiceObjects
{
    /// <summary>
    /// Places the ads object (only if none exists yet, as it is kept across loads), an app-open ad
    /// manager, the analytics object and the push registration; makes sure the mediation front
    /// object and the ad and push overlays exist.
    /// </summary>
    public static void AddTo(Engine engine)
    {
        var settings = DeploymentSettings.Current;
        Advertisements.Of(engine);
        AdOverlay.Of(engine);
        PushPrompt.Of(engine);

        if (!admobads.Instance.IsAlive() && engine.FindObjectOfType<admobads>() is null)
        {
            var ads = engine.CreateObject("AdMobAds").AddComponent<admobads>();
            ads.interstitialAdUnitId = settings.InterstitialAdUnitId;
            ads.testDeviceId = settings.AdTestDeviceId;
            ads.keyword = settings.AdKeyword;
            // An interstitial on screen is reported as the service's "openads" event.
            ads.OnAdOpeningEvent.AddListener(static () => Authentication.instance?.LogOpenad());
        }
        engine.CreateObject("AppOpenAdManager").AddComponent<AppOpenAdManager>().AD_UNIT_ID = settings.AppOpenAdUnitId;
        engine.CreateObject("Authentication").AddComponent<Authentication>();
        engine.CreateObject("Notificationmanager").AddComponent<Notificationmanager>();
    }
}
