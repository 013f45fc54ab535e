using System.Numerics;

namespace Platform.Animation;

/// <summary>
/// A character made of primitive parts, about 1.8 units tall with its feet at y = 0 of its root, facing +Z.
/// The root has one child, "hips"; the other bones hang below it with their pivots at the joints, and
/// every visible part is a child of its bone carrying a <see cref="MeshRenderer"/>. Objects the game adds
/// to the root come after "hips" (child 1, 2 ...). Characters of the same look share their materials.
/// </summary>
public sealed class CharacterRig : Component
{
    public const float Height = 1.8f;

    internal static readonly string[] BoneNames =
    {
        "hips", "spine", "head", "upperarm_l", "lowerarm_l", "upperarm_r", "lowerarm_r",
        "upperleg_l", "lowerleg_l", "upperleg_r", "lowerleg_r",
    };

    internal sealed class RigMaterials : Dictionary<Color, Material>;
    private static readonly Color EyeColor = new(28, 24, 26);

    private readonly Transform[] bones = new Transform[Pose.BoneCount];
    private readonly Vector3[] restPositions = new Vector3[Pose.BoneCount];
    private readonly List<MeshRenderer> parts = new(20);

    public CharacterLook Look { get; private set; } = CharacterLook.Default;

    public Transform GetBone(Bone bone) => bones[(int)bone];

    internal Transform[] Bones => bones;
    internal Vector3[] RestPositions => restPositions;

    /// <summary>The state a new character plays when the game has one of that name.</summary>
    public const string RestState = "idle";

    /// <summary>Builds the character (with an <see cref="Animator"/> on its root, in <see cref="RestState"/> if the game has it).</summary>
    public static GameObject Build(Engine engine, string name, CharacterLook look, Transform? parent = null)
    {
        engine.BeginBuild();
        try
        {
            var root = engine.CreateObject(name, parent);
            var rig = root.AddComponent<CharacterRig>();
            rig.Look = look;
            rig.Assemble(engine, look);
            var animator = root.AddComponent<Animator>();
            if (engine.Animations.Contains(RestState)) animator.Play(RestState);
            return root;
        }
        finally
        {
            engine.EndBuild();
        }
    }

