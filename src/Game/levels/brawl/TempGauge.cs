/*
 * Builds a health bar over a fighter, finds it again by child names and lowers it. Add and Find
 * share the canvas and bar names through the constants, so a rename there keeps both in step.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Trelk.Levels.Brawl;

// Stand-in for the shared health gauge until it lands; same shape, to be swapped out.
internal static class TempGauge
{
    public const string CanvasName = "HealthCanvas";
    public const string BarName = "Gauge";
    public const string FillPath = CanvasName + "/" + BarName + "/Fill";
    private static readonly string[] Parts = FillPath.Split('/');

    public static UiImage Add(GameObject fighter, Color fill)
    {
        var canvas = UiKit.WorldCanvas(fighter, CanvasName, new Vector3(0, 2.3f, 0), new Vector2(128, 34));
        var bar = UiKit.Bar(canvas.GameObject, BarName, UiAnchor.Center, Vector2.Zero, new Vector2(120, 26), fill,
            new Color(0, 0, 0, 150));
        bar.FillAmount = 1f;
        return bar;
    }

    public static UiImage Find(GameObject fighter)
    {
        var t = fighter.Transform;
        // Goes down one level per name and takes the first child that matches, without trying a
        // later namesake if the path then breaks off.
        foreach (var part in Parts)
        {
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).GameObject.Name == part) { next = t.GetChild(i); break; }
            t = next ?? throw new InvalidOperationException(
                $"{fighter.Name} has no health gauge: no child \"{part}\" on the path \"{FillPath}\"");
        }
        return t.GameObject.GetComponent<UiImage>()
            ?? throw new InvalidOperationException($"{fighter.Name} has no health gauge: \"{FillPath}\" is not an image");
    }

    /// <summary>
    /// A null gauge is ignored, so a caller may pass a target that has none; the amount is
    /// subtracted without a floor here.
    /// </summary>
    public static void Lower(UiImage? gauge, float amount)
    {
        if (gauge is not null) gauge.FillAmount -= amount;
    }
}
