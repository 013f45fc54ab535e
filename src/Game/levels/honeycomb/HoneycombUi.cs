/*
 * Builds the honeycomb level's own widgets on top of the shared HUD and hands them to the scripts
 * that switch them on and off. The box message shows first; the chosen box hides it, then shows
 * the gameplay panel once its lid has moved. The countdown group and the press gauge are siblings
 * in that panel, while the crack banner sits on a separate canvas. The candy reaches the gauge and
 * the banner through fields of the timer built here.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using Trelk.Shell;
using static Trelk.Levels.Honeycomb.HoneycombScene;

namespace Trelk.Levels.Honeycomb;

/// <summary>The level's own screens: the box message, the countdown with its guide and start button, the press gauge and the crack banner.</summary>
public static class HoneycombUi
{
    public sealed record Parts(GameObject ChooseMessage, Level_5_timer Countdown);

    /// <summary>
    /// Needs a HUD that already has its gameplay panel; the timer text and lose panel are taken
    /// from the same HUD.
    /// </summary>
    public static Parts Build(Engine engine, UiManager hud, Level_5_controller controller)
    {
        var gold = UiTheme.Accent;
        var canvas = UiKit.ScreenCanvas(engine, "HoneycombCanvas", sortOrder: 5).GameObject;
        var choose = UiKit.Group(canvas, ChooseMessage).GameObject;
        var band = UiKit.Image(choose, "Band", UiAnchor.Top, new Vector2(0, -300), new Vector2(820, 230), UiTheme.PanelDark, ImageShape.Rounded);
        // A box is chosen only by a press on the world, so the band must let a tap pass through to
        // a box behind it.
        band.RaycastTarget = false;
        UiKit.Label(band.GameObject, "Title", "CHOOSE A BOX", UiAnchor.Top, new Vector2(0, -25), new Vector2(780, 110), 84, gold);
        UiKit.Label(band.GameObject, "Line", "Tap one to open it (or the arrows, then Enter).", UiAnchor.Bottom, new Vector2(0, 25),
            new Vector2(780, 70), UiTheme.BodySize * 0.8f, UiTheme.TextMuted, bold: false);

        // The countdown lives in the gameplay panel, which the chosen box shows once its lid is off.
        var play = hud.gameplaypanel!;
        // A group of its own, because a win or a crack deactivates the timer's object: clock,
        // guide and button go together while the gameplay panel stays.
        var countdown = UiKit.Group(play, "Countdown").GameObject;
        var timer = countdown.AddComponent<Level_5_timer>();
        // The seconds left, counted down from 22 in steps of max_time (1 s); a win reads what
        // remains here.
        timer.total_time = Countdown;
        timer.max_time = CountdownStep;
        timer.text_timer = hud.timershow;
        timer.lose_panel = hud.losepanel;
        timer.InGame_panel = play;

        var guide = UiKit.Card(countdown, GuideName, new Vector2(0, -230), new Vector2(900, 520));
        UiKit.Label(guide.GameObject, "Title", "HOW TO CUT", UiAnchor.Top, new Vector2(0, -80), new Vector2(820, 110), 72, gold);
        var body = UiKit.Label(guide.GameObject, "Body",
            "Hold your finger down to cut along the line.\nLift it before the needle shakes, or the candy cracks!\n" +
            "Finish before the clock runs out.",
            UiAnchor.Center, new Vector2(0, -60), new Vector2(800, 300), UiTheme.BodySize * 0.85f, UiTheme.Text, bold: false);
        body.Wrap = true;
        timer.guide = guide.GameObject;
        // The handler is bound to this timer instance, so the timer has to exist before the
        // button.
        var start = UiKit.Button(countdown, StartButtonName, "START", UiAnchor.Bottom, new Vector2(0, 300), timer.btn_start_game,
            UiTheme.WideButtonSize, UiTheme.Secondary);
        timer.btn_start = start.GameObject;
        UiKit.FocusScope(countdown);

        // Shown while the finger is down.
        var press = UiKit.Group(play, PressPanelName).GameObject;
        var card = UiKit.Image(press, "Card", UiAnchor.Bottom, new Vector2(0, 340), new Vector2(760, 230), UiTheme.PanelDark, ImageShape.Rounded);
        card.RaycastTarget = false;
        var pressTitle = UiKit.Label(card.GameObject, "Title", PressGauge.SafeTitle, UiAnchor.Top, new Vector2(0, -55), new Vector2(700, 80), 60, gold);
        var fill = UiKit.Bar(card.GameObject, "Press", UiAnchor.Bottom, new Vector2(0, 50), new Vector2(660, 50), gold);
        fill.FillAmount = 0f;
        var gauge = press.AddComponent<PressGauge>();
        gauge.fill = fill;
        gauge.card = card.GameObject;
        gauge.title = pressTitle;
        gauge.cardColor = card.Color;
        gauge.controller = controller;
        // Hidden until the candy sees a press; it toggles this panel through animpanel on press
        // and release.
        press.SetActive(false);
        timer.animpanel = press;

        // Over the lose panel after a crack.
        var top = UiKit.ScreenCanvas(engine, "HoneycombTopCanvas", sortOrder: 15).GameObject;
        // Above the lose panel's card, clear of its band.
        var cracked = UiKit.Image(top, CrackedName, UiAnchor.Center, new Vector2(0, 655), new Vector2(820, 150), UiTheme.Danger, ImageShape.Rounded);
        cracked.RaycastTarget = false;
        UiKit.Label(cracked.GameObject, "Title", "THE CANDY CRACKED!", UiAnchor.Center, Vector2.Zero, new Vector2(800, 130), 70).Wrap = false;
        cracked.GameObject.SetActive(false);
        // Only a crack shows this, 3 seconds later along with the lose panel; running out of time
        // leaves it hidden.
        timer.looseobj = cracked.GameObject;

        return new Parts(choose, timer);
    }
}
