using System.Numerics;
using Platform;

namespace Trelk.Levels.Brawl;

/// <summary>The camera that trails the player's fighter at the offset it had at the start, keeping its rotation.</summary>
public sealed class BrawlCamera : Behaviour
{
    public float speed = 4f;
    private Transform? target;
    private Vector3 offset;

    protected override void Start()
    {
        if (FindObjectOfType<lvl2playerctr>() is not { } player) return;
        target = player.Transform;
        offset = Transform.Position - target.Position;
    }

    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        float k = MathF.Min(1f, speed * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, target.Position + offset, k);
    }
}
