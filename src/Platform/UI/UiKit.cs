using System.Numerics;

namespace Platform.UI;

/// <summary>
/// The look <see cref="UiKit"/> builds in: colours and sizes for the 1080 × 1920 reference canvas.
/// The engine's own is plain greys; a game sets its own in the engine's <see cref="UiSystem.Style"/> before it builds.
/// </summary>
public sealed record UiStyle
{
    public Color Button { get; init; } = new(96, 100, 112);
    public Color Text { get; init; } = Color.White;
    public Color TextMuted { get; init; } = new(200, 200, 200);
    public Color Panel { get; init; } = new(30, 30, 30, 232);
    public Color Overlay { get; init; } = new(0, 0, 0, 150);
    public Color Track { get; init; } = new(0, 0, 0, 120);
    public Color CardOutline { get; init; } = new(255, 255, 255, 60);
    public Color JoystickRim { get; init; } = new(160, 160, 160);

    public float CaptionSize { get; init; } = 72f;
    public float BodySize { get; init; } = 52f;
    public float ButtonTextSize { get; init; } = 60f;
    public float CornerRadius { get; init; } = 40f;
    public float CardCornerRadius { get; init; } = 56f;
    public float OutlineThickness { get; init; } = 6f;
    public Vector2 ButtonSize { get; init; } = new(400, 140);

    /// <summary>The colour made darker (k &lt; 1) or lighter (k &gt; 1), alpha kept.</summary>
    public static Color Shade(Color c, float k) => new(
        (byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);
}

/// <summary>How a label looks; unset values are the house defaults.</summary>
public sealed record LabelOptions
{
    public float FontSize { get; init; } = UiKit.Style.CaptionSize;
    public Color? Color { get; init; }
    public TextAnchor Alignment { get; init; } = TextAnchor.MiddleCenter;
    public bool Bold { get; init; } = true;
    public bool Wrap { get; init; } = true;

    /// <summary>Shrink the letters (down to <see cref="UiText.MinFontScale"/>) so the text fits its rect.</summary>
    public bool Fit { get; init; } = true;

    /// <summary>Body text: the body size, muted, not bold.</summary>
    public static LabelOptions Body => new() { FontSize = UiKit.Style.BodySize, Color = UiKit.Style.TextMuted, Bold = false };
}

/// <summary>What a button does and how it looks; unset values are the house defaults.</summary>
public sealed record ButtonOptions
{
    public Action? OnClick { get; init; }
    public Vector2? Size { get; init; }
    public Color? Color { get; init; }
}

/// <summary>Builders for the usual elements in the house look; scenes may set any field afterwards.</summary>
public static class UiKit
{
    private static readonly UiStyle Neutral = new();

    /// <summary>The look new elements of the running engine get (<see cref="UiSystem.Style"/>); the engine's own greys when none runs.</summary>
    public static UiStyle Style => Engine.Current?.Ui.Style ?? Neutral;

    /// <summary>A screen canvas at the root of the scene.</summary>
    public static Canvas ScreenCanvas(Engine engine, string name, int sortOrder = 0)
    {
        var c = engine.CreateObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A canvas that floats in the world (a gauge over a character), under a 3D object.</summary>
    public static Canvas WorldCanvas(GameObject parent, string name, Vector3 localPosition, Vector2 size, float worldUnitSize = 0.01f)
    {
        var o = parent.Engine.CreateObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        var c = o.AddComponent<Canvas>();
        c.Mode = CanvasMode.WorldSpace;
        c.Size = size;
        c.WorldUnitSize = worldUnitSize;
        return c;
    }

    /// <summary>A plain element: the rect only (a group to show and hide, a marker).</summary>
    public static UiRect Rect(GameObject parent, string name) =>
        parent.Engine.CreateObject(name, parent).AddComponent<UiRect>();

    public static UiRect Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Rect(parent, name).Place(anchor, position, size);

    /// <summary>A group filling the parent, with no picture: it does not block the pointer.</summary>
    public static UiRect Group(GameObject parent, string name) => Rect(parent, name).Stretch();

    /// <summary>A full-size panel with a backdrop (by default the dim overlay) that blocks what lies below.</summary>
    public static UiImage Panel(GameObject parent, string name, Color? color = null)
    {
        var img = Rect(parent, name).Stretch().GameObject.AddComponent<UiImage>();
        img.Color = color ?? Style.Overlay;
        return img;
    }

    public static UiImage Image(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        ImageShape shape = ImageShape.Rectangle)
    {
        var img = Rect(parent, name, anchor, position, size).GameObject.AddComponent<UiImage>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = Style.CornerRadius;
        return img;
    }

    /// <summary>A rounded card (dialog box) with a light outline.</summary>
    public static UiImage Card(GameObject parent, string name, Vector2 position, Vector2 size, Color? color = null)
    {
        var img = Image(parent, name, UiAnchor.Center, position, size, color ?? Style.Panel, ImageShape.Rounded);
        img.CornerRadius = Style.CardCornerRadius;
        img.OutlineColor = Style.CardOutline;
        img.OutlineThickness = Style.OutlineThickness;
        return img;
    }

    public static UiText Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = -1, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        var t = Rect(parent, name, anchor, position, size).GameObject.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize < 0 ? Style.CaptionSize : fontSize;
        t.Color = color ?? Style.Text;
        t.FitToRect = true;
        t.Alignment = alignment;
        t.Bold = bold;
        t.Shadow = true;
        return t;
    }

