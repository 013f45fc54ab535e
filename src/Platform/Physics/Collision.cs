using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// What a contact or trigger call tells a behaviour about the other side. The normal points from
/// the other object towards the one receiving the call. The object passed to OnCollisionStay is
/// reused from step to step: copy what you need rather than keeping it.
/// </summary>
public sealed class Collision
{
    public Collision(GameObject other, Vector3 point = default, Vector3 normal = default)
    {
        GameObject = other;
        Point = point;
        Normal = normal;
    }

    internal Collision() => GameObject = null!;

    /// <summary>The other object: the one holding the collider that was touched.</summary>
    public GameObject GameObject { get; internal set; }
    public string Tag => GameObject.Tag;
    public Transform Transform => GameObject.Transform;

    /// <summary>The other collider, when the call comes from the physics world.</summary>
    public Collider? Collider { get; internal set; }

    /// <summary>The body the other collider belongs to; null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }

    internal void Set(Collider other, Vector3 point, Vector3 normal)
    {
        GameObject = other.GameObject;
        Collider = other;
        Rigidbody = other.AttachedRigidbody;
        Point = point;
        Normal = normal;
    }
}
