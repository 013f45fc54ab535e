using System.Numerics;
using Platform;
using Platform.UI;

namespace Trelk.Shell.Kit;

/// <summary>
/// A fighter's health: a world-space bar over the head whose fill amount is the health, 1 full and 0
/// empty. Levels find the fill through <see cref="FillPath"/> under the fighter's object.
/// </summary>
public static class HealthGauge
{
    public const string CanvasName = "HealthCanvas";
    public const string BarName = "Gauge";

    /// <summary>Child path of the fill image under the fighter.</summary>
    public const string FillPath = CanvasName + "/" + BarName + "/Fill";

    public const float Height = 2.55f;
    public static readonly Vector2 Size = new(220, 36);

    /// <summary>Puts a full gauge over the fighter; returns its fill.</summary>
    public static UiImage Add(GameObject fighter, Color? fill = null)
    {
        var canvas = UiKit.WorldCanvas(fighter, CanvasName, new Vector3(0, Height, 0), Size + new Vector2(8, 8));
        var bar = UiKit.Bar(canvas.GameObject, BarName, UiAnchor.Center, Vector2.Zero, Size, fill ?? UiTheme.Danger,
            new Color(0, 0, 0, 150));
        bar.FillAmount = 1f;
        return bar;
    }

    /// <summary>The fill at <see cref="FillPath"/>; one clear error naming the fighter and the path when it is not there.</summary>
    public static UiImage Find(GameObject fighter)
    {
        var t = fighter.Transform;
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

    private static readonly string[] Parts = FillPath.Split('/');

    /// <summary>Lowers the health by <paramref name="amount"/>, kept within 0 to 1; returns the new health.</summary>
    public static float Lower(UiImage? gauge, float amount) => Set(gauge, (gauge?.FillAmount ?? 0f) - amount);

    /// <summary>Sets the health, kept within 0 to 1; returns it (0 without a gauge).</summary>
    public static float Set(UiImage? gauge, float health)
    {
        if (gauge is null) return 0f;
        gauge.FillAmount = Math.Clamp(float.IsNaN(health) ? 0f : health, 0f, 1f);
        return gauge.FillAmount;
    }

    /// <summary>The gauge is empty (the fighter is beaten).</summary>
    public static bool IsEmpty(UiImage? gauge) => gauge is null || gauge.FillAmount <= 0f;
}
