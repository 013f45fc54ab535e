/*
 * Trails the fighter down the lane at the offset measured in Start, easing towards it each physics
 * step until endplayerctr sets stopfolow and moves the camera itself.
 */
using System.Numerics;
using Platform;

namespace Trelk.Levels.FinalDuel;

/// <summary>The duel's camera: keeps its starting offset to the player's fighter until the fight begins.</summary>
public sealed class endcamfollow : Behaviour
{
    private GameObject? playercContainer;
    private Vector3 offset;
    public float speed;
    public GameObject? winfollow;
    private endplayerctr? playercont;

    protected override void Start()
    {
        playercont = FindObjectOfType<endplayerctr>();
        if (playercont is null) return;
        playercContainer = playercont.GameObject;
        offset = Transform.Position - playercContainer.Transform.Position;
    }

    protected override void FixedUpdate()
    {
        if (!playercContainer.IsAlive() || playercont is null || playercont.stopfolow) return;
        var target = playercContainer.Transform.Position + offset;
        // At speed 5 and a 0.02 s step this is 0.1, a tenth of the gap per step; the clamp keeps a
        // long step from overshooting.
        float k = Math.Clamp(speed * Time.DeltaTime, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, target, k);
    }
}
