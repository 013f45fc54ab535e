using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;

namespace Bench;

/// <summary>
/// A crowd of rigged characters on a floor, each on a dynamic capsule body that cannot tip over,
/// running about between random points of the field with the "run" animation.
/// </summary>
public static class Characters
{
    public const int GridSide = 10;
    public const float Spacing = 2.2f;

    /// <summary>Half the size of the field the crowd runs about in.</summary>
    public static readonly Vector2 Field = new(GridSide * Spacing / 2f + 1f, GridSide * Spacing / 2f + 1f);

    private static readonly Color[] Shirts =
    [
        new(38, 150, 120), new(222, 70, 110), new(240, 180, 40), new(70, 120, 220), new(150, 90, 200), new(240, 120, 60),
    ];

    public static void BuildScene(Engine engine)
    {
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.Background = new Color(150, 205, 235);
        cam.Transform.Position = new Vector3(0, 16, -20);
        cam.Transform.LookAt(new Vector3(0, 0, 2));

        var sun = engine.CreateObject("Sun");
        sun.AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);

        Floor(engine, new Vector2(60, 80));

        for (int i = 0; i < GridSide * GridSide; i++)
        {
            var pos = new Vector3((i % GridSide - (GridSide - 1) / 2f) * Spacing, 0, (i / GridSide - (GridSide - 1) / 2f) * Spacing);
            var look = new CharacterLook
            {
                Shirt = Shirts[i % Shirts.Length],
                Trousers = Shirts[(i / Shirts.Length + 2) % Shirts.Length],
                Female = i % 3 == 1,
            };
            Build(engine, $"Character {i}", pos, look, Field);
        }
    }

    /// <summary>A static floor with its top at y = 0, drawn as a plane.</summary>
    public static GameObject Floor(Engine engine, Vector2 size)
    {
        var floor = engine.CreateObject("Floor");
        floor.Tag = "Ground";
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Shape = PrimitiveShape.Plane;
        fr.Material = new Material(new Color(214, 196, 160));
        floor.Transform.LocalScale = new Vector3(size.X, 1, size.Y);
        var ground = engine.CreateObject("Ground", floor);
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>();
        return floor;
    }

    /// <summary>
    /// A body root with a capsule (radius 0.35, 1.8 tall, feet at the root) and the rig as its child;
    /// the rig turns to face where the body runs.
    /// </summary>
    public static GameObject Build(Engine engine, string name, Vector3 position, CharacterLook look, Vector2 field)
    {
        var root = engine.CreateObject(name);
        root.Transform.Position = position;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = CharacterRig.Height;
        capsule.Center = new Vector3(0, CharacterRig.Height / 2f, 0);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 60f;
        body.FreezeRotation = true;

        var rig = CharacterRig.Build(engine, name + " rig", look, root.Transform);
        rig.GetComponent<Animator>()!.Play("run");

        var walker = root.AddComponent<Walker>();
        walker.Body = body;
        walker.Rig = rig.Transform;
        walker.Field = field;
        return root;
    }
}

/// <summary>Runs the body towards a random point of the field, picking a new one on arrival.</summary>
public sealed class Walker : Behaviour
{
    public Rigidbody Body = null!;
    public Transform Rig = null!;
    public Vector2 Field;
    public float Speed = 3f;
    private Vector3 target;
    private float heading;

    protected internal override void Start() => Pick();

    protected internal override void FixedUpdate()
    {
        var pos = Transform.Position;
        var to = new Vector3(target.X - pos.X, 0, target.Z - pos.Z);
        float dist = to.Length();
        if (dist < 0.5f) { Pick(); return; }
        var dir = to / dist;
        var v = Body.Velocity;
        Body.Velocity = new Vector3(dir.X * Speed, v.Y, dir.Z * Speed);
    }

    protected internal override void Update()
    {
        var v = Body.Velocity;
        if (v.X * v.X + v.Z * v.Z < 0.04f) return;
        float want = MathF.Atan2(v.X, v.Z);
        float diff = MathF.IEEERemainder(want - heading, MathF.Tau);
        heading += diff * MathF.Min(1f, Time.DeltaTime * 10f);
        Rig.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
    }

    private void Pick()
    {
        var r = Engine.Random;
        target = new Vector3(r.Range(-Field.X, Field.X), 0, r.Range(-Field.Y, Field.Y));
    }
}
