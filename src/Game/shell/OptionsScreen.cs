/*
 * Builds the options panel once, hidden, then keeps its captions in step with GameOptions.Current.
 * PauseMenu drives it: it calls Open and Close, and calls CaptureKey in paused frames while
 * Capturing is true. A volume or toggle button changes the current options first, then Changed
 * commits them, sets the status line and has Refresh rewrite the captions. Rebinding takes two
 * stages: StartCapture marks a key slot as waiting and switches the focus scope off, and
 * CaptureKey binds a pressed key or gives up. EndCapture and Close both clear the wait and switch
 * the scope back on.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Trelk.Shell;

/// <summary>
/// The options, reached from the pause overlay: master, music and effects volumes, mute, full
/// screen, colour-safe cues, sharing anonymous play data, and the two keys of every action. A key
/// button waits for the next key; one that another action has (or that the game keeps) is refused
/// with the reason. Every change is applied at once and kept in the options file.
/// </summary>
public sealed class OptionsScreen : Behaviour
{
    public const string PanelName = "OptionsPanel";
    public const string BackButton = "OptionsBackButton";
    public const string ResetKeysButton = "OptionsResetKeysButton";
    public const string MuteButton = "OptionsMute";
    public const string FullScreenButton = "OptionsFullScreen";
    public const string ColourSafeButton = "OptionsColourSafe";
    public const string AnalyticsButton = "OptionsAnalytics";
    public const string StatusName = "OptionsStatus";

    private const float RowHeight = 92f;
    private const float FirstRow = 190f;
    private static readonly Vector2 SmallButton = new(110, 80);
    private static readonly Vector2 ToggleButton = new(300, 80);
    private static readonly Vector2 KeyButton = new(190, 80);
    private static readonly LabelOptions RowLabel = new() { FontSize = 44, Alignment = TextAnchor.MiddleLeft, Wrap = false };

    /// <summary>The volume rows: their name, reading and writing the option.</summary>
    private static readonly (string Name, string Label, Func<GameOptions, float> Get, Action<GameOptions, float> Set)[] Volumes =
    {
        ("Master", "Master volume", o => o.MasterVolume, (o, v) => o.MasterVolume = v),
        ("Music", "Music volume", o => o.MusicVolume, (o, v) => o.MusicVolume = v),
        ("Effects", "Effects volume", o => o.EffectsVolume, (o, v) => o.EffectsVolume = v),
    };

    private Action? onBack;
    /// <summary>
    /// Parallel to Volumes: Build and Refresh index both with the same number, so a fourth volume
    /// row needs a longer array here.
    /// </summary>
    private readonly UiText?[] volumeTexts = new UiText?[3];
    private UiText? muteText, fullText, safeText, analyticsText, status;
    /// <summary>
    /// One flat array, indexed by action value × KeysPerAction + slot; this needs the action values
    /// to run from 0 without gaps.
    /// </summary>
    private readonly UiText?[] keyTexts = new UiText?[InputBindings.Actions.Count * InputBindings.KeysPerAction];
    private UiFocusScope? scope;
    /// <summary>
    /// Null unless a key button waits; Refresh shows the waiting slot as "…".
    /// </summary>
    private (InputAction Action, int Slot)? capture;

    /// <summary>A key button waits for the key to put there.</summary>
    public bool Capturing => capture is not null;

    /// <summary>The line under the rows: what changed, or why a key was refused.</summary>
    public string StatusText => status?.Text ?? "";

    public static string VolumeButton(string name, bool up) => $"Options{name}{(up ? "Up" : "Down")}";
    public static string KeyButtonName(InputAction action, int slot) => $"OptionsKey{action}{slot}";

    private static GameOptions Current => GameOptions.Current;

    public static OptionsScreen Build(GameObject canvas, Action onBack)
    {
        var panel = UiKit.Panel(canvas, PanelName, UiTheme.OptionsBackdrop).GameObject;
        var screen = panel.AddComponent<OptionsScreen>();
        screen.onBack = onBack;
        var card = UiKit.Card(panel, "OptionsCard", Vector2.Zero, new Vector2(1010, 1850)).GameObject;
        UiKit.Label(card, "Title", "OPTIONS", UiAnchor.Top, new Vector2(0, -50), new Vector2(900, 110),
            new LabelOptions { FontSize = 84, Color = UiTheme.Accent, Wrap = false });

        // One counter runs through all the sections, so the order of the code is the order on
        // screen: volumes take rows 0 to 2, toggles 3 to 6, the KEYS heading 7 and the actions
        // follow from 8.
        int row = 0;
        for (int i = 0; i < Volumes.Length; i++)
        {
            var v = Volumes[i];
            float y = Row(row++);
            Label(card, v.Label, y);
            // The lambdas need their own copy: a for loop has a single i, which would be past the
            // last volume by the time a button is clicked.
            int index = i;
            UiKit.Button(card, VolumeButton(v.Name, up: false), "-", UiAnchor.TopRight, new Vector2(-330, -y),
                () => screen.Step(index, -1), SmallButton, UiTheme.Secondary);
            screen.volumeTexts[i] = UiKit.Label(card, v.Name + "Value", "", UiAnchor.TopRight, new Vector2(-160, -y),
                new Vector2(160, 80), new LabelOptions { FontSize = 44, Wrap = false });
            UiKit.Button(card, VolumeButton(v.Name, up: true), "+", UiAnchor.TopRight, new Vector2(-50, -y),
                () => screen.Step(index, +1), SmallButton, UiTheme.Secondary);
        }
        screen.muteText = Toggle(card, MuteButton, "Mute", Row(row++), () => { Current.Mute = !Current.Mute; screen.Changed("Mute"); });
        screen.fullText = Toggle(card, FullScreenButton, "Full screen", Row(row++),
            () => { Current.FullScreen = !Current.FullScreen; screen.Changed("Full screen"); });
        screen.safeText = Toggle(card, ColourSafeButton, "Colour-safe cues", Row(row++),
            () => { Current.ColourSafe = !Current.ColourSafe; screen.Changed("Colour-safe cues"); });
        screen.analyticsText = Toggle(card, AnalyticsButton, "Share anonymous play data", Row(row++),
            () =>
            {
                Current.Analytics = !Current.Analytics;
                Trelk.Services.GameServices.SetAnalyticsAllowed(screen.Engine, Current.Analytics);
                screen.Changed("Share anonymous play data");
            });

        UiKit.Label(card, "KeysTitle", "KEYS", UiAnchor.TopLeft, new Vector2(60, -Row(row++) - 10), new Vector2(400, 70),
            RowLabel with { Color = UiTheme.Accent });
        foreach (var action in InputBindings.Actions)
        {
            float y = Row(row++);
            Label(card, InputBindings.ActionName(action), y);
            for (int s = 0; s < InputBindings.KeysPerAction; s++)
            {
                // The slot is copied because the lambda would otherwise share the loop's s and see
                // its final value.
                var (a, slot) = (action, s);
                // Slot 0 lands at x -260 and slot 1 at -50, which leaves 20 between buttons 190
                // wide; the formula suits two slots only.
                var b = UiKit.Button(card, KeyButtonName(action, s), "—", UiAnchor.TopRight, new Vector2(-50 - (1 - s) * 210, -y),
                    () => screen.StartCapture(a, slot), KeyButton, UiTheme.KeyButton);
                screen.keyTexts[(int)action * InputBindings.KeysPerAction + s] = b.GameObject.GetChild(0).GetComponent<UiText>();
            }
        }

        screen.status = UiKit.Label(card, StatusName, "", UiAnchor.Bottom, new Vector2(0, 210), new Vector2(900, 70),
            LabelOptions.Body with { FontSize = 40, Wrap = false });
        UiKit.Button(card, ResetKeysButton, "RESET KEYS", UiAnchor.Bottom, new Vector2(-230, 60), screen.ResetKeys,
            new Vector2(420, 130), UiTheme.QuietButton);
        var back = UiKit.Button(card, BackButton, "BACK", UiAnchor.Bottom, new Vector2(230, 60), screen.Back,
            new Vector2(420, 130), UiTheme.Success);
        screen.scope = UiKit.FocusScope(panel, back: back, first: back);
        // Hidden until Open, which also fills in the captions left blank or as placeholders here.
        panel.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Distance down from the card's top, which callers negate for the anchored position: row 2
    /// gives 190 + 2 × 92 = 374.
    /// </summary>
    private static float Row(int row) => FirstRow + row * RowHeight;

    private static void Label(GameObject card, string text, float y) =>
        UiKit.Label(card, text, text, UiAnchor.TopLeft, new Vector2(60, -y), new Vector2(520, 80), RowLabel);

    /// <summary>
    /// Returns the button's caption so that Refresh can write On or Off; flip has to end in
    /// Changed, or the caption stays as it was.
    /// </summary>
    private static UiText Toggle(GameObject card, string name, string label, float y, Action flip)
    {
        Label(card, label, y);
        var b = UiKit.Button(card, name, "Off", UiAnchor.TopRight, new Vector2(-50, -y), flip, ToggleButton, UiTheme.Secondary);
        return b.GameObject.GetChild(0).GetComponent<UiText>()!;
    }

    /// <summary>
    /// The full-screen option is copied from the window before Refresh, so its caption shows the
    /// real state; that copy is not committed here.
    /// </summary>
    public void Open()
    {
        GameObject.SetActive(true);
        Current.FullScreen = Engine.Screen.FullScreen; // F11 may have changed it
        status!.Text = "";
        Refresh();
    }

    /// <summary>
    /// Also called by PauseMenu.Resume when the options may not be open, so it must work from any
    /// state. Dropping the wait and enabling the scope keeps a half-done capture from leaking into
    /// the next Open.
    /// </summary>
    public void Close()
    {
        capture = null;
        if (scope is not null) scope.Enabled = true;
        GameObject.SetActive(false);
    }

    /// <summary>
    /// While a key button waits, this only ends the wait and the screen stays open.
    /// </summary>
    private void Back()
    {
        if (Capturing) { EndCapture("Key not changed"); return; }
        onBack?.Invoke();
    }

    private void Step(int volume, int direction)
    {
        var v = Volumes[volume];
        // Snaps to the step grid before moving, so an off-grid value doesn't carry its remainder
        // along: with a step of 0.1, 0.34 becomes 0.3 and "+" gives 0.4.
        float now = MathF.Round(v.Get(Current) / GameOptions.VolumeStep) * GameOptions.VolumeStep;
        v.Set(Current, Math.Clamp(now + direction * GameOptions.VolumeStep, 0f, 1f));
        Changed($"{v.Label} {GameOptions.Percent(v.Get(Current))}");
    }

    private void ResetKeys()
    {
        Current.Keys.Reset();
        Changed("Keys reset");
    }

    /// <summary>
    /// Call it after the option has been changed, since it commits and displays whatever Current
    /// holds at that moment.
    /// </summary>
    private void Changed(string what)
    {
        Current.Commit(Engine);
        status!.Text = what;
        Refresh();
    }

    /// <summary>
    /// Choosing another key button during a wait just moves the wait; no binding changes until
    /// CaptureKey accepts a key.
    /// </summary>
    private void StartCapture(InputAction action, int slot)
    {
        capture = (action, slot);
        // The panel lets go of the keys until one is chosen, so Enter, Space or an arrow can be the one.
        scope!.Enabled = false;
        status!.Text = $"Press a key for {InputBindings.ActionName(action)} (Backspace: keep it)";
        Refresh();
    }

    /// <summary>In paused frames while a key button waits: the first key pressed is tried; Backspace or B keeps the old one.</summary>
    public void CaptureKey()
    {
        if (capture is not { } c) return;
        // Checked before the scan, so Backspace cancels and never reaches TryBind.
        if (Input.GetKeyDown(Key.Backspace) || Input.GetPadButtonDown(PadButton.B)) { EndCapture("Key not changed"); return; }
        var keys = InputState.AllKeys;
        for (int i = 0; i < keys.Count; i++)
        {
            if (!Input.GetKeyDown(keys[i])) continue;
            var key = keys[i];
            // A refusal leaves the capture in place, so the player can try another key straight
            // away.
            if (!Current.Keys.TryBind(c.Action, c.Slot, key, out string refusal))
            {
                status!.Text = $"Refused: {refusal}";
                return;
            }
            EndCapture($"{InputBindings.ActionName(c.Action)}: {InputBindings.KeyName(key)}");
            Current.Commit(Engine);
            return;
        }
    }

    private void EndCapture(string message)
    {
        // Cleared before Refresh, which would otherwise still draw "…" on the button.
        capture = null;
        scope!.Enabled = true;
        status!.Text = message;
        Refresh();
    }

    /// <summary>
    /// Rereads every option instead of tracking what changed; it needs all the texts that Build
    /// creates, and leaves the status line alone.
    /// </summary>
    private void Refresh()
    {
        for (int i = 0; i < Volumes.Length; i++) volumeTexts[i]!.Text = GameOptions.Percent(Volumes[i].Get(Current));
        muteText!.Text = OnOff(Current.Mute);
        fullText!.Text = OnOff(Current.FullScreen);
        safeText!.Text = OnOff(Current.ColourSafe);
        analyticsText!.Text = OnOff(Current.Analytics);
        foreach (var a in InputBindings.Actions)
            for (int s = 0; s < InputBindings.KeysPerAction; s++)
            {
                bool waiting = capture is { } c && c.Action == a && c.Slot == s;
                keyTexts[(int)a * InputBindings.KeysPerAction + s]!.Text = waiting ? "…" : InputBindings.KeyName(Current.Keys.Get(a, s));
            }
    }

    private static string OnOff(bool on) => on ? "On" : "Off";
}
