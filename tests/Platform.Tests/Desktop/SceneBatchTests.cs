/*
 * Checks how a frame's visible renderers and particles are sorted into instance lists for drawing,
 * and the primitive meshes those lists refer to. Scenes are built through the Add helper or the
 * character rig, SceneBatch.Build is called with a camera position and view direction, and the
 * lists for opaque, fog-free, outlined and see-through parts are counted or decoded. Build's
 * optional arguments switch on detail levels, view culling and the fog split, and several tests
 * build the same batch with and without them. The character tests also check the bounding sphere
 * that lets a whole body be skipped at once, and the last test checks that repeated builds
 * allocate nothing.
 */
using System.Numerics;
using Platform.Hosting.Desktop;

namespace Platform.Tests.Desktop;

public class SceneBatchTests
{
    /// <summary>
    /// Makes an object of unit scale and returns its renderer, so that a test can go on to change
    /// its scale, outline or visibility before the first Build.
    /// </summary>
    private static MeshRenderer Add(Engine e, PrimitiveShape shape, Color color, Vector3 at)
    {
        var o = e.CreateObject(shape.ToString());
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = new Material(color);
        o.Transform.Position = at;
        return r;
    }

    /// <summary>
    /// The cubes and spheres each have a hundred different colours, yet 300 parts give three draw
    /// calls: colour belongs to the instance and does not split a list.
    /// </summary>
    [Fact]
    public void Opaque_parts_of_every_material_share_one_list_per_shape()
    {
        using var host = TestEngine.WithScene(e =>
        {
            for (int i = 0; i < 100; i++)
            {
                Add(e, PrimitiveShape.Cube, new Color((byte)i, 10, 20), new Vector3(i, 0, 0));
                Add(e, PrimitiveShape.Capsule, Color.Red, new Vector3(i, 1, 0));
                Add(e, PrimitiveShape.Sphere, new Color(1, 2, (byte)i), new Vector3(i, 2, 0));
            }
        });
        var batch = new SceneBatch();
        batch.Build(host.Engine.Render, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(100, batch.Opaque[(int)PrimitiveShape.Cube].Count);
        Assert.Equal(100, batch.Opaque[(int)PrimitiveShape.Capsule].Count);
        Assert.Equal(100, batch.Opaque[(int)PrimitiveShape.Sphere].Count);
        Assert.Equal(3, batch.DrawCallCount);
    }

    [Fact]
    public void Hidden_renderers_are_left_out_and_outlines_get_their_own_pass()
    {
        using var host = TestEngine.WithScene(e =>
        {
            // Three ways to be invisible: a disabled renderer, an inactive object and a fully
            // transparent colour. None of them may reach a list, not even the see-through one.
            Add(e, PrimitiveShape.Cube, Color.Red, Vector3.Zero).Enabled = false;
            Add(e, PrimitiveShape.Cube, Color.Blue, Vector3.Zero).GameObject.SetActive(false);
            Add(e, PrimitiveShape.Cube, Color.Clear, Vector3.Zero);
            var lit = Add(e, PrimitiveShape.Sphere, Color.Green, Vector3.Zero);
            lit.Outline = Color.Yellow;
            lit.Transform.LocalScale = new Vector3(2, 1, 1);
        });
        var batch = new SceneBatch { OutlineWidth = 0.1f };
        batch.Build(host.Engine.Render, Vector3.Zero, Vector3.UnitZ);
        // The plain shape number serves as the index of that shape's list at full detail.
        Assert.Equal(0, batch.Opaque[(int)PrimitiveShape.Cube].Count);
        Assert.Equal(1, batch.Opaque[(int)PrimitiveShape.Sphere].Count);
        var outlines = batch.Outlines[(int)PrimitiveShape.Sphere];
        Assert.Equal(1, outlines.Count);
        // An outline is a second, larger copy of the part, drawn unlit in the outline colour,
        // while the part itself stays in the opaque list.
        SceneBatch.Decode(outlines.Items[0], out var world, out var color, out bool unlit);
        Assert.True(unlit);
        Assert.Equal(Color.Yellow, color);
        // Grown by the width on each side, in world units, whatever the scale.
        Assert.Equal(2.2f, new Vector3(world.M11, world.M12, world.M13).Length(), 3);
        Assert.Equal(1.2f, new Vector3(world.M21, world.M22, world.M23).Length(), 3);
    }

    /// <summary>
    /// See-through parts blend with what is already drawn behind them, so depth sets their order
    /// and shapes can be joined only where they happen to be neighbours in it.
    /// </summary>
    [Fact]
    public void See_through_parts_come_far_to_near_in_runs_of_one_shape()
    {
        using var host = TestEngine.WithScene(e =>
        {
            Add(e, PrimitiveShape.Cube, new Color(255, 0, 0, 100), new Vector3(0, 0, 3));
            Add(e, PrimitiveShape.Sphere, new Color(0, 255, 0, 100), new Vector3(0, 0, 9));
            Add(e, PrimitiveShape.Cube, new Color(0, 0, 255, 100), new Vector3(0, 0, 5));
            Add(e, PrimitiveShape.Cube, new Color(9, 9, 9, 100), new Vector3(0, 0, 1));
        });
        var batch = new SceneBatch();
        batch.Build(host.Engine.Render, Vector3.Zero, Vector3.UnitZ);
        var depths = new List<float>();
        for (int i = 0; i < batch.Transparent.Count; i++)
        {
            SceneBatch.Decode(batch.Transparent.Items[i], out var w, out var c, out _);
            Assert.Equal(100, c.A);
            depths.Add(w.Translation.Z);
        }
        Assert.Equal(new[] { 9f, 5f, 3f, 1f }, depths);
        // A run is a shape, its first instance and a count. The sphere at depth 9 comes first
        // alone; the cubes at 5, 3 and 1 follow without another shape between them and make one
        // run of three.
        Assert.Equal(new[] { new InstanceRun(PrimitiveShape.Sphere, 0, 1), new InstanceRun(PrimitiveShape.Cube, 1, 3) }, batch.TransparentRuns);
    }

    /// <summary>
    /// Five particles that cover each case: number 0 has no size, 1 to 3 are opaque and 4 is half
    /// transparent.
    /// </summary>
    private sealed class Sparks : IParticleSource
    {
        public bool IsVisible => true;
        public int ParticleCount => 5;
        public void GetParticle(int i, out Vector3 p, out float size, out Color c)
        {
            p = new Vector3(i, 0, 0);
            size = i == 0 ? 0 : 0.1f;
            c = i == 4 ? Color.Red.WithAlpha(128) : Color.Red;
        }
    }

    [Fact]
    public void Particles_draw_as_cubes_of_their_size_and_colour()
    {
        using var host = TestEngine.WithScene(_ => { });
        host.Engine.Render.Particles.Add(new Sparks());
        var batch = new SceneBatch();
        batch.Build(host.Engine.Render, new Vector3(0, 0, -5), Vector3.UnitZ);
        // Particle 0 is dropped for its zero size and particle 4 goes to the see-through list,
        // which leaves three.
        Assert.Equal(3, batch.Opaque[(int)PrimitiveShape.Cube].Count);
        Assert.Equal(1, batch.Transparent.Count);
        // The first item is particle 1, at x = 1, because the dropped particle takes no place in
        // the list.
        SceneBatch.Decode(batch.Opaque[(int)PrimitiveShape.Cube].Items[0], out var w, out var c, out _);
        Assert.Equal(Color.Red, c);
        Assert.Equal(0.1f, new Vector3(w.M11, w.M12, w.M13).Length(), 4);
        Assert.Equal(new Vector3(1, 0, 0), w.Translation);
    }

    /// <summary>
    /// A part can do without fog only when its farthest point is nearer than the fog start. A unit
    /// cube reaches sqrt(3) / 2 = 0.87 from its centre, so 9 + 0.87 stays below 10 and 9.5 + 0.87
    /// does not.
    /// </summary>
    [Fact]
    public void Only_parts_wholly_nearer_than_the_fog_start_skip_the_fog()
    {
        using var host = TestEngine.WithScene(e =>
        {
            Add(e, PrimitiveShape.Cube, Color.Red, new Vector3(0, 0, 9)); // reaches 9.87 of a start at 10
            Add(e, PrimitiveShape.Cube, Color.Red, new Vector3(0, 0, 9.5f)); // reaches past it
            Add(e, PrimitiveShape.Capsule, Color.Red, new Vector3(0, 0, 8.5f)).Transform.LocalScale = new Vector3(1, 2, 1); // 4 tall: past it
            Add(e, PrimitiveShape.Sphere, Color.Red.WithAlpha(100), new Vector3(0, 0, 2)); // see-through keeps its own pass
        });
        var batch = new SceneBatch();
        batch.Build(host.Engine.Render, Vector3.Zero, Vector3.UnitZ, fogStart: 10f);
        Assert.Equal(1, batch.FogFree[(int)PrimitiveShape.Cube].Count);
        // The position can be read from the stored matrix without decoding it, which tells that
        // the cube at 9 was the one split off.
        Assert.Equal(9f, batch.FogFree[(int)PrimitiveShape.Cube].Items[0].Translation.Z);
        Assert.Equal(1, batch.Opaque[(int)PrimitiveShape.Cube].Count);
        Assert.Equal(1, batch.Opaque[(int)PrimitiveShape.Capsule].Count);
        Assert.Equal(1, batch.Transparent.Count);
        // One call each for the fog-free cube, the other cube, the capsule and the see-through
        // sphere. Splitting off the fog-free parts costs a further call for the cubes.
        Assert.Equal(4, batch.DrawCallCount);

        // Without a fog start (no fog), nothing is split off.
        batch.Build(host.Engine.Render, Vector3.Zero, Vector3.UnitZ);
        // The same batch is built again, so this also shows that the fog-free lists of the
        // previous build are emptied.
        Assert.All(batch.FogFree, l => Assert.Equal(0, l.Count));
        Assert.Equal(2, batch.Opaque[(int)PrimitiveShape.Cube].Count);
    }

    /// <summary>
    /// Uneven scale, a turn about three axes and a shift fill the matrix with distinct numbers, so
    /// any of them disturbed by the packed colour would break the exact comparison.
    /// </summary>
    [Fact]
    public void Colour_travels_in_the_matrix_and_leaves_the_transform_intact()
    {
        var m = Matrix4x4.CreateScale(1, 2, 3) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(4, 5, 6);
        SceneBatch.Decode(SceneBatch.Encode(m, new Color(10, 200, 30, 40), unlit: true), out var world, out var color, out bool unlit);
        Assert.Equal(m, world);
        Assert.Equal(new Color(10, 200, 30, 40), color);
        Assert.True(unlit);
    }

    /// <summary>
    /// The coarser levels must reach the same size as the finest, or a part would shrink on screen
    /// when its level changes.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Cube, 0.5f, 0.5f, 0)]
    [InlineData(PrimitiveShape.Sphere, 0.5f, 0.5f, 0)]
    [InlineData(PrimitiveShape.Capsule, 0.5f, 1f, 0)]
    [InlineData(PrimitiveShape.Cylinder, 0.5f, 1f, 0)]
    [InlineData(PrimitiveShape.Sphere, 0.5f, 0.5f, 1)]
    [InlineData(PrimitiveShape.Sphere, 0.5f, 0.5f, 3)]
    [InlineData(PrimitiveShape.Capsule, 0.5f, 1f, 3)]
    [InlineData(PrimitiveShape.Cylinder, 0.5f, 1f, 3)]
    public void Meshes_have_the_documented_size_and_face_outwards(PrimitiveShape shape, float halfWidth, float halfHeight, int detail)
    {
        var v = PrimitiveMeshes.BuildIndexed(shape, detail).Expand();
        // A triangle is three corners of three numbers, nine in all.
        Assert.Equal(0, v.Length % 9);
        float maxX = 0, maxY = 0;
        for (int i = 0; i < v.Length; i += 9)
        {
            var a = new Vector3(v[i], v[i + 1], v[i + 2]);
            var b = new Vector3(v[i + 3], v[i + 4], v[i + 5]);
            var c = new Vector3(v[i + 6], v[i + 7], v[i + 8]);
            // The cross product gives the side from which the corners run in order. These solids
            // surround the origin, so an outward side points the same way as the triangle's centre
            // and the dot product is positive.
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(n, (a + b + c) / 3) > 0, $"triangle {i / 9} of {shape} faces inwards");
            maxX = MathF.Max(maxX, MathF.Max(MathF.Abs(a.X), MathF.Max(MathF.Abs(b.X), MathF.Abs(c.X))));
            maxY = MathF.Max(maxY, MathF.Max(MathF.Abs(a.Y), MathF.Max(MathF.Abs(b.Y), MathF.Abs(c.Y))));
        }
        Assert.Equal(halfWidth, maxX, 3);
        Assert.Equal(halfHeight, maxY, 3);
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Cylinder)]
    public void Coarser_levels_have_fewer_triangles_on_fewer_shared_corners(PrimitiveShape shape)
    {
        int previous = int.MaxValue;
        for (int d = 0; d < PrimitiveMeshes.DetailLevels; d++)
        {
            var m = PrimitiveMeshes.BuildIndexed(shape, d);
            Assert.True(m.TriangleCount < previous, $"{shape} level {d} has {m.TriangleCount} triangles");
            // Indexed: each corner is stored once and used by several triangles.
            Assert.True(m.VertexCount * 2 < m.Indices.Length, $"{shape} level {d}: {m.VertexCount} corners for {m.Indices.Length} indices");
            // An index outside the corner list would make the graphics card read past the mesh's
            // data.
            Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
            previous = m.TriangleCount;
        }
        // Build gives the full-detail mesh already expanded, equal to level 0 with its indices
        // resolved.
        Assert.Equal(PrimitiveMeshes.Build(shape), PrimitiveMeshes.BuildIndexed(shape).Expand());
        Assert.True(PrimitiveMeshes.BuildIndexed(PrimitiveShape.Sphere, PrimitiveMeshes.DetailLevels - 1).TriangleCount <= 40);
    }

    [Theory]
    // pixels across -> level: the coarsest whose facets stay within the limit
    [InlineData(PrimitiveShape.Sphere, 3f, 3)]
    [InlineData(PrimitiveShape.Sphere, 10f, 2)]
    [InlineData(PrimitiveShape.Sphere, 14f, 1)]
    [InlineData(PrimitiveShape.Sphere, 40f, 0)]
    [InlineData(PrimitiveShape.Sphere, float.PositiveInfinity, 0)]
    [InlineData(PrimitiveShape.Sphere, float.NaN, 0)]
    [InlineData(PrimitiveShape.Cube, 1f, 0)]
    [InlineData(PrimitiveShape.Plane, 1f, 0)]
    public void Detail_follows_the_size_on_screen(PrimitiveShape shape, float pixels, int expected)
    {
        // Level 0 is the finest. Infinite and undefined sizes fall back to it, so a part with no
        // sensible size on screen is drawn too finely rather than too coarsely. Cubes and planes
        // have no curve to simplify and stay at 0 even at one pixel.
        Assert.Equal(expected, PrimitiveMeshes.DetailFor(shape, pixels));
        // The largest size a level may serve falls with each coarser level, which leaves every
        // level a band of sizes of its own.
        for (int d = 1; d < PrimitiveMeshes.DetailLevels; d++)
            Assert.True(PrimitiveMeshes.LargestAcross(d) < PrimitiveMeshes.LargestAcross(d - 1));
    }

    /// <summary>
    /// Size on screen is the world size times pixelsPerUnit over the distance: 0.5 * 1000 / 2 = 250
    /// pixels for the near sphere, 0.3 * 1000 / 100 = 3 for the far one. The capsule mesh is 2
    /// tall, so at scale 0.25 it is 0.5 * 1000 / 50 = 10 pixels.
    /// </summary>
    [Fact]
    public void Far_and_small_round_parts_go_to_coarser_lists_and_near_ones_keep_full_detail()
    {
        using var host = TestEngine.WithScene(e =>
        {
            Add(e, PrimitiveShape.Sphere, Color.Red, new Vector3(0, 0, 2)).Transform.LocalScale = new Vector3(0.5f);    // 250 px
            Add(e, PrimitiveShape.Sphere, Color.Red, new Vector3(0, 0, 100)).Transform.LocalScale = new Vector3(0.3f);  // 3 px
            var far = Add(e, PrimitiveShape.Capsule, Color.Blue, new Vector3(0, 0, 50));
            far.Transform.LocalScale = new Vector3(0.1f, 0.25f, 0.1f); // 0.5 tall: 10 px
            far.Outline = Color.Yellow;
            Add(e, PrimitiveShape.Cube, Color.Green, new Vector3(0, 0, 100));
            Add(e, PrimitiveShape.Sphere, Color.Red, new Vector3(0, 0, -5)); // behind the camera
        });
        var batch = new SceneBatch();
        batch.Build(host.Engine.Render, Vector3.Zero, Vector3.UnitZ, pixelsPerUnit: 1000f);
        // The near sphere and the one behind the camera: a part without a positive distance has no
        // meaningful size on screen and keeps full detail.
        Assert.Equal(2, batch.Opaque[SceneBatch.MeshIndex(PrimitiveShape.Sphere, 0)].Count);
        Assert.Equal(1, batch.Opaque[SceneBatch.MeshIndex(PrimitiveShape.Sphere, 3)].Count);
        int capsule = SceneBatch.MeshIndex(PrimitiveShape.Capsule, 2);
        Assert.Equal(1, batch.Opaque[capsule].Count);
        // The outline uses the same level as its part. With another level its facets would not
        // follow the part's, and the rim would be uneven.
        Assert.Equal(1, batch.Outlines[capsule].Count);
        Assert.Equal(1, batch.Opaque[(int)PrimitiveShape.Cube].Count);
        // Spheres at levels 0 and 3, the capsule, its outline and the cube: each level in use is a
        // mesh, and a call, of its own.
        Assert.Equal(5, batch.DrawCallCount);

        // Without a screen scale everything stays at full detail.
        batch.Build(host.Engine.Render, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(3, batch.Opaque[(int)PrimitiveShape.Sphere].Count);
        Assert.Equal(1, batch.Opaque[(int)PrimitiveShape.Capsule].Count);
    }

    [Theory]
    // height on screen in pixels -> share of the full-detail character's triangles
    [InlineData(600f, 0.9f, 1f)]
    [InlineData(50f, 0f, 0.35f)]
    [InlineData(12f, 0f, 0.25f)]
    public void A_character_small_on_screen_costs_a_fraction_of_its_full_detail_triangles(float pixelsTall, float least, float most)
    {
        using var host = TestEngine.WithScene(e => Platform.Animation.CharacterRig.Build(e, "rig", Platform.Animation.CharacterLook.Default));
        const float pixelsPerUnit = 831f;
        // Solves height * pixelsPerUnit / distance = pixelsTall for the distance, so the character
        // appears at the wanted size. At 50 pixels that is 16.62 times its height.
        float distance = Platform.Animation.CharacterRig.Height * pixelsPerUnit / pixelsTall;
        var camera = new Vector3(0, 0.9f, -distance);
        var batch = new SceneBatch();
        // Without a screen scale each part keeps full detail, which gives the count that the
        // shares are measured against.
        batch.Build(host.Engine.Render, camera, Vector3.UnitZ);
        long full = batch.TriangleCount;
        // That makes 3216 triangles, so at 12 pixels the character may cost 804 at most.
        Assert.Equal(16 * 196 + 56 + 2 * 12, full); // sixteen spheres, a cylinder and two cubes
        batch.Build(host.Engine.Render, camera, Vector3.UnitZ, pixelsPerUnit);
        // The added one keeps the lower bound above zero when the share is 0, so a character that
        // vanished altogether would fail.
        Assert.InRange(batch.TriangleCount, (long)(full * least) + 1, (long)(full * most));
    }

    private static Quaternion AnyTurn(Random rng)
    {
        var q = new Quaternion(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
        // Four numbers close to zero give no direction, and normalizing them would blow up
        // rounding errors or divide by zero, so no turn is used instead.
        return q.LengthSquared() < 1e-6f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    /// <summary>Every joint below the hips turned at random and the hips moved: a pose no animation reaches.</summary>
    private static void Twist(Platform.Animation.CharacterRig rig, Random rng)
    {
        // Only the hips are also moved. The other bones keep their offsets from their parents, so
        // limbs keep their length, and that is what bounds how far a body can reach.
        foreach (var bone in Enum.GetValues<Platform.Animation.Bone>())
        {
            var t = rig.GetBone(bone);
            t.LocalRotation = AnyTurn(rng);
            if (bone == Platform.Animation.Bone.Hips) t.LocalPosition = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() * 2, rng.NextSingle() - 0.5f);
        }
    }

    /// <summary>
    /// The sphere decides whether a whole body is skipped, so a part sticking out of it in some
    /// pose could vanish while still in view. Random poses are checked for several looks and
    /// scales, with the root tilted as well.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, true, 1.35f)]
    [InlineData(false, true, 0.4f)]
    public void A_body_in_any_pose_stays_inside_its_group_sphere(bool female, bool badge, float scale)
    {
        var look = Platform.Animation.CharacterLook.Default with { Female = female, Badge = badge ? Color.Red : null };
        GameObject? root = null;
        using var host = TestEngine.WithScene(e => root = Platform.Animation.CharacterRig.Build(e, "rig", look));
        root!.Transform.LocalScale = new Vector3(scale);
        root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0f);
        var rig = root.GetComponent<Platform.Animation.CharacterRig>()!;
        var parts = host.Engine.Render.Renderers.Where(r => r.Group is not null).ToList();
        // Sixteen spheres, a cylinder and two cubes make 19; the badge adds one.
        Assert.Equal(badge ? 20 : 19, parts.Count);
        var group = parts[0].Group!;
        Assert.All(parts, p => Assert.Same(group, p.Group));
        // The sphere is centred on the hips, the bone that carries the rest of the body, and not
        // on the root, from which the hips may move away.
        Assert.Same(rig.GetBone(Platform.Animation.Bone.Hips), group.Anchor);
        // The fixed seed gives the same poses on every run, so the pose number in a failure
        // message can be found again.
        var rng = new Random(3);
        for (int pose = 0; pose < 500; pose++)
        {
            Twist(rig, rng);
            // Read anew after each twist, since the sphere moves with the hips.
            var centre = group.Anchor.Position;
            foreach (var p in parts)
            {
                // The corners of the box round each mesh, in the world.
                var half = p.Shape is PrimitiveShape.Capsule or PrimitiveShape.Cylinder ? new Vector3(0.5f, 1f, 0.5f) : new Vector3(0.5f);
                for (int c = 0; c < 8; c++)
                {
                    // The three low bits of c choose the signs of x, y and z; c = 5 is the corner
                    // at +x, -y, +z.
                    var corner = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
                    float d = Vector3.Distance(p.Transform.TransformPoint(corner), centre);
                    // The radius is kept in the body's own units and grows with the root's scale.
                    // Box corners lie at or beyond the mesh surface, so this asks for more than
                    // the mesh needs; the factor 1.0001 allows for rounding.
                    Assert.True(d <= group.Radius * scale * 1.0001f, $"pose {pose}: {p.Name} reaches {d:0.000} of {group.Radius * scale:0.000}");
                }
            }
        }
        // Not a sphere any body would fit: about the reach of an arm and a half.
        Assert.InRange(group.Radius, 0.9f, 1.4f);
    }

    /// <summary>
    /// Skipping whole bodies is only a shortcut, so it must not change the result. Each view is
    /// built twice, with groups and then with each part tested by itself, and the lists must match
    /// item by item, order included.
    /// </summary>
    [Fact]
    public void Bodies_out_of_view_are_skipped_whole_and_what_is_drawn_stays_the_same()
    {
        var rng = new Random(5);
        var rigs = new List<Platform.Animation.CharacterRig>();
        using var host = TestEngine.WithScene(e =>
        {
            for (int i = 0; i < 150; i++)
            {
                var o = Platform.Animation.CharacterRig.Build(e, "rig" + i, Platform.Animation.CharacterLook.Default with { Female = i % 2 == 0 });
                o.Transform.Position = new Vector3(rng.NextSingle() * 80 - 40, 0, rng.NextSingle() * 80 - 40);
                o.Transform.LocalScale = new Vector3(0.5f + rng.NextSingle());
                rigs.Add(o.GetComponent<Platform.Animation.CharacterRig>()!);
            }
        });
        var grouped = host.Engine.Render.Renderers.Where(r => r.Group is not null).ToList();
        var batch = new SceneBatch();
        for (int view = 0; view < 40; view++)
        {
            // New poses before each view make sure that the culling uses where the bodies are now
            // and not where they were at an earlier build.
            foreach (var rig in rigs) Twist(rig, rng);
            // One more part may gain an outline with each view. An outline is wider than its part,
            // so near the edge of the view it can matter to what is kept.
            grouped[rng.Next(grouped.Count)].Outline = Color.Yellow;
            var camera = new Vector3(rng.NextSingle() * 60 - 30, 1 + rng.NextSingle() * 10, rng.NextSingle() * 60 - 30);
            var forward = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -0.3f, rng.NextSingle() - 0.5f));
            var viewProj = Matrix4x4.CreateLookAtLeftHanded(camera, camera + forward, Vector3.UnitY)
                * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(1f, 9f / 16f, 0.1f, 200f);
            var frustum = Frustum.FromViewProjection(viewProj);

            batch.Build(host.Engine.Render, camera, forward, 800f, frustum);
            // The matrices are copied out before the second build, which fills the same batch
            // again.
            var withGroups = Snapshot(batch);
            // The groups are remembered by position in the list and put back after the second
            // build; without that, later views would compare part by part with itself.
            var groups = grouped.Select(r => r.Group).ToList();
            foreach (var r in grouped) r.Group = null;
            batch.Build(host.Engine.Render, camera, forward, 800f, frustum);
            for (int i = 0; i < grouped.Count; i++) grouped[i].Group = groups[i];
            var partByPart = Snapshot(batch);

            Assert.Equal(partByPart, withGroups);
        }
    }

    /// <summary>
    /// Joins the opaque and outline lists in mesh order, taking only the first Count items of each,
    /// as these are the ones the build filled.
    /// </summary>
    private static List<Matrix4x4> Snapshot(SceneBatch batch)
    {
        var all = new List<Matrix4x4>();
        foreach (var list in batch.Opaque.Concat(batch.Outlines))
            for (int i = 0; i < list.Count; i++) all.Add(list.Items[i]);
        return all;
    }

    /// <summary>
    /// The scene takes in opaque and see-through cubes, characters, particles, detail levels and
    /// culling, so each of those paths is part of the measurement.
    /// </summary>
    [Fact]
    public void Building_the_lists_of_a_frame_again_allocates_nothing()
    {
        using var host = TestEngine.WithScene(e =>
        {
            for (int i = 0; i < 40; i++)
            {
                Add(e, PrimitiveShape.Cube, new Color(200, 10, 10, (byte)(i % 2 == 0 ? 120 : 255)), new Vector3(i % 7, 0, 3 + i));
                // The characters stand at x from -60 to 57 at depth 10, where the view is only
                // about 3 wide to either side, so some bodies are drawn and many are skipped.
                Platform.Animation.CharacterRig.Build(e, "rig" + i, Platform.Animation.CharacterLook.Default).Transform.Position = new Vector3(i * 3 - 60, 0, 10);
            }
        });
        host.Engine.Render.Particles.Add(new Sparks());
        var frustum = Frustum.FromViewProjection(Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(1f, 9f / 16f, 0.1f, 200f));
        var batch = new SceneBatch();
        // The first builds may allocate while the lists grow to the size this scene needs; only
        // the builds after them are measured.
        for (int i = 0; i < 3; i++) batch.Build(host.Engine.Render, Vector3.Zero, Vector3.UnitZ, 800f, frustum);
        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) batch.Build(host.Engine.Render, Vector3.Zero, Vector3.UnitZ, 800f, frustum);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Makes sure the see-through parts were really sorted and split into runs; an empty list
        // would allocate nothing and prove nothing.
        Assert.True(batch.TransparentRuns.Count > 0);
    }
}
