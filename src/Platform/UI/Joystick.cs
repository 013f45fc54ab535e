using System.Numerics;

namespace Platform.UI;

/// <summary>
/// The on-screen stick. A press inside its rect puts the base under the finger and dragging moves
/// the knob up to <see cref="Radius"/>; the axes are the knob's offset over the radius (+Y up).
/// The arrow keys, WASD and the gamepad's left stick deflect it as well. Both axes are exactly 0
/// at rest and go back to 0 on release.
/// </summary>
public sealed class Joystick : UiComponent
{
    private Vector2 pointerAxis;

    public Joystick() => RaycastTarget = true;

    /// <summary>Knob travel, UI units.</summary>
    public float Radius { get; set; } = 130f;
    public float BaseSize { get; set; } = 300f;
    public float KnobSize { get; set; } = 140f;

    /// <summary>Where the base rests when not held, as a fraction of the rect (+Y up).</summary>
    public Vector2 RestPosition { get; set; } = new(0.5f, 0.28f);

    public bool ShowWhenIdle { get; set; } = true;
    public bool ReadKeyboard { get; set; } = true;
    public bool ReadGamepad { get; set; } = true;

    /// <summary>Gamepad values shorter than this read as 0.</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    public Color BaseColor { get; set; } = new(255, 255, 255, 60);
    public Color RingColor { get; set; } = new(255, 255, 255, 150);
    public Color KnobColor { get; set; } = new(255, 255, 255, 225);
    public Color KnobRimColor { get; set; } = new(160, 160, 160, 255);

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public Vector2 Direction => new(Horizontal, Vertical);

    /// <summary>Held by the pointer.</summary>
    public bool IsDragging { get; private set; }

    internal Vector2 BaseCenter;   // screen pixels, while dragging
    internal float RadiusPixels;

    protected internal override void OnAttached() => Engine.Ui.Register(this);
    protected internal override void OnDetached() => Engine.Ui.Unregister(this);

    internal void Press(Vector2 point, float pixelsPerUnit)
    {
        IsDragging = true;
        BaseCenter = point;
        RadiusPixels = MathF.Max(1f, Radius * pixelsPerUnit);
        pointerAxis = Vector2.Zero;
    }

    internal void Drag(Vector2 point)
    {
        var d = (point - BaseCenter) / RadiusPixels;
        var axis = new Vector2(d.X, -d.Y);
        float len = axis.Length();
        pointerAxis = len > 1f ? axis / len : axis;
    }

    internal void Release()
    {
        IsDragging = false;
        pointerAxis = Vector2.Zero;
    }

    /// <summary>Combines the pointer, the keys and the stick; runs every frame.</summary>
    internal void UpdateAxes(InputState input, bool live)
    {
        if (!live)
        {
            if (IsDragging) Release();
            Horizontal = Vertical = 0f;
            return;
        }
        var v = pointerAxis;
        if (ReadKeyboard)
        {
            // The move keys (WASD and the arrows unless the player changed them) and the d-pad.
            if (input.Held(InputAction.MoveRight)) v.X += 1;
            if (input.Held(InputAction.MoveLeft)) v.X -= 1;
            if (input.Held(InputAction.MoveUp)) v.Y += 1;
            if (input.Held(InputAction.MoveDown)) v.Y -= 1;
        }
        if (ReadGamepad)
        {
            var stick = input.Stick;
            if (stick.LengthSquared() >= StickDeadZone * StickDeadZone) v += stick;
        }
        float len = v.Length();
        if (len > 1f) v /= len;
        Horizontal = Math.Clamp(v.X, -1f, 1f);
        Vertical = Math.Clamp(v.Y, -1f, 1f);
    }

    internal override void Paint(IUiPainter painter, RectF rect, Vector2 scale, Color tint)
    {
        bool idle = !IsDragging && Horizontal == 0 && Vertical == 0;
        if (idle && !ShowWhenIdle) return;
        float unit = MathF.Min(scale.X, scale.Y);
        var center = IsDragging ? BaseCenter
            : new Vector2(rect.X + RestPosition.X * rect.Width, rect.Bottom - RestPosition.Y * rect.Height);
        float radius = IsDragging ? RadiusPixels : Radius * unit;
        float fade = idle ? 0.6f : 1f;
        float b = BaseSize * unit / 2;
        float ring = 6 * unit;
        painter.FillEllipse(Circle(center, b + ring), Fade(Multiply(RingColor, tint), fade));
        painter.FillEllipse(Circle(center, b), Fade(Multiply(BaseColor, tint), fade));
        var knob = center + new Vector2(Horizontal, -Vertical) * radius;
        float k = KnobSize * unit / 2;
        painter.FillEllipse(Circle(knob, k + ring), Fade(Multiply(KnobRimColor, tint), fade));
        painter.FillEllipse(Circle(knob, k), Fade(Multiply(KnobColor, tint), fade));
    }

    private static RectF Circle(Vector2 c, float r) => new(c.X - r, c.Y - r, 2 * r, 2 * r);

    private static Color Fade(Color c, float f) => c.WithAlpha((byte)(c.A * f));
}
