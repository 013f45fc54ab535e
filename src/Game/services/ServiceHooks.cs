using System.Globalization;
using Platform;
using Platform.Ads;

namespace Trelk.Services;

/// <summary>The service steps of the HUD start and of the two end-of-level buttons, in the order they go.</summary>
public static class ServiceHooks
{
    /// <summary>HUD start, after the log line of the stored level: the mediation starts and shows the bottom banner.</summary>
    public static void AtHudStart(Engine engine)
    {
        var ads = Advertisements.Of(engine);
        ads.Initialize();
        ads.ShowBanner(AdPosition.Bottom, AdSize.SmartBanner);
    }

    /// <summary>First step of retry and next level: the game is about to send the player to a full-screen ad.</summary>
    public static void BeforeEndOfLevelButton() => Advertisements.interstitialad = true;

    /// <summary>
    /// Last steps of retry and next level, after the scene request: the interstitial, then the
    /// level's analytics event. <paramref name="storedLevel"/> is the stored level as the button left it.
    /// </summary>
    public static void AfterEndOfLevelButton(bool retry, int storedLevel)
    {
        admobads.Instance?.ShowFull();
        string level = storedLevel.ToString(CultureInfo.InvariantCulture);
        var analytics = Authentication.instance;
        if (retry)
        {
            string label = "Trelk Failed" + level;
            analytics?.SetScreen(label);
            analytics?.LogLevelFail(label, 1, 1, true);
        }
        else
        {
            string label = "Trelk Success" + level + "1";
            analytics?.SetScreen(label);
            analytics?.LogLevelSuccess(label, 1, 1, true);
        }
    }
}
