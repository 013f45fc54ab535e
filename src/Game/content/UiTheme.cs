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
        CardOutline = new Color(255, 255, 255, 60), JoystickRim = Primary,
        CaptionSize = CaptionSize, BodySize = BodySize, ButtonTextSize = ButtonTextSize, CornerRadius = CornerRadius,
        CardCornerRadius = 56f, OutlineThickness = OutlineThickness, ButtonSize = ButtonSize,
    };

    /// <summary>Makes the kit build in this look on the engine.</summary>
    public static void Install(Engine engine) => engine.Ui.Style = Style;

    /// <summary>The colour made darker (k &lt; 1) or lighter (k &gt; 1), alpha kept.</summary>
    public static Color Shade(Color c, float k) => UiStyle.Shade(c, k);
}
