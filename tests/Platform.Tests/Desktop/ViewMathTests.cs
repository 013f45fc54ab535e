/*
 * Checks that the matrices used for drawing put a point on the same pixel as the camera's own
 * projection and rays, and that culling keeps what reaches into the view. The first class places a
 * camera with MakeCamera and compares both ways of reaching a pixel over a shared set of poses.
 * The second builds one fixed frustum from the same view and projection functions, tries it on
 * single spheres, then passes it to a SceneBatch and counts what remains.
 */
using System.Numerics;
using Platform.Hosting.Desktop;

namespace Platform.Tests.Desktop;

public class ViewMathTests
{
    /// <summary>
    /// The width and height given here must also be given to ViewMath, otherwise the camera and the
    /// matrix would describe pictures of different sizes.
    /// </summary>
    private static Camera MakeCamera(Engine e, Vector3 position, Vector3 euler, float fov, int w, int h)
    {
        e.Screen.Width = w;
        e.Screen.Height = h;
        var o = e.CreateObject("cam");
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return c;
    }

    /// <summary>
    /// The poses turn the camera about none, one, two and then three axes, and the last picture has
    /// an odd width and height.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int, int> Poses => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 0, 0), 60, 540, 960 },
        { new Vector3(0, 16, -20), new Vector3(38, 0, 0), 60, 540, 960 },
        { new Vector3(3, 2, 5), new Vector3(20, 135, 0), 45, 1080, 1920 },
        { new Vector3(-4, 8, 1), new Vector3(70, 300, 10), 75, 301, 777 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Drawn_pixels_match_the_cameras_projection(Vector3 position, Vector3 euler, float fov, int w, int h)
    {
        using var host = TestEngine.Create();
        var cam = MakeCamera(host.Engine, position, euler, fov, w, h);
        var vp = ViewMath.ViewProjection(cam, w, h);
        // The fixed seed gives the same points on each run of a pose, so a failure can be
        // repeated.
        var rng = new Random(4);
        int checkedPoints = 0;
        for (int i = 0; i < 200; i++)
        {
            // Each coordinate lies within 20 units of the camera, in any direction, so many points
            // fall behind it and are skipped below.
            var world = position + new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 40 - 20, rng.NextSingle() * 40 - 20);
            var expected = cam.WorldToScreenPoint(world);
            if (expected.Z < cam.NearClip || expected.Z > cam.FarClip) continue;
            var drawn = ViewMath.ToPixels(vp, world, w, h);
            // Points more than a whole picture outside the edges are skipped: pixel values grow
            // large there, and a fixed tolerance of 0.01 would measure float rounding.
            if (drawn.X < -w || drawn.X > 2 * w || drawn.Y < -h || drawn.Y > 2 * h) continue;
            Assert.InRange(drawn.X - expected.X, -0.01f, 0.01f);
            Assert.InRange(drawn.Y - expected.Y, -0.01f, 0.01f);
            Assert.InRange(drawn.Z, -1f, 1f);
            checkedPoints++;
        }
        // Without this the test would pass even if the two filters above had skipped all 200
        // points.
        Assert.True(checkedPoints > 20);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_ray_through_a_pixel_passes_through_what_is_drawn_there(Vector3 position, Vector3 euler, float fov, int w, int h)
    {
        using var host = TestEngine.Create();
        var cam = MakeCamera(host.Engine, position, euler, fov, w, h);
        var vp = ViewMath.ViewProjection(cam, w, h);
        foreach (var pixel in new[] { new Vector2(0, 0), new Vector2(w / 2f, h / 2f), new Vector2(w * 0.8f, h * 0.1f), new Vector2(w, h) })
        {
            var ray = cam.ScreenPointToRay(pixel);
            // Any point along the ray should land on the pixel the ray came from; 7.5 is just one
            // distance in front of the camera.
            var drawn = ViewMath.ToPixels(vp, ray.GetPoint(7.5f), w, h);
            Assert.InRange(drawn.X - pixel.X, -0.01f, 0.01f);
            Assert.InRange(drawn.Y - pixel.Y, -0.01f, 0.01f);
        }
    }

    [Fact]
    public void Plus_x_is_on_the_right_and_plus_y_at_the_top_of_the_picture()
    {
        using var host = TestEngine.Create();
        var cam = MakeCamera(host.Engine, Vector3.Zero, Vector3.Zero, 60, 540, 960);
        var vp = ViewMath.ViewProjection(cam, 540, 960);
        var right = ViewMath.ToPixels(vp, new Vector3(1, 0, 5), 540, 960);
        var up = ViewMath.ToPixels(vp, new Vector3(0, 1, 5), 540, 960);
        // The centre of a 540 by 960 picture is (270, 480). Pixel Y grows downwards, so a point
        // higher in the world has the smaller Y.
        Assert.True(right.X > 270);
        Assert.True(up.Y < 480);
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_near_to_one_at_far()
    {
        var p = ViewMath.Projection(60, 0.5625f, 0.1f, 500f);
        // The divide by W below turns clip coordinates into the -1 to 1 depth range, so W has to
        // be kept until then.
        var near = Vector4.Transform(new Vector4(0, 0, 0.1f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 500f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }
}

public class FrustumTests
{
    /// <summary>
    /// View comes before projection because System.Numerics multiplies row vectors from the left.
    /// With 90° and aspect 1, the half width at any depth equals the depth, which keeps the cases
    /// easy to work out.
    /// </summary>
    private static readonly Frustum View = Frustum.FromViewProjection(
        ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Projection(90f, 1f, 0.1f, 50f));

    /// <summary>
    /// Distance is measured at right angles to the slanted side plane: x = 10.5 at depth 10 is 0.5
    /// too far sideways, and 0.5 / √2 is 0.35. Radius 0.3 stays outside and radius 1 reaches in.
    /// The centre at z = -0.5 is 0.6 behind the near plane at 0.1, so radius 1 crosses it.
    /// </summary>
    [Theory]
    // centre, radius -> may be seen (90° view along +Z: at depth 10 it spans x and y in -10..10)
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(9.5f, 0f, 10f, 0.1f, true)]
    [InlineData(10.5f, 0f, 10f, 0.3f, false)]    // just past the right edge (0.35 from it)
    [InlineData(10.5f, 0f, 10f, 1f, true)]       // past it, but big enough to reach in
    [InlineData(0f, -12f, 10f, 1f, false)]       // below
    [InlineData(0f, 0f, -3f, 1f, false)]         // behind the camera
    [InlineData(0f, 0f, -0.5f, 1f, true)]        // around the camera
    [InlineData(0f, 0f, 60f, 5f, false)]         // beyond the far plane
    public void Spheres_wholly_outside_the_view_are_left_out(float x, float y, float z, float radius, bool seen)
    {
        Assert.Equal(seen, View.MaySee(new Vector3(x, y, z), radius));
        // A frustum not built from a matrix must rule nothing out, including the spheres the real
        // view rejects.
        Assert.True(default(Frustum).MaySee(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void The_batch_leaves_out_meshes_out_of_view_but_keeps_outlined_ones_that_reach_in()
    {
        using var host = TestEngine.WithScene(e =>
        {
            void Cube(Vector3 at, bool outline)
            {
                var r = e.CreateObject("c").AddComponent<MeshRenderer>();
                r.Transform.Position = at;
                if (outline) r.Outline = Color.Yellow;
            }
            Cube(new Vector3(0, 0, 10), false);
            Cube(new Vector3(0, 0, -10), false);
            Cube(new Vector3(0, 0, -10), true);
            // (11.3 - 10) / √2 gives the 0.92, and half the diagonal of a unit cube, √3 / 2, gives
            // the 0.87. The outline width of 0.1 set on the batch is what closes that gap for the
            // next cube.
            Cube(new Vector3(11.3f, 0, 10), false); // 0.92 past the edge, bounding radius 0.87: out
            Cube(new Vector3(11.3f, 0, 10), true);  // grown by the outline: in
        });
        var batch = new Platform.Hosting.Desktop.SceneBatch { OutlineWidth = 0.1f };
        batch.Build(host.Engine.Render, Vector3.Zero, Vector3.UnitZ, 0f, View);
        // Two of the five cubes remain: the plain one straight ahead and the outlined one at the
        // edge. The outlined cube behind the camera is dropped from both lists, which leaves one
        // outline.
        Assert.Equal(2, batch.Opaque[(int)PrimitiveShape.Cube].Count);
        Assert.Equal(1, batch.Outlines[(int)PrimitiveShape.Cube].Count);
    }
}
