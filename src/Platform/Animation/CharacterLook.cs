namespace Platform.Animation;

/// <summary>The colours and build of a character made by <see cref="CharacterRig.Build"/>.</summary>
public sealed record CharacterLook
{
    // Plain greys: the game dresses its characters from its own palette.
    public Color Skin { get; init; } = new(220, 200, 180);
    public Color Shirt { get; init; } = new(150, 150, 156);
    public Color Trousers { get; init; } = new(96, 96, 104);
    public Color Hair { get; init; } = new(60, 56, 52);
    public Color Shoes { get; init; } = new(236, 236, 236);

    /// <summary>Colour of the number badge on the chest, or null for none.</summary>
    public Color? Badge { get; init; }

    /// <summary>Long hair, narrower shoulders and a slightly smaller frame.</summary>
    public bool Female { get; init; }

    public static CharacterLook Default { get; } = new();
}
