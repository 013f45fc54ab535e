using System.Numerics;

namespace Platform;

/// <summary>
/// Parts that stay inside a sphere about an anchor in every pose they can take, such as a character's
/// body about its hips (the joints below the anchor only turn). The renderer tests the sphere once a
/// frame; while it is out of view, none of the parts is drawn or even has its transform read.
/// </summary>
public sealed class PartGroup
{
    private PartGroup(Transform anchor, float radius)
    {
        Anchor = anchor;
        Radius = radius;
    }

    public Transform Anchor { get; }

    /// <summary>In the anchor's own units; the anchor's world scale is applied when the sphere is tested.</summary>
    public float Radius { get; }

    // Which build of a frame's lists tested the sphere last, and what it found.
    internal int TestedBy;
    internal bool InView;

    /// <summary>
    /// Makes the group of <paramref name="parts"/> (each below <paramref name="anchor"/>) and sets it on
    /// them: its radius adds up every offset from the anchor down to each part, so no turn of the joints
    /// in between can take a part outside.
    /// </summary>
    public static PartGroup Around(Transform anchor, IReadOnlyList<MeshRenderer> parts)
    {
        float radius = 0f;
        var chain = new List<Transform>();
        foreach (var part in parts)
        {
            chain.Clear();
            for (var t = part.Transform; t != anchor; t = t.Parent)
            {
                if (t is null) throw new ArgumentException($"part '{part.Name}' is not below '{anchor.Name}'", nameof(parts));
                chain.Add(t);
            }
            // Down from the anchor: each offset is in its parent's units, enlarged by the scales above it.
            float reach = 0f, scale = 1f;
            for (int k = chain.Count - 1; k >= 0; k--)
            {
                reach += chain[k].LocalPosition.Length() * scale;
                if (k > 0) scale *= MaxAbs(chain[k].LocalScale);
            }
            var s = part.Transform.LocalScale;
            if (part.Shape is PrimitiveShape.Capsule or PrimitiveShape.Cylinder) s.Y *= 2f; // their meshes are 2 tall
            radius = MathF.Max(radius, reach + 0.5f * s.Length() * scale);
        }
        var group = new PartGroup(anchor, radius);
        foreach (var part in parts) part.Group = group;
        return group;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
