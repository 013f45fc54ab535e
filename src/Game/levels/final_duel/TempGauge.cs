using System.Numerics;
using Platform;
using Platform.UI;

namespace Trelk.Levels.FinalDuel;

/// <summary>Stand-in for the shared health gauge until it arrives: a world-space bar at a child path.</summary>
internal static class TempGauge
{
    /// <summary>Puts a gauge at child <paramref name="slot"/> of the owner (filling earlier slots with empty holders).</summary>
    public static UiImage Add(GameObject owner, int slot, float height, float fill, Color color)
    {
        var engine = owner.Engine;
        while (owner.Transform.ChildCount < slot) engine.CreateObject("Slot", owner);
        var canvas = UiKit.WorldCanvas(owner, "Gauge", new Vector3(0, height, 0), new Vector2(180, 28), 0.007f);
        var image = UiKit.Bar(canvas.GameObject, "Back", UiAnchor.Center, Vector2.Zero, new Vector2(180, 28), color);
        image.FillAmount = fill;
        return image;
    }

    /// <summary>The image on child 0 of child 0 of child <paramref name="slot"/>, or null.</summary>
    public static UiImage? Find(GameObject? owner, int slot)
    {
        if (owner is null || owner.Transform.ChildCount <= slot) return null;
        var a = owner.Transform.GetChild(slot);
        if (a.ChildCount == 0) return null;
        var b = a.GetChild(0);
        if (b.ChildCount == 0) return null;
        return b.GetChild(0).GameObject.GetComponent<UiImage>();
    }
}
