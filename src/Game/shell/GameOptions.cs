using System.Globalization;
using System.Text.Json;
using Platform;

namespace Trelk.Shell;

/// <summary>Where the window was and how big, kept from one run to the next.</summary>
public sealed record WindowPlace(int Width, int Height, int X, int Y, bool Maximised);

/// <summary>
/// The player's options: volumes, mute, full screen, colour-safe cues, sharing anonymous play data,
/// the keys of every action and the window's place. Kept in <c>options.json</c> in the game's
/// config folder, written atomically; a file that cannot be read is set aside with one log line and
/// the defaults are used. A run without a file (headless runs, tests) keeps them in memory only.
/// </summary>
public sealed class GameOptions
{
    public const string FileName = "options.json";
    public const float VolumeStep = 0.1f;

    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public bool Mute { get; set; }
    public bool FullScreen { get; set; }

    /// <summary>Go/stop cues carry stronger shapes and patterns on top of their colours.</summary>
    public bool ColourSafe { get; set; }

    /// <summary>Anonymous play data may be sent ("Share anonymous play data").</summary>
    public bool Analytics { get; set; } = true;

    /// <summary>The keys of every action, two each.</summary>
    public InputBindings Keys { get; } = new();

    /// <summary>The window's last place; null until a window has closed once.</summary>
    public WindowPlace? Window { get; set; }

    /// <summary>The file they are kept in; null keeps them in memory only.</summary>
    public string? Path { get; private set; }

    private static readonly EngineLocal<GameOptions?> current = new();
    private static readonly GameOptions Defaults = new();

    /// <summary>The options of the running engine (the defaults until <see cref="Use"/>).</summary>
    public static GameOptions Current => current.Value ?? Defaults;

    public static void Use(GameOptions options) => current.Value = options;

    /// <summary>Applies the options to the engine and keeps them in their file.</summary>
    public void Commit(Engine engine)
    {
        ApplyTo(engine);
        Save(engine.Log);
    }

    /// <summary>Sets the engine's sound, keys and full screen from the options.</summary>
    public void ApplyTo(Engine engine)
    {
        engine.Audio.Mute = Mute;
        engine.Audio.MasterVolume = MasterVolume;
        engine.Audio.MusicVolume = MusicVolume;
        engine.Audio.EffectsVolume = EffectsVolume;
        engine.Input.Bindings.CopyFrom(Keys);
        engine.Screen.FullScreen = FullScreen;
    }

