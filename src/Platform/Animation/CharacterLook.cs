namespace Platform.Animation;

/// <summary>The colours and build of a character made by <see cref="CharacterRig.Build"/>.</summary>
public sealed record CharacterLook
{
    public Color Skin { get; init; } = new(238, 196, 160);
    public Color Shirt { get; init; } = new(32, 132, 118);
    public Color Trousers { get; init; } = new(28, 110, 98);
    public Color Hair { get; init; } = new(40, 30, 24);
    public Color Shoes { get; init; } = new(245, 245, 245);

    /// <summary>Colour of the number badge on the chest, or null for none.</summary>
    public Color? Badge { get; init; }

    /// <summary>Long hair, narrower shoulders and a slightly smaller frame.</summary>
    public bool Female { get; init; }

    public static CharacterLook Default { get; } = new();
}
