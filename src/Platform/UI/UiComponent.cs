using System.Numerics;

namespace Platform.UI;

/// <summary>
/// A part of a UI element: drawn in its object's rect (see <see cref="UiRect"/>) under a
/// <see cref="Canvas"/>. A disabled component neither paints nor takes the pointer.
/// </summary>
public abstract class UiComponent : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>Takes the pointer: a press on it goes to the nearest button or joystick above it in the tree, and is blocked from what lies below.</summary>
    public bool RaycastTarget { get; set; }

    internal bool IsLive => Enabled && !IsDestroyed;

    /// <summary>Paints in <paramref name="rect"/> (screen pixels); <paramref name="scale"/> is pixels per UI unit.</summary>
    internal virtual void Paint(IUiPainter painter, RectF rect, Vector2 scale, Color tint) { }

    internal static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}

/// <summary>Named anchor points, 0..1 of the parent rect with +Y up.</summary>
public static class UiAnchor
{
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 TopRight = new(1, 1);
}
