using Trelk.Services;

namespace Trelk.Shell;

/// <summary>
/// Clears the shared instances of single objects, so a new engine starts a fresh run: the one list
/// of every per-run static of the game (a test checks that none is left out).
/// </summary>
public static class RunStatics
{
    private static readonly List<Action> Resets = new()
    {
        () => gamemanager.instance = null,
        () => UiManager.instance = null,
        () => SoundManager.instance = null,
        () => Sounds.Instance = null,
        Advertisements.Reset,
        () => admobads.Instance = null,
        AppOpenAdManager.Reset,
        Authentication.Reset,
        () => AdOverlay.instance = null,
        () => PushPrompt.instance = null,
        () => PauseMenu.instance = null,
    };

    /// <summary>Other parts of the game add the reset of their own shared instances here.</summary>
    public static void Register(Action reset) => Resets.Add(reset);

    public static void ResetAll()
    {
        foreach (var reset in Resets) reset();
    }
}
