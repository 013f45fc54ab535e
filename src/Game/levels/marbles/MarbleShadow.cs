using System.Numerics;
using Platform;

namespace Trelk.Levels.Marbles;

/// <summary>A soft spot on the sand under the marble, smaller and fainter the higher it flies.</summary>
public sealed class MarbleShadow : Behaviour
{
    public Transform? marble;
    public float height = 0.009f;
    public float size = 0.3f;

    protected override void LateUpdate()
    {
        if (marble is null) return;
        var p = marble.Position;
        Transform.Rotation = Quaternion.Identity;
        Transform.Position = new Vector3(p.X, height, p.Z);
        float k = Math.Clamp(1f - (p.Y - size * 0.5f) * 0.5f, 0.4f, 1f);
        Transform.LocalScale = new Vector3(size * k, 0.004f, size * k);
    }
}
