using System.Numerics;

namespace Platform;

/// <summary>The raw input written for one frame before the engine latches it: what a recording keeps.</summary>
public sealed class RawInput
{
    public Vector2 Pointer { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerTap { get; set; }
    public bool[] Keys { get; } = new bool[InputState.KeySlots];
    public bool[] KeyTaps { get; } = new bool[InputState.KeySlots];
    public List<Touch> Touches { get; } = new(4);
    public List<Touch> TouchTaps { get; } = new(4);
    public Vector2 Stick { get; set; }

    /// <summary>Gamepad buttons held, by <see cref="PadButton"/>.</summary>
    public bool[] Pad { get; } = new bool[InputState.PadSlots];

    /// <summary>Gamepad buttons pressed and released since the last frame.</summary>
    public bool[] PadTaps { get; } = new bool[InputState.PadSlots];

    public void CopyTo(RawInput other)
    {
        other.Pointer = Pointer;
        other.PointerHeld = PointerHeld;
        other.PointerTap = PointerTap;
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(KeyTaps, other.KeyTaps, KeyTaps.Length);
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
        other.TouchTaps.Clear();
        other.TouchTaps.AddRange(TouchTaps);
        other.Stick = Stick;
        Array.Copy(Pad, other.Pad, Pad.Length);
        Array.Copy(PadTaps, other.PadTaps, PadTaps.Length);
    }
}
