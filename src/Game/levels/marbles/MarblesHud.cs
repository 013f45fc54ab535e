using System.Numerics;
using Platform;
using Platform.UI;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Levels.Marbles;

/// <summary>The marble level's own HUD: the aiming bar with its marker, the throw button, the marbles left.</summary>
public static partial class MarblesScene
{
    public const float BarY = -420f;
    public const float BarPadding = 24f;
    public const float IconsY = -250f;
    public const float StartCardY = -60f;

    // The centre is far brighter than the sides, and white marks stand at its edges: the zone reads
    // without its green (deuteranopia, protanopia, tritanopia alike).
    private static readonly Color ZoneSide = Palette.Marbles.ZoneSide;
    private static readonly Color ZoneCentre = Palette.Marbles.ZoneCentre;
    private static readonly Color ZoneMark = Palette.Marbles.ZoneMark;
    private static readonly Vector2 ZoneMarkSize = new(10, 96);
    private static readonly Color SweepFill = Palette.Marbles.SweepFill;
    private static readonly Color MarkerColor = Palette.Marbles.Marker;

    private static void BuildAimingHud(Engine engine, UiManager hud, lvl5marbleinstant supply)
    {
        var panel = hud.gameplaypanel!;
        // The clock reads in its pill; the big centre timer would sit on the marbles' row.
        hud.txtpr?.GameObject.SetActive(false);
        // The bar and the throw button work from the first frame (the panel shows from the start);
        // the start card only starts the clock, so it sits between the two and covers neither.
        HudBuilder.StartCard(hud).AnchoredPosition = new Vector2(0, StartCardY);

        float travel = barpwr.MarkerTravel;
        var track = UiKit.Image(panel, "AimBar", UiAnchor.Top, new Vector2(0, BarY), new Vector2(travel + BarPadding * 2, 96),
            UiTheme.Track, ImageShape.Rounded);
        track.CornerRadius = 48;
        track.RaycastTarget = false;
        var inner = UiKit.Rect(track.GameObject, "AimZones", UiAnchor.Center, Vector2.Zero, new Vector2(travel, 56));
        var left = Zone(inner.GameObject, "Left", 0, barpwr.CentreLeft, ZoneSide);
        Zone(inner.GameObject, "Centre", barpwr.CentreLeft, barpwr.CentreRight, ZoneCentre);
        var right = Zone(inner.GameObject, "Right", barpwr.CentreRight, travel, ZoneSide);
        // The colour-safe option stripes the sides as well.
        var stripes = inner.GameObject.AddComponent<ColourSafeStripes>();
        stripes.patterns = new[]
        {
            CuePattern.Stripes(left, "Stripes", barpwr.CentreLeft),
            CuePattern.Stripes(right, "Stripes", travel - barpwr.CentreRight),
        };
        ZoneEdge(inner.GameObject, "EdgeLeft", barpwr.CentreLeft);
        ZoneEdge(inner.GameObject, "EdgeRight", barpwr.CentreRight);

        var sweep = UiKit.Rect(inner.GameObject, "AimFill").Stretch().GameObject.AddComponent<UiImage>();
        sweep.Color = SweepFill;
        sweep.FillMethod = FillMethod.Horizontal;
        sweep.FillOrigin = FillOrigins.Left;
        sweep.FillAmount = 0f;
        sweep.RaycastTarget = false;

        var marker = UiKit.Image(inner.GameObject, "AimMarker", UiAnchor.Left, Vector2.Zero, new Vector2(22, 120), MarkerColor,
            ImageShape.Rounded);
        marker.CornerRadius = 11;
        marker.OutlineColor = Palette.Marbles.MarkerOutline;
        marker.OutlineThickness = 4;
        marker.RaycastTarget = false;
        var markerRect = marker.GameObject.GetComponent<UiRect>()!;
        markerRect.Pivot = UiAnchor.Center;

        var bar = sweep.GameObject.AddComponent<barpwr>();
        bar.powertime = MarblesScene.SweepTime;
        bar.rec = markerRect;

        UiKit.Label(panel, "AimHint", "STOP BETWEEN THE WHITE MARKS", UiAnchor.Top, new Vector2(0, BarY - 100), new Vector2(700, 70), 40,
            UiTheme.TextMuted);

        UiKit.Button(panel, ThrowButton, "THROW", UiAnchor.Bottom, new Vector2(0, 300), bar.multicoins, UiTheme.WideButtonSize,
            UiTheme.Primary).Shortcut = InputAction.Action;
        sweep.GameObject.AddComponent<ActionKey>().action = bar.multicoins;

        // The marbles still to come, left to right; one goes out with each marble brought to the spot.
        var row = UiKit.Rect(panel, "MarbleIcons", UiAnchor.Top, new Vector2(0, IconsY), new Vector2(520, 100));
        var icons = new GameObject?[lvl5marbleinstant.MarbleCount];
        for (int k = 0; k < icons.Length; k++)
        {
            var icon = UiKit.Image(row.GameObject, "Marble" + (k + 1), UiAnchor.Center, new Vector2((k - 2) * 100, 0),
                new Vector2(76, 76), MarbleGlass, ImageShape.Ellipse);
            icon.OutlineColor = Palette.Marbles.IconOutline;
            icon.OutlineThickness = 5;
            icon.RaycastTarget = false;
            var band = UiKit.Image(icon.GameObject, "Band", UiAnchor.Center, Vector2.Zero, new Vector2(76, 22), MarbleBand,
                ImageShape.Rounded);
            band.CornerRadius = 11;
            band.RaycastTarget = false;
            icons[k] = icon.GameObject;
        }
        supply.mrbimg = icons;
    }

    private static GameObject Zone(GameObject parent, string name, float from, float to, Color color)
    {
        var zone = UiKit.Image(parent, name, UiAnchor.Left, new Vector2(from, 0), new Vector2(to - from, 56), color);
        zone.GameObject.GetComponent<UiRect>()!.Pivot = UiAnchor.Left;
        zone.RaycastTarget = false;
        return zone.GameObject;
    }

    private static void ZoneEdge(GameObject parent, string name, float x)
    {
        var mark = UiKit.Image(parent, name, UiAnchor.Left, new Vector2(x, 0), ZoneMarkSize, ZoneMark, ImageShape.Rounded);
        mark.CornerRadius = ZoneMarkSize.X / 2;
        mark.OutlineColor = Palette.Marbles.ZoneMarkOutline;
        mark.OutlineThickness = 3;
        mark.RaycastTarget = false;
    }
}
