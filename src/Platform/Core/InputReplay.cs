using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Plays back a file of <see cref="InputRecorder"/>: each frame gets the real time and the raw
/// input it had when recorded (pointer, keys, touches, gamepad stick and buttons), and the
/// window's pause goes and comes as it did. A part a frame does not name is as it was the frame
/// before, so files from before gamepad buttons were kept play with the pad at rest. The last
/// recorded frame asks the engine to quit.
/// </summary>
public sealed class InputReplay
{
    /// <summary>The pause source of the window (minimised, away): the one a recording keeps.</summary>
    public const string WindowPauseSource = "app";

    private sealed record Frame(float Delta, JsonElement Changes);

    private readonly List<Frame> frames = new();
    private readonly RawInput raw = new();
    private int next;

    private InputReplay(JsonElement header) => Header = header;

    /// <summary>The header object the game wrote when the recording started.</summary>
    public JsonElement Header { get; }

    public int FrameCount => frames.Count;

    /// <summary>True once every recorded frame has been played.</summary>
    public bool Finished => next >= frames.Count;

    /// <summary>Reads a recording; null with the reason when the file is not one.</summary>
    public static InputReplay? Read(string path, out string? problem)
    {
        problem = null;
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the recording {path} cannot be read: {e.Message}";
            return null;
        }
        if (lines.Length == 0)
        {
            problem = $"the recording {path} is empty";
            return null;
        }
        try
        {
            var replay = new InputReplay(JsonDocument.Parse(lines[0]).RootElement.Clone());
            for (int i = 1; i < lines.Length; i++)
            {
                if (lines[i].Length == 0) continue;
                JsonElement line;
                try { line = JsonDocument.Parse(lines[i]).RootElement.Clone(); }
                catch (JsonException) when (i == lines.Length - 1) { break; } // a line cut short when the game was killed
                float dt = float.Parse(line.GetProperty("dt").GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture);
                replay.frames.Add(new Frame(dt, line));
            }
            return replay;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            problem = $"the recording {path} is not a recording of this game: {e.Message}";
            return null;
        }
    }

    /// <summary>The real time of the frame that plays next (the last one's once all are played).</summary>
    public float NextDelta => frames.Count == 0 ? 1f / 60f : frames[Math.Min(next, frames.Count - 1)].Delta;

    /// <summary>Feeds the recording to the engine from its next frame on; attach after any bot, as it overrides the input.</summary>
    public void Attach(Engine engine) => engine.BeforeFrame += Apply;

    private void Apply(Engine engine)
    {
        if (Finished)
        {
            engine.Quit();
            return;
        }
        var c = frames[next++].Changes;
        raw.PointerTap = false;
        Array.Clear(raw.KeyTaps);
        Array.Clear(raw.PadTaps);
        raw.TouchTaps.Clear();
        if (c.TryGetProperty("pointer", out var p))
        {
            raw.Pointer = new Vector2(p[0].GetSingle(), p[1].GetSingle());
            raw.PointerHeld = p[2].GetBoolean();
            raw.PointerTap = p[3].GetBoolean();
        }
        if (c.TryGetProperty("keys", out var keys)) ReadNames<Key>(keys, raw.Keys);
        if (c.TryGetProperty("taps", out var taps)) ReadNames<Key>(taps, raw.KeyTaps);
        if (c.TryGetProperty("touches", out var touches)) ReadTouches(touches, raw.Touches);
        if (c.TryGetProperty("touchTaps", out var touchTaps)) ReadTouches(touchTaps, raw.TouchTaps);
        if (c.TryGetProperty("stick", out var s)) raw.Stick = new Vector2(s[0].GetSingle(), s[1].GetSingle());
        if (c.TryGetProperty("pad", out var pad)) ReadNames<PadButton>(pad, raw.Pad);
        if (c.TryGetProperty("padTaps", out var padTaps)) ReadNames<PadButton>(padTaps, raw.PadTaps);
        if (c.TryGetProperty("screen", out var screen))
        {
            engine.Screen.Width = screen[0].GetInt32();
            engine.Screen.Height = screen[1].GetInt32();
        }
        if (c.TryGetProperty("focus", out var focus)) engine.Screen.Focused = focus.GetBoolean();
        if (c.TryGetProperty("pause", out var pauses))
            foreach (var paused in pauses.EnumerateArray()) engine.SetPaused(paused.GetBoolean(), WindowPauseSource);
        engine.Input.SetRaw(raw);
        if (Finished) engine.Quit(); // this frame is the last one recorded
    }

    private static void ReadNames<T>(JsonElement names, bool[] into) where T : struct, Enum
    {
        Array.Clear(into);
        foreach (var n in names.EnumerateArray())
            if (Enum.TryParse<T>(n.GetString(), out var value) && Convert.ToInt32(value, CultureInfo.InvariantCulture) is int i && i >= 0 && i < into.Length)
                into[i] = true;
    }

    private static void ReadTouches(JsonElement list, List<Touch> into)
    {
        into.Clear();
        foreach (var t in list.EnumerateArray())
            into.Add(new Touch(t[0].GetInt32(), new Vector2(t[1].GetSingle(), t[2].GetSingle())));
    }
}
