/*
 * Checks ray queries against the physics world, along with the layer masks, camera rays and object
 * lifetime that decide what a ray can find. Lane lays targets out along +Z for the theory on
 * masks, distance and triggers, and wraps its host so the test can reach the world and dispose it.
 * The other tests build small scenes with Block and cast before and after a change, which shows
 * whether the change takes effect at once or after a step.
 */
using System.Numerics;
using Platform.Physics;
using static Platform.Tests.Physics.PhysicsFixtures;

namespace Platform.Tests.Physics;

public class QueryTests
{
    // Along +Z from the origin: a box on layer 1 at z = 5, a trigger on layer 3 at z = 8,
    // a box on layer 2 at z = 10, a ball on layer 2 at z = 15.
    private static HostWithWorld Lane()
    {
        var host = TestEngine.WithScene(e =>
        {
            Block(e, "near", 1, new Vector3(0, 0, 5));
            Block(e, "zone", 3, new Vector3(0, 0, 8)).GetComponent<BoxCollider>()!.IsTrigger = true;
            Block(e, "far", 2, new Vector3(0, 0, 10));
            var ball = Ball(e, new Vector3(0, 0, 15), "ball");
            // Without this the ball would drop out of the lane once the host is stepped.
            ball.UseGravity = false;
            ball.GameObject.Layer = 2;
        });
        return new HostWithWorld(host);
    }

    private static GameObject Block(Engine e, string name, int layer, Vector3 at)
    {
        var obj = e.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>();
        return obj;
    }

