namespace Platform.UI;

/// <summary>
/// A clickable element: a press and a release over the same button (nothing on top of it) raises
/// <see cref="OnClick"/> on the release. Tints its object's image while pressed, and while not
/// interactable.
/// </summary>
public sealed class UiButton : UiComponent
{
    public UiButton() => RaycastTarget = true;

    /// <summary>The actions run when clicked, bound in scene code.</summary>
    public SceneEvent OnClick { get; } = new();

    /// <summary>A button that is not interactable still blocks the pointer but never clicks.</summary>
    public bool Interactable { get; set; } = true;

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(205, 205, 205);
    public Color DisabledTint { get; set; } = new(170, 170, 170, 150);

    /// <summary>Scale of the button and its content while held down.</summary>
    public float PressedScale { get; set; } = 0.95f;

    /// <summary>
    /// The action whose key (or pad button) does what this button does in play (KICK: the action key):
    /// shown on it once the keyboard or a pad was the last input used.
    /// </summary>
    public InputAction? Shortcut { get; set; }

    /// <summary>Held down with the pointer over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>How many times it has been clicked (for tests and tools).</summary>
    public int ClickCount { get; internal set; }

    internal Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    protected internal override void OnAttached() => Engine.Ui.Register(this);
    protected internal override void OnDetached() => Engine.Ui.Unregister(this);
}
