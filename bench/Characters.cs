using System.Numerics;
using Platform;

namespace Bench;

/// <summary>A crowd of simple characters made of primitive parts, running in place with swinging limbs.</summary>
public static class Characters
{
    public const int GridSide = 10;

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

        var floor = engine.CreateObject("Floor");
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Shape = PrimitiveShape.Plane;
        fr.Material = new Material(new Color(214, 196, 160));
        floor.Transform.LocalScale = new Vector3(60, 1, 80);

        var skin = new Material(new Color(245, 205, 170));
        var pants = new Material(new Color(60, 64, 80));
        var shirts = new Material[Shirts.Length];
        for (int i = 0; i < shirts.Length; i++) shirts[i] = new Material(Shirts[i]);

        for (int i = 0; i < GridSide * GridSide; i++)
        {
            var pos = new Vector3((i % GridSide - (GridSide - 1) / 2f) * 2.2f, 0, (i / GridSide - (GridSide - 1) / 2f) * 2.2f);
            Build(engine, $"Character {i}", pos, shirts[i % shirts.Length], skin, pants, i * 0.37f);
        }
    }

    public static GameObject Build(Engine engine, string name, Vector3 position, Material shirt, Material skin, Material pants, float phase)
    {
        var root = engine.CreateObject(name);
        root.Transform.Position = position;
        // Physics comes here once Rigidbody lands: a capsule body (radius 0.35, height 1.8) with
        // its collider on the root, rotation frozen, so the crowd can push and fall.

        Part(engine, root, PrimitiveShape.Cube, pants, new Vector3(0, 0.95f, 0), new Vector3(0.5f, 0.25f, 0.3f));
        Part(engine, root, PrimitiveShape.Cube, shirt, new Vector3(0, 1.3f, 0), new Vector3(0.55f, 0.5f, 0.32f));
        Part(engine, root, PrimitiveShape.Sphere, skin, new Vector3(0, 1.8f, 0), new Vector3(0.42f));
        Part(engine, root, PrimitiveShape.Cylinder, shirt, new Vector3(0, 2.03f, 0), new Vector3(0.3f, 0.05f, 0.3f));

        var swing = root.AddComponent<LimbSwing>();
        swing.Phase = phase;
        swing.ArmL = Limb(engine, root, new Vector3(-0.36f, 1.5f, 0), shirt, skin, 0.16f, out swing.ElbowL);
        swing.ArmR = Limb(engine, root, new Vector3(0.36f, 1.5f, 0), shirt, skin, 0.16f, out swing.ElbowR);
        swing.LegL = Limb(engine, root, new Vector3(-0.14f, 0.85f, 0), pants, skin, 0.2f, out swing.KneeL);
        swing.LegR = Limb(engine, root, new Vector3(0.14f, 0.85f, 0), pants, skin, 0.2f, out swing.KneeR);
        return root;
    }

    private static Transform Limb(Engine engine, GameObject root, Vector3 at, Material upper, Material lower, float width, out Transform joint)
    {
        var pivot = engine.CreateObject("Pivot", root);
        pivot.Transform.LocalPosition = at;
        Part(engine, pivot, PrimitiveShape.Capsule, upper, new Vector3(0, -0.2f, 0), new Vector3(width, 0.2f, width));
        var j = engine.CreateObject("Joint", pivot);
        j.Transform.LocalPosition = new Vector3(0, -0.4f, 0);
        Part(engine, j, PrimitiveShape.Capsule, lower, new Vector3(0, -0.2f, 0), new Vector3(width * 0.9f, 0.2f, width * 0.9f));
        joint = j.Transform;
        return pivot.Transform;
    }

    private static void Part(Engine engine, GameObject parent, PrimitiveShape shape, Material material, Vector3 at, Vector3 scale)
    {
        var o = engine.CreateObject("Part", parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = material;
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
    }
}

/// <summary>Swings arms and legs in a run cycle and bobs the character along a small circle.</summary>
public sealed class LimbSwing : Behaviour
{
    public float Phase;
    public Transform? ArmL, ArmR, LegL, LegR;
    public Transform? ElbowL, ElbowR, KneeL, KneeR;
    private Vector3 home;

    protected internal override void Start() => home = Transform.Position;

    protected internal override void Update()
    {
        float t = Time.Now * 7f + Phase;
        float s = MathF.Sin(t);
        ArmL!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, s * 0.9f);
        ArmR!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -s * 0.9f);
        LegL!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -s * 0.8f);
        LegR!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, s * 0.8f);
        ElbowL!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.9f);
        ElbowR!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.9f);
        KneeL!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f + 0.5f * MathF.Max(0, s));
        KneeR!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f + 0.5f * MathF.Max(0, -s));
        float a = Time.Now * 0.8f + Phase;
        var offset = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.4f;
        Transform.Position = home + offset + new Vector3(0, MathF.Abs(MathF.Sin(t)) * 0.08f, 0);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
    }
}
