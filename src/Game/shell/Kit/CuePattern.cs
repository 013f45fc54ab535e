using System.Numerics;
using Platform;
using Platform.UI;

namespace Trelk.Shell.Kit;

/// <summary>
/// What tells a go from a stop, a safe from a not, besides its hue: a pattern of stripes laid over
/// an element, for cues that must read the same to players who do not see red and green apart.
/// </summary>
public static class CuePattern
{
    public const float StripeWidth = 14f;
    public const float StripeGap = 34f;
    public static readonly Color StripeColor = UiTheme.CueStripe;

    /// <summary>Vertical dark stripes over the parent, clipped to it; returns the group (shown by the caller).</summary>
    public static GameObject Stripes(GameObject parent, string name, float width)
    {
        var group = UiKit.Group(parent, name);
        group.ClipChildren = true;
        for (float x = StripeGap / 2; x < width; x += StripeWidth + StripeGap)
        {
            var s = UiKit.Image(group.GameObject, "Stripe", UiAnchor.Left, new Vector2(x, 0), new Vector2(StripeWidth, 400), StripeColor);
            s.GameObject.GetComponent<UiRect>()!.Pivot = UiAnchor.Left;
            s.RaycastTarget = false;
        }
        return group.GameObject;
    }

    /// <summary>The player asked for stronger cues (the colour-safe option).</summary>
    public static bool Strong => GameOptions.Current.ColourSafe;
}
