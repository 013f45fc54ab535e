using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Writes every frame's input of a session to a file, one JSON line per frame after a header
/// line the game gives (its seed, options and starting files): the real time of the frame and,
/// when they changed, the pointer, keys, touches, gamepad stick and buttons, screen size, focus
/// and the window's pause. <see cref="InputReplay"/> plays the file back. It attaches last to the
/// frame's start, after any bot, so what it keeps is exactly what the frame latches.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private const int FlushEvery = 60;

    private readonly Engine engine;
    private readonly Stream stream;
    private readonly Utf8JsonWriter json;
    private readonly RawInput now = new(), before = new();
    private readonly List<bool> pauses = new(2);
    private int width = -1, height = -1;
    private bool? focused;
    private long frame;
    private bool failed, disposed;

    private InputRecorder(Engine engine, Stream stream)
    {
        this.engine = engine;
        this.stream = stream;
        json = new Utf8JsonWriter(stream);
        engine.PauseChanged += OnPause;
        engine.BeforeFrame += OnFrame;
    }

    /// <summary>Starts a recording to <paramref name="path"/>; <paramref name="writeHeader"/> writes the header object.</summary>
    public static InputRecorder Start(Engine engine, string path, Action<Utf8JsonWriter> writeHeader)
    {
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        var recorder = new InputRecorder(engine, stream);
        writeHeader(recorder.json);
        recorder.EndLine();
        return recorder;
    }

    /// <summary>Frames written so far.</summary>
    public long Frames => frame;

    private void OnPause(bool paused, string source)
    {
        if (source == InputReplay.WindowPauseSource) pauses.Add(paused);
    }

    private void OnFrame(Engine e)
    {
        if (failed || disposed) return;
        e.Input.CopyRaw(now);
        try
        {
            json.WriteStartObject();
            json.WriteNumber("f", frame++);
            Span<char> dt = stackalloc char[32];
            e.FrameDelta.TryFormat(dt, out int dtLength, "R", CultureInfo.InvariantCulture);
            json.WriteString("dt", dt[..dtLength]);
            if (now.Pointer != before.Pointer || now.PointerHeld != before.PointerHeld || now.PointerTap)
            {
                json.WriteStartArray("pointer");
                json.WriteNumberValue(now.Pointer.X);
                json.WriteNumberValue(now.Pointer.Y);
                json.WriteBooleanValue(now.PointerHeld);
                json.WriteBooleanValue(now.PointerTap);
                json.WriteEndArray();
            }
            if (!now.Keys.AsSpan().SequenceEqual(before.Keys)) WriteNames("keys", now.Keys, KeyNames, 1);
            if (Array.IndexOf(now.KeyTaps, true) >= 0) WriteNames("taps", now.KeyTaps, KeyNames, 1);
            if (!now.Touches.SequenceEqual(before.Touches)) WriteTouches("touches", now.Touches);
            if (now.TouchTaps.Count > 0) WriteTouches("touchTaps", now.TouchTaps);
            if (now.Stick != before.Stick)
            {
                json.WriteStartArray("stick");
                json.WriteNumberValue(now.Stick.X);
                json.WriteNumberValue(now.Stick.Y);
                json.WriteEndArray();
            }
            if (!now.Pad.AsSpan().SequenceEqual(before.Pad)) WriteNames("pad", now.Pad, PadNames, 0);
            if (Array.IndexOf(now.PadTaps, true) >= 0) WriteNames("padTaps", now.PadTaps, PadNames, 0);
            if (e.Screen.Width != width || e.Screen.Height != height)
            {
                width = e.Screen.Width;
                height = e.Screen.Height;
                json.WriteStartArray("screen");
                json.WriteNumberValue(width);
                json.WriteNumberValue(height);
                json.WriteEndArray();
            }
            if (e.Screen.Focused != focused)
            {
                focused = e.Screen.Focused;
                json.WriteBoolean("focus", e.Screen.Focused);
            }
            if (pauses.Count > 0)
            {
                json.WriteStartArray("pause");
                foreach (bool p in pauses) json.WriteBooleanValue(p);
                json.WriteEndArray();
                pauses.Clear();
            }
            json.WriteEndObject();
            EndLine();
            if (frame % FlushEvery == 0) stream.Flush();
        }
        catch (IOException x)
        {
            failed = true;
            e.Log.Write($"The input recording stopped: {x.Message}");
        }
        now.CopyTo(before);
    }

    private static readonly string[] KeyNames = Enum.GetNames<Key>();
    private static readonly string[] PadNames = Enum.GetNames<PadButton>();

    /// <summary>The names of the keys or buttons set in <paramref name="flags"/>, from index <paramref name="first"/> on.</summary>
    private void WriteNames(string name, bool[] flags, string[] names, int first)
    {
        json.WriteStartArray(name);
        for (int i = first; i < flags.Length; i++)
            if (flags[i]) json.WriteStringValue(names[i]);
        json.WriteEndArray();
    }

    private void WriteTouches(string name, List<Touch> touches)
    {
        json.WriteStartArray(name);
        foreach (var t in touches)
        {
            json.WriteStartArray();
            json.WriteNumberValue(t.Id);
            json.WriteNumberValue(t.Position.X);
            json.WriteNumberValue(t.Position.Y);
            json.WriteEndArray();
        }
        json.WriteEndArray();
    }

    private void EndLine()
    {
        json.Flush();
        json.Reset();
        stream.WriteByte((byte)'\n');
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        engine.BeforeFrame -= OnFrame;
        engine.PauseChanged -= OnPause;
        try
        {
            json.Dispose();
            stream.Dispose();
        }
        catch (IOException x)
        {
            engine.Log.Write($"The input recording could not be finished: {x.Message}");
        }
    }
}
