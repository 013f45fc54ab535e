using System.Numerics;

namespace Platform.UI;

/// <summary>
/// The keyboard and gamepad on panels: of the open <see cref="UiFocusScope"/>s the topmost has the
/// keys; one of its buttons has the focus, drawn with a plain ring. Arrows, the move keys, Tab,
/// the d-pad and the stick move it; Enter, Space, the action keys and A press it; B and Backspace
/// press the panel's way back. While a panel has the keys, behaviours do not see those keys, so
/// a press on a panel never also kicks or throws. The focused button shows the key or pad button
/// that presses it when that was the last input used.
/// </summary>
public sealed class UiFocus
{
    private const float StickPush = 0.6f;

    private readonly Engine engine;
    private readonly UiSystem ui;
    private readonly List<UiFocusScope> scopes = new();
    private readonly List<UiButton> buttons = new(16);
    private long serial;

    internal UiFocus(Engine engine, UiSystem ui)
    {
        this.engine = engine;
        this.ui = ui;
    }

    /// <summary>The panel that has the keys now, if any.</summary>
    public UiFocusScope? Scope { get; private set; }

    /// <summary>The focused button of that panel, if any.</summary>
    public UiButton? Current { get; private set; }

    /// <summary>The buttons of the open panel in the order Tab visits them (its tree order).</summary>
    public IReadOnlyList<UiButton> Buttons => buttons;

    /// <summary>Gives the focus to a button of the open panel (a pointer press, a panel that opens on a choice).</summary>
    public bool Focus(UiButton button)
    {
        if (!buttons.Contains(button)) return false;
        Current = button;
        return true;
    }

    internal void Register(UiFocusScope s) => scopes.Add(s);
    internal void Unregister(UiFocusScope s) => scopes.Remove(s);

    /// <summary>Runs before the pointer is handled: finds the panel with the keys, moves the focus, presses.</summary>
    internal void Process()
    {
        var scope = TopScope();
        if (scope != Scope)
        {
            if (Scope is { Enabled: false, WasOpen: true } paused) paused.Remembered = Current;
            Scope = scope;
            Current = null;
        }
        buttons.Clear();
        if (scope is not null) Collect(scope.GameObject, root: true);
        if (buttons.Count == 0)
        {
            Scope = null;
            Current = null;
            return;
        }
        if (Current is null || !buttons.Contains(Current))
        {
            if (scope!.Remembered is { } kept && buttons.Contains(kept)) Current = kept;
            else Current = scope.First is { } first && buttons.Contains(first) ? first : buttons[0];
        }
        scope!.Remembered = null;

        var input = engine.Input;
        bool press = input.RawKeyDown(Key.Enter) || input.RawKeyDown(Key.Space) || RawAction(input, InputAction.Action)
                     || input.RawPadDown(PadButton.A);
        bool back = input.RawKeyDown(Key.Backspace) || input.RawPadDown(PadButton.B);
        var move = Vector2.Zero;
        if (input.RawKeyDown(Key.Up) || RawAction(input, InputAction.MoveUp) || input.RawPadDown(PadButton.DPadUp)) move = new(0, -1);
        else if (input.RawKeyDown(Key.Down) || RawAction(input, InputAction.MoveDown) || input.RawPadDown(PadButton.DPadDown)) move = new(0, 1);
        else if (input.RawKeyDown(Key.Left) || RawAction(input, InputAction.MoveLeft) || input.RawPadDown(PadButton.DPadLeft)) move = new(-1, 0);
        else if (input.RawKeyDown(Key.Right) || RawAction(input, InputAction.MoveRight) || input.RawPadDown(PadButton.DPadRight)) move = new(1, 0);
        else move = StickFlick(input.RawStick, input.RawStickBefore);
        bool tab = input.RawKeyDown(Key.Tab);
        TakeKeys(input);

        if (tab) Current = buttons[(buttons.IndexOf(Current!) + 1) % buttons.Count];
        else if (move != Vector2.Zero) Current = Neighbour(Current!, move) ?? Current;

        if (back && scope!.Back is { } way && buttons.Contains(way))
        {
            Current = way;
            ui.Click(way);
        }
        else if (press)
        {
            ui.Click(Current!);
        }
    }

