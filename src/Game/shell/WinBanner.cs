using Platform;
using Platform.UI;

namespace Trelk.Shell;

/// <summary>
/// The win moment's banner (the level's own title, and what was achieved under it) over the
/// celebration: shown from the win until the win panel opens, which then says what was achieved.
/// </summary>
public sealed class WinBanner : Behaviour
{
    public UiManager? hud;
    public GameObject? banner;
    public UiText? achievedLine;
    public UiText? panelLine;
    private bool celebrating;

    /// <summary>The level is won: the banner shows now (whatever the level's win effect does) with this line.</summary>
    public void Celebrate(string achieved)
    {
        celebrating = true;
        if (achievedLine is not null) achievedLine.Text = achieved;
        if (panelLine is not null) panelLine.Text = achieved;
    }

    protected override void LateUpdate()
    {
        if (banner is null || hud is null) return;
        bool won = celebrating || hud.wineffet is { ActiveSelf: true };
        bool show = won && hud.winpanel is not { ActiveSelf: true } && hud.losepanel is not { ActiveSelf: true };
        if (banner.ActiveSelf != show) banner.SetActive(show);
    }
}
