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
}
