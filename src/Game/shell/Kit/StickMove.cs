using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.UI;

namespace Trelk.Shell.Kit;

/// <summary>
/// The physics step of a character run with the on-screen stick inside a rectangle, as the players
/// of the red-light and brawl levels have it: the position held within ±maxX, ±maxZ, then the
/// body's velocity set straight from the stick (or zeroed when it is not running).
/// </summary>
public static class StickMove
{
    /// <summary>Holds the position's x and z within the rectangle (y kept); writes the transform only when it changes.</summary>
    public static void Clamp(Transform transform, float maxX, float maxZ)
    {
        var p = transform.Position;
        float x = Math.Clamp(p.X, -maxX, maxX);
        float z = Math.Clamp(p.Z, -maxZ, maxZ);
        if (x != p.X || z != p.Z) transform.Position = new Vector3(x, p.Y, z);
    }

    /// <summary>The stick's axes as a ground velocity: (h, 0, v) × speed × the step's duration.</summary>
    public static Vector3 Velocity(Joystick? joystick, float speed, float dt) =>
        new Vector3(joystick?.Horizontal ?? 0f, 0f, joystick?.Vertical ?? 0f) * (speed * dt);

    /// <summary>The clamp, then the velocity: from the stick while running, else zero.</summary>
    public static void Step(Transform transform, Rigidbody? body, Joystick? joystick, bool running, float speed,
        float maxX, float maxZ, bool canMove, float dt)
    {
        Clamp(transform, maxX, maxZ);
        if (!canMove || body is null) return;
        body.Velocity = running ? Velocity(joystick, speed, dt) : Vector3.Zero;
    }
}
