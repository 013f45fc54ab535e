/*
 * Checks which contact and trigger calls behaviours receive as bodies land, slide, part, pass
 * through zones or lose their floor. Each test builds a scene from the shared fixtures, attaches
 * ContactRecorder to the objects of interest, runs simulated time and reads the recorder's lists
 * and counters. Collisions are recorded by the other object's tag and triggers by its name, so the
 * same floor appears as "Ground" in one list and "floor" in the other.
 */
using System.Numerics;
using Platform.Physics;
using static Platform.Tests.Physics.PhysicsFixtures;

namespace Platform.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Touching_bodies_hear_enter_once_then_stay_every_step_with_the_other_objects_tag()
    {
        ContactRecorder? onBall = null, onFloor = null;
        using var host = TestEngine.WithScene(e =>
        {
            // The floor has a collider but no Rigidbody, so this recorder shows that static
            // objects hear their contacts too.
            onFloor = Floor(e, "Ground").AddComponent<ContactRecorder>();
            var ball = Ball(e, new Vector3(0, 1.5f, 0));
            ball.GameObject.Tag = "Player";
            onBall = ball.GameObject.AddComponent<ContactRecorder>();
        });
        host.RunSeconds(3f); // long enough for the ball to fall asleep on the floor
        Assert.Equal(new[] { "Ground" }, onBall!.Enters);
        Assert.Equal(new[] { "Player" }, onFloor!.Enters);
        // FixedUpdate counts a step before its contact calls arrive, so an enter in step 30 of 180
        // must be followed by 150 stays. A stay missed once the ball sleeps would break the
        // equality.
        Assert.Equal(onBall.FixedSteps - onBall.StepOfEnter, onBall.Stays);
        Assert.Equal(onBall.Stays, onFloor.Stays);
        // The normal points towards the listener: up for the ball, down for the floor below.
        Assert.True(Vector3.Dot(onBall.LastNormal, Vector3.UnitY) > 0.99f, $"normal on the ball {onBall.LastNormal}");
        Assert.True(Vector3.Dot(onFloor.LastNormal, -Vector3.UnitY) > 0.99f);
        // The floor's top face is at y = 0 and the ball drops at x = 0, so the touching point must
        // lie near the origin.
        Assert.InRange(onBall.LastPoint.Y, -0.1f, 0.1f);
        Assert.InRange(onBall.LastPoint.X, -0.1f, 0.1f);
    }

    [Fact]
    public void A_ball_skimming_fast_along_the_floor_hears_its_touch_in_the_step_it_lands()
    {
        // The contact breaks as the ball slides on within the step; it has still touched.
        ContactRecorder? onBall = null;
        Rigidbody? ball = null;
        using var host = TestEngine.WithScene(e =>
        {
            Floor(e);
            ball = Ball(e, new Vector3(-15, 0.6f, 0), radius: 0.15f);
            ball.Velocity = new Vector3(10, 0, 0);
            onBall = ball.GameObject.AddComponent<ContactRecorder>();
        });
        // Waits until the centre is within 0.01 of the radius, 0.15, which means the ball is down
        // on the floor.
        host.RunUntil(() => ball!.Transform.Position.Y < 0.16f, 2f);
        int landedAt = onBall!.FixedSteps;
        // Runs on for a moment so that a late or repeated enter would show up in the list.
        host.RunSeconds(0.1f);
        Assert.Equal(new[] { "Ground" }, onBall.Enters);
        // Two steps either way allow for the landing being noticed slightly before or after the
        // height check.
        Assert.InRange(onBall.StepOfEnter, landedAt - 2, landedAt + 2);
        Assert.True(ball!.Velocity.X > 5f, "the ball is still skimming");
    }

    [Fact]
    public void Calls_reach_the_body_object_when_the_collider_sits_on_a_child()
    {
        ContactRecorder? onRoot = null, onChild = null;
        using var host = TestEngine.WithScene(e =>
        {
            Floor(e);
            var root = e.CreateObject("root");
            root.Transform.Position = new Vector3(0, 2, 0);
            var child = e.CreateObject("child", root);
            child.AddComponent<SphereCollider>();
            // The body sits on the root while the only collider sits on the child, so one contact
            // has to reach both objects' behaviours.
            root.AddComponent<Rigidbody>();
            onRoot = root.AddComponent<ContactRecorder>();
            onChild = child.AddComponent<ContactRecorder>();
        });
        host.RunSeconds(1.5f);
        Assert.Equal(new[] { "Ground" }, onRoot!.Enters);
        Assert.Equal(new[] { "Ground" }, onChild!.Enters);
    }

    [Fact]
    public void Bodies_that_part_and_touch_again_hear_a_second_enter()
    {
        ContactRecorder? onBall = null;
        Rigidbody? ball = null;
        using var host = TestEngine.WithScene(e =>
        {
            Floor(e);
            // With a radius of 0.5 the ball starts just touching the floor, so the first enter
            // needs no fall.
            ball = Ball(e, new Vector3(0, 0.5f, 0));
            onBall = ball.GameObject.AddComponent<ContactRecorder>();
        });
        host.RunSeconds(0.5f);
        Assert.Single(onBall!.Enters);
        // Leaving at 6 units per second under a gravity of 9.81 gives about 1.2 seconds of flight.
        // The samples at 0.4 and 0.6 seconds are then in the air, and the final 2 seconds include
        // the landing.
        ball!.AddForce(new Vector3(0, 6, 0), ForceMode.VelocityChange);
        host.RunSeconds(0.4f);
        int staysInTheAir = onBall.Stays;
        host.RunSeconds(0.2f);
        Assert.Equal(staysInTheAir, onBall.Stays);
        host.RunSeconds(2f);
        // Exactly two: a landing that bounced clear of the floor would add a third.
        Assert.Equal(2, onBall.Enters.Count);
    }

    [Fact]
    public void A_trigger_reports_enter_once_on_both_sides_and_lets_the_body_through()
    {
        ContactRecorder? onZone = null, onBall = null;
        Rigidbody? ball = null;
        using var host = TestEngine.WithScene(e =>
        {
            var zone = e.CreateObject("zone");
            zone.Transform.Position = new Vector3(0, 3, 0);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(4, 1, 4);
            box.IsTrigger = true;
            onZone = zone.AddComponent<ContactRecorder>();
            ball = Ball(e, new Vector3(-5, 3, 0));
            ball.UseGravity = false;
            // The zone spans x from -2 to 2 and the ball has radius 0.5, so at 5 units per second
            // they overlap from 0.5 to 1.5 seconds. The run stops at 1.2, with the ball near x =
            // 1.
            ball.Velocity = new Vector3(5, 0, 0);
            onBall = ball.GameObject.AddComponent<ContactRecorder>();
        });
        host.RunSeconds(1.2f); // inside the zone for most of this second
        Assert.Equal(new[] { "ball" }, onZone!.Triggers);
        Assert.Equal(new[] { "zone" }, onBall!.Triggers);
        // A trigger overlap must not be reported as a collision as well.
        Assert.Empty(onBall.Enters);
        Assert.Empty(onZone.Enters);
        Assert.True(ball!.Transform.Position.X > 0.5f);
        // An unchanged speed shows that the zone neither pushed nor slowed the ball.
        Assert.InRange(ball.Velocity.X, 4.99f, 5.01f);
    }

    [Fact]
    public void A_trigger_on_a_moving_kinematic_body_meets_static_colliders_but_static_pairs_stay_silent()
    {
        ContactRecorder? onSensor = null, onStaticTrigger = null;
        Rigidbody? sensor = null;
        using var host = TestEngine.WithScene(e =>
        {
            var wall = e.CreateObject("wall");
            wall.Transform.Position = new Vector3(3, 0, 0);
            wall.AddComponent<BoxCollider>();
            var staticTrigger = e.CreateObject("static trigger");
            staticTrigger.AddComponent<BoxCollider>().IsTrigger = true;
            staticTrigger.Transform.Position = new Vector3(3, 0.2f, 0); // overlaps the wall, both static
            onStaticTrigger = staticTrigger.AddComponent<ContactRecorder>();
            var s = e.CreateObject("sensor");
            s.AddComponent<SphereCollider>().IsTrigger = true;
            sensor = s.AddComponent<Rigidbody>();
            sensor.IsKinematic = true;
            onSensor = s.AddComponent<ContactRecorder>();
        });
        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 0.05 carry the sensor 3 units, from the origin to the wall's centre.
            // Code moves it because it is kinematic, and each move is followed by a step so the
            // overlap can be seen.
            sensor!.Transform.Position += new Vector3(0.05f, 0, 0);
            host.Step();
        }
        // Asks only that the wall is among the entries, as the sensor also runs into the static
        // trigger.
        Assert.Contains("wall", onSensor!.Triggers);
        Assert.DoesNotContain("wall", onStaticTrigger!.Triggers);
    }

    [Fact]
    public void A_floor_made_a_trigger_at_run_time_lets_a_resting_body_fall_through()
    {
        BoxCollider? floor = null;
        Rigidbody? ball = null;
        ContactRecorder? onBall = null;
        using var host = TestEngine.WithScene(e =>
        {
            floor = Floor(e).GetComponent<BoxCollider>();
            ball = Ball(e, new Vector3(0, 0.5f, 0));
            onBall = ball.GameObject.AddComponent<ContactRecorder>();
        });
        host.RunSeconds(1.5f);
        Assert.InRange(ball!.Transform.Position.Y, 0.45f, 0.55f);
        // Changed while the ball rests on it, so the change has to set a body that may be asleep
        // falling again.
        floor!.IsTrigger = true;
        host.RunSeconds(1f);
        Assert.True(ball.Transform.Position.Y < -2f, $"ball at {ball.Transform.Position}");
        Assert.Equal(new[] { "floor" }, onBall!.Triggers);
        // Solid again, but the ball's top is by now below -1.5 and the floor's underside is at -1,
        // so no contact may return.
        floor.IsTrigger = false;
        var stays = onBall.Stays;
        host.RunSeconds(0.2f);
        Assert.Equal(stays, onBall.Stays); // under the floor now, nothing touches it
    }

    /// <summary>
    /// Sits on the ball and fails in its handler, while the recorder sits on the floor; the failure
    /// on one side must not cost the other its call.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_step_goes_on()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false, Seed = 1 });
        using var host = new Hosting.HeadlessHost(engine);
        ContactRecorder? onFloor = null;
        Rigidbody? ball = null;
        engine.Scenes.Register(0, "fixture", e =>
        {
            onFloor = Floor(e).AddComponent<ContactRecorder>();
            ball = Ball(e, new Vector3(0, 1, 0));
            ball.GameObject.AddComponent<Thrower>();
        });
        // Builds the registered scene at once. Until this returns, onFloor and ball are still
        // null.
        engine.LoadSceneNow(0);
        host.RunSeconds(2f);
        Assert.Single(onFloor!.Enters);
        // The ball rests at its radius, so the physics went on after the exception.
        Assert.InRange(ball!.Transform.Position.Y, 0.45f, 0.55f);
        // One log line must name both the handler and the exception's message.
        Assert.Contains(engine.Log.Lines, l => l.Contains("OnCollisionEnter") && l.Contains("boom"));
    }
}
