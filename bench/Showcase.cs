/*
 * Renders a fixed scene with a painted overlay to a picture file, then prints where the camera's
 * own projection puts the red marker, so the number can be compared with the picture. Run
 * registers and loads the scene through Build, hands Paint to the host as the overlay, and lets
 * the host run to its time limit. Positions, colours and particles are constants or follow from an
 * index.
 */
using System.Numerics;
using Platform;
using Platform.Hosting.Desktop;

namespace Bench;

/// <summary>A small scene to look at: floor, a few primitives, see-through glass, an outline, particles and UI.</summary>
public static class Showcase
{
    public static void Run(string path)
    {
        var engine = new Engine(new EngineOptions { Seed = 1, LogToConsole = true });
        Trelk.Content.CharacterStates.AddTo(engine.Animations);
        engine.Scenes.Register(0, "showcase", Build);
        engine.LoadSceneNow(0);
        using var host = new DesktopHost(engine, new DesktopHostOptions { ScreenshotPath = path, SecondsLimit = 1.5f });
        host.PaintOverlay = Paint;
        host.Run();
        Console.WriteLine($"wrote {Path.GetFullPath(path)}");
        // This is the centre of the red cube placed in Build; move one and the other must follow,
        // or the printed point no longer matches the picture.
        var marker = engine.MainCamera!.WorldToScreenPoint(new Vector3(5, 0.25f, 4));
        Console.WriteLine($"red marker centre by Camera.WorldToScreenPoint: {marker.X:0.0}, {marker.Y:0.0}");
    }

    private static void Build(Engine engine)
    {
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.Background = new Color(150, 205, 235);
        cam.Transform.Position = new Vector3(0, 7, -10);
        // The camera looks down and towards +Z, so a larger z is farther away and +X should appear
        // on the right.
        cam.Transform.LookAt(new Vector3(0, 1, 2));
        var sun = engine.CreateObject("Sun");
        sun.AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);

        Add(engine, PrimitiveShape.Plane, new Color(214, 196, 160), new Vector3(0, 0, 0), new Vector3(30, 1, 60));
        Add(engine, PrimitiveShape.Cube, new Color(222, 70, 110), new Vector3(-3, 0.5f, 0), Vector3.One);
        Add(engine, PrimitiveShape.Sphere, new Color(70, 120, 220), new Vector3(-1, 0.5f, 0), Vector3.One).Outline = Color.Yellow;
        Add(engine, PrimitiveShape.Capsule, new Color(38, 150, 120), new Vector3(1, 1f, 0), Vector3.One);
        Add(engine, PrimitiveShape.Cylinder, new Color(240, 180, 40), new Vector3(3, 1f, 0), Vector3.One);
        // Alpha 110 of 255 makes this slab about 43 % opaque.
        Add(engine, PrimitiveShape.Cube, new Color(120, 200, 255, 110), new Vector3(0, 0.6f, -2.5f), new Vector3(3, 1.2f, 0.2f));
        var lamp = Add(engine, PrimitiveShape.Sphere, new Color(255, 240, 150), new Vector3(2, 2.5f, 3), new Vector3(0.5f));
        lamp.Material.Unlit = true;
        // +X marker: a red cube on the right, to check the picture is not mirrored.
        Add(engine, PrimitiveShape.Cube, Color.Red, new Vector3(5, 0.25f, 4), new Vector3(0.5f));
        // The plane added above is the floor that is seen, so this one stays in the scene with its
        // renderer switched off.
        Characters.Floor(engine, new Vector2(30, 60)).GetComponent<MeshRenderer>()!.Enabled = false;
        Characters.Build(engine, "Runner", new Vector3(0, 0, 4), new Platform.Animation.CharacterLook { Shirt = new Color(150, 90, 200) }, new Vector2(6, 4));
        var confetti = engine.CreateObject("Confetti");
        // Particles reach the renderer through this list, not through a component on an object.
        engine.Render.Particles.Add(new Confetti());
    }

    /// <summary>
    /// Returns the renderer so that the caller can go on to set an outline or change the material.
    /// Each call makes its own Material, so making the lamp unlit leaves the other shapes as they
    /// are.
    /// </summary>
    private static MeshRenderer Add(Engine engine, PrimitiveShape shape, Color color, Vector3 at, Vector3 scale)
    {
        var o = engine.CreateObject(shape.ToString());
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = new Material(color);
        o.Transform.Position = at;
        o.Transform.LocalScale = scale;
        return r;
    }

    private static void Paint(IUiPainter p)
    {
        p.FillRect(new RectF(20, 20, 500, 90), new Color(20, 24, 40, 190), 24);
        p.DrawText("Level 1", new Vector2(44, 32), 40, Color.White, bold: true);
        p.DrawText("Reach the line before time runs out — €5 ✓", new Vector2(44, 78), 20, new Color(220, 225, 235));
        p.FillEllipse(new RectF(420, 30, 70, 70), new Color(255, 255, 255, 60));
        // Uses the same rectangle as the pale disc before it, so the disc shows wherever the 0.7
        // fill does not reach.
        p.FillRadial(new RectF(420, 30, 70, 70), Color.Yellow, 0.7f, 0, true);
        // The radius of 42 is half the height of 84, which rounds the ends fully.
        p.FillRect(new RectF(140, 820, 260, 84), new Color(0, 200, 90), 42);
        p.StrokeRect(new RectF(140, 820, 260, 84), Color.White, 4, 42);
        var size = p.MeasureText("PLAY", 44, true);
        // The button's centre is (140 + 260 / 2, 820 + 84 / 2) = (270, 862); taking off half the
        // measured size centres the word whatever the font's widths.
        p.DrawText("PLAY", new Vector2(270 - size.X / 2, 862 - size.Y / 2), 44, Color.White, true);
        // The bar below spans x 0 to 540 and y 130 to 190, but only the part within x 20 to 140
        // and y 140 to 170 should show. The pop must follow, or later painting would be clipped
        // too.
        p.PushClip(new RectF(20, 140, 120, 30));
        p.FillRect(new RectF(0, 130, 540, 60), new Color(230, 41, 55));
        p.DrawText("clipped clipped clipped", new Vector2(24, 142), 22, Color.White);
        p.PopClip();
    }

    private sealed class Confetti : IParticleSource
    {
        public bool IsVisible => true;
        public int ParticleCount => 40;

        public void GetParticle(int index, out Vector3 position, out float size, out Color color)
        {
            // Each particle turns 2.4 radians on from the last while the radius grows from 1 to
            // 2.95, giving a spiral around x 0, z 4. Index 10, for example, has radius 1.5, height
            // 3 + 3 × 0.3 = 3.9 and is yellow. Nothing depends on time, so the confetti hangs
            // still.
            float a = index * 2.4f;
            position = new Vector3(MathF.Cos(a) * (1 + index * 0.05f), 3 + (index % 7) * 0.3f, 4 + MathF.Sin(a) * (1 + index * 0.05f));
            size = 0.12f;
            color = (index % 3) switch { 0 => Color.Red, 1 => Color.Yellow, _ => Color.Blue };
        }
    }
}
