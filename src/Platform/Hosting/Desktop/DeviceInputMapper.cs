using System.Numerics;

namespace Platform.Hosting.Desktop;

/// <summary>
/// Turns one frame's readings of the window's devices (down now, pressed and released since the
/// last frame, as raylib reports them) into the engine's input. A press and release that both fall
/// between two frames read as a tap: pressed this frame, released the next. raylib may report such
/// a pair as released without pressed (its callbacks move the previous state too), so either flag
/// on a button that was up last frame counts.
/// </summary>
public sealed class DeviceInputMapper
{
    private readonly bool[] keysBefore = new bool[InputState.AllKeys.Count + 1];
    private bool pointerBefore;

    /// <summary>The primary mouse button at <paramref name="position"/> (game pixels).</summary>
    public void Pointer(InputState input, Vector2 position, bool down, bool pressed, bool released)
    {
        input.SetPointer(position, down);
        if (IsTap(ref pointerBefore, down, pressed, released)) input.TapPointer(position);
    }

    public void Key(InputState input, Key key, bool down, bool pressed, bool released)
    {
        input.SetKey(key, down);
        if (IsTap(ref keysBefore[(int)key], down, pressed, released)) input.TapKey(key);
    }

    private static bool IsTap(ref bool before, bool down, bool pressed, bool released)
    {
        bool tap = !down && !before && (pressed || released);
        before = down;
        return tap;
    }
}