    /// <summary>$XDG_CONFIG_HOME/trelk, else ~/.config/trelk.</summary>
    public static string ConfigDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "trelk");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".config", "trelk");
    }

    /// <summary>Reads the file (the defaults when it is missing, or bad: then it is set aside with one log line).</summary>
    public static GameOptions Load(string path, Action<string> log)
    {
        var options = new GameOptions { Path = path };
        if (!DataFile.TryReadText(path, out string text, out string problem, out bool missing))
        {
            if (missing) return options;
        }
        else if (Parse(text, options) is { } bad) problem = bad;
        else return options;

        var fresh = new GameOptions { Path = path };
        if (DataFile.SetAside(path, out string? failure) is { } aside)
            log($"Options file {path} could not be read: {problem}; moved it to {aside} and started with the default options");
        else
            log($"Options file {path} could not be read: {problem}; it could not be moved aside ({failure}), starting with the default options");
        return fresh;
    }

    /// <summary>Writes the file atomically; a failure is one log line and the options stay in memory.</summary>
    public bool Save(GameLog log)
    {
        if (Path is null) return true;
        // A link or a special file in its place is not written through.
        string? problem = DataFile.NotAPlainFile(Path);
        if (problem is null)
        {
            if (DataFile.TryWriteAtomic(Path, Serialize(), out string failure)) return true;
            problem = failure;
        }
        log.Write($"Options could not be saved to {Path}: {problem}");
        return false;
    }

    // ---------------------------------------------------------------- the file

    private static readonly string[] ActionKeys = InputBindings.Actions.Select(ActionKey).ToArray();

    private static string ActionKey(InputAction a) => a switch
    {
        InputAction.MoveUp => "move_up",
        InputAction.MoveDown => "move_down",
        InputAction.MoveLeft => "move_left",
        InputAction.MoveRight => "move_right",
        InputAction.Action => "action",
        InputAction.Pause => "pause",
        InputAction.FullScreen => "full_screen",
        _ => a.ToString(),
    };

    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("master_volume", Math.Round(MasterVolume, 2));
            w.WriteNumber("music_volume", Math.Round(MusicVolume, 2));
            w.WriteNumber("effects_volume", Math.Round(EffectsVolume, 2));
            w.WriteBoolean("mute", Mute);
            w.WriteBoolean("full_screen", FullScreen);
            w.WriteBoolean("colour_safe", ColourSafe);
            w.WriteBoolean("analytics", Analytics);
            w.WriteStartObject("keys");
            foreach (var a in InputBindings.Actions)
            {
                w.WriteStartArray(ActionKeys[(int)a]);
                for (int s = 0; s < InputBindings.KeysPerAction; s++)
                    if (Keys.Get(a, s) is var k && k != Key.None) w.WriteStringValue(k.ToString());
                    else w.WriteNullValue();
                w.WriteEndArray();
            }
            w.WriteEndObject();
            if (Window is { } win)
            {
                w.WriteStartObject("window");
                w.WriteNumber("width", win.Width);
                w.WriteNumber("height", win.Height);
                w.WriteNumber("x", win.X);
                w.WriteNumber("y", win.Y);
                w.WriteBoolean("maximised", win.Maximised);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Fills the options from the file's text; the problem when it is not a good options file.</summary>
    private static string? Parse(string text, GameOptions o)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            foreach (var p in root.EnumerateObject())
            {
                string? bad = p.Name switch
                {
                    "master_volume" => Volume(p.Value, v => o.MasterVolume = v),
                    "music_volume" => Volume(p.Value, v => o.MusicVolume = v),
                    "effects_volume" => Volume(p.Value, v => o.EffectsVolume = v),
                    "mute" => Flag(p.Value, v => o.Mute = v),
                    "full_screen" => Flag(p.Value, v => o.FullScreen = v),
                    "colour_safe" => Flag(p.Value, v => o.ColourSafe = v),
                    "analytics" => Flag(p.Value, v => o.Analytics = v),
                    "keys" => KeysFrom(p.Value, o.Keys),
                    "window" => WindowFrom(p.Value, w => o.Window = w),
                    _ => null, // a newer game's option: kept out, not fatal
                };
                if (bad is not null) return $"\"{p.Name}\" {bad}";
            }
            return null;
        }
        catch (JsonException e) { return "it is not valid JSON (" + e.Message + ")"; }
        catch (InvalidOperationException) { return "it holds text that is not valid Unicode"; }
    }

    private static string? Volume(JsonElement v, Action<float> set)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !(d >= 0 && d <= 1)) return "is not a volume from 0 to 1";
        set((float)d);
        return null;
    }

    private static string? Flag(JsonElement v, Action<bool> set)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "is not true or false";
        set(v.GetBoolean());
        return null;
    }

    private static string? KeysFrom(JsonElement v, InputBindings keys)
    {
        if (v.ValueKind != JsonValueKind.Object) return "is not an object of actions";
        // Start empty, so a key moved from one action to another in the file is not refused by its old place.
        foreach (var a in InputBindings.Actions)
            for (int s = 0; s < InputBindings.KeysPerAction; s++) keys.TryBind(a, s, Key.None, out _);
        var seen = new HashSet<InputAction>();
        foreach (var p in v.EnumerateObject())
        {
            int index = Array.IndexOf(ActionKeys, p.Name);
            if (index < 0) return $"names an unknown action \"{p.Name}\"";
            var action = InputBindings.Actions[index];
            seen.Add(action);
            if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() > InputBindings.KeysPerAction)
                return $"gives \"{p.Name}\" something other than a list of up to {InputBindings.KeysPerAction} keys";
            int slot = 0;
            foreach (var k in p.Value.EnumerateArray())
            {
                if (k.ValueKind == JsonValueKind.Null) { slot++; continue; }
                // By name only: "5" would parse as the fifth key.
                if (k.ValueKind != JsonValueKind.String || !Enum.TryParse(k.GetString(), ignoreCase: false, out Key key)
                    || key == Key.None || key.ToString() != k.GetString())
                    return $"gives \"{p.Name}\" a key that is not one: {k.GetRawText()}";
                if (!keys.TryBind(action, slot, key, out string refusal)) return $"gives \"{p.Name}\" a key it cannot have ({refusal})";
                slot++;
            }
        }
        // An action the file leaves out keeps its usual keys where they are free.
        foreach (var a in InputBindings.Actions)
        {
            if (seen.Contains(a)) continue;
            for (int s = 0; s < InputBindings.KeysPerAction; s++)
                keys.TryBind(a, s, InputBindings.DefaultKey(a, s), out _);
        }
        return null;
    }

    private static string? WindowFrom(JsonElement v, Action<WindowPlace> set)
    {
        if (v.ValueKind != JsonValueKind.Object) return "is not an object";
        int w = 0, h = 0, x = 0, y = 0;
        bool max = false;
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "width" when Int(p.Value, 90, 16384, out w):
                case "height" when Int(p.Value, 160, 16384, out h):
                case "x" when Int(p.Value, -100_000, 100_000, out x):
                case "y" when Int(p.Value, -100_000, 100_000, out y):
                    break;
                case "maximised" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                    max = p.Value.GetBoolean();
                    break;
                case "width" or "height" or "x" or "y" or "maximised":
                    return $"has a bad \"{p.Name}\": {p.Value.GetRawText()}";
            }
        }
        if (w == 0 || h == 0) return "lacks its width or height";
        set(new WindowPlace(w, h, x, y, max));
        return null;
    }

    private static bool Int(JsonElement v, int min, int max, out int value)
    {
        value = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value) && value >= min && value <= max;
    }

    internal static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";
}
