/*
 * Measures collider shapes by casting rays at them and comparing hit distances with values worked
 * out by hand. Targets are placed on an axis of the ray, so the distance is the gap between origin
 * and centre less half the extent along the ray. That makes every wrong size, scale or offset show
 * up as a wrong distance.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class ShapeTests
{
    [Theory]
    [InlineData("box", 2f, 9f)]           // unit box, scale 2: face at z = 9
    [InlineData("sphere", 3f, 8.5f)]      // radius 0.5, scale 3
    [InlineData("capsule", 2f, 9f)]       // radius 0.5 scaled by x and z: 1
    [InlineData("child box", 2f, 9f)]     // scale comes from the parent
    [InlineData("offset box", 1f, 11.5f)] // centre pushed 2 along local z
    public void Colliders_are_sized_by_the_world_scale_of_their_object(string kind, float scale, float distance)
    {
        using var host = TestEngine.WithScene(e =>
        {
            var obj = e.CreateObject("target");
            obj.Transform.Position = new Vector3(0, 0, 10);
            // With the centre at z = 10, the near face of a unit box lies at 10 - scale / 2.
            obj.Transform.LocalScale = new Vector3(scale);
            switch (kind)
            {
                case "box": obj.AddComponent<BoxCollider>(); break;
                case "sphere": obj.AddComponent<SphereCollider>(); break;
                // Replaces the uniform scale set above, so that only the radius grows and the
                // height keeps its own scale of 1.
                case "capsule": obj.Transform.LocalScale = new Vector3(scale, 1, scale); obj.AddComponent<CapsuleCollider>(); break;
                case "child box": e.CreateObject("child", obj).AddComponent<BoxCollider>(); break;
                // The near face is at 10 + 2 - 0.5 = 11.5.
                case "offset box": obj.AddComponent<BoxCollider>().Center = new Vector3(0, 0, 2); break;
            }
        });
        Assert.True(host.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.InRange(hit.Distance, distance - 1e-3f, distance + 1e-3f);
    }

    [Fact]
    public void A_capsule_stands_along_local_y_with_its_height_including_the_caps()
    {
        using var host = TestEngine.WithScene(e =>
        {
            var obj = e.CreateObject("pillar");
            var c = obj.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 3f;
        });
        var physics = host.Engine.Physics;
        Assert.True(physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var top));
        // Half of the full height of 3 lies above the centre: 10 - 1.5. If the caps were added on
        // top of the height, this would be 8.2.
        Assert.InRange(top.Distance, 8.499f, 8.501f);
        Assert.True(physics.Raycast(new Ray(new Vector3(-10, 0, 0), Vector3.UnitX), out var side));
        // The side is hit at the radius: 10 - 0.3.
        Assert.InRange(side.Distance, 9.699f, 9.701f);
    }

    [Fact]
    public void Resizing_or_rescaling_takes_effect_at_the_next_step()
    {
        GameObject? obj = null;
        using var host = TestEngine.WithScene(e =>
        {
            obj = e.CreateObject("wall");
            obj.Transform.Position = new Vector3(0, 0, 10);
            obj.AddComponent<BoxCollider>();
        });
        var physics = host.Engine.Physics;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        obj!.GetComponent<BoxCollider>()!.Size = new Vector3(1, 1, 4);
        // No step comes between the new size and this ray, so the query already has to see it: 10
        // - 4 / 2 = 8.
        Assert.True(physics.Raycast(ray, out var hit));
        Assert.InRange(hit.Distance, 7.999f, 8.001f);
        obj.Transform.LocalScale = new Vector3(1, 1, 0.5f);
        // Tells the collider that the scale of its transform has changed. The depth becomes 4 *
        // 0.5 = 2, which puts the face at 10 - 1 = 9.
        obj.GetComponent<BoxCollider>()!.RefreshShape();
        host.Step(2);
        Assert.True(physics.Raycast(ray, out hit));
        Assert.InRange(hit.Distance, 8.999f, 9.001f);
    }
}
