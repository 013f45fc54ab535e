using System.Numerics;
using Platform;

namespace Trelk.Levels.Marbles;

/// <summary>
/// The marble camera: keeps its offset to the spawn point and, once a throw has been made, follows
/// the marble in play.
/// </summary>
public sealed class lvl5cammove : Behaviour
{
    public const float FollowRate = 20f;
    public const float ReturnRate = 100f;

    private Vector3 startpos;
    private Vector3 offset;
    public bool followmbl;

    private lvl5marbleinstant? supply;

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        startpos = Transform.Position;
        supply = FindObjectOfType<lvl5marbleinstant>();
        offset = Transform.Position - (supply?.Transform.Position ?? Vector3.Zero);
    }

    protected override void FixedUpdate()
    {
        if (supply is { win: true, lose: true }) return;
        var marble = Engine.FindWithTag(lvl5marblectr.MarbleTag);
        float dt = Time.FixedDeltaTime;
        if (marble is not null && followmbl)
            Transform.Position = Vector3.Lerp(Transform.Position, marble.Transform.Position + offset, Math.Clamp(dt * FollowRate, 0f, 1f));
        else if (marble is null && !followmbl)
            Transform.Position = Vector3.Lerp(Transform.Position, startpos, Math.Clamp(dt * ReturnRate, 0f, 1f));
    }
}