    private void Assemble(Engine engine, CharacterLook look)
    {
        bool f = look.Female;
        float shoulder = f ? 0.205f : 0.235f;
        float torsoWidth = f ? 0.33f : 0.38f;
        float limb = f ? 0.92f : 1f; // limb thickness

        var skin = MaterialFor(engine, look.Skin);
        var shirt = MaterialFor(engine, look.Shirt);
        var trousers = MaterialFor(engine, look.Trousers);
        var hair = MaterialFor(engine, look.Hair);
        var shoes = MaterialFor(engine, look.Shoes);
        var eyes = MaterialFor(engine, EyeColor);

        var hips = AddBone(engine, Bone.Hips, Transform, new Vector3(0, 0.95f, 0));
        Part(engine, "pelvis", hips, PrimitiveShape.Sphere, trousers, new(0, -0.01f, 0), new(torsoWidth * 0.92f, 0.24f, 0.22f));

        var spine = AddBone(engine, Bone.Spine, hips, new Vector3(0, 0.05f, 0));
        Part(engine, "torso", spine, PrimitiveShape.Cylinder, shirt, new(0, 0.21f, 0), new(torsoWidth, 0.44f, 0.23f));
        Part(engine, "shoulders", spine, PrimitiveShape.Sphere, shirt, new(0, 0.39f, 0), new(torsoWidth + 0.06f, 0.14f, 0.23f));
        if (look.Badge is { } badge)
            Part(engine, "badge", spine, PrimitiveShape.Cube, MaterialFor(engine, badge), new(0, 0.27f, 0.116f), new(0.13f, 0.11f, 0.01f));

        var head = AddBone(engine, Bone.Head, spine, new Vector3(0, 0.44f, 0));
        Part(engine, "head_mesh", head, PrimitiveShape.Sphere, skin, new(0, 0.175f, 0.005f), new(0.25f, 0.29f, 0.26f));
        if (f)
            Part(engine, "hair", head, PrimitiveShape.Sphere, hair, new(0, 0.16f, -0.045f), new(0.275f, 0.37f, 0.24f));
        else
            Part(engine, "hair", head, PrimitiveShape.Sphere, hair, new(0, 0.245f, -0.02f), new(0.27f, 0.18f, 0.28f));
        Part(engine, "eye_l", head, PrimitiveShape.Sphere, eyes, new(-0.056f, 0.18f, 0.123f), new(0.035f, 0.045f, 0.03f));
        Part(engine, "eye_r", head, PrimitiveShape.Sphere, eyes, new(0.056f, 0.18f, 0.123f), new(0.035f, 0.045f, 0.03f));

        for (int side = 0; side < 2; side++)
        {
            float sx = side == 0 ? -1f : 1f;
            string s = side == 0 ? "_l" : "_r";
            var upperArm = AddBone(engine, side == 0 ? Bone.UpperArmL : Bone.UpperArmR, spine, new Vector3(sx * shoulder, 0.39f, 0));
            Part(engine, "upperarm_mesh" + s, upperArm, PrimitiveShape.Sphere, shirt, new(0, -0.13f, 0), new(0.115f * limb, 0.33f, 0.115f * limb));
            var lowerArm = AddBone(engine, side == 0 ? Bone.LowerArmL : Bone.LowerArmR, upperArm, new Vector3(0, -0.27f, 0));
            Part(engine, "lowerarm_mesh" + s, lowerArm, PrimitiveShape.Sphere, shirt, new(0, -0.11f, 0), new(0.095f * limb, 0.29f, 0.095f * limb));
            Part(engine, "hand" + s, lowerArm, PrimitiveShape.Sphere, skin, new(0, -0.265f, 0.005f), new(0.085f, 0.1f, 0.085f));

            var upperLeg = AddBone(engine, side == 0 ? Bone.UpperLegL : Bone.UpperLegR, hips, new Vector3(sx * 0.095f, -0.04f, 0));
            Part(engine, "upperleg_mesh" + s, upperLeg, PrimitiveShape.Sphere, trousers, new(0, -0.2f, 0), new(0.155f * limb, 0.5f, 0.155f * limb));
            var lowerLeg = AddBone(engine, side == 0 ? Bone.LowerLegL : Bone.LowerLegR, upperLeg, new Vector3(0, -0.42f, 0));
            Part(engine, "lowerleg_mesh" + s, lowerLeg, PrimitiveShape.Sphere, trousers, new(0, -0.2f, 0), new(0.125f * limb, 0.46f, 0.125f * limb));
            Part(engine, "foot" + s, lowerLeg, PrimitiveShape.Cube, shoes, new(0, -0.44f, 0.045f), new(0.11f, 0.075f, 0.24f));
        }
        // The animator only turns the bones below the hips (and moves the hips): the body stays
        // within one sphere about them, which the renderer tests before any of its parts.
        PartGroup.Around(hips, parts);
    }

    private Transform AddBone(Engine engine, Bone bone, Transform parent, Vector3 localPosition)
    {
        var obj = engine.CreateObject(BoneNames[(int)bone], parent);
        obj.Transform.LocalPosition = localPosition;
        bones[(int)bone] = obj.Transform;
        restPositions[(int)bone] = localPosition;
        return obj.Transform;
    }

    private void Part(Engine engine, string name, Transform bone, PrimitiveShape shape, Material material, Vector3 position, Vector3 size) =>
        parts.Add(Primitives.Create(engine, name, bone, shape, material, position, size));

    /// <summary>One shared material per colour per engine, so equal looks batch together.</summary>
    public static Material MaterialFor(Engine engine, Color color)
    {
        var byColor = engine.Services.Require<RigMaterials>();
        if (!byColor.TryGetValue(color, out var m))
        {
            m = new Material(color) { Name = $"rig #{color.R:X2}{color.G:X2}{color.B:X2}" };
            byColor[color] = m;
        }
        return m;
    }
}
