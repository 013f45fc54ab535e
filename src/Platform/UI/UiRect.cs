using System.Numerics;

namespace Platform.UI;

/// <summary>
/// The rect of a UI element in UI units. The anchors are fractions of the parent rect (+Y up);
/// the element's pivot sits at <see cref="Transform.LocalPosition"/> (X, Y) from the anchor point;
/// <see cref="Size"/> is added to the span between the anchors (the whole size when they meet).
/// The transform's local scale scales the element and its content about the pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = UiAnchor.Center;
    public Vector2 AnchorMax { get; set; } = UiAnchor.Center;
    public Vector2 Pivot { get; set; } = UiAnchor.Center;
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Opacity of the element and all it holds, 0 to 1 (for fades). It still takes the pointer.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Paint the children clipped to this rect.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>The pivot's offset from the anchor point (the local position's X and Y).</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Anchors and pivot at one point of the parent, with a fixed size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size) => Place(anchor, position, size, anchor);

    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        Size = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Fills the parent rect, less the margins (UI units).</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = UiAnchor.BottomLeft;
        AnchorMax = UiAnchor.TopRight;
        Pivot = UiAnchor.Center;
        Size = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Spans the parent's width (less margins) with a fixed height, at a vertical anchor.</summary>
    public UiRect StretchHorizontally(float anchorY, float height, float y = 0, float left = 0, float right = 0)
    {
        AnchorMin = new Vector2(0, anchorY);
        AnchorMax = new Vector2(1, anchorY);
        Pivot = new Vector2(0.5f, anchorY);
        Size = new Vector2(-(left + right), height);
        AnchoredPosition = new Vector2((left - right) / 2, y);
        return this;
    }

    /// <summary>This rect in screen pixels, given the parent's; <paramref name="scale"/> (pixels per UI unit) is updated by the local scale.</summary>
    internal RectF Resolve(RectF parent, ref Vector2 scale)
    {
        var pos = Transform.LocalPosition;
        var local = Transform.LocalScale;
        var aMin = AnchorMin;
        var aMax = AnchorMax;
        float w = (aMax.X - aMin.X) * parent.Width + Size.X * scale.X;
        float h = (aMax.Y - aMin.Y) * parent.Height + Size.Y * scale.Y;
        float refX = parent.X + (aMin.X + (aMax.X - aMin.X) * Pivot.X) * parent.Width;
        float refUp = (aMin.Y + (aMax.Y - aMin.Y) * Pivot.Y) * parent.Height;
        float px = refX + pos.X * scale.X;
        float py = parent.Bottom - refUp - pos.Y * scale.Y;
        w = MathF.Max(0, w * local.X);
        h = MathF.Max(0, h * local.Y);
        scale = new Vector2(scale.X * local.X, scale.Y * local.Y);
        return new RectF(px - Pivot.X * w, py - (1 - Pivot.Y) * h, w, h);
    }
}
