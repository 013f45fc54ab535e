using Platform;
using Platform.UI;

namespace Trelk.Shell.Kit;

/// <summary>
/// Keeps the names over a crowd readable: a name that would sit on a nearer name, on the "YOU"
/// label or on another fighter's gauge is hidden until it is clear again. Gauges and "YOU" always show.
/// </summary>
public sealed class LabelDeclutter : Behaviour
{
    // A name is judged by the middle of its box (its text is narrower than the box), and comes back
    // only once clear by a margin, so names do not flicker as the crowd shuffles.
    public const float NameWidthShare = 0.6f;
    public const float NameHeightShare = 0.8f;
    public const float ReturnMargin = 1.15f;

    private readonly List<Canvas> names = new();
    private readonly List<Canvas> others = new();
    private RectF[] nameRects = Array.Empty<RectF>();
    private RectF[] otherRects = Array.Empty<RectF>();
    private bool[] nameOn = Array.Empty<bool>();
    private bool[] otherOn = Array.Empty<bool>();
    private int[] byDepth = Array.Empty<int>();
    private float[] depth = Array.Empty<float>();

    protected override void Start() => Collect();

    /// <summary>Takes in the world labels of the scene's characters (call again after adding some).</summary>
    public void Collect()
    {
        names.Clear();
        others.Clear();
        foreach (var c in Engine.FindObjectsOfType<Canvas>(includeInactive: true))
        {
            if (c.Mode != CanvasMode.WorldSpace) continue;
            (c.Name == CharacterKit.NameLabelName ? names : others).Add(c);
        }
        nameRects = new RectF[names.Count];
        otherRects = new RectF[others.Count];
        nameOn = new bool[names.Count];
        otherOn = new bool[others.Count];
        byDepth = new int[names.Count];
        depth = new float[names.Count];
    }

    protected override void LateUpdate()
    {
        var ui = Engine.Ui;
        var cam = Engine.MainCamera;
        if (cam is null) return;
        for (int i = 0; i < others.Count; i++)
            otherOn[i] = others[i].IsAlive() && others[i].GameObject.ActiveInHierarchy && ui.TryGetScreenRect(others[i].GameObject, out otherRects[i]);
        int n = 0;
        for (int i = 0; i < names.Count; i++)
        {
            var c = names[i];
            if (!c.IsAlive() || !c.GameObject.ActiveInHierarchy || !ui.TryGetScreenRect(c.GameObject, out var r)) continue;
            nameRects[i] = Shrink(r);
            depth[i] = cam.WorldToScreenPoint(c.Transform.Position).Z;
            // Insertion by depth, nearest first: the nearer name keeps its place.
            int k = n++;
            while (k > 0 && depth[byDepth[k - 1]] > depth[i])
            {
                byDepth[k] = byDepth[k - 1];
                k--;
            }
            byDepth[k] = i;
        }
        for (int a = 0; a < n; a++)
        {
            int i = byDepth[a];
            var c = names[i];
            var r = c.Enabled ? nameRects[i] : Grow(nameRects[i]);
            bool clear = true;
            for (int b = 0; b < a && clear; b++)
                if (nameOn[byDepth[b]] && Overlaps(r, nameRects[byDepth[b]])) clear = false;
            var owner = c.Transform.Parent;
            for (int j = 0; j < others.Count && clear; j++)
                if (otherOn[j] && others[j].Transform.Parent != owner && Overlaps(r, otherRects[j])) clear = false;
            nameOn[i] = clear;
            if (c.Enabled != clear) c.Enabled = clear;
        }
    }

    private static RectF Shrink(RectF r)
    {
        float w = r.Width * NameWidthShare, h = r.Height * NameHeightShare;
        return new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    private static RectF Grow(RectF r)
    {
        float w = r.Width * ReturnMargin, h = r.Height * ReturnMargin;
        return new RectF(r.X - (w - r.Width) / 2, r.Y - (h - r.Height) / 2, w, h);
    }

    private static bool Overlaps(RectF a, RectF b) => a.X < b.Right && a.Right > b.X && a.Y < b.Bottom && a.Bottom > b.Y;
}
