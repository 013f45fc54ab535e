using System.Numerics;
using Platform;

namespace Trelk.Levels.FinalDuel;

/// <summary>Turns a food item slowly on the spot, so it catches the eye on the boardwalk.</summary>
public sealed class FoodSpin : Behaviour
{
    public const float DegreesPerSecond = 90f;

    protected override void Update()
    {
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y + DegreesPerSecond * Time.DeltaTime, e.Z);
    }
}
