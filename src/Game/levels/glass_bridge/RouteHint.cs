using Platform;

namespace Trelk.Levels.GlassBridge;

/// <summary>The banner over the route display: on screen while the safe panes light up, and only then.</summary>
public sealed class RouteHint : Behaviour
{
    public Level_4_Controller? controller;
    public GameObject? banner;

    protected override void LateUpdate()
    {
        bool show = controller is { IsShowingRoute: true, IsOver: false };
        if (banner is not null && banner.ActiveSelf != show) banner.SetActive(show);
    }
}