    /// <summary>
    /// Owns the host it is given: disposing this wrapper disposes the host, so a test needs only
    /// one using.
    /// </summary>
    internal sealed class HostWithWorld(Hosting.HeadlessHost host) : IDisposable
    {
        public Hosting.HeadlessHost Host { get; } = host;
        public PhysicsWorld Physics => Host.Engine.Physics;
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Expected distances run to the near faces: the box centred at z = 5 is hit at 4.5. Limits of
    /// 4 and 9 therefore fall just short of the faces at 4.5 and 9.5, and layer 4 holds nothing.
    /// The two rows with layers 2 and 3 differ only in the trigger choice, which moves the hit from
    /// the far box to the zone.
    /// </summary>
    [Theory]
    [InlineData(LayerMask.All, float.PositiveInfinity, false, "near", 4.5f)]
    [InlineData(1 << 2, float.PositiveInfinity, false, "far", 9.5f)]
    [InlineData((1 << 2) | (1 << 3), float.PositiveInfinity, false, "far", 9.5f)]
    [InlineData((1 << 2) | (1 << 3), float.PositiveInfinity, true, "zone", 7.5f)]
    [InlineData(LayerMask.All, 4f, false, null, 0f)]
    [InlineData(1 << 2, 9f, false, null, 0f)]
    [InlineData(1 << 4, float.PositiveInfinity, true, null, 0f)]
    public void A_ray_finds_the_nearest_hit_allowed_by_mask_distance_and_trigger_choice(
        int mask, float maxDistance, bool hitTriggers, string? expected, float distance)
    {
        using var lane = Lane();
        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 2)); // not unit: distances stay in world units
        bool found = lane.Physics.Raycast(ray, out var hit, maxDistance, mask, hitTriggers);
        Assert.Equal(expected is not null, found);
        // On a miss only the returned flag is checked; the hit's contents are not read.
        if (expected is null) return;
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.InRange(hit.Distance, distance - 1e-3f, distance + 1e-3f);
        Assert.True(Vector3.Distance(hit.Point, new Vector3(0, 0, distance)) < 1e-3f);
        // The normal of the face that was hit points back against the ray.
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitZ) < 1e-3f);
    }

    [Fact]
    public void LayerMask_of_sets_the_bits_of_its_layers()
    {
        // Bits 1 and 3 are 2 + 8 = 10, or 0b1010.
        Assert.Equal(0b1010, LayerMask.Of(1, 3));
        Assert.Equal(LayerMask.All, PhysicsWorld.AllLayers);
        // Bit 31 is the sign bit of an int, so this mask is negative and a membership test of the
        // form "greater than zero" would miss it.
        Assert.True(LayerMask.Contains(LayerMask.Of(31), 31));
        Assert.False(LayerMask.Contains(LayerMask.Of(1, 3), 2));
        // C# wraps shift counts on an int, so 1 << 32 would quietly mean layer 0; the range has to
        // be checked.
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Of(32));
    }

    [Fact]
    public void A_ray_from_the_camera_through_the_screen_centre_hits_the_object_in_front()
    {
        Camera? camera = null;
        using var host = TestEngine.WithScene(e =>
        {
            var cam = e.CreateObject("camera");
            cam.Tag = Camera.MainCameraTag;
            cam.Transform.Position = new Vector3(2, 6, -8);
            cam.Transform.LookAt(new Vector3(2, 1, 0));
            camera = cam.AddComponent<Camera>();
            Block(e, "target", 0, new Vector3(2, 1, 0));
            Block(e, "aside", 0, new Vector3(-3, 1, 0));
        });
        var screen = host.Engine.Screen;
        // The camera looks straight at the target, so the middle of the screen must map to a ray
        // through it.
        var ray = camera!.ScreenPointToRay(new Vector2(screen.Width / 2f, screen.Height / 2f));
        Assert.True(host.Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal("target", hit.GameObject.Name);
        Assert.Equal("target", hit.Transform.GameObject.Name);
        // The block has a collider only, so a hit on it carries no body.
        Assert.Null(hit.Rigidbody);
        var corner = camera.ScreenPointToRay(new Vector2(0, 0));
        Assert.False(host.Engine.Physics.Raycast(corner, out _, 50f));
    }

    [Fact]
    public void Deactivated_and_destroyed_objects_leave_the_world_and_reactivated_ones_come_back()
    {
        GameObject? floor = null, crate = null;
        Rigidbody? ball = null;
        using var host = TestEngine.WithScene(e =>
        {
            floor = Floor(e);
            ball = Ball(e, new Vector3(0, 0.5f, 0));
            crate = Crate(e, new Vector3(5, 0.5f, 0)).GameObject;
        });
        var physics = host.Engine.Physics;
        host.RunSeconds(1f);
        int bodies = physics.BodyCount;
        // Floor, ball and crate: static colliders count as bodies too.
        Assert.Equal(3, bodies);
        // Points straight down at x = 5, where the crate stands on the floor. The ray hits the
        // crate while it is in the world and the floor beneath when it is not.
        var down = new Ray(new Vector3(5, 5, 0), -Vector3.UnitY);
        Assert.True(physics.Raycast(down, out var hit) && hit.GameObject == crate);

        crate!.SetActive(false);
        // No step is run after SetActive, so both leaving and returning must show in queries at
        // once.
        Assert.True(physics.Raycast(down, out hit) && hit.GameObject == floor);
        Assert.Equal(bodies - 1, physics.BodyCount);
        crate.SetActive(true);
        Assert.True(physics.Raycast(down, out hit) && hit.GameObject == crate);
        Assert.Equal(bodies, physics.BodyCount);

        host.Engine.Destroy(crate);
        // Destroy is followed by a step before the world is queried, unlike SetActive above.
        host.Step();
        Assert.True(physics.Raycast(down, out hit) && hit.GameObject == floor);
        Assert.Equal(bodies - 1, physics.BodyCount);

        // The ball has had time to settle, so removing its support must set it moving even if it
        // was asleep.
        floor!.SetActive(false);
        host.RunSeconds(0.5f);
        Assert.True(ball!.Transform.Position.Y < -0.3f, "the ball falls once the floor is gone");
    }

    [Fact]
    public void A_static_collider_moved_by_code_is_found_at_its_new_place_after_the_next_step()
    {
        GameObject? wall = null;
        using var host = TestEngine.WithScene(e => wall = Block(e, "wall", 0, new Vector3(0, 0, 5)));
        var physics = host.Engine.Physics;
        var ray = new Ray(new Vector3(10, 0, 0), new Vector3(0, 0, 1));
        // Nothing stands at x = 10 yet, so a later hit can come only from the moved wall.
        Assert.False(physics.Raycast(ray, out _));
        wall!.Transform.Position = new Vector3(10, 0, 5);
        // The wall has no Rigidbody and was moved through its Transform; stepping carries the new
        // place into the physics world before the next ray.
        host.Step(2);
        Assert.True(physics.Raycast(ray, out var hit));
        // From z = 0 to the near face of the wall at z = 5 is 4.5.
        Assert.InRange(hit.Distance, 4.49f, 4.51f);
    }
}
