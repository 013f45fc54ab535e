using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>
/// A solid or trigger volume of an object, sized by the object's world scale. Without a
/// <see cref="Rigidbody"/> on the object or an ancestor it is static; otherwise it is part of the
/// nearest such body. Shape and offset are read from the transforms when the collider joins its
/// body and again whenever one of its properties changes.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private bool enabled = true;
    private Vector3 center;

    private int id;

    /// <summary>Unique among the colliders of its engine.</summary>
    internal int Id => id != 0 ? id : id = GameObject.Engine.NextColliderId();
    internal PhysBody? Body;
    internal RigidBodyShape? Shape;
    internal Transform? ParentAtSync;
    internal bool ShapeDirty;

    /// <summary>A trigger reports overlaps and lets everything pass through.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; Changed(); } }
    }

    public bool Enabled
    {
        get => enabled;
        set { if (enabled != value) { enabled = value; Changed(); } }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; Changed(); } }
    }

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>
    /// Re-reads size, offset and scale from the transforms at the next step: call it after moving a
    /// child collider relative to its body or rescaling an object at run time.
    /// </summary>
    public void RefreshShape() => Changed();

    protected void Changed()
    {
        ShapeDirty = true;
        if (!IsDestroyed) Engine.Physics.MarkDirty();
    }

    protected internal override void OnAttached() => Engine.Physics.Register(this);
    protected internal override void OnActiveChanged(bool active) => Engine.Physics.MarkDirty();
    protected internal override void OnDetached() => Engine.Physics.MarkDirty();

    /// <summary>The unscaled primitive for a given world scale.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    internal RigidBodyShape BuildShape(Vector3 bodyPosition, Quaternion bodyRotation)
    {
        var m = Transform.LocalToWorld;
        var scale = new Vector3(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());
        var inverse = Quaternion.Inverse(bodyRotation);
        var offset = Vector3.Transform(Vector3.Transform(center, m) - bodyPosition, inverse);
        var relative = Quaternion.Normalize(inverse * Transform.Rotation);
        var primitive = CreatePrimitive(scale);
        bool moved = offset.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(MathF.Abs(relative.W) - 1f) > 1e-6f;
        if (!moved && !turned) return primitive;
        return new OwnedTransformedShape(this, primitive, offset, turned ? relative : Quaternion.Identity);
    }

    internal static float Positive(float v) => MathF.Max(v, 1e-4f);
}

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full extents along the object's local axes.</summary>
    public Vector3 Size
    {
        get => size;
        set { if (size != value) { size = value; Changed(); } }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) =>
        new OwnedBoxShape(this, new JVector(Positive(size.X * scale.X), Positive(size.Y * scale.Y), Positive(size.Z * scale.Z)));
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; Changed(); } }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) =>
        new OwnedSphereShape(this, Positive(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}

/// <summary>A capsule along the object's local Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; Changed(); } }
    }

    public float Height
    {
        get => height;
        set { if (height != value) { height = value; Changed(); } }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        float r = Positive(radius * MathF.Max(scale.X, scale.Z));
        float h = height * scale.Y;
        return new OwnedCapsuleShape(this, r, MathF.Max(0f, h - 2f * r));
    }
}

internal interface IOwnedShape
{
    Collider Owner { get; }
    ref readonly ContactGeometry Geometry { get; }
}

internal sealed class OwnedBoxShape(Collider owner, JVector size) : BoxShape(size), IOwnedShape
{
    private readonly ContactGeometry geometry = new(ContactKind.Box, 0f, (Vector3)size * 0.5f);
    public Collider Owner { get; } = owner;
    public ref readonly ContactGeometry Geometry => ref geometry;
}

internal sealed class OwnedSphereShape(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    private readonly ContactGeometry geometry = new(ContactKind.Sphere, radius, Vector3.Zero);
    public Collider Owner { get; } = owner;
    public ref readonly ContactGeometry Geometry => ref geometry;
}

internal sealed class OwnedCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    private readonly ContactGeometry geometry = new(ContactKind.Capsule, radius, new Vector3(0f, length * 0.5f, 0f));
    public Collider Owner { get; } = owner;
    public ref readonly ContactGeometry Geometry => ref geometry;
}

internal sealed class OwnedTransformedShape(Collider owner, RigidBodyShape shape, Vector3 translation, Quaternion rotation)
    : TransformedShape(shape, translation, JMatrix.CreateFromQuaternion(rotation)), IOwnedShape
{
    private readonly ContactGeometry geometry =
        shape is IOwnedShape inner ? inner.Geometry.Placed(translation, rotation) : default;
    public Collider Owner { get; } = owner;
    public ref readonly ContactGeometry Geometry => ref geometry;
}
