using System.Numerics;
using Platform;

namespace Trelk.Shell;

/// <summary>Places its food item at a random x across the lane when it appears.</summary>
public sealed class instantfood : Behaviour
{
    public const float MinX = -4.5f;
    public const float MaxX = 2f;

    private Vector3 v;

    protected override void Start()
    {
        var p = Transform.Position;
        v = new Vector3(Random.Range(MinX, MaxX), p.Y, p.Z);
        Transform.Position = v;
    }
}
