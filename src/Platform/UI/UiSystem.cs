using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Lays out the canvases and routes the primary pointer to buttons and joysticks. A press goes to
/// the topmost element under it in paint order that takes the pointer (images, buttons,
/// joysticks); it is handed to the nearest button or joystick at or above that element, and
/// anything else there just blocks it. World canvases paint first, far ones first, then screen
/// canvases by sort order; children paint after their parents, in tree order.
/// </summary>
public sealed class UiSystem
{
    /// <summary>The look <see cref="UiKit"/> builds new elements in; the game sets its own before it builds a scene.</summary>
    public UiStyle Style { get; set; } = new();

    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    private readonly List<UiButton> buttons = new();
    private readonly List<Joystick> joysticks = new();
    private readonly List<Hit> hits = new(64);
    private Canvas[] order = new Canvas[8];
    private RectF[] orderRects = new RectF[8];
    private Vector2[] orderScales = new Vector2[8];
    private int orderCount;
    private int serial;
    private UiComponent? captured;

    private readonly record struct Hit(UiComponent Target, RectF Rect);

    internal UiSystem(Engine engine)
    {
        this.engine = engine;
        Focus = new UiFocus(engine, this);
    }

    /// <summary>The keyboard and gamepad on panels: which panel has the keys, which button the focus.</summary>
    public UiFocus Focus { get; }

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The press now held (or released this frame) began on an element that takes the pointer.</summary>
    public bool PressedOnUi => engine.Input.PressedOnUi;

    // ---------------------------------------------------------------- registration

