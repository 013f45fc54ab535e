using Platform;

namespace Trelk.Shell;

/// <summary>"FINISHED!" over the cheer: shown while the win effect plays and the win panel is not up yet.</summary>
public sealed class WinBanner : Behaviour
{
    public UiManager? hud;
    public GameObject? banner;

    protected override void LateUpdate()
    {
        if (banner is null || hud is null) return;
        bool show = hud.wineffet is { ActiveSelf: true } && hud.winpanel is not { ActiveSelf: true } && hud.losepanel is not { ActiveSelf: true };
        if (banner.ActiveSelf != show) banner.SetActive(show);
    }
}
