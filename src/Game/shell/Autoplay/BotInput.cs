using System.Numerics;
using Platform;
using Platform.UI;

namespace Trelk.Shell.Autoplay;

/// <summary>
/// A bot's pointer, written into the engine's scripted input as a player's finger would be: taps,
/// holds, releases. Points are in window pixels (origin top left, Y down, as <see cref="Touch"/>),
/// or in units of the 1080 × 1920 reference canvas (origin top left, Y down) mapped the way screen
/// canvases are letterboxed into the window. A tap is seen pressed in the next frame and released
/// in the one after, so leave a frame or two between taps.
/// </summary>
public static class BotInput
{
    /// <summary>Window pixels of a point of the reference canvas.</summary>
    public static Vector2 ReferenceToScreen(Engine engine, Vector2 reference)
    {
        var canvas = Canvas.FitOnScreen(engine.Screen, Canvas.DefaultReferenceSize, out float s);
        return new Vector2(canvas.X + reference.X * s, canvas.Y + reference.Y * s);
    }

    /// <summary>
    /// The window pixel where a world point shows through the main camera; false when there is no
    /// main camera or the point is behind it or off the window.
    /// </summary>
    public static bool TryScreenPoint(Engine engine, Vector3 world, out Vector2 pixels)
    {
        pixels = default;
        var cam = engine.MainCamera;
        if (cam is null) return false;
        var p = cam.WorldToScreenPoint(world);
        pixels = new Vector2(p.X, p.Y);
        return p.Z > cam.NearClip && p.X >= 0 && p.Y >= 0 && p.X < engine.Screen.Width && p.Y < engine.Screen.Height;
    }

    /// <summary>Taps where the object's position (plus an offset in world units) shows; false when it is not on screen.</summary>
    public static bool TapObject(Engine engine, GameObject? obj, Vector3 offset = default) =>
        obj.IsAlive() && obj!.ActiveInHierarchy && TapWorld(engine, obj.Transform.Position + offset);

    /// <summary>Taps where a world point shows; false when it is not on screen.</summary>
    public static bool TapWorld(Engine engine, Vector3 world)
    {
        if (!TryScreenPoint(engine, world, out var p)) return false;
        engine.Input.TapPointer(p);
        return true;
    }

    /// <summary>A quick tap at a window pixel.</summary>
    public static void TapScreen(Engine engine, Vector2 pixels) => engine.Input.TapPointer(pixels);

    /// <summary>A quick tap at a point of the reference canvas.</summary>
    public static void TapReference(Engine engine, Vector2 reference) => TapScreen(engine, ReferenceToScreen(engine, reference));

    /// <summary>Puts the finger down (or keeps it down) at a window pixel; call every frame to move it.</summary>
    public static void Hold(Engine engine, Vector2 pixels) => engine.Input.SetPointer(pixels, held: true);

    /// <summary>Lifts the finger where it is.</summary>
    public static void Release(Engine engine) => engine.Input.SetPointer(engine.Input.PointerPosition, held: false);
}

/// <summary>
/// A drag from one window pixel to another over a number of frames: call <see cref="Step"/> once per
/// frame; it presses at the start, moves in equal steps and lifts the finger after the last.
/// </summary>
public sealed class BotDrag
{
    private readonly Vector2 from, to;
    private readonly int frames;
    private int step;

    public BotDrag(Vector2 from, Vector2 to, int frames)
    {
        this.from = from;
        this.to = to;
        this.frames = Math.Max(2, frames); // at least the press and the arrival
    }

    /// <summary>The finger has been lifted.</summary>
    public bool Done => step > frames;

    public void Step(Engine engine)
    {
        if (Done) return;
        if (step == frames) BotInput.Release(engine);
        else BotInput.Hold(engine, Vector2.Lerp(from, to, (float)step / (frames - 1)));
        step++;
    }
}
