/*
 * Adds a small turn each frame, scaled by frame time so the rate holds at any frame rate.
 */
using System.Numerics;
using Platform;

namespace Trelk.Levels.Standins;

/// <summary>Turns its object slowly about the vertical axis.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond = 40f;

    /// <summary>
    /// Multiplying on the left keeps the axis vertical even for a tilted object.
    /// </summary>
    protected override void Update() =>
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathF.PI / 180f * Time.DeltaTime)
                             * Transform.Rotation;
}
