using Platform;

namespace Trelk.Levels.GlassBridge;

/// <summary>The banner over the route display: it goes once the start card has been shown.</summary>
public sealed class RouteHint : Behaviour
{
    public Level_4_Controller? controller;

    protected override void Update()
    {
        if (controller is null || controller.show_start) GameObject.SetActive(false);
    }
}
