/*
 * Checks the rotation, facing and parenting rules of Transform on objects made by a headless
 * engine. No frame is stepped: a change to a transform or its parent shows in the next read.
 * Angles are in degrees, with yaw 0 facing +Z, and read back from 0 up to but not including 360.
 * Rotations and points are compared with a tolerance because they pass through float arithmetic.
 */
using System.Numerics;

namespace Platform.Tests.Core;

public class TransformTests
{
    private static Transform NewTransform(Engine e, string name = "t") => e.CreateObject(name).Transform;

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 180, 0)]
    [InlineData(0, 359.5f, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 200, 300)]
    [InlineData(89, 10, 0)]
    [InlineData(90, 30, 0)]    // straight down: yaw and roll share one axis
    [InlineData(270, 200, 0)]  // straight up
    [InlineData(90, 0, 45)]
    [InlineData(89.9999f, 120, 0)]
    public void Euler_angles_read_back_normalised(float x, float y, float z)
    {
        using var host = TestEngine.Create();
        var t = NewTransform(host.Engine);
        t.EulerAngles = new Vector3(x, y, z);
        var back = t.EulerAngles;
        // At a pitch of 90 or 270 several angle triples describe one rotation, so the angles are
        // turned back into a rotation and that is compared. Abs is needed because q and -q are the
        // same rotation.
        var again = Transform.FromEuler(back);
        // Same rotation, every component in [0, 360).
        Assert.True(MathF.Abs(Quaternion.Dot(again, t.Rotation)) > 0.99999f);
        foreach (var c in new[] { back.X, back.Y, back.Z }) Assert.InRange(c, 0f, 359.9999f);
        // With yaw alone there is no such ambiguity, so the very angle that was set must come
        // back.
        if (x == 0 && z == 0) Assert.Equal(y, back.Y, 3);
    }

    /// <summary>
    /// Whole turns are added or removed: 720.5 - 2 * 360 = 0.5 and -90 + 360 = 270. The result must
    /// stay below 360 even where float rounding would land on it.
    /// </summary>
    [Theory]
    [InlineData(-1e-7f, 0f)]     // rounds to 360: read back as 0
    [InlineData(-360f, 0f)]
    [InlineData(720.5f, 0.5f)]
    [InlineData(-90f, 270f)]
    public void Angles_normalise_into_0_to_360(float degrees, float expected)
    {
        float n = Transform.Normalize360(degrees);
        Assert.InRange(n, 0f, 359.9999f);
        Assert.Equal(expected, n, 3);
    }

    [Fact]
    public void Negative_yaw_reads_back_just_under_360()
    {
        using var host = TestEngine.Create();
        var t = NewTransform(host.Engine);
        t.EulerAngles = new Vector3(0, -1.25f, 0);
        Assert.Equal(358.75f, t.EulerAngles.Y, 3);
    }

    [Fact]
    public void Yaw_turns_forward_from_plus_z_towards_plus_x()
    {
        using var host = TestEngine.Create();
        var t = NewTransform(host.Engine);
        t.EulerAngles = new Vector3(0, 90, 0);
        AssertNear(Vector3.UnitX, t.Forward);
        t.EulerAngles = new Vector3(90, 0, 0); // pitch down
        AssertNear(-Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void Look_at_and_forward_setter_face_the_target()
    {
        using var host = TestEngine.Create();
        var t = NewTransform(host.Engine);
        t.Position = new Vector3(1, 0, 1);
        // The direction is target minus position, (1, 0, -5) - (1, 0, 1) = (0, 0, -6), which is
        // straight along -Z and so a yaw of 180.
        t.LookAt(new Vector3(1, 0, -5));
        AssertNear(-Vector3.UnitZ, t.Forward);
        Assert.Equal(180f, t.EulerAngles.Y, 3);
        // Equal x and z parts give a yaw of 45. The vector is not of unit length, so callers need
        // not normalise it first.
        t.Forward = new Vector3(0.5f, 0, 0.5f);
        Assert.Equal(45f, t.EulerAngles.Y, 3);
        t.Forward = Vector3.Zero; // ignored, as a zero direction has no facing
        Assert.Equal(45f, t.EulerAngles.Y, 3);
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_world_pose_when_reparented()
    {
        using var host = TestEngine.Create();
        var e = host.Engine;
        var parent = NewTransform(e, "parent");
        var child = NewTransform(e, "child");
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 2);
        // The parent's yaw of 90 turns the local offset (0, 0, 2) into (2, 0, 0), and adding the
        // parent's (10, 0, 0) gives x = 12.
        AssertNear(new Vector3(12, 0, 0), child.Position);
        Assert.Equal(90f, child.EulerAngles.Y, 3);

        parent.Position = new Vector3(0, 5, 0);
        AssertNear(new Vector3(2, 5, 0), child.Position);

        // Leaving out worldPositionStays keeps the world pose, both when detaching here and when
        // attaching again below; the local values are what change.
        child.SetParent(null);
        AssertNear(new Vector3(2, 5, 0), child.Position);
        Assert.Equal(90f, child.EulerAngles.Y, 3);
        Assert.Equal(0, parent.ChildCount);

        child.Position = new Vector3(3, 3, 3);
        child.SetParent(parent);
        AssertNear(new Vector3(3, 3, 3), child.Position);
        Assert.Same(child, parent.GetChild(0));
    }

    [Fact]
    public void Scaled_parent_scales_child_offsets()
    {
        using var host = TestEngine.Create();
        var parent = NewTransform(host.Engine, "p");
        var child = NewTransform(host.Engine, "c");
        child.SetParent(parent, false);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(1, 0, 0);
        AssertNear(new Vector3(2, 0, 0), child.Position);
        // The inverse undoes the scale as well: the world offset 2 divided by the scale 2 gives
        // back the local 1.
        AssertNear(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));
    }

    /// <summary>
    /// Compares by straight-line distance, so tol bounds the error of the whole vector and not of
    /// each component.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
