namespace Platform.UI;

/// <summary>What plain and rich labels share: the text and its style.</summary>
public abstract class UiTextBase : UiComponent
{
    private string text = "";

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Height of the letters in UI units.</summary>
    public float FontSize { get; set; } = 64f;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }

    /// <summary>Break lines at spaces to stay within the rect's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Distance from one line's top to the next, in font sizes.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    // What the last layout was made for; a layout is redone only when one of these changes.
    private string? laidText;
    private float laidSize, laidWidth;
    private bool laidBold, laidWrap;
    private Color laidColor;
    private IUiPainter? laidPainter;

    /// <summary>True (and remembered) when the text, its style, the width or the painter changed since the last layout.</summary>
    protected bool LayoutIsStale(IUiPainter painter, float widthUnits)
    {
        if (string.Equals(laidText, Text, StringComparison.Ordinal) && laidSize == FontSize && laidBold == Bold && laidWrap == Wrap
            && laidColor == Color && ReferenceEquals(laidPainter, painter) && (!Wrap || MathF.Abs(laidWidth - widthUnits) < 0.5f))
            return false;
        laidText = Text;
        laidSize = FontSize;
        laidBold = Bold;
        laidWrap = Wrap;
        laidColor = Color;
        laidWidth = widthUnits;
        laidPainter = painter;
        return true;
    }
}
