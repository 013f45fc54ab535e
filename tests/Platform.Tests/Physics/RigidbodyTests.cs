/*
 * Exercises rigid bodies through a complete engine: each test builds a scene with
 * TestEngine.WithScene, advances the headless host by seconds or frames, then checks transforms,
 * velocities or raycast hits. The build action has run when WithScene returns, so bodies captured
 * in outer locals can be used straight after it. Where single physics steps matter, a StepProbe
 * sits on the body and samples it from FixedUpdate. Expected values assume a physics step of 0.02
 * s and host frames of 1/60 s, so one frame may pass without a physics step.
 */
using System.Numerics;
using Platform.Physics;
using static Platform.Tests.Physics.PhysicsFixtures;

namespace Platform.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>Runs an action in the first FixedUpdate and records the velocity seen in the next ones.</summary>
    private sealed class StepProbe : Behaviour
    {
        /// <summary>
        /// Cleared just before it is called, so it runs once unless it is assigned again.
        /// </summary>
        public Action<Rigidbody>? First;
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Velocities = new();
        /// <summary>
        /// NaN in X means the velocity is left alone. Zero could not serve as that mark, because it
        /// is a velocity a test may want to set. Only X is examined.
        /// </summary>
        public Vector3 SetVelocity = new(float.NaN);

        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Both samples are taken before anything below changes the body, so entry i shows what
            // the earlier steps left behind. An action run in step 0 first shows up in entry 1.
            Positions.Add(Transform.Position);
            Velocities.Add(rb.Velocity);
            if (!float.IsNaN(SetVelocity.X)) rb.Velocity = SetVelocity;
            if (First is { } f) { First = null; f(rb); }
        }
    }

    [Fact]
    public void A_falling_body_lands_on_a_static_floor_and_comes_to_rest()
    {
        Rigidbody? ball = null;
        using var host = TestEngine.WithScene(e =>
        {
            Floor(e);
            ball = Ball(e, new Vector3(0, 5, 0));
        });
        host.RunSeconds(0.3f);
        // Free fall at 9.81 m/s² covers about 0.44 m in 0.3 s, so a drop of 0.3 m leaves room for
        // step rounding.
        Assert.True(ball!.Transform.Position.Y < 5f - 0.3f, "it falls");
        host.RunSeconds(3f);
        // The range is centred on 0.5, where the centre of a ball of radius 0.5 rests above a
        // floor at y = 0.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(ball.Velocity.Length() < 0.05f, $"still moving at {ball.Velocity}");
    }

    [Theory]
    [InlineData(3f, 0f, 0f)]
    [InlineData(-2f, 0f, 4f)]
    [InlineData(0f, 5f, 0f)]
    public void A_velocity_set_every_step_moves_the_body_by_v_dt_per_step(float x, float y, float z)
    {
        StepProbe? probe = null;
        var v = new Vector3(x, y, z);
        using var host = TestEngine.WithScene(e =>
        {
            var rb = Crate(e, new Vector3(0, 3, 0));
            // With gravity and drag out of the way, the velocity set in FixedUpdate is the one
            // that moves the body in that step.
            rb.UseGravity = false;
            rb.Drag = 0f;
            probe = rb.GameObject.AddComponent<StepProbe>();
            probe.SetVelocity = v;
        });
        host.RunSeconds(0.5f);
        var p = probe!.Positions;
        // Keeps the loop below from passing on an empty list. Half a second holds about 25 steps
        // of 0.02 s.
        Assert.True(p.Count > 10);
        // Starts at 2 to leave out the first interval, which belongs to the step where the
        // velocity was first set. At 3 m/s every later interval must be 3 * 0.02 = 0.06 m.
        for (int i = 2; i < p.Count; i++)
        {
            var step = p[i] - p[i - 1];
            Assert.True(Vector3.Distance(step, v * 0.02f) < 1e-4f, $"step {i}: {step}");
        }
    }

    [Fact]
    public void Drag_slows_a_body_down_by_one_over_one_plus_drag_dt_per_step()
    {
        Rigidbody? slow = null, free = null;
        using var host = TestEngine.WithScene(e =>
        {
            slow = Ball(e, new Vector3(0, 10, 0), "slow");
            free = Ball(e, new Vector3(0, 10, 10), "free");
            // The two balls differ only in drag and start 10 m apart along z, so they travel side
            // by side without touching. The free one also shows that a body whose drag is not set
            // keeps its speed.
            foreach (var rb in new[] { slow, free })
            {
                rb.UseGravity = false;
                rb.Velocity = new Vector3(10, 0, 0);
            }
            slow.Drag = 2f;
        });
        host.RunSeconds(1f);
        Assert.InRange(free!.Velocity.X, 9.99f, 10.01f);
        // 50 steps keeping 1 / 1.04 each: 10 * 0.1407.
        Assert.InRange(slow!.Velocity.X, 1.2f, 1.6f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_the_velocity_of_a_known_mass_as_expected(ForceMode mode, float expected)
    {
        StepProbe? probe = null;
        using var host = TestEngine.WithScene(e =>
        {
            var rb = Crate(e, new Vector3(0, 3, 0));
            rb.UseGravity = false;
            rb.Mass = 2f;
            probe = rb.GameObject.AddComponent<StepProbe>();
            // Applied inside FixedUpdate so that exactly one physics step separates the call from
            // the next sample.
            probe.First = r => r.AddForce(new Vector3(10, 0, 0), mode);
        });
        host.RunSeconds(0.1f);
        // Sampled before the force was added in the same step, hence exactly zero.
        Assert.Equal(0f, probe!.Velocities[0].X);
        Assert.InRange(probe.Velocities[1].X, expected * 0.999f, expected * 1.001f);
        // Still the same value one step later: a force acts for a single step and does not linger.
        Assert.InRange(probe.Velocities[2].X, expected * 0.999f, expected * 1.001f);
    }

    [Fact]
    public void A_kinematic_body_ignores_impulses_until_it_is_switched_back_to_dynamic()
    {
        Rigidbody? rb = null;
        using var host = TestEngine.WithScene(e =>
        {
            Floor(e);
            rb = Crate(e, new Vector3(0, 2, 0));
            rb.IsKinematic = true;
        });
        host.RunSeconds(0.5f);
        rb!.AddForce(new Vector3(0, 10, 0), ForceMode.Impulse);
        host.RunSeconds(0.5f);
        // Exact equality, because neither gravity nor the impulse may move a kinematic body at
        // all.
        Assert.Equal(new Vector3(0, 2, 0), rb.Transform.Position);

        rb.IsKinematic = false;
        // For a mass of 1 this gives 10 m/s up and 5 m/s along z. After 0.5 s that is about 2 + 5
        // - 1.2 = 5.8 m high and 2.5 m along, so the limits of 5 and 2 leave some slack.
        rb.AddForce(new Vector3(0, 10, 5), ForceMode.Impulse);
        host.RunSeconds(0.5f);
        Assert.True(rb.Transform.Position.Y > 5f, $"flung to {rb.Transform.Position}");
        Assert.True(rb.Transform.Position.Z > 2f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_one()
    {
        Rigidbody? pusher = null, crate = null;
        using var host = TestEngine.WithScene(e =>
        {
            Floor(e);
            pusher = Crate(e, new Vector3(-3, 0.5f, 0), "pusher");
            pusher.IsKinematic = true;
            crate = Crate(e, new Vector3(0, 0.5f, 0));
        });
        host.RunSeconds(0.5f);
        for (int i = 0; i < 120; i++)
        {
            pusher!.Transform.Position += new Vector3(0.04f, 0, 0); // 2.4 m/s
            host.Step();
        }
        // 120 frames of 0.04 m from -3 end at 1.8. Contact with the crate must not push the
        // kinematic body off the path its transform was given.
        Assert.InRange(pusher!.Transform.Position.X, 1.79f, 1.81f);
        // Two boxes one metre wide have centres at least 1 m apart when they touch. The limit of
        // 0.9 allows for a little overlap during the push.
        Assert.True(crate!.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Code_that_moves_a_dynamic_body_teleports_it_and_the_body_carries_on_from_there()
    {
        Rigidbody? ball = null;
        using var host = TestEngine.WithScene(e =>
        {
            Floor(e);
            ball = Ball(e, new Vector3(0, 0.5f, 0));
        });
        host.RunSeconds(2f);
        ball!.Transform.Position = new Vector3(5, 3, 0);
        // Two frames span 1/30 s, enough for at least one physics step. The ball has therefore
        // begun to fall from the new height but is still close to it, and X shows that the jump
        // left no sideways speed.
        host.Step(2);
        Assert.InRange(ball.Transform.Position.X, 4.99f, 5.01f);
        Assert.True(ball.Transform.Position.Y < 3f && ball.Transform.Position.Y > 2.5f);
        host.RunSeconds(2f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_character_with_frozen_rotation_stays_upright_when_knocked_and_can_be_turned_by_code()
    {
        Rigidbody? character = null;
        using var host = TestEngine.WithScene(e =>
        {
            Floor(e);
            var obj = e.CreateObject("character");
            // Half of the capsule's height of 2, so it starts standing on the floor.
            obj.Transform.Position = new Vector3(0, 1, 0);
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 2f;
            character = obj.AddComponent<Rigidbody>();
            character.FreezeRotation = true;
        });
        host.RunSeconds(0.5f);
        character!.AddForce(new Vector3(6, 0, 0), ForceMode.VelocityChange);
        // A spin about z would tip the capsule over if physics were allowed to turn it.
        character.AngularVelocity = new Vector3(0, 0, 5);
        host.RunSeconds(1f);
        // A dot product of 0.999 corresponds to a tilt of about 2.6 degrees.
        Assert.True(Vector3.Dot(character.Transform.Up, Vector3.UnitY) > 0.999f);
        Assert.True(character.Transform.Position.X > 1f);
        // The freeze binds the simulation only. A rotation written to the transform has to be
        // taken over and kept while the body goes on being simulated.
        character.Transform.Rotation = Transform.FromEuler(new Vector3(0, 90, 0));
        host.RunSeconds(0.5f);
        Assert.InRange(character.Transform.EulerAngles.Y, 89.9f, 90.1f);
        Assert.InRange(character.Transform.Position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void A_collider_on_a_child_moves_with_the_parent_body()
    {
        Rigidbody? body = null;
        GameObject? foot = null;
        using var host = TestEngine.WithScene(e =>
        {
            Floor(e);
            var root = e.CreateObject("root");
            root.Transform.Position = new Vector3(0, 4, 0);
            foot = e.CreateObject("foot", root);
            foot.Transform.LocalPosition = new Vector3(0, -1, 0);
            // The foot has no body of its own, so its collider belongs to the one on the root.
            // That body is added after the collider, which must still be picked up.
            foot.AddComponent<BoxCollider>();
            body = root.AddComponent<Rigidbody>();
            body.FreezeRotation = true;
        });
        host.RunSeconds(3f);
        // The foot's box rests on the floor, the root floats a metre above it.
        Assert.InRange(body!.Transform.Position.Y, 1.45f, 1.55f);
        Assert.Same(body, foot!.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The ray passes at the height of the foot's centre. The hit names the object that carries
        // the collider and, separately, the body that moves it.
        Assert.True(host.Engine.Physics.Raycast(new Ray(new Vector3(0, 0.5f, -5), Vector3.UnitZ), out var hit));
        Assert.Same(foot, hit.GameObject);
        Assert.Same(body, hit.Rigidbody);
    }

    [Fact]
    public void A_kinematic_body_on_a_moving_assembly_follows_it_without_touching_its_transform()
    {
        GameObject? assembly = null;
        Rigidbody? arm = null;
        using var host = TestEngine.WithScene(e =>
        {
            assembly = e.CreateObject("assembly");
            var child = e.CreateObject("arm", assembly);
            child.Transform.LocalPosition = new Vector3(0, 0, 5);
            child.AddComponent<BoxCollider>();
            arm = child.AddComponent<Rigidbody>();
            arm.IsKinematic = true;
        });
        for (int i = 1; i <= 30; i++)
        {
            // The last turn is 3 * 30 = 90 degrees of yaw, which swings the arm from (0, 0, 5) to
            // (5, 0, 0) in world space while its local position stays the same.
            assembly!.Transform.EulerAngles = new Vector3(0, 3f * i, 0);
            host.Step();
        }
        // Gives physics a step after the final turn, since a frame is shorter than a physics step.
        host.Step(3);
        // Compared exactly: writing the world pose back into the transform would leave rounding
        // errors here.
        Assert.Equal(new Vector3(0, 0, 5), arm!.Transform.LocalPosition);
        Assert.True(host.Engine.Physics.Raycast(new Ray(new Vector3(5, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Same(arm.GameObject, hit.GameObject);
        Assert.InRange(hit.Distance, 4.49f, 4.51f); // turned with the assembly: its top face is level
        // Nothing may remain at the place the arm started from.
        Assert.False(host.Engine.Physics.Raycast(new Ray(new Vector3(0, 5, 5), -Vector3.UnitY), out _));
    }

    [Fact]
    public void A_body_made_dynamic_is_no_longer_moved_by_its_tween()
    {
        Rigidbody? rb = null;
        using var host = TestEngine.WithScene(e =>
        {
            Floor(e);
            rb = Crate(e, new Vector3(0, 3, 0));
            rb.IsKinematic = true;
        });
        var tween = host.Engine.Tweens.Move(rb!.Transform, new Vector3(0, 3, 10), 2f);
        host.RunSeconds(0.5f);
        Assert.True(rb.Transform.Position.Z > 0.5f);
        rb.IsKinematic = false;
        // Checked before any further step, so the switch to dynamic itself has to end the tween.
        Assert.False(tween.IsActive);
        float z = rb.Transform.Position.Z;
        host.RunSeconds(1.5f);
        Assert.True(rb.Transform.Position.Y < 1.5f, $"fell to {rb.Transform.Position}");
        // A tween still running would have carried the crate to z = 10 by now, 2 s after its
        // start.
        Assert.True(MathF.Abs(rb.Transform.Position.Z - z) < 0.5f, $"still tweened: {rb.Transform.Position}");
    }
}
