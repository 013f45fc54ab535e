namespace Platform.UI;

/// <summary>
/// Marks a panel, card or prompt whose buttons take the keyboard and the gamepad while it is open:
/// one of them has the focus, the move keys and the d-pad move it, Enter, Space and A press it,
/// and B (or Backspace) presses <see cref="Back"/>, the panel's way back. The topmost open panel
/// has the keys; while it does, behaviours do not see the keys it uses.
/// </summary>
public sealed class UiFocusScope : Component
{
    /// <summary>Off while the panel lets go of the keys for a moment (a key being chosen).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The button that has the focus when the panel opens; its first button when null.</summary>
    public UiButton? First { get; set; }

    /// <summary>The panel's way back ("Not now", close), pressed by B and Backspace; none when null.</summary>
    public UiButton? Back { get; set; }

    // When the panel was last seen opening, so the newest of two on one canvas has the keys.
    internal long OpenedAt;

    // The focus it had when it let go of the keys for a moment, given back when it takes them again.
    internal UiButton? Remembered;
    internal bool WasOpen;

    protected internal override void OnAttached() => Engine.Ui.Register(this);
    protected internal override void OnDetached() => Engine.Ui.Unregister(this);
}