    internal void Register(Canvas c)
    {
        c.Order = serial++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void Register(UiButton b) => buttons.Add(b);
    internal void Unregister(UiButton b) => buttons.Remove(b);
    internal void Register(UiFocusScope s) => Focus.Register(s);
    internal void Unregister(UiFocusScope s) => Focus.Unregister(s);
    internal void Register(Joystick j) => joysticks.Add(j);
    internal void Unregister(Joystick j) => joysticks.Remove(j);

    // ---------------------------------------------------------------- input

    internal void ProcessInput()
    {
        var input = engine.Input;
        var pos = input.PointerPosition;
        if (captured is not null && !IsLive(captured)) Cancel();
        Focus.Process();

        if (input.PointerPressed)
        {
            Cancel();
            var top = TopAt(pos);
            input.NotePress(top is not null);
            var target = top is null ? null : InteractableFor(top);
            if (target is UiButton b)
            {
                captured = b;
                b.IsPressed = true;
                Focus.Focus(b);
            }
            else if (target is Joystick j && TryCompute(j.GameObject, out _, out var scale))
            {
                captured = j;
                j.Press(pos, MathF.Min(scale.X, scale.Y));
            }
        }
        else if (input.PointerReleased)
        {
            if (captured is UiButton b)
            {
                var top = TopAt(pos);
                bool over = top is not null && InteractableFor(top) == b;
                b.IsPressed = false;
                captured = null;
                if (over) Click(b);
            }
            else if (captured is Joystick j)
            {
                j.Release();
                captured = null;
            }
        }
        else if (input.PointerHeld)
        {
            if (captured is Joystick j) j.Drag(pos);
            else if (captured is UiButton b)
            {
                var top = TopAt(pos);
                b.IsPressed = top is not null && InteractableFor(top) == b;
            }
        }

        for (int i = 0; i < joysticks.Count; i++)
        {
            var j = joysticks[i];
            j.UpdateAxes(input, j.IsLive && j.GameObject.ActiveInHierarchy);
        }
    }

    private void Cancel()
    {
        if (captured is UiButton b) b.IsPressed = false;
        else if (captured is Joystick j) j.Release();
        captured = null;
    }

    private static bool IsLive(UiComponent c) =>
        c.IsLive && c.GameObject.ActiveInHierarchy && (c is not UiButton b || b.Interactable);

    internal void Click(UiButton b)
    {
        b.ClickCount++;
        if (b.OnClick.Count > 0) b.OnClick.Invoke(engine, $"the click of button '{b.Name}'");
    }

    /// <summary>The nearest live button or joystick at or above the element, below its canvas; null when the element only blocks.</summary>
    private static UiComponent? InteractableFor(UiComponent element)
    {
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (c is UiButton b && b.Enabled) return b.Interactable ? b : null;
                if (c is Joystick j && j.Enabled) return j;
                if (c is Canvas) return null;
            }
        }
        return null;
    }

    /// <summary>The topmost element that takes the pointer at the point, if any.</summary>
    private UiComponent? TopAt(Vector2 point)
    {
        CollectHits();
        for (int i = hits.Count - 1; i >= 0; i--)
            if (hits[i].Rect.Contains(point)) return hits[i].Target;
        return null;
    }

    private void CollectHits()
    {
        hits.Clear();
        BuildOrder(forInput: true);
        for (int i = 0; i < orderCount; i++) Walk(order[i].GameObject, orderRects[i], orderScales[i], Color.White, true, null);
    }

    // ---------------------------------------------------------------- painting

    /// <summary>Paints every active canvas, world-space ones first, in screen pixels.</summary>
    public void Paint(IUiPainter painter)
    {
        BuildOrder();
        for (int i = 0; i < orderCount; i++) Walk(order[i].GameObject, orderRects[i], orderScales[i], Color.White, true, painter);
    }

    private void Walk(GameObject obj, RectF rect, Vector2 scale, Color group, bool root, IUiPainter? painter)
    {
        var comps = obj.Components;
        UiRect? layout = null;
        UiButton? button = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is UiRect r) layout = r;
            else if (c is UiButton b && b.Enabled) button = b;
        }
        if (!root && layout is not null) rect = layout.Resolve(rect, ref scale);
        if (button is { IsPressed: true }) Press(ref rect, ref scale, button.PressedScale);
        if (layout is not null && layout.Alpha < 1f) group = group.WithAlpha((byte)(group.A * Math.Clamp(layout.Alpha, 0f, 1f)));

        if (painter is not null)
        {
            if (group.A == 0) return;
            // A button tints its own image; a button that is not interactable fades all it holds.
            var own = button is null ? group : UiComponent.Multiply(group, button.CurrentTint);
            if (button is { Interactable: false }) group = own;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiComponent u && u.IsLive) u.Paint(painter, rect, scale, u is UiImage ? own : group);
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiComponent u && u.IsLive && u.RaycastTarget) hits.Add(new Hit(u, rect));
        }

        bool clip = painter is not null && layout is { ClipChildren: true } && !root;
        if (clip) painter!.PushClip(rect);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<Canvas>() is not null) continue;
            Walk(child, rect, scale, group, false, painter);
        }
        if (clip) painter!.PopClip();
        if (painter is not null && button is not null && Focus.HasMarks(button)) Focus.PaintMarks(painter, button, rect, scale);
    }

    private static void Press(ref RectF rect, ref Vector2 scale, float k)
    {
        var c = rect.Center;
        rect = new RectF(c.X - rect.Width * k / 2, c.Y - rect.Height * k / 2, rect.Width * k, rect.Height * k);
        scale *= k;
    }

    /// <summary>The shown canvases in paint order, each with its rect and pixels per UI unit.</summary>
    private void BuildOrder(bool forInput = false)
    {
        orderCount = 0;
        if (order.Length < canvases.Count)
        {
            int n = Math.Max(canvases.Count, order.Length * 2);
            Array.Resize(ref order, n);
            Array.Resize(ref orderRects, n);
            Array.Resize(ref orderScales, n);
        }
        var screen = new RectF(0, 0, engine.Screen.Width, engine.Screen.Height);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsShown || (forInput && engine.IsPaused && !c.RunsWhilePaused) || !CanvasRect(c, out var rect, out var scale)) continue;
            if (c.Mode == CanvasMode.WorldSpace && !Overlaps(rect, screen)) continue;
            // Insertion keeps it sorted: world canvases far to near, then screen canvases by sort order.
            int k = orderCount++;
            while (k > 0 && Before(c, order[k - 1]))
            {
                order[k] = order[k - 1];
                orderRects[k] = orderRects[k - 1];
                orderScales[k] = orderScales[k - 1];
                k--;
            }
            order[k] = c;
            orderRects[k] = rect;
            orderScales[k] = scale;
        }
    }

    private static bool Before(Canvas a, Canvas b)
    {
        bool aw = a.Mode == CanvasMode.WorldSpace, bw = b.Mode == CanvasMode.WorldSpace;
        if (aw != bw) return aw;
        if (aw) return a.Depth > b.Depth;
        if (a.SortOrder != b.SortOrder) return a.SortOrder < b.SortOrder;
        return a.Order < b.Order;
    }

    private static bool Overlaps(RectF a, RectF b) => a.X < b.Right && a.Right > b.X && a.Y < b.Bottom && a.Bottom > b.Y;

    private bool CanvasRect(Canvas c, out RectF rect, out Vector2 scale)
    {
        if (c.Mode == CanvasMode.ScreenSpace)
        {
            rect = Canvas.FitOnScreen(engine.Screen, c.ReferenceSize, out float s);
            scale = new Vector2(s, s);
            c.Depth = 0;
            return true;
        }
        rect = default;
        scale = default;
        var cam = engine.MainCamera;
        if (cam is null) return false;
        var p = cam.WorldToScreenPoint(c.Transform.Position);
        if (p.Z <= cam.NearClip || p.Z > cam.FarClip) return false;
        var m = c.Transform.LocalToWorld;
        float worldScale = new Vector3(m.M11, m.M12, m.M13).Length();
        float pxPerWorld = Math.Max(1, engine.Screen.Height) / (2f * p.Z * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
        float k = c.WorldUnitSize * worldScale * pxPerWorld;
        if (!(k > 0)) return false;
        float cw = c.Size.X * k, ch = c.Size.Y * k;
        rect = new RectF(p.X - c.Pivot.X * cw, p.Y - (1 - c.Pivot.Y) * ch, cw, ch);
        scale = new Vector2(k, k);
        c.Depth = p.Z;
        return true;
    }

    // ---------------------------------------------------------------- queries for scenes, tests and bots

    /// <summary>The element's rect in screen pixels now (empty when it is not under a canvas that shows).</summary>
    public RectF ScreenRectOf(GameObject obj) => TryGetScreenRect(obj, out var r) ? r : default;

    public bool TryGetScreenRect(GameObject obj, out RectF rect) => TryCompute(obj, out rect, out _);

    /// <summary>The element's rect in screen pixels and its scale (pixels per UI unit), shown or not.</summary>
    public bool TryGetScreenRect(GameObject obj, out RectF rect, out Vector2 scale) => TryCompute(obj, out rect, out scale);

    private bool TryCompute(GameObject obj, out RectF rect, out Vector2 scale)
    {
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null) return CanvasRect(canvas, out rect, out scale);
        var parent = obj.Transform.Parent;
        if (parent is null || !TryCompute(parent.GameObject, out rect, out scale))
        {
            rect = default;
            scale = default;
            return false;
        }
        var layout = obj.GetComponent<UiRect>();
        if (layout is not null) rect = layout.Resolve(rect, ref scale);
        var b = obj.GetComponent<UiButton>();
        if (b is { IsPressed: true, Enabled: true }) Press(ref rect, ref scale, b.PressedScale);
        return true;
    }

    /// <summary>The active button on an object of that name, if any.</summary>
    public UiButton? FindButton(string name)
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.IsDestroyed && b.Name == name && b.GameObject.ActiveInHierarchy) return b;
        }
        return null;
    }

    /// <summary>
    /// Taps the centre of the element with the pointer: pressed in the next frame and released in
    /// the one after, so a button there clicks after two frames. False if it is not on screen.
    /// </summary>
    public bool Tap(GameObject obj)
    {
        if (!obj.IsAlive() || !obj.ActiveInHierarchy || !TryGetScreenRect(obj, out var r) || r.Width <= 0 || r.Height <= 0) return false;
        engine.Input.TapPointer(r.Center);
        return true;
    }

    /// <summary>Taps the active button of that name (see <see cref="Tap"/>).</summary>
    public bool TapButton(string name)
    {
        var b = FindButton(name);
        return b is not null && Tap(b.GameObject);
    }

    /// <summary>An element that takes the pointer lies under the screen point.</summary>
    public bool IsPointerOverUi(Vector2 screenPoint) => TopAt(screenPoint) is not null;

    /// <summary>The object of the topmost element that takes the pointer at the point.</summary>
    public GameObject? ElementAt(Vector2 screenPoint) => TopAt(screenPoint)?.GameObject;
}
