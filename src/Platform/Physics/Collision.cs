using System.Numerics;

namespace Platform.Physics;

/// <summary>What a contact or trigger call tells a behaviour about the other side.</summary>
public sealed class Collision
{
    public Collision(GameObject other, Vector3 point = default, Vector3 normal = default)
    {
        GameObject = other;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other object.</summary>
    public GameObject GameObject { get; }
    public string Tag => GameObject.Tag;
    public Transform Transform => GameObject.Transform;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
}
