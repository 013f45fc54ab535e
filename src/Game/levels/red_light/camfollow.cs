/*
 * Start records the gap between camera and runner, so the scene must have placed both by then;
 * Update closes in on that gap a fraction at a time.
 */
using System.Numerics;
using Platform;

namespace Trelk.Levels.RedLight;

/// <summary>The camera that trails the runner at the offset it had at the start, keeping its rotation.</summary>
public sealed class camfollow : Behaviour
{
    private GameObject? playercContainer;
    private Vector3 offset;
    public float speed;
    public Transform? winfollow;
    private PlayerController? playercont;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        playercont = FindObjectOfType<PlayerController>();
        if (playercont is null) return;
        playercContainer = playercont.GameObject;
        offset = Transform.Position - playercContainer.Transform.Position;
    }

    protected override void Update()
    {
        if (!playercContainer.IsAlive()) return;
        var target = playercContainer.Transform.Position + offset;
        // At speed 4 a 0.02 s frame covers 0.08 of the remaining distance; the cap stops frames
        // over 0.25 s from overshooting.
        float k = MathF.Min(1f, speed * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, target, k);
    }
}
