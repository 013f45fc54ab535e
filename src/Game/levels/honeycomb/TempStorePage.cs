/*
 * Hands the configured store page address to the engine's services only once the settings check
 * reports no problem with it; both a failed check and a refused open end in a log line, with
 * nothing returned to the caller.
 */
using Platform;
using Trelk.Services;

namespace Trelk.Levels.Honeycomb;

/// <summary>Stand-in until the shared prompt kit opens the store page.</summary>
internal static class TempStorePage
{
    public static void Open(Engine engine)
    {
        string url = DeploymentSettings.Current.StorePageUrl;
        if (DeploymentSettings.Check(DeploymentSettings.Keys.StorePageUrl, url) is { } problem)
        {
            engine.Log.Write("Store page not opened: " + problem);
            return;
        }
        if (!engine.Services.OpenUrl(url)) engine.Log.Write("Store page could not be opened: " + url);
    }
}
