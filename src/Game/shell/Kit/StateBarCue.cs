using Platform;
using Platform.UI;

namespace Trelk.Shell.Kit;

/// <summary>
/// The red-light bar's state in words and pattern, not in colour alone: "GO" while the bar fills
/// (the doll sings), "STOP" with dark stripes once it is full (she watches). With the colour-safe
/// option the filling part is striped too, so how far it has come reads without its colour.
/// </summary>
public sealed class StateBarCue : Behaviour
{
    public const string Go = "GO";
    public const string Stop = "STOP";

    public UiImage? fill;
    public GameObject? goLight;
    public UiText? label;
    public GameObject? stopStripes;
    public GameObject? fillStripes;

    /// <summary>The bar says stop: it is full and the doll watches.</summary>
    public bool Stopped => fill is not null && fill.FillAmount >= 0.999f;

    protected override void LateUpdate()
    {
        if (fill is null || label is null) return;
        bool running = fill.FillAmount > 0f || goLight is { ActiveSelf: true };
        bool stop = Stopped;
        label.GameObject.SetActive(running);
        label.Text = stop ? Stop : Go;
        stopStripes?.SetActive(running && stop);
        bool strong = running && !stop && CuePattern.Strong;
        fillStripes?.SetActive(strong);
        // The stripes cover only the part filled so far.
        if (strong && fillStripes!.GetComponent<UiRect>() is { } r && r.AnchorMax.X != fill.FillAmount)
            r.AnchorMax = new System.Numerics.Vector2(fill.FillAmount, 1f);
    }
}
