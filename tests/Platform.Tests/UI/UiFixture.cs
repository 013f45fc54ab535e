/*
 * Shared helpers for the UI tests: building a stepped scene with one canvas, recording a paint
 * pass, and pressing or releasing the pointer.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A scene with one screen canvas, built by the test, on a screen of the given size.</summary>
internal static class UiFixture
{
    public static HeadlessHost Scene(Action<Engine, GameObject> build, int width = 540, int height = 960)
    {
        var host = TestEngine.WithScene(e =>
        {
            // The screen size is set before the canvas is made, so whatever the test builds is
            // laid out for that size.
            e.Screen.Width = width;
            e.Screen.Height = height;
            var canvas = UiKit.ScreenCanvas(e, "Canvas");
            build(e, canvas.GameObject);
        });
        host.Step();
        return host;
    }

    public static RecordingUiPainter Paint(Engine engine)
    {
        // A fresh painter for each call keeps earlier recordings intact for comparison. No step is
        // run, so the current state is painted.
        var p = new RecordingUiPainter();
        engine.Ui.Paint(p);
        return p;
    }

    /// <summary>Holds the pointer down at a point for a frame.</summary>
    public static void Press(HeadlessHost host, Vector2 at)
    {
        // The pointer stays down afterwards, so a test can go on to drag it; Release ends the
        // hold.
        host.Engine.Input.SetPointer(at, true);
        host.Step();
    }

    public static void Release(HeadlessHost host, Vector2 at)
    {
        host.Engine.Input.SetPointer(at, false);
        host.Step();
    }

    public static void AssertRect(RectF expected, RectF actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }
}
