/*
 * Builds the far end of the red-light field out of primitive shapes: the doll, the sun board
 * behind her and four armed guards. Everything is placed relative to DollZ, so moving that
 * constant shifts the whole group together. The runners come from lower Z, so DollZ plus a
 * distance lies behind the doll and DollZ minus one lies on their side. Doll and sun parts hang
 * from one parent transform in its local units, while the guards' extras hang from the bones of
 * their rigs.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Trelk.Content;
using static Trelk.Shell.Kit.CharacterKit;
using static Trelk.Shell.LevelSceneKit;

namespace Trelk.Levels.RedLight;

/// <summary>The doll before her sun board at the far end, and the watchers either side of her.</summary>
public static partial class RedLightScene
{
    private static GameObject BuildDoll(Engine engine, GameObject content)
    {
        var doll = engine.CreateObject("Doll", content);
        doll.Transform.Position = new Vector3(0, 0, DollZ);
        // Scales all the parts below, whose numbers are in unscaled units: the hair tops out at
        // 6.45 + 0.85 = 7.3, which stands 9.855 high in the world.
        doll.Transform.LocalScale = new Vector3(1.35f, 1.35f, 1.35f);
        // At zero rotation she looks along +Z, with her back to the runners.
        doll.Transform.EulerAngles = Vector3.Zero;
        var ctr = doll.AddComponent<enemCtr>();
        // Length of the opening song. enemCtr holds it as the time left, which RedLightBot
        // compares with its release margin.
        ctr.mytimer = FirstSong;

        // A tall painted wooden figure: a peg body in coral and violet with a sunflower band and
        // painted daisies, a big round face (it looks along +Z) and a short chestnut bob.
        var wood = Mat(engine, Palette.DollWood);
        var coral = Mat(engine, Palette.Coral);
        var violet = Mat(engine, Palette.Violet);
        var band = Mat(engine, Palette.Sunflower);
        var cream = Mat(engine, Palette.Cream);
        var hair = Mat(engine, Palette.DollHair);
        var ink = Mat(engine, Palette.Ink);
        var iris = Mat(engine, Palette.Sky);
        var cheek = Mat(engine, Palette.RedLight.DollCheek);
        var mouth = Mat(engine, Palette.Berry);
        var t = doll.Transform;

        // The trunk is stacked from the ground up: base 0 to 0.3, body 0.3 to 3.6, chest 3.5 to
        // 4.9. Changing one height means moving what rests on it.
        Part(engine, "Base", t, PrimitiveShape.Cylinder, violet, new(0, 0.15f, 0), new(2.7f, 0.3f, 2.7f));
        Part(engine, "Body", t, PrimitiveShape.Cylinder, coral, new(0, 1.95f, 0), new(2.3f, 3.3f, 2.3f));
        // Hem and belt are 2.36 wide against the body's 2.3, so they stand 0.03 proud all round;
        // at the body's width or less they would vanish into it.
        Part(engine, "Hem", t, PrimitiveShape.Cylinder, band, new(0, 0.55f, 0), new(2.36f, 0.3f, 2.36f));
        Part(engine, "Belt", t, PrimitiveShape.Cylinder, band, new(0, 3.35f, 0), new(2.36f, 0.34f, 2.36f));
        Part(engine, "Chest", t, PrimitiveShape.Cylinder, violet, new(0, 4.2f, 0), new(1.8f, 1.4f, 1.8f));
        Part(engine, "Shoulders", t, PrimitiveShape.Sphere, violet, new(0, 4.9f, 0), new(2.0f, 0.6f, 1.8f));
        Part(engine, "Collar", t, PrimitiveShape.Sphere, cream, new(0, 5.15f, 0), new(1.3f, 0.3f, 1.3f));
        // Daisies painted round the skirt, front and back.
        for (int k = 0; k < 8; k++)
        {
            // Eight steps of 45 degrees, turned by 0.3 radians. For k = 0 the daisy sits at x
            // 0.33, z 1.07 and height 1.4.
            float a = k * MathF.PI / 4 + 0.3f;
            // Even daisies sit low and odd ones high, giving a zigzag of four and four.
            float y = k % 2 == 0 ? 1.4f : 2.5f;
            // The ring's radius of 1.12 is just inside the body's 1.15, so about half of each
            // daisy shows.
            var p = new Vector3(MathF.Sin(a) * 1.12f, y, MathF.Cos(a) * 1.12f);
            Part(engine, "Daisy", t, PrimitiveShape.Sphere, cream, p, new(0.42f, 0.42f, 0.42f));
            Part(engine, "DaisyHeart", t, PrimitiveShape.Sphere, band, p * 1.04f, new(0.18f, 0.18f, 0.18f));
        }
        for (int side = -1; side <= 1; side += 2)
        {
            // Arms painted close to the body, hands folded in front.
            var arm = engine.CreateObject("Arm", t);
            // An empty pivot at the shoulder. Sleeve and hand hang below it, so one rotation
            // swings both, and side mirrors position and tilt.
            arm.Transform.LocalPosition = new Vector3(side * 1.0f, 4.85f, 0);
            arm.Transform.LocalEulerAngles = new Vector3(-18f, 0, side * 10f);
            Part(engine, "Sleeve", arm.Transform, PrimitiveShape.Cylinder, violet, new(0, -0.75f, 0), new(0.42f, 1.5f, 0.42f));
            Part(engine, "Hand", arm.Transform, PrimitiveShape.Sphere, wood, new(0, -1.6f, 0.05f), new(0.42f, 0.42f, 0.42f));
        }
        Part(engine, "Neck", t, PrimitiveShape.Cylinder, wood, new(0, 5.35f, 0), new(0.55f, 0.4f, 0.55f));
        Part(engine, "Head", t, PrimitiveShape.Sphere, wood, new(0, 6.2f, 0), new(1.95f, 1.95f, 1.95f));
        // The bob: round over the crown and the back, cut straight at the jaw, a short fringe.
        Part(engine, "Hair", t, PrimitiveShape.Sphere, hair, new(0, 6.45f, -0.16f), new(2.12f, 1.7f, 1.95f));
        Part(engine, "HairBack", t, PrimitiveShape.Sphere, hair, new(0, 6.0f, -0.38f), new(2.1f, 1.5f, 1.4f));
        Part(engine, "Fringe", t, PrimitiveShape.Sphere, hair, new(0, 6.95f, 0.5f), new(1.55f, 0.45f, 0.8f));
        Part(engine, "Flower", t, PrimitiveShape.Sphere, band, new(0.8f, 6.95f, 0.35f), new(0.45f, 0.45f, 0.3f));
        // Reaches z 0.54 against the flower's 0.50, so the heart shows in front.
        Part(engine, "FlowerHeart", t, PrimitiveShape.Sphere, coral, new(0.84f, 6.97f, 0.48f), new(0.18f, 0.18f, 0.12f));
        for (int side = -1; side <= 1; side += 2)
        {
            Part(engine, "Eye", t, PrimitiveShape.Sphere, cream, new(side * 0.36f, 6.2f, 0.88f), new(0.42f, 0.46f, 0.14f));
            // The eye is layered by depth: white reaches z 0.95, iris 0.97, pupil 0.995. Each
            // layer must stay ahead of the one before or it disappears behind it.
            Part(engine, "Iris", t, PrimitiveShape.Sphere, iris, new(side * 0.36f, 6.17f, 0.93f), new(0.26f, 0.3f, 0.08f));
            Part(engine, "Pupil", t, PrimitiveShape.Sphere, ink, new(side * 0.36f, 6.16f, 0.97f), new(0.13f, 0.15f, 0.05f));
            Part(engine, "Brow", t, PrimitiveShape.Cube, hair, new(side * 0.36f, 6.55f, 0.86f), new(0.34f, 0.06f, 0.06f));
            Part(engine, "Cheek", t, PrimitiveShape.Sphere, cheek, new(side * 0.58f, 5.88f, 0.74f), new(0.32f, 0.2f, 0.08f));
        }
        Part(engine, "Smile", t, PrimitiveShape.Sphere, mouth, new(0, 5.68f, 0.9f), new(0.44f, 0.12f, 0.06f));
        return doll;
    }

    /// <summary>Behind the doll: a painted sun on a tall board, the level's backdrop.</summary>
    private static void BuildTree(Engine engine, GameObject content)
    {
        var board = engine.CreateObject("SunBoard", content);
        board.Transform.Position = new Vector3(0, 10.5f, DollZ + 7f);
        // The turn lays the cylinders' axis, local Y, along world Z, so local Y offsets below mean
        // depth.
        board.Transform.LocalEulerAngles = new Vector3(90, 0, 0); // discs face the field
        var t = board.Transform;
        // Unlit materials are made directly here, so the sun and its rays keep their full colour
        // whatever the scene's lighting.
        var sun = new Material(Palette.Sunflower) { Unlit = true, Name = "sun" };
        var glow = new Material(Palette.Tangerine) { Unlit = true, Name = "sun rays" };
        var post = Mat(engine, Palette.Violet);
        // The wider disc shows as a ring 1 unit broad round the sun. Its offset of 0.05 puts its
        // front 0.1 behind the sun's, so the sun covers the middle.
        Part(engine, "Rays", t, PrimitiveShape.Cylinder, glow, new(0, 0.05f, 0), new(9.5f, 0.1f, 9.5f));
        Part(engine, "Sun", t, PrimitiveShape.Cylinder, sun, Vector3.Zero, new(7.5f, 0.2f, 7.5f));
        // The posts are placed in world units under content, outside the turned board. They rise
        // from 0 to 7, where the rim of the rays passes at x = 3.2 (10.5 - 3.51 = 6.99).
        for (int side = -1; side <= 1; side += 2)
            Block(engine, "SunPost", new Vector3(side * 3.2f, 3.5f, DollZ + 7.3f), new Vector3(0.5f, 7f, 0.5f), post, content);
    }

    private static void BuildGuards(Engine engine, GameObject content)
    {
        var gun = Mat(engine, Palette.RedLight.WatcherGun);
        var coat = Mat(engine, Palette.WatcherCoat);
        var band = Mat(engine, Palette.WatcherBand);
        // Two mirrored pairs, the inner one 4 units in front of the doll and the outer one 2,
        // leaving the middle open.
        Vector3[] spots = { new(-5.5f, 0, DollZ - 4f), new(5.5f, 0, DollZ - 4f), new(-10.5f, 0, DollZ - 2f), new(10.5f, 0, DollZ - 2f) };
        for (int i = 0; i < spots.Length; i++)
        {
            var g = Character(engine, "Guard", Palette.GuardLook, content, spots[i]);
            // Half a turn from +Z faces them toward the runners.
            g.Transform.EulerAngles = new Vector3(0, 180, 0);
            g.Transform.LocalScale = new Vector3(1.15f, 1.15f, 1.15f);
            g.GetComponent<Animator>()!.Play("pistol");
            // The rig is required, as the null-forgiving mark says. Parts fixed to its bones
            // follow the pistol pose, and their offsets are measured from each bone.
            var rig = g.GetComponent<CharacterRig>()!;
            // A long coat to the knees, a peaked cap with a gold band, a gold armband.
            Part(engine, "CoatSkirt", rig.GetBone(Bone.Hips), PrimitiveShape.Cylinder, coat, new(0, -0.22f, 0), new(0.44f, 0.5f, 0.3f));
            var head = rig.GetBone(Bone.Head);
            Part(engine, "Cap", head, PrimitiveShape.Sphere, coat, new(0, 0.29f, -0.01f), new(0.3f, 0.16f, 0.3f));
            // Wider than the cap at this height, 0.29 against about 0.26, so the gold shows all
            // round.
            Part(engine, "CapBand", head, PrimitiveShape.Cylinder, band, new(0, 0.25f, -0.01f), new(0.29f, 0.04f, 0.29f));
            // Runs from z 0.10 to 0.22, while the cap's front ends at 0.14, leaving 0.08 of peak
            // in view.
            Part(engine, "CapPeak", head, PrimitiveShape.Cube, coat, new(0, 0.24f, 0.16f), new(0.24f, 0.02f, 0.12f));
            Part(engine, "Armband", rig.GetBone(Bone.UpperArmL), PrimitiveShape.Cylinder, band, new(0, -0.1f, 0), new(0.13f, 0.05f, 0.13f));
            Part(engine, "Gun", rig.GetBone(Bone.LowerArmR), PrimitiveShape.Cube, gun, new(0, -0.3f, 0.12f), new(0.07f, 0.12f, 0.34f));
        }
    }
}
