/*
 * Compares contact geometry with brute force and then with a second simulation. The theories on
 * segments call FastContacts directly and sample the segments densely to find the true minimum.
 * The scene theory goes through Run, which builds a named scene in a fresh host, switches the fast
 * contacts on or off and returns the end poses, and the two results are matched body by body. The
 * last two tests check absolute outcomes, a capsule's resting height and a contact normal, which
 * agreement between two runs alone would not prove.
 */
using System.Numerics;
using Platform.Physics;
using static Platform.Tests.Physics.PhysicsFixtures;

namespace Platform.Tests.Physics;

/// <summary>
/// The closed-form contacts for spheres, capsules and boxes: their geometry against brute force,
/// and scenes run both with them and with Jitter's general test, which must end alike.
/// </summary>
public class FastContactTests
{
    /// <summary>
    /// Distance from a point to a box centred on the origin with half extents h. Clamping gives the
    /// nearest point of the box, and a point inside clamps to itself, so its distance is 0.
    /// </summary>
    private static float BoxDistance(Vector3 p, Vector3 h) => Vector3.Distance(p, Vector3.Clamp(p, -h, h));

    [Theory]
    [InlineData(0f, 1.2f, 0f, 0f, 1.8f, 0f)]      // standing on the top face
    [InlineData(-3f, 0.8f, 0.2f, 6f, 0f, 0f)]     // lying across the top face
    [InlineData(-2f, 2f, 0f, 4f, -2.5f, 0f)]      // diving past an edge into the box
    [InlineData(1.5f, 1.5f, 1.5f, 1f, -0.5f, 0.3f)] // beside a corner
    [InlineData(0.3f, 2f, -0.4f, 0f, 0f, 0f)]     // a point
    [InlineData(2f, -3f, 2f, -4f, 0.1f, -4f)]     // under a bottom edge
    public void The_point_of_a_segment_nearest_a_box_is_the_nearest_of_all_its_points(
        float ax, float ay, float az, float dx, float dy, float dz)
    {
        var a = new Vector3(ax, ay, az);
        var d = new Vector3(dx, dy, dz);
        var h = new Vector3(1f, 0.5f, 0.75f);
        // The result is a fraction of the way from a to a + d. A zero d, the single point case,
        // must still give a number from 0 to 1.
        float t = FastContacts.ClosestOnSegmentToBox(a, d, h);
        Assert.InRange(t, 0f, 1f);
        // Distances are compared and not t, since many values can tie. The segment lying 0.3 above
        // the top face is equally near for every t from 1/3 to 2/3.
        float found = BoxDistance(a + d * t, h);
        float best = float.MaxValue;
        // Samples can only be as near as the true minimum or further, so the check needs an upper
        // limit only, with 1e-4 for rounding.
        for (int i = 0; i <= 10000; i++) best = MathF.Min(best, BoxDistance(a + d * (i / 10000f), h));
        Assert.True(found <= best + 1e-4f, $"found {found} at t = {t}, brute force {best}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 2f, 0f, 1f, 0.5f, 0f, 1f, 1.5f, 0f)]   // parallel, side by side
    [InlineData(-1f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, -1f, 0f, 1f, 1f)]     // crossing one above the other
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 3f, 0f, 2f, 4f, -1f, 5f)]      // skew, ends nearest
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, -1f, 1f, 0f, 1f, 1f, 0f)]      // a point and a segment
    [InlineData(0f, 0f, 0f, 0f, 3f, 0f, 0f, 4f, 0.5f, 0f, 6f, 0.5f)]   // in line, end to end
    public void The_nearest_points_of_two_segments_are_as_near_as_any(
        float p0x, float p0y, float p0z, float p1x, float p1y, float p1z,
        float q0x, float q0y, float q0z, float q1x, float q1y, float q1z)
    {
        var p0 = new Vector3(p0x, p0y, p0z);
        var p1 = new Vector3(p1x, p1y, p1z);
        var q0 = new Vector3(q0x, q0y, q0z);
        var q1 = new Vector3(q1x, q1y, q1z);
        // The first result belongs to the segment p0 to p1, the second to q0 to q1. When p0 equals
        // p1 the direction has no length, which must not spoil the result.
        FastContacts.ClosestOnSegments(p0, p1, q0, q1, out var x1, out var x2);
        float found = Vector3.Distance(x1, x2);
        float best = float.MaxValue;
        // Tries 401 by 401 pairs of points. Parallel segments have many equally near pairs, so
        // again only the distance counts: 1 in the side by side case.
        for (int i = 0; i <= 400; i++)
            for (int j = 0; j <= 400; j++)
                best = MathF.Min(best, Vector3.Distance(Vector3.Lerp(p0, p1, i / 400f), Vector3.Lerp(q0, q1, j / 400f)));
        Assert.True(found <= best + 1e-4f, $"found {found}, brute force {best}");
    }

    /// <summary>
    /// Makes a moving capsule that stands upright at zero angles; 90 degrees about Z lays it on its
    /// side. A centre other than zero shifts the collider away from the object's own position.
    /// </summary>
    private static Rigidbody Capsule(Engine e, Vector3 at, Vector3 euler, float radius = 0.3f, float height = 1.6f, Vector3 center = default)
    {
        var obj = e.CreateObject("capsule");
        obj.Transform.Position = at;
        obj.Transform.EulerAngles = euler;
        var c = obj.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Center = center;
        return obj.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// No Rigidbody, so the slope stays put. It turns about its own centre half a unit down, which
    /// leaves the surface above the origin at about y = 0.03 for 20 degrees.
    /// </summary>
    private static GameObject Slope(Engine e, float degrees)
    {
        var slope = e.CreateObject("slope");
        slope.Transform.Position = new Vector3(0, -0.5f, 0);
        slope.Transform.EulerAngles = new Vector3(0, 0, degrees);
        slope.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        return slope;
    }

    /// <summary>Scenes and how far apart the two runs may end sideways (a capsule dropped flat drifts a little under the general test).</summary>
    public static TheoryData<string, float> Scenes => new()
    {
        { "lying capsule", 0.15f }, { "offset capsule", 0.05f }, { "ball on slope", 0.05f },
        { "capsules pushed together", 0.05f }, { "capsule on crate", 0.05f }, { "sunk ball", 0.05f },
        // Round bodies made before the box: the round shape is the contact's first body.
        { "ball made before the slope", 0.05f }, { "capsule made before the floor", 0.15f },
    };

    /// <summary>Builds a scene and returns the bodies whose end poses are compared.</summary>
    private static Rigidbody[] Build(Engine e, string scene)
    {
        // The order of creation is part of each scene, as it decides which shape comes first in a
        // contact. Bodies are returned in a fixed order because the two runs are compared by
        // index.
        switch (scene)
        {
            case "lying capsule":
                Floor(e);
                return [Capsule(e, new Vector3(0, 1f, 0), new Vector3(0, 30, 90))];
            case "offset capsule":
                Floor(e);
                // The centre lies 0.9 above the object's position, half the height of 1.8, so the
                // position marks the capsule's foot and starts 0.3 above the floor.
                var standing = Capsule(e, new Vector3(0, 0.3f, 0), Vector3.Zero, 0.35f, 1.8f, new Vector3(0, 0.9f, 0));
                standing.FreezeRotation = true;
                return [standing];
            case "ball on slope":
                Slope(e, 20f);
                return [Ball(e, new Vector3(0, 1f, 0))];
            case "capsules pushed together":
                Floor(e);
                var left = Capsule(e, new Vector3(-0.4f, 0.8f, 0), Vector3.Zero);
                // Set 0.1 aside in Z so the two meet slightly off centre. Their axes are about
                // 0.81 apart and the radii add up to 0.6, leaving a gap of 0.2 to close.
                var right = Capsule(e, new Vector3(0.4f, 0.8f, 0.1f), Vector3.Zero);
                left.FreezeRotation = right.FreezeRotation = true;
                left.Velocity = new Vector3(2f, 0, 0);
                right.Velocity = new Vector3(-2f, 0, 0);
                return [left, right];
            case "capsule on crate":
                Floor(e);
                var crate = Crate(e, new Vector3(0, 0.5f, 0));
                crate.Mass = 10f;
                // Both bodies are returned, so a crate nudged differently by the capsule would
                // show as well.
                return [crate, Capsule(e, new Vector3(0, 2f, 0), new Vector3(0, 0, 90))];
            case "ball made before the slope":
                var first = Ball(e, new Vector3(0, 1f, 0));
                Slope(e, 20f);
                return [first];
            case "capsule made before the floor":
                var lying = Capsule(e, new Vector3(0, 1f, 0), new Vector3(0, 30, 90));
                Floor(e);
                return [lying];
            case "sunk ball":
                // Its centre starts inside the floor: the general test finds the way out.
                Floor(e);
                return [Ball(e, new Vector3(0, -0.2f, 0))];
            default:
                // An unknown name fails loudly; an empty array would let the comparison pass
                // without checking a body.
                throw new ArgumentException(scene);
        }
    }

    private static (Vector3 Position, Vector3 Up, Vector3 Velocity)[] Run(string scene, bool fast)
    {
        Rigidbody[] bodies = [];
        using var host = TestEngine.WithScene(e => bodies = Build(e, scene));
        // Set before the 3 seconds are run, so the whole fall and landing use the chosen contact
        // test.
        host.Engine.Physics.UseFastContacts = fast;
        host.RunSeconds(3f);
        // ToArray reads the poses now. A lazy sequence would be read by the caller after the host
        // has been disposed.
        return bodies.Select(b => (b.Transform.Position, b.Transform.Up, b.Velocity)).ToArray();
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Scenes_end_as_they_do_with_the_general_test(string scene, float sideways)
    {
        var fast = Run(scene, fast: true);
        var general = Run(scene, fast: false);
        for (int i = 0; i < fast.Length; i++)
        {
            var apart = fast[i].Position - general[i].Position;
            // Height is held to 0.02 in every scene, while the sideways limit comes from the
            // scene's own entry.
            Assert.True(MathF.Abs(apart.Y) < 0.02f && new Vector2(apart.X, apart.Z).Length() < sideways,
                $"body {i} at {fast[i].Position}, with the general test at {general[i].Position}");
            // Allows about 5.7 degrees of tilt. Turning about the up axis is not compared.
            Assert.True(Vector3.Dot(fast[i].Up, general[i].Up) > 0.995f, $"body {i} up {fast[i].Up} vs {general[i].Up}");
            // Matters most on the slope, where a ball can still be rolling when the run ends.
            Assert.True(Vector3.Distance(fast[i].Velocity, general[i].Velocity) < 0.1f,
                $"body {i} moving at {fast[i].Velocity}, with the general test at {general[i].Velocity}");
        }
    }

    [Fact]
    public void A_capsule_dropped_on_its_side_comes_to_rest_lying_at_its_radius()
    {
        Rigidbody? capsule = null;
        using var host = TestEngine.WithScene(e =>
        {
            Floor(e);
            capsule = Capsule(e, new Vector3(0, 1f, 0), new Vector3(0, 30, 90));
        });
        host.RunSeconds(3f);
        // The resting height is the radius, 0.3, with more room for sinking slightly into the
        // floor than for hovering above it.
        Assert.InRange(capsule!.Transform.Position.Y, 0.27f, 0.31f);
        // Up is the capsule's long axis, so a Y part near zero means that it lies flat.
        Assert.True(MathF.Abs(capsule.Transform.Up.Y) < 0.02f, $"up is {capsule.Transform.Up}");
        Assert.True(capsule.Velocity.Length() < 0.02f && capsule.AngularVelocity.Length() < 0.05f,
            $"still moving at {capsule.Velocity}, turning at {capsule.AngularVelocity}");
    }

    [Fact]
    public void Characters_running_into_each_other_hear_a_horizontal_normal_pointing_away_from_the_other()
    {
        ContactRecorder? leftEar = null;
        using var host = TestEngine.WithScene(e =>
        {
            Floor(e);
            // The axes start 2 apart with radii of 0.3, so a gap of 1.4 closes at 6 units per
            // second and they meet after about 0.23 seconds.
            var left = Capsule(e, new Vector3(-1f, 0.8f, 0), Vector3.Zero);
            var right = Capsule(e, new Vector3(1f, 0.8f, 0), Vector3.Zero);
            right.GameObject.Tag = "Player";
            left.FreezeRotation = right.FreezeRotation = true;
            left.Velocity = new Vector3(3f, 0, 0);
            right.Velocity = new Vector3(-3f, 0, 0);
            leftEar = left.GameObject.AddComponent<ContactRecorder>();
        });
        host.RunSeconds(1f);
        // The floor's enter is in the list too, so the last entry is read. LastNormal is written
        // by the same call and therefore belongs to this contact.
        Assert.Equal("Player", leftEar!.Enters[^1]);
        var n = leftEar.LastNormal;
        // The right capsule is on the +X side, so the normal heard by the left one points to -X.
        Assert.True(n.X < -0.99f, $"normal {n}");
    }
}