    /// <summary>A push of the stick past half way, once per push, as one of the four directions.</summary>
    private static Vector2 StickFlick(Vector2 now, Vector2 before)
    {
        static Vector2 Dir(Vector2 s)
        {
            if (s.LengthSquared() < StickPush * StickPush) return Vector2.Zero;
            return MathF.Abs(s.X) > MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0) : new Vector2(0, -MathF.Sign(s.Y));
        }
        var d = Dir(now);
        return d != Dir(before) ? d : Vector2.Zero;
    }

    private static bool RawAction(InputState input, InputAction action)
    {
        for (int s = 0; s < InputBindings.KeysPerAction; s++)
            if (input.Bindings.Get(action, s) is var k && k != Key.None && input.RawKeyDown(k)) return true;
        return false;
    }

    private static void TakeKeys(InputState input)
    {
        input.TakeKey(Key.Up);
        input.TakeKey(Key.Down);
        input.TakeKey(Key.Left);
        input.TakeKey(Key.Right);
        input.TakeKey(Key.Tab);
        input.TakeKey(Key.Enter);
        input.TakeKey(Key.Space);
        input.TakeKey(Key.Backspace);
        foreach (var a in MovesAndAction)
            for (int s = 0; s < InputBindings.KeysPerAction; s++) input.TakeKey(input.Bindings.Get(a, s));
        input.TakeNavigation();
    }

    private static readonly InputAction[] MovesAndAction =
        { InputAction.MoveUp, InputAction.MoveDown, InputAction.MoveLeft, InputAction.MoveRight, InputAction.Action };

    /// <summary>The nearest button whose centre lies that way (screen directions, +Y down), straight lines counting most.</summary>
    private UiButton? Neighbour(UiButton from, Vector2 dir)
    {
        if (!ui.TryGetScreenRect(from.GameObject, out var a)) return null;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b == from || !ui.TryGetScreenRect(b.GameObject, out var r)) continue;
            float score = DirectionScore(r.Center - a.Center, dir);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    /// <summary>
    /// How far a point at <paramref name="offset"/> lies in direction <paramref name="dir"/> (a unit
    /// step), a sideways offset counting twice: the smallest is the next one that way. Infinite when
    /// it does not lie that way at all.
    /// </summary>
    public static float DirectionScore(Vector2 offset, Vector2 dir)
    {
        float along = Vector2.Dot(offset, dir);
        if (along <= 1f) return float.PositiveInfinity;
        return along + 2f * MathF.Abs(offset.X * dir.Y - offset.Y * dir.X);
    }

    private void Collect(GameObject obj, bool root)
    {
        if (!root && obj.GetComponent<Canvas>() is not null) return;
        var b = obj.GetComponent<UiButton>();
        if (b is { Enabled: true, Interactable: true, IsDestroyed: false }) buttons.Add(b);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.ActiveSelf && !child.IsDestroyed) Collect(child, false);
        }
    }

    private UiFocusScope? TopScope()
    {
        UiFocusScope? top = null;
        Canvas? topCanvas = null;
        for (int i = 0; i < scopes.Count; i++)
        {
            var s = scopes[i];
            var canvas = IsShown(s) ? CanvasOf(s) : null;
            bool shown = canvas is not null;
            if (shown && !s.WasOpen) s.OpenedAt = ++serial;
            s.WasOpen = shown;
            if (!shown || !s.Enabled) continue;
            if (top is null || Above(canvas!, s, topCanvas!, top))
            {
                top = s;
                topCanvas = canvas;
            }
        }
        return top;
    }

    private static bool Above(Canvas c, UiFocusScope s, Canvas topCanvas, UiFocusScope top)
    {
        if (c.SortOrder != topCanvas.SortOrder) return c.SortOrder > topCanvas.SortOrder;
        if (c != topCanvas) return c.Order > topCanvas.Order;
        return s.OpenedAt >= top.OpenedAt;
    }

    private static bool IsShown(UiFocusScope s) => !s.IsDestroyed && s.GameObject.ActiveInHierarchy;

    private Canvas? CanvasOf(UiFocusScope s)
    {
        for (var t = s.Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is null) continue;
            if (!c.IsShown || c.Mode != CanvasMode.ScreenSpace || (engine.IsPaused && !c.RunsWhilePaused)) return null;
            return c;
        }
        return null;
    }

    // ---------------------------------------------------------------- drawing

    private static readonly Color RingDark = new(10, 12, 20, 230);
    private static readonly Color RingLight = new(255, 255, 255);
    private static readonly Color CapFace = new(250, 250, 250);
    private static readonly Color CapText = new(16, 18, 28);

    /// <summary>The ring round the focused button and the glyph of what presses it; called by the UI's paint.</summary>
    internal void PaintMarks(IUiPainter painter, UiButton button, RectF rect, Vector2 scale)
    {
        float unit = MathF.Min(scale.X, scale.Y);
        var device = engine.Input.LastDevice;
        bool focused = button == Current;
        if (focused)
        {
            float radius = MathF.Min(rect.Height / 2, 48 * unit);
            // A dark band under a white one: plain on light and dark faces alike.
            painter.StrokeRect(Grow(rect, 12 * unit), RingDark, 10 * unit, radius + 12 * unit);
            painter.StrokeRect(Grow(rect, 9 * unit), RingLight, 6 * unit, radius + 9 * unit);
        }
        string? glyph = device switch
        {
            InputDevice.Keyboard when focused => "Enter",
            InputDevice.Gamepad when focused && button != Scope?.Back => "A",
            InputDevice.Gamepad when button == Scope?.Back => "B",
            InputDevice.Keyboard when button == Scope?.Back => "Bksp",
            InputDevice.Keyboard when button.Shortcut is { } a => InputBindings.KeyName(engine.Input.Bindings.Get(a, 0)),
            InputDevice.Gamepad when button.Shortcut is { } a && InputBindings.PadButtonOf(a) is { } pad => PadNames[(int)pad],
            _ => null,
        };
        if (glyph is null) return;
        float size = 34 * unit;
        var text = painter.MeasureText(glyph, size, true);
        bool round = device == InputDevice.Gamepad;
        float h = 56 * unit;
        float w = round ? h : text.X + 28 * unit;
        // At the button's top-right corner, kept on the screen.
        float cx = MathF.Min(rect.Right - w * 0.75f, engine.Screen.Width - w - 6 * unit);
        float cy = MathF.Max(rect.Y - h * 0.35f, 6 * unit);
        var cap = new RectF(cx, cy, w, h);
        if (round)
        {
            painter.FillEllipse(Grow(cap, 4 * unit), RingDark);
            painter.FillEllipse(cap, CapFace);
        }
        else
        {
            painter.FillRect(Grow(cap, 4 * unit), RingDark, 14 * unit);
            painter.FillRect(cap, CapFace, 10 * unit);
        }
        painter.DrawText(glyph, new Vector2(cap.Center.X - text.X / 2, cap.Center.Y - text.Y / 2), size, CapText, true);
    }

    internal bool HasMarks(UiButton button) => button == Current
        || ((Scope?.Back == button || button.Shortcut is not null) && engine.Input.LastDevice != InputDevice.Pointer);

    private static readonly string[] PadNames = Enum.GetNames<PadButton>();

    private static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
