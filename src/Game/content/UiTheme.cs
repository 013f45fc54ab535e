using System.Numerics;
using Platform;
using Platform.UI;

namespace Trelk.Content;

/// <summary>The HUD's look, in the palette: colours and sizes for the 1080 × 1920 reference canvas.</summary>
public static class UiTheme
{
    public static readonly Color Primary = Palette.Coral;
    public static readonly Color Secondary = Palette.Violet;
    public static readonly Color Accent = Palette.Gold;
    public static readonly Color Success = Palette.Leaf;
    public static readonly Color Danger = Palette.Berry;
    public static readonly Color PanelDark = new(30, 32, 52, 236);
    public static readonly Color PanelLight = new(255, 252, 244, 248);
    public static readonly Color Overlay = new(10, 10, 24, 150);
    public static readonly Color Text = Color.White;
    public static readonly Color TextDark = new(34, 36, 52);
    public static readonly Color TextMuted = new(212, 212, 228);
    public static readonly Color Track = new(0, 0, 0, 120);
    public static readonly Color CardOutline = new(255, 255, 255, 60);

    // ---------------------------------------------------------------- HUD and gauges

    public static readonly Color GaugeTrack = new(0, 0, 0, 150);
    public static readonly Color RedBarTrack = new(0, 0, 0, 90);
    /// <summary>The dark stripes of the colour-safe cues.</summary>
    public static readonly Color CueStripe = new(0, 0, 0, 120);

    // ---------------------------------------------------------------- menus and prompts

    public static readonly Color PauseBackdrop = new(8, 8, 20, 200);
    public static readonly Color OptionsBackdrop = new(8, 8, 20, 220);
    /// <summary>A button that backs out: not now, quit, reset keys.</summary>
    public static readonly Color QuietButton = new(96, 100, 124);
    public static readonly Color KeyButton = new(70, 74, 98);
    public static readonly Color StarEmpty = new(255, 255, 255, 150);
    public static readonly Color StarButton = new(255, 255, 255, 24);
    public static readonly Color PushBackdrop = new(6, 8, 18, 90);
    public static readonly Color PushCard = new(28, 30, 46);
    public static readonly Color PushDeny = new(86, 90, 112);

    // ---------------------------------------------------------------- ads

    public static readonly Color AdBackdrop = new(6, 8, 18, 236);
    public static readonly Color AdCard = new(250, 250, 255);
    public static readonly Color AdCardOutline = new(255, 255, 255, 90);
    public static readonly Color AdBannerOutline = new(0, 0, 0, 40);
    /// <summary>The small grey print of an ad: its kind and the app's note.</summary>
    public static readonly Color AdSmallPrint = new(120, 124, 140);
    /// <summary>The bubbles over the ad's picture: gold, large and small.</summary>
    public static readonly Color AdDotGold = new(255, 200, 61, 150);
    public static readonly Color AdDotLarge = new(255, 255, 255, 50);
    public static readonly Color AdDotSmall = new(255, 255, 255, 120);
    public static readonly Color AdCloseButton = new(0, 0, 0, 170);
    public static readonly Color AdCloseOutline = new(255, 255, 255, 200);

    public const float TitleSize = 110f;
    public const float CaptionSize = 72f;
    public const float BodySize = 52f;
    public const float SmallSize = 40f;
    public const float ButtonTextSize = 60f;
    public const float Margin = 48f;
    public const float CornerRadius = 40f;
    public const float OutlineThickness = 6f;

    public static readonly Vector2 ButtonSize = new(400, 140);
    public static readonly Vector2 WideButtonSize = new(560, 160);
    public static readonly Vector2 IconButtonSize = new(150, 150);

    /// <summary>The look the UI kit builds in, installed before the first scene is built.</summary>
    public static UiStyle Style { get; } = new()
    {
        Button = Primary, Text = Text, TextMuted = TextMuted, Panel = PanelDark, Overlay = Overlay, Track = Track,
        CardOutline = CardOutline, JoystickRim = Primary,
        CaptionSize = CaptionSize, BodySize = BodySize, ButtonTextSize = ButtonTextSize, CornerRadius = CornerRadius,
        CardCornerRadius = 56f, OutlineThickness = OutlineThickness, ButtonSize = ButtonSize,
    };

    /// <summary>Makes the kit build in this look on the engine.</summary>
    public static void Install(Engine engine) => engine.Ui.Style = Style;

    /// <summary>The colour made darker (k &lt; 1) or lighter (k &gt; 1), alpha kept.</summary>
    public static Color Shade(Color c, float k) => UiStyle.Shade(c, k);
}
