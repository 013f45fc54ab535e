using System.Numerics;

namespace Platform.UI;

public enum CanvasMode
{
    /// <summary>Covers the screen: a portrait reference size scaled to fit and centred.</summary>
    ScreenSpace,

    /// <summary>Stands in the world at its transform, facing the camera; painted under the screen canvases.</summary>
    WorldSpace,
}

/// <summary>The root of a UI tree. Its children (with <see cref="UiRect"/>s) are the elements.</summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceSize = new(1080, 1920);

    public CanvasMode Mode { get; set; } = CanvasMode.ScreenSpace;

    /// <summary>Screen canvases paint in ascending order (later ones on top); ties keep creation order.</summary>
    public int SortOrder { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Takes the pointer while the engine is paused (an ad's close button); other canvases do not.</summary>
    public bool RunsWhilePaused { get; set; }

    /// <summary>Size of a screen canvas in UI units; it is scaled by the smaller of the two screen ratios.</summary>
    public Vector2 ReferenceSize { get; set; } = DefaultReferenceSize;

    /// <summary>
    /// Where a screen canvas of <paramref name="referenceSize"/> shows on <paramref name="screen"/>:
    /// scaled by the smaller of the two ratios and centred. <paramref name="scale"/> is pixels per UI unit.
    /// </summary>
    public static RectF FitOnScreen(ScreenInfo screen, Vector2 referenceSize, out float scale)
    {
        float sw = Math.Max(1, screen.Width), sh = Math.Max(1, screen.Height);
        scale = MathF.Min(sw / MathF.Max(1, referenceSize.X), sh / MathF.Max(1, referenceSize.Y));
        float w = referenceSize.X * scale, h = referenceSize.Y * scale;
        return new RectF((sw - w) / 2, (sh - h) / 2, w, h);
    }

    /// <summary>Size of a world canvas in UI units.</summary>
    public Vector2 Size { get; set; } = new(200, 50);

    /// <summary>World units per UI unit of a world canvas (before the transform's scale).</summary>
    public float WorldUnitSize { get; set; } = 0.01f;

    /// <summary>Point of a world canvas that sits at its transform's position (0..1, +Y up).</summary>
    public Vector2 Pivot { get; set; } = UiAnchor.Center;

    // Filled when the canvas is laid out for a paint or a pointer test.
    internal float Depth;
    internal int Order;

    internal bool IsShown => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal override void OnAttached() => Engine.Ui.Register(this);
    protected internal override void OnDetached() => Engine.Ui.Unregister(this);
}