    public static UiText Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        LabelOptions options)
    {
        var t = Label(parent, name, text, anchor, position, size, options.FontSize, options.Color, options.Alignment, options.Bold);
        t.Wrap = options.Wrap;
        t.FitToRect = options.Fit;
        return t;
    }

    public static UiRichText RichLabel(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        LabelOptions options) =>
        RichLabel(parent, name, text, anchor, position, size, options.FontSize, options.Color, options.Alignment);

    public static UiRichText RichLabel(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = -1, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Rect(parent, name, anchor, position, size).GameObject.AddComponent<UiRichText>();
        t.Text = text;
        t.FontSize = fontSize < 0 ? Style.CaptionSize : fontSize;
        t.Color = color ?? Style.Text;
        t.Alignment = alignment;
        t.Bold = true;
        return t;
    }

    /// <summary>A rounded button with a centred label (child "Label"); <paramref name="onClick"/> is its first listener.</summary>
    public static UiButton Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 position,
        Action? onClick = null, Vector2? size = null, Color? color = null)
    {
        var face = color ?? Style.Button;
        var img = Image(parent, name, anchor, position, size ?? Style.ButtonSize, face, ImageShape.Rounded);
        img.OutlineColor = UiStyle.Shade(face, 0.7f);
        img.OutlineThickness = Style.OutlineThickness;
        var b = img.GameObject.AddComponent<UiButton>();
        if (onClick is not null) b.OnClick.AddListener(onClick);
        if (label.Length > 0)
        {
            var t = Rect(img.GameObject, "Label").Stretch(16, 8, 16, 8).GameObject.AddComponent<UiText>();
            t.Text = label;
            t.FontSize = Style.ButtonTextSize;
            t.Bold = true;
            t.Shadow = true;
            t.ShadowOffset = new Vector2(0, -4);
            t.Color = Style.Text;
            t.FitToRect = true;
        }
        return b;
    }

    /// <summary>A button built from its options (see the other overload for the parts it has).</summary>
    public static UiButton Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 position,
        ButtonOptions options) => Button(parent, name, label, anchor, position, options.OnClick, options.Size, options.Color);

    /// <summary>A bar: a dark rounded track with a child "Fill" image filled from the left; returns the fill.</summary>
    public static UiImage Bar(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill, Color? track = null)
    {
        var back = Image(parent, name, anchor, position, size, track ?? Style.Track, ImageShape.Rounded);
        back.CornerRadius = size.Y / 2;
        back.RaycastTarget = false;
        var f = Rect(back.GameObject, "Fill").Stretch(6, 6, 6, 6).GameObject.AddComponent<UiImage>();
        f.Color = fill;
        f.Shape = ImageShape.Rounded;
        f.CornerRadius = size.Y / 2 - 6;
        f.FillMethod = FillMethod.Horizontal;
        f.RaycastTarget = false;
        return f;
    }

    /// <summary>Makes the panel take the keyboard and gamepad while it is open (see <see cref="UiFocusScope"/>).</summary>
    public static UiFocusScope FocusScope(GameObject panel, UiButton? back = null, UiButton? first = null)
    {
        var scope = panel.GetComponent<UiFocusScope>() ?? panel.AddComponent<UiFocusScope>();
        scope.Back = back;
        scope.First = first;
        return scope;
    }

    /// <summary>A floating joystick over the lower part of the parent.</summary>
    public static Joystick Joystick(GameObject parent, string name, float heightFraction = 0.55f)
    {
        var r = Rect(parent, name);
        r.AnchorMin = UiAnchor.BottomLeft;
        r.AnchorMax = new Vector2(1, heightFraction);
        r.Pivot = UiAnchor.Center;
        r.Size = Vector2.Zero;
        var j = r.GameObject.AddComponent<Joystick>();
        j.KnobRimColor = Style.JoystickRim;
        return j;
    }
}
