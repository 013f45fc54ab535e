using System.Numerics;
using Platform;
using Platform.Tweening;

namespace Trelk.Levels.GlassBridge;

/// <summary>
/// The follow camera: once started it eases after the player at the offset it had then, always
/// kept on the bridge's centre line (x = 0).
/// </summary>
public sealed class Level_4_cam : Behaviour
{
    public Transform? target;
    public Vector3 targetLastPos;
    public Vector3 ofsset;
    public float speed_cam;
    private Tweener? tween;
    public Ease ease;
    public bool is_active;

    public void start_follow()
    {
        if (target is null) return;
        ofsset = Transform.Position - target.Position;
        var destination = Destination();
        tween?.Kill();
        tween = Engine.Tweens.Move(Transform, destination, speed_cam).SetEase(ease).SetAutoKill(false);
        targetLastPos = destination;
        is_active = true;
    }

    /// <summary>Following ends here and now: the last move is dropped, so nothing else fights for the camera.</summary>
    public void stop_follow()
    {
        is_active = false;
        tween?.Kill();
    }

    protected override void Update()
    {
        if (!is_active || target is null || tween is null) return;
        if (targetLastPos == target.Position) return;
        var destination = Destination();
        tween.ChangeEndValue(destination, snapStartValue: true);
        tween.Restart(includeDelay: true);
        targetLastPos = destination;
    }

    private Vector3 Destination()
    {
        var d = target!.Position + ofsset;
        d.X = 0f;
        return d;
    }
}
