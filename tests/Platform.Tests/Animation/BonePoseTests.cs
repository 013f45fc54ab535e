using System.Numerics;
using Platform.Animation;

namespace Platform.Tests.Animation;

public class BonePoseTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, -45f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(-80f, 0f, 12f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-170f, 359f, 45f)]
    [InlineData(720f, -90f, 180f)]
    public void Euler_angles_give_the_rotation_applied_z_then_x_then_y(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        const float r = MathF.PI / 180f;
        var expected = Quaternion.CreateFromYawPitchRoll(y * r, x * r, z * r);
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 1f - 1e-6f, $"{q} vs {expected}");
        Assert.Equal(1f, q.Length(), 5);
    }

    [Fact]
    public void Parts_follow_the_bones_while_the_parent_moves_and_turns()
    {
        Transform? body = null, hand = null, foot = null;
        using var host = TestEngine.WithScene(e =>
        {
            TestStates.AddTo(e);
            body = e.CreateObject("body").Transform;
            var rig = CharacterRig.Build(e, "runner", CharacterLook.Default, body);
            rig.GetComponent<Animator>()!.Play(TestStates.Swing);
            hand = rig.Find("hips/spine/upperarm_r/lowerarm_r/hand_r")!.Transform;
            foot = rig.Find("hips/upperleg_l/lowerleg_l/foot_l")!.Transform;
        });
        for (int f = 0; f < 40; f++)
        {
            // Only the parent moves on odd frames, only the pose on even ones (the animator then runs as usual).
            if (f % 2 == 1) body!.Position += new Vector3(0.05f, 0, 0.02f);
            if (f % 3 == 0) body!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * 0.1f);
            host.Step();
            // Reading the world position of a part each frame keeps the chain clean, so a change that
            // failed to mark its descendants would leave them behind.
            foreach (var part in new[] { hand!, foot! })
                Assert.True(Vector3.Distance(ByHand(part), part.Position) < 1e-5f, $"frame {f}: {part.GameObject.Name}");
        }
    }

    private static Vector3 ByHand(Transform t)
    {
        var m = Matrix4x4.Identity;
        for (var p = t; p is not null; p = p.Parent)
            m *= Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(p.LocalRotation) * Matrix4x4.CreateTranslation(p.LocalPosition);
        return m.Translation;
    }
}
