/*
 * Copies the main camera's orientation each late frame, then rebuilds the position from the local
 * one captured in Start.
 */
using System.Numerics;
using Platform;

namespace Trelk.Shell;

/// <summary>Keeps a world-space canvas facing the way the main camera looks, at a fixed offset.</summary>
public class CameraRotateCanvas : Behaviour
{
    public bool BillboardX = true;
    public bool BillboardY = true;
    public bool BillboardZ = true;
    public float OffsetToCamera;
    protected Vector3 localStartPosition;

    protected override void Start() => localStartPosition = Transform.LocalPosition;

    protected override void LateUpdate()
    {
        var cam = Engine.MainCamera;
        if (cam is null) return;
        var camera = cam.Transform;
        Transform.LookAt(Transform.Position + camera.Forward, camera.Up);
        // A switched-off axis is forced to angle 0, not left as it was.
        if (!BillboardX || !BillboardY || !BillboardZ)
        {
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(BillboardX ? e.X : 0, BillboardY ? e.Y : 0, BillboardZ ? e.Z : 0);
        }
        // Resetting first keeps the offset from adding up frame after frame; Forward already
        // reflects the rotation set above.
        Transform.LocalPosition = localStartPosition;
        Transform.Position += Transform.Forward * OffsetToCamera;
    }
}
