using System.Numerics;

namespace Platform;

/// <summary>Keys the game and the engine read. Hosts map them to their own key codes.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Escape, Space, Enter, Tab, Backspace,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>What the player used last: it decides which key or pad button the UI shows on its buttons.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>One finger on the screen, in window pixels (origin top left).</summary>
public readonly record struct Touch(int Id, Vector2 Position);

/// <summary>
/// What the player does this frame: the primary pointer (left mouse button or the first touch),
/// touches, keys and a gamepad stick. A host (or a test script, or a bot) writes the raw state
/// before each frame; the engine latches it at the start of the frame, so presses and releases
/// are seen for exactly one frame.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] keysRaw = new bool[KeyCount];
    private readonly bool[] keysNow = new bool[KeyCount];
    private readonly bool[] keysBefore = new bool[KeyCount];
    private readonly bool[] keyTapRaw = new bool[KeyCount];
    private readonly List<Touch> touchesRaw = new(4);
    private readonly List<Touch> touchTapsRaw = new(4);
    private readonly List<Touch> touches = new(4);
    private Vector2 pointerRaw;
    private bool pointerHeldRaw;
    private bool pointerTapRaw;
    private bool pointerBefore;
    private bool stepPressPending;
    private bool stepReleasePending;
    private bool stepPressOnUiPending;
    private static readonly int PadCount = Enum.GetValues<PadButton>().Length;
    private readonly bool[] padRaw = new bool[PadCount];
    private readonly bool[] padNow = new bool[PadCount];
    private readonly bool[] padBefore = new bool[PadCount];
    private readonly bool[] padTapRaw = new bool[PadCount];
    private readonly bool[] keysTaken = new bool[KeyCount];
    private bool navigationTaken;
    private Vector2 stickBefore;

    public static IReadOnlyList<Key> AllKeys { get; } = Enum.GetValues<Key>()[1..];

    // ---- the writing side: hosts, scripts and bots ----

    /// <summary>False while a bot plays: hosts then leave the input to it (the mouse would undo its taps).</summary>
    public bool AcceptsDeviceInput { get; set; } = true;

    /// <summary>Moves the pointer and sets whether its button (or finger) is down.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        pointerRaw = position;
        pointerHeldRaw = held;
    }

    /// <summary>A press and release that both happened since the last frame (a quick click).</summary>
    public void TapPointer(Vector2 position)
    {
        pointerRaw = position;
        pointerTapRaw = true;
    }

    public void SetKey(Key key, bool held) => keysRaw[(int)key] = held;

    /// <summary>A key pressed and released since the last frame.</summary>
    public void TapKey(Key key) => keyTapRaw[(int)key] = true;

    public void SetTouches(ReadOnlySpan<Touch> current)
    {
        touchesRaw.Clear();
        foreach (var t in current) touchesRaw.Add(t);
    }

    /// <summary>
    /// A finger that touched and lifted since the last frame: it is seen down for one frame and
    /// lifted on the next, like <see cref="TapPointer"/>.
    /// </summary>
    public void TapTouch(Touch touch) => touchTapsRaw.Add(touch);

    /// <summary>A gamepad's left stick, each axis in −1 to 1 with +Y up.</summary>
    public void SetStick(Vector2 value) => StickRaw = value;

    private Vector2 StickRaw { get; set; }

    /// <summary>Sets whether a gamepad button is held.</summary>
    public void SetPadButton(PadButton button, bool held) => padRaw[(int)button] = held;

    /// <summary>A pad button pressed and released since the last frame.</summary>
    public void TapPadButton(PadButton button) => padTapRaw[(int)button] = true;

    /// <summary>The keys of every action, the player's to change.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>The raw state written for the coming frame, into <paramref name="into"/> (a recording).</summary>
    public void CopyRaw(RawInput into)
    {
        into.Pointer = pointerRaw;
        into.PointerHeld = pointerHeldRaw;
        into.PointerTap = pointerTapRaw;
        Array.Copy(keysRaw, into.Keys, KeyCount);
        Array.Copy(keyTapRaw, into.KeyTaps, KeyCount);
        into.Touches.Clear();
        into.Touches.AddRange(touchesRaw);
        into.TouchTaps.Clear();
        into.TouchTaps.AddRange(touchTapsRaw);
        into.Stick = StickRaw;
        Array.Copy(padRaw, into.Pad, PadCount);
        Array.Copy(padTapRaw, into.PadTaps, PadCount);
    }

    /// <summary>Writes a recorded raw state for the coming frame, in place of what hosts and bots wrote.</summary>
    public void SetRaw(RawInput from)
    {
        pointerRaw = from.Pointer;
        pointerHeldRaw = from.PointerHeld;
        pointerTapRaw = from.PointerTap;
        Array.Copy(from.Keys, keysRaw, KeyCount);
        Array.Copy(from.KeyTaps, keyTapRaw, KeyCount);
        touchesRaw.Clear();
        touchesRaw.AddRange(from.Touches);
        touchTapsRaw.Clear();
        touchTapsRaw.AddRange(from.TouchTaps);
        StickRaw = from.Stick;
        Array.Copy(from.Pad, padRaw, PadCount);
        Array.Copy(from.PadTaps, padTapRaw, PadCount);
    }

    internal static int KeySlots => KeyCount;
    internal static int PadSlots => PadCount;

    /// <summary>Releases everything (a lost window focus must not leave keys stuck).</summary>
    public void ReleaseAll()
    {
        Array.Clear(keysRaw);
        Array.Clear(padRaw);
        pointerHeldRaw = false;
        touchesRaw.Clear();
        touchTapsRaw.Clear();
        StickRaw = Vector2.Zero;
    }

    internal void BeginFrame()
    {
        Array.Copy(keysNow, keysBefore, KeyCount);
        Array.Clear(keysTaken);
        navigationTaken = false;
        for (int i = 0; i < KeyCount; i++)
        {
            keysNow[i] = keysRaw[i];
            if (keyTapRaw[i] && !keysBefore[i]) keysNow[i] = true; // seen held for this one frame
            keyTapRaw[i] = false;
            if (keysNow[i] && !keysBefore[i]) LastDevice = InputDevice.Keyboard;
        }
        Array.Copy(padNow, padBefore, PadCount);
        for (int i = 0; i < PadCount; i++)
        {
            padNow[i] = padRaw[i] || (padTapRaw[i] && !padBefore[i]);
            padTapRaw[i] = false;
            if (padNow[i] && !padBefore[i]) LastDevice = InputDevice.Gamepad;
        }
        pointerBefore = PointerHeld;
        touches.Clear();
        touches.AddRange(touchesRaw);
        for (int i = 0; i < touchTapsRaw.Count; i++)
        {
            if (IndexOfTouch(touchTapsRaw[i].Id) < 0) touches.Add(touchTapsRaw[i]);
        }
        touchTapsRaw.Clear();
        PointerPosition = touches.Count > 0 && !pointerHeldRaw ? touches[0].Position : pointerRaw;
        // A tap reads as held for this one frame and as released on the next.
        PointerHeld = pointerHeldRaw || touches.Count > 0 || (pointerTapRaw && !pointerBefore);
        pointerTapRaw = false;
        stickBefore = stick;
        stick = StickRaw;
        if (stick.LengthSquared() > 0.25f && stickBefore.LengthSquared() <= 0.25f) LastDevice = InputDevice.Gamepad;
        if (PointerPressed) LastDevice = InputDevice.Pointer;
        if (PointerPressed || (!PointerHeld && !pointerBefore)) PressedOnUi = false;
        if (PointerPressed) stepPressPending = true;
        if (PointerReleased) stepReleasePending = true;
    }

    private int IndexOfTouch(int id)
    {
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Id == id) return i;
        return -1;
    }

    /// <summary>Set by the UI once it has seen this frame's press: whether an element that takes the pointer got it.</summary>
    internal void NotePress(bool onUi)
    {
        PressedOnUi = onUi;
        if (PointerPressed) stepPressOnUiPending = onUi;
    }

    internal void BeginStep()
    {
        StepPointerPressed = stepPressPending;
        StepPointerReleased = stepReleasePending;
        StepPressedOnUi = stepPressOnUiPending;
        stepPressPending = stepReleasePending = false;
    }

    /// <summary>A paused frame's presses went to the paused UI; no step will see them.</summary>
    internal void DropStepInput() => stepPressPending = stepReleasePending = stepPressOnUiPending = false;

    internal void EndStep()
    {
        StepPointerPressed = StepPointerReleased = false;
    }

    // ---- the reading side: behaviours ----

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerPressed => PointerHeld && !pointerBefore;

    /// <summary>The primary pointer came up this frame.</summary>
    public bool PointerReleased => !PointerHeld && pointerBefore;

    private Vector2 stick;

    /// <summary>The gamepad's left stick (zero while a panel takes the keys and the pad).</summary>
    public Vector2 Stick => navigationTaken ? Vector2.Zero : stick;

    /// <summary>The stick as it is, and as it was a frame ago, for the UI's focus.</summary>
    internal Vector2 RawStick => stick;
    internal Vector2 RawStickBefore => stickBefore;

    /// <summary>What the player used last: the pointer, the keyboard or a gamepad.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    // ---- the world apart from the UI ----

    /// <summary>The press now held (or released this frame) began on a UI element that takes the pointer.</summary>
    public bool PressedOnUi { get; private set; }

    /// <summary>A press began this frame on the world, not on any UI element that takes the pointer.</summary>
    public bool WorldPressed => PointerPressed && !PressedOnUi;

    /// <summary>The pointer is held and its press began on the world.</summary>
    public bool WorldHeld => PointerHeld && !PressedOnUi;

    /// <summary>The pointer came up this frame, ending a press that began on the world.</summary>
    public bool WorldReleased => PointerReleased && !PressedOnUi;

    // ---- inside FixedUpdate: what happened since the previous physics step ----
    // A frame may run no step (or several); these carry a press or release to exactly one step.

    /// <summary>In a physics step: the pointer went down since the previous step (false outside steps).</summary>
    public bool StepPointerPressed { get; private set; }

    /// <summary>In a physics step: the pointer came up since the previous step (false outside steps).</summary>
    public bool StepPointerReleased { get; private set; }

    /// <summary>In a physics step: a press began on the world since the previous step.</summary>
    public bool StepWorldPressed => StepPointerPressed && !StepPressedOnUi;

    private bool StepPressedOnUi { get; set; }

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    public bool GetKey(Key key) => keysNow[(int)key] && !keysTaken[(int)key];
    public bool GetKeyDown(Key key) => keysNow[(int)key] && !keysBefore[(int)key] && !keysTaken[(int)key];
    public bool GetKeyUp(Key key) => !keysNow[(int)key] && keysBefore[(int)key] && !keysTaken[(int)key];

    /// <summary>The key went down this frame, even if an open panel took it: for shortcuts that work on any screen.</summary>
    public bool GetShortcutDown(Key key) => RawKeyDown(key);

    public bool GetPadButton(PadButton button) => padNow[(int)button] && !PadTaken(button);
    public bool GetPadButtonDown(PadButton button) => padNow[(int)button] && !padBefore[(int)button] && !PadTaken(button);

    /// <summary>Any key of the action, or its pad button, is held.</summary>
    public bool Held(InputAction action)
    {
        for (int s = 0; s < InputBindings.KeysPerAction; s++)
            if (Bindings.Get(action, s) is var k && k != Key.None && GetKey(k)) return true;
        return InputBindings.PadButtonOf(action) is { } b && GetPadButton(b);
    }

    /// <summary>A key of the action, or its pad button, went down this frame.</summary>
    public bool Pressed(InputAction action)
    {
        for (int s = 0; s < InputBindings.KeysPerAction; s++)
            if (Bindings.Get(action, s) is var k && k != Key.None && GetKeyDown(k)) return true;
        return InputBindings.PadButtonOf(action) is { } b && GetPadButtonDown(b);
    }

    /// <summary>A key of the action, or its pad button, came up this frame.</summary>
    public bool Released(InputAction action)
    {
        for (int s = 0; s < InputBindings.KeysPerAction; s++)
            if (Bindings.Get(action, s) is var k && k != Key.None && GetKeyUp(k)) return true;
        return InputBindings.PadButtonOf(action) is { } b && padBefore[(int)b] && !padNow[(int)b] && !PadTaken(b);
    }

    // ---- the UI's side: an open panel takes the keys it moves and presses with ----

    internal bool RawKeyDown(Key key) => keysNow[(int)key] && !keysBefore[(int)key];
    internal bool RawPadDown(PadButton button) => padNow[(int)button] && !padBefore[(int)button];

    /// <summary>For the rest of this frame the key reads as up to behaviours.</summary>
    internal void TakeKey(Key key)
    {
        if (key != Key.None) keysTaken[(int)key] = true;
    }

    /// <summary>For the rest of this frame the stick, the d-pad, A and B read as idle to behaviours.</summary>
    internal void TakeNavigation() => navigationTaken = true;

    private bool PadTaken(PadButton b) =>
        navigationTaken && b is PadButton.A or PadButton.B or PadButton.DPadUp or PadButton.DPadDown or PadButton.DPadLeft or PadButton.DPadRight;

    /// <summary>Mouse-style reading: button 0 is the primary pointer; other buttons read as up.</summary>
    public bool GetMouseButton(int button) => button == 0 && PointerHeld;
    public bool GetMouseButtonDown(int button) => button == 0 && PointerPressed;
    public bool GetMouseButtonUp(int button) => button == 0 && PointerReleased;
}
