using System.Numerics;

namespace Platform;

/// <summary>Makes objects that show one primitive mesh, sized by their full extents.</summary>
public static class Primitives
{
    /// <summary>A child object with a mesh renderer, placed and sized (full extents) in the parent's space.</summary>
    public static MeshRenderer Create(Engine engine, string name, Transform? parent, PrimitiveShape shape, Material material,
        Vector3 localPosition, Vector3 size)
    {
        var o = engine.CreateObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalScale = ScaleFor(shape, size);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = material;
        return r;
    }

    /// <summary>The scale that gives a shape these full extents (capsule and cylinder meshes are 2 tall).</summary>
    public static Vector3 ScaleFor(PrimitiveShape shape, Vector3 size) =>
        shape is PrimitiveShape.Cylinder or PrimitiveShape.Capsule ? size with { Y = size.Y / 2 } : size;
}
