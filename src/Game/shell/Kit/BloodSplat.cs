using System.Numerics;
using Platform;

namespace Trelk.Shell.Kit;

/// <summary>The splat on the floor under a character that is hit: it spreads out from nothing in a moment.</summary>
public sealed class BloodSplat : Behaviour
{
    public const float SpreadSeconds = 0.35f;

    private float age;

    protected override void Start() => Transform.LocalScale = new Vector3(0.05f, 1f, 0.05f);

    protected override void Update()
    {
        if (age >= SpreadSeconds) return;
        age += Time.DeltaTime;
        float k = MathF.Min(1f, age / SpreadSeconds);
        float s = 1f - (1f - k) * (1f - k); // eases out
        Transform.LocalScale = new Vector3(MathF.Max(0.05f, s), 1f, MathF.Max(0.05f, s));
    }
}
