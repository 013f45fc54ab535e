namespace Platform.UI;

/// <summary>Lays out the canvases and routes the pointer to buttons and the joystick (placeholder).</summary>
public sealed class UiSystem
{
    private readonly Engine engine;

    internal UiSystem(Engine engine) => this.engine = engine;

    internal void ProcessInput() { _ = engine; }

    /// <summary>Paints every active canvas, world-space ones first, in screen pixels.</summary>
    public void Paint(IUiPainter painter) { _ = painter; }
}
