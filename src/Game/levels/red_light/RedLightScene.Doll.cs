using System.Numerics;
using Platform;
using Platform.Animation;
using Trelk.Content;
using static Trelk.Shell.Kit.CharacterKit;

namespace Trelk.Levels.RedLight;

/// <summary>The doll under its tree at the far end, and the guards either side of her.</summary>
public static partial class RedLightScene
{
    private static GameObject BuildDoll(Engine engine, GameObject content)
    {
        var doll = engine.CreateObject("Doll", content);
        doll.Transform.Position = new Vector3(0, 0, DollZ);
        doll.Transform.LocalScale = new Vector3(1.35f, 1.35f, 1.35f);
        doll.Transform.EulerAngles = Vector3.Zero;
        var ctr = doll.AddComponent<enemCtr>();
        ctr.mytimer = FirstSong;

        var skin = Mat(engine, new Color(246, 210, 178));
        var dress = Mat(engine, new Color(244, 128, 36));
        var shirt = Mat(engine, new Color(255, 214, 64));
        var hair = Mat(engine, new Color(26, 22, 22));
        var white = Mat(engine, new Color(252, 252, 252));
        var black = Mat(engine, new Color(30, 28, 30));
        var cheek = Mat(engine, new Color(244, 150, 150));
        var mouth = Mat(engine, new Color(170, 40, 48));
        var tie = Mat(engine, new Color(232, 62, 128));
        var t = doll.Transform;

        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * 0.42f;
            Part(engine, "Shoe", t, PrimitiveShape.Cube, black, new(x, 0.17f, 0.12f), new(0.55f, 0.34f, 0.85f));
            Part(engine, "Sock", t, PrimitiveShape.Cylinder, white, new(x, 0.7f, 0), new(0.5f, 0.8f, 0.5f));
            Part(engine, "Leg", t, PrimitiveShape.Cylinder, skin, new(x, 1.6f, 0), new(0.44f, 1.6f, 0.44f));
        }
        Part(engine, "Skirt", t, PrimitiveShape.Sphere, dress, new(0, 2.85f, 0), new(2.5f, 1.9f, 2.3f));
        Part(engine, "SkirtHem", t, PrimitiveShape.Cylinder, dress, new(0, 2.55f, 0), new(2.35f, 0.5f, 2.15f));
        Part(engine, "Bodice", t, PrimitiveShape.Cylinder, dress, new(0, 4.2f, 0), new(1.45f, 1.6f, 1.25f));
        Part(engine, "Shirt", t, PrimitiveShape.Sphere, shirt, new(0, 5.0f, 0), new(1.6f, 0.7f, 1.35f));
        for (int side = -1; side <= 1; side += 2)
        {
            Part(engine, "Sleeve", t, PrimitiveShape.Sphere, shirt, new(side * 0.9f, 4.85f, 0), new(0.75f, 0.7f, 0.75f));
            var arm = engine.CreateObject("Arm", t);
            arm.Transform.LocalPosition = new Vector3(side * 0.98f, 4.7f, 0);
            arm.Transform.LocalEulerAngles = new Vector3(0, 0, side * 8f);
            Part(engine, "Forearm", arm.Transform, PrimitiveShape.Cylinder, skin, new(0, -0.8f, 0), new(0.3f, 1.5f, 0.3f));
            Part(engine, "Hand", arm.Transform, PrimitiveShape.Sphere, skin, new(0, -1.62f, 0.02f), new(0.36f, 0.4f, 0.36f));
            Part(engine, "Strap", t, PrimitiveShape.Cube, dress, new(side * 0.45f, 5.05f, 0), new(0.22f, 0.5f, 1.32f));
        }
        Part(engine, "Neck", t, PrimitiveShape.Cylinder, skin, new(0, 5.35f, 0), new(0.42f, 0.35f, 0.42f));
        Part(engine, "Head", t, PrimitiveShape.Sphere, skin, new(0, 6.25f, 0.02f), new(1.7f, 1.8f, 1.65f));
        Part(engine, "Hair", t, PrimitiveShape.Sphere, hair, new(0, 6.5f, -0.14f), new(1.84f, 1.72f, 1.62f));
        Part(engine, "Fringe", t, PrimitiveShape.Sphere, hair, new(0, 6.88f, 0.4f), new(1.5f, 0.62f, 0.95f));
        for (int side = -1; side <= 1; side += 2)
        {
            Part(engine, "Pigtail", t, PrimitiveShape.Sphere, hair, new(side * 1.05f, 6.05f, -0.15f), new(0.62f, 0.95f, 0.62f));
            Part(engine, "HairTie", t, PrimitiveShape.Sphere, tie, new(side * 0.86f, 6.55f, -0.12f), new(0.3f, 0.3f, 0.3f));
            Part(engine, "Eye", t, PrimitiveShape.Sphere, white, new(side * 0.33f, 6.3f, 0.78f), new(0.36f, 0.34f, 0.14f));
            Part(engine, "Pupil", t, PrimitiveShape.Sphere, black, new(side * 0.33f, 6.28f, 0.84f), new(0.2f, 0.24f, 0.08f));
            Part(engine, "Cheek", t, PrimitiveShape.Sphere, cheek, new(side * 0.52f, 5.98f, 0.7f), new(0.28f, 0.16f, 0.08f));
        }
        Part(engine, "Mouth", t, PrimitiveShape.Cube, mouth, new(0, 5.82f, 0.8f), new(0.3f, 0.07f, 0.06f));
        return doll;
    }

    private static void BuildTree(Engine engine, GameObject content)
    {
        var tree = engine.CreateObject("Tree", content);
        tree.Transform.Position = new Vector3(0.6f, 0, DollZ + 7f);
        tree.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var t = tree.Transform;
        var bark = Mat(engine, new Color(112, 78, 52));
        var leaves = Mat(engine, new Color(96, 142, 70));
        var leavesDark = Mat(engine, new Color(74, 118, 56));
        Part(engine, "Trunk", t, PrimitiveShape.Cylinder, bark, new(0, 4f, 0), new(1.1f, 8f, 1.1f));
        var branchL = engine.CreateObject("Branch", t);
        branchL.Transform.LocalPosition = new Vector3(-0.4f, 6.2f, 0);
        branchL.Transform.LocalEulerAngles = new Vector3(0, 0, 40);
        Part(engine, "Wood", branchL.Transform, PrimitiveShape.Cylinder, bark, new(0, 1.4f, 0), new(0.5f, 2.8f, 0.5f));
        var branchR = engine.CreateObject("Branch", t);
        branchR.Transform.LocalPosition = new Vector3(0.4f, 6.8f, 0);
        branchR.Transform.LocalEulerAngles = new Vector3(0, 0, -35);
        Part(engine, "Wood", branchR.Transform, PrimitiveShape.Cylinder, bark, new(0, 1.3f, 0), new(0.45f, 2.6f, 0.45f));
        Part(engine, "Crown", t, PrimitiveShape.Sphere, leaves, new(0, 10.2f, 0), new(6.5f, 4.6f, 5.5f));
        Part(engine, "Crown", t, PrimitiveShape.Sphere, leavesDark, new(-3f, 8.8f, 0.4f), new(4.2f, 3.2f, 4f));
        Part(engine, "Crown", t, PrimitiveShape.Sphere, leavesDark, new(3.1f, 9.2f, -0.3f), new(4.4f, 3.4f, 4f));
        Part(engine, "Crown", t, PrimitiveShape.Sphere, leaves, new(1.2f, 11.8f, -0.5f), new(4f, 2.8f, 3.6f));
    }

    private static void BuildGuards(Engine engine, GameObject content)
    {
        var gun = Mat(engine, new Color(34, 34, 38));
        Vector3[] spots = { new(-5.5f, 0, DollZ - 4f), new(5.5f, 0, DollZ - 4f), new(-10.5f, 0, DollZ - 2f), new(10.5f, 0, DollZ - 2f) };
        for (int i = 0; i < spots.Length; i++)
        {
            var g = Character(engine, "Guard", Palette.GuardLook, content, spots[i]);
            g.Transform.EulerAngles = new Vector3(0, 180, 0);
            g.Transform.LocalScale = new Vector3(1.15f, 1.15f, 1.15f);
            g.GetComponent<Animator>()!.Play("pistol");
            var hand = g.GetComponent<CharacterRig>()!.GetBone(Bone.LowerArmR);
            Part(engine, "Gun", hand, PrimitiveShape.Cube, gun, new(0, -0.3f, 0.12f), new(0.07f, 0.12f, 0.34f));
        }
    }
}
