using System.Numerics;
using System.Text;
using Platform;
using Platform.UI;

namespace Trelk.Shell.Kit;

/// <summary>
/// A fighter's health: a world-space bar over the head whose fill image's fill amount is the health,
/// 1 full and 0 empty. Levels reach the fill by a fixed path of child indices under the fighter's
/// object (<see cref="BrawlPath"/>, <see cref="DuelPlayerPath"/>, <see cref="DuelBossPath"/>), so
/// the gauge must be added as that child: right after the rig (child 0) for a brawler, after the
/// one object the level puts at child 1 for the duel player. Add the "YOU" label after the gauge.
/// </summary>
public static class HealthGauge
{
    /// <summary>Brawlers: the image on child 1 of child 1 (the canvas at child 1: its track, then the fill).</summary>
    public static readonly int[] BrawlPath = { 1, 1 };

    /// <summary>The duel player: the image on child 0 of child 0 of child 2 (canvas, track, fill).</summary>
    public static readonly int[] DuelPlayerPath = { 2, 0, 0 };

    /// <summary>The duel opponent: the image on child 0 of child 0 of child 1.</summary>
    public static readonly int[] DuelBossPath = { 1, 0, 0 };

    public const string CanvasName = "HealthCanvas";
    public const float Height = 2.9f; // above the "YOU" label
    public static readonly Vector2 Size = new(220, 36);

    /// <summary>
    /// Puts a full gauge over the fighter at the path given (one of the paths above); returns its
    /// fill. One clear error when the fighter's children would not put it there.
    /// </summary>
    public static UiImage Add(GameObject fighter, IReadOnlyList<int> path, Color? fill = null)
    {
        bool siblings = path.Count == 2 && path[1] == 1;
        bool nested = path.Count == 3 && path[1] == 0 && path[2] == 0;
        if (!siblings && !nested) throw new ArgumentException($"a health gauge is at child 1 of child N or child 0 of child 0 of child N, not {Describe(path)}", nameof(path));
        if (fighter.Transform.ChildCount != path[0])
            throw new InvalidOperationException(
                $"{fighter.Name}: its health gauge must be child {path[0]}, but it has {fighter.Transform.ChildCount} children already");
        var canvas = UiKit.WorldCanvas(fighter, CanvasName, new Vector3(0, Height, 0), Size + new Vector2(8, 8)).GameObject;
        var track = UiTheme.GaugeTrack;
        var color = fill ?? UiTheme.Danger;
        UiImage image;
        if (nested)
        {
            image = UiKit.Bar(canvas, "Gauge", UiAnchor.Center, Vector2.Zero, Size, color, track);
        }
        else
        {
            var back = UiKit.Image(canvas, "Track", UiAnchor.Center, Vector2.Zero, Size, track, ImageShape.Rounded);
            back.CornerRadius = Size.Y / 2;
            back.RaycastTarget = false;
            image = UiKit.Image(canvas, "Fill", UiAnchor.Center, Vector2.Zero, Size - new Vector2(12, 12), color, ImageShape.Rounded);
            image.CornerRadius = Size.Y / 2 - 6;
            image.FillMethod = FillMethod.Horizontal;
            image.RaycastTarget = false;
        }
        image.FillAmount = 1f;
        return image;
    }

    /// <summary>
    /// The fill image at the path; one clear error naming the fighter and the path when the child
    /// tree is wrong. Call it while the scene is built (or once before the first frame), not per frame.
    /// </summary>
    public static UiImage Find(GameObject fighter, IReadOnlyList<int> path)
    {
        var t = fighter.Transform;
        for (int i = 0; i < path.Count; i++)
        {
            if (path[i] >= t.ChildCount)
                throw new InvalidOperationException(
                    $"{fighter.Name} has no health gauge at {Describe(path)}: {t.GameObject.Name} has {t.ChildCount} children");
            t = t.GetChild(path[i]);
        }
        return t.GameObject.GetComponent<UiImage>() ?? throw new InvalidOperationException(
            $"{fighter.Name} has no health gauge at {Describe(path)}: {t.GameObject.Name} is not an image");
    }

    /// <summary>"child 1 of child 1", as the levels name the paths.</summary>
    public static string Describe(IReadOnlyList<int> path)
    {
        var sb = new StringBuilder();
        for (int i = path.Count - 1; i >= 0; i--)
        {
            if (sb.Length > 0) sb.Append(" of ");
            sb.Append("child ").Append(path[i]);
        }
        return sb.ToString();
    }

    /// <summary>Lowers the health by <paramref name="amount"/>, kept within 0 to 1; returns the new health.</summary>
    public static float Lower(UiImage? gauge, float amount) => Set(gauge, (gauge?.FillAmount ?? 0f) - amount);

    /// <summary>Sets the health, kept within 0 to 1 (NaN reads as 0); returns it (0 without a gauge).</summary>
    public static float Set(UiImage? gauge, float health)
    {
        if (gauge is null) return 0f;
        gauge.FillAmount = Math.Clamp(float.IsNaN(health) ? 0f : health, 0f, 1f);
        return gauge.FillAmount;
    }

    /// <summary>The gauge is empty (the fighter is beaten).</summary>
    public static bool IsEmpty(UiImage? gauge) => gauge is null || gauge.FillAmount <= 0f;
}
