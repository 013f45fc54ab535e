namespace Platform;

/// <summary>What the player can do with a key; each has its keys in <see cref="InputBindings"/>.</summary>
public enum InputAction
{
    MoveUp,
    MoveDown,
    MoveLeft,
    MoveRight,

    /// <summary>A level's action button (kick, throw, tap); on panels, the press of the focused button.</summary>
    Action,
    Pause,
    FullScreen,
}

/// <summary>The buttons of a gamepad the engine reads (positions of an Xbox-style pad).</summary>
public enum PadButton
{
    A, B, X, Y, Start, Back, DPadUp, DPadDown, DPadLeft, DPadRight, LeftShoulder, RightShoulder,
}

/// <summary>
/// The keys of every action: two each, the player's to change. A key serves one action at most
/// (a second use is refused, naming the action that has it), and the keys the engine keeps for
/// itself (Escape quits, Tab moves a panel's focus) serve none.
/// </summary>
public sealed class InputBindings
{
    public const int KeysPerAction = 2;

    public static IReadOnlyList<InputAction> Actions { get; } = Enum.GetValues<InputAction>();

    /// <summary>Keys no action may take.</summary>
    public static IReadOnlyList<Key> Reserved { get; } = new[] { Key.Escape, Key.Tab };

    private readonly Key[] keys = new Key[Actions.Count * KeysPerAction];

    public InputBindings() => Reset();

    /// <summary>The keys every action has out of the box.</summary>
    public static Key DefaultKey(InputAction action, int slot) => (action, slot) switch
    {
        (InputAction.MoveUp, 0) => Key.W,
        (InputAction.MoveUp, _) => Key.Up,
        (InputAction.MoveDown, 0) => Key.S,
        (InputAction.MoveDown, _) => Key.Down,
        (InputAction.MoveLeft, 0) => Key.A,
        (InputAction.MoveLeft, _) => Key.Left,
        (InputAction.MoveRight, 0) => Key.D,
        (InputAction.MoveRight, _) => Key.Right,
        (InputAction.Action, 0) => Key.Space,
        (InputAction.Action, _) => Key.Enter,
        (InputAction.Pause, 0) => Key.P,
        (InputAction.FullScreen, 0) => Key.F11,
        _ => Key.None,
    };

    /// <summary>The pad button that does the action as well, whatever the keys.</summary>
    public static PadButton? PadButtonOf(InputAction action) => action switch
    {
        InputAction.MoveUp => PadButton.DPadUp,
        InputAction.MoveDown => PadButton.DPadDown,
        InputAction.MoveLeft => PadButton.DPadLeft,
        InputAction.MoveRight => PadButton.DPadRight,
        InputAction.Action => PadButton.A,
        InputAction.Pause => PadButton.Start,
        _ => null,
    };

    public void Reset()
    {
        foreach (var a in Actions)
            for (int s = 0; s < KeysPerAction; s++) keys[Index(a, s)] = DefaultKey(a, s);
        Changed?.Invoke();
    }

    /// <summary>Raised after any change of a key.</summary>
    public event Action? Changed;

    /// <summary>The key in the slot (0 or 1) of the action; <see cref="Key.None"/> when empty.</summary>
    public Key Get(InputAction action, int slot) => keys[Index(action, slot)];

    /// <summary>The action the key serves, if any.</summary>
    public InputAction? ActionOf(Key key)
    {
        if (key == Key.None) return null;
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] == key) return Actions[i / KeysPerAction];
        return null;
    }

    public bool IsReserved(Key key)
    {
        for (int i = 0; i < Reserved.Count; i++)
            if (Reserved[i] == key) return true;
        return false;
    }

    /// <summary>
    /// Puts the key in the slot of the action. Refused (false, with the reason) when the key is kept
    /// by the engine or already serves another action; the same key again, or <see cref="Key.None"/>, is fine.
    /// </summary>
    public bool TryBind(InputAction action, int slot, Key key, out string refusal)
    {
        refusal = "";
        if ((uint)slot >= KeysPerAction) throw new ArgumentOutOfRangeException(nameof(slot));
        if (key != Key.None)
        {
            if (IsReserved(key))
            {
                refusal = key == Key.Escape ? "Escape quits the game" : $"{KeyName(key)} moves between buttons";
                return false;
            }
            if (ActionOf(key) is { } other && other != action)
            {
                refusal = $"{KeyName(key)} is already used for {ActionName(other)}";
                return false;
            }
            // The same key in the action's other slot moves here.
            for (int s = 0; s < KeysPerAction; s++)
                if (s != slot && keys[Index(action, s)] == key) keys[Index(action, s)] = Key.None;
        }
        keys[Index(action, slot)] = key;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Takes every key of the other bindings.</summary>
    public void CopyFrom(InputBindings other)
    {
        Array.Copy(other.keys, keys, keys.Length);
        Changed?.Invoke();
    }

    private static int Index(InputAction action, int slot)
    {
        if ((uint)slot >= KeysPerAction) throw new ArgumentOutOfRangeException(nameof(slot));
        return (int)action * KeysPerAction + slot;
    }

    private static readonly string[] KeyNames = Enum.GetValues<Key>().Select(k => k switch
    {
        Key.None => "\u2014",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
        _ => k.ToString(),
    }).ToArray();

    /// <summary>How a key reads on screen ("Space", "Up", "F11", "7"); the same string every time.</summary>
    public static string KeyName(Key key) => (uint)key < (uint)KeyNames.Length ? KeyNames[(int)key] : key.ToString();

    /// <summary>How an action reads on screen.</summary>
    public static string ActionName(InputAction action) => action switch
    {
        InputAction.MoveUp => "Move up",
        InputAction.MoveDown => "Move down",
        InputAction.MoveLeft => "Move left",
        InputAction.MoveRight => "Move right",
        InputAction.Action => "Action",
        InputAction.Pause => "Pause",
        InputAction.FullScreen => "Full screen",
        _ => action.ToString(),
    };
}
