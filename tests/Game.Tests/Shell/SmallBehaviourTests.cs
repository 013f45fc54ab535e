/*
 * Checks two small behaviours on a real engine that runs without a window. Scene registers the
 * test's callback as scene 0 and loads it at once, so the objects the callback stores in captured
 * variables are there as soon as Scene returns. Each test then steps frames and compares the
 * transforms it kept with positions and rotations worked out by hand.
 */
using System.Numerics;
using Platform;
using Platform.Hosting;
using Trelk.Shell;

namespace Trelk.Tests.Shell;

public class SmallBehaviourTests
{
    private static HeadlessHost Scene(Action<Engine> build)
    {
        var host = new HeadlessHost(new Engine(new EngineOptions { Seed = 3, LogToConsole = false, RethrowErrors = true }));
        host.Engine.Scenes.Register(0, "fixture", build);
        host.Engine.LoadSceneNow(0);
        return host;
    }

    private static Transform AddCamera(Engine e, Vector3 euler)
    {
        var cam = e.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, -8);
        cam.Transform.EulerAngles = euler;
        return cam.Transform;
    }

    [Theory]
    [InlineData(true, true, true, 0f)]
    [InlineData(false, true, false, 0f)]
    [InlineData(true, true, true, -1.5f)]
    public void A_billboard_faces_the_camera_on_its_axes_and_keeps_its_place(bool x, bool y, bool z, float offset)
    {
        Transform? camera = null, label = null;
        using var host = Scene(e =>
        {
            camera = AddCamera(e, new Vector3(30, 40, 10));
            var fighter = e.CreateObject("fighter");
            fighter.Transform.Position = new Vector3(2, 0, 3);
            var canvas = e.CreateObject("gauge", fighter);
            canvas.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
            var b = canvas.AddComponent<CameraRotateCanvas>();
            (b.BillboardX, b.BillboardY, b.BillboardZ, b.OffsetToCamera) = (x, y, z, offset);
            label = canvas.Transform;
        });
        // The camera's yaw goes 40, 60, 80, and each turn comes after a step. The extra step below
        // lets the label catch up with the last one.
        for (int frame = 0; frame < 3; frame++)
        {
            host.Step();
            camera!.EulerAngles = new Vector3(30, 40 + 20 * frame, 10);
        }
        host.Step();
        // Only two cases are told apart: all three axes copy the camera's rotation, anything else
        // expects its yaw alone. A new row with other axes needs its own expected value.
        var expected = x && y && z ? camera!.Rotation : Transform.FromEuler(new Vector3(0, camera!.EulerAngles.Y, 0));
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, label!.Rotation)) > 0.9999f);
        // The anchor is the fighter's (2, 0, 3) plus the canvas's 2.2 up. After four frames, an
        // offset added anew each frame would show as a drift.
        var expectedPos = new Vector3(2, 2.2f, 3) + label.Forward * offset;
        Assert.True(Vector3.Distance(expectedPos, label.Position) < 1e-4f, $"{label.Position}");
    }

    [Fact]
    public void Food_lands_at_a_random_x_within_the_lane_with_y_and_z_kept()
    {
        var foods = new List<Transform>();
        using var host = Scene(e =>
        {
            for (int i = 0; i < 60; i++)
            {
                var f = e.CreateObject("food");
                f.Transform.Position = new Vector3(9, 0.5f, i);
                f.AddComponent<instantfood>();
                foods.Add(f.Transform);
            }
        });
        host.Step();
        foreach (var f in foods)
        {
            Assert.InRange(f.Position.X, instantfood.MinX, instantfood.MaxX);
            Assert.Equal(0.5f, f.Position.Y, 5);
        }
        // A draw shared by all 60 foods would pass the range check, so the values must also
        // differ.
        Assert.True(foods.Select(f => f.Position.X).Distinct().Count() > 50);
        Assert.Equal(Enumerable.Range(0, 60).Select(i => (float)i), foods.Select(f => MathF.Round(f.Position.Z, 4)));
    }
}
