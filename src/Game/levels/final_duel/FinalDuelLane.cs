/*
 * Builds the duel's scenery and the objects the run depends on: water, boardwalk, finish arch,
 * stage, islands and food. BuildLane lays the boardwalk, then calls the arch, stage and island
 * builders, handing its random generator on to the islands; the scene's Build calls BuildFood
 * separately. Shared constants such as ChampionZ and StageRadius place the pieces, so changing one
 * moves boards, rails and stage together. Two tags tie the result to endplayerctr: the finish
 * box's ends the run, the food's marks what can be eaten.
 */
using System.Numerics;
using Platform;
using Platform.Physics;
using Trelk.Shell;
using Trelk.Shell.Kit;
using static Trelk.Shell.Kit.CharacterKit;
using static Trelk.Shell.LevelSceneKit;

namespace Trelk.Levels.FinalDuel;

public static partial class FinalDuelScene
{
    private static readonly Color Water = Palette.FinalDuel.Water;
    private static readonly Color WaterDeep = Palette.FinalDuel.WaterDeep;
    private static readonly Color Plank = Palette.FinalDuel.Plank;
    private static readonly Color PlankDark = Palette.FinalDuel.PlankDark;
    private static readonly Color Post = Palette.FinalDuel.Post;
    private static readonly Color Rope = Palette.FinalDuel.Rope;
    private static readonly Color Stone = Palette.FinalDuel.Stone;
    private static readonly Color StoneRing = Palette.FinalDuel.StoneRing;
    private static readonly Color ArchGold = Palette.FinalDuel.ArchGold;
    private static readonly Color BannerWhite = Palette.FinalDuel.BannerWhite;
    private static readonly Color Island = Palette.FinalDuel.Island;
    private static readonly Color Palm = Palette.FinalDuel.Palm;
    private static readonly Color PalmTrunk = Palette.FinalDuel.PalmTrunk;

    private const float PlankLength = 2f;
    private const float LaneStartZ = -8f;

    private static void BuildLane(Engine engine, GameObject content)
    {
        var water = new Material(Water) { Name = "water" };
        Block(engine, "Water", new Vector3(LaneCenterX, -1.2f, 50f), new Vector3(160f, 0.2f, 220f), water, content);
        var deep = Mat(engine, WaterDeep);
        // The fixed seed repeats the same layout on each build. Each ripple takes three numbers
        // and the islands draw from the same sequence afterwards, so changing the ripple count
        // also changes the island sizes.
        var rng = new Random(5);
        for (int i = 0; i < 14; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            float x = LaneCenterX + side * (9f + (float)rng.NextDouble() * 24f);
            float z = -10f + (float)rng.NextDouble() * 120f;
            float s = 3f + (float)rng.NextDouble() * 5f;
            Block(engine, "Ripple", new Vector3(x, -1.09f, z), new Vector3(s, 0.02f, s * 0.35f), deep, content, PrimitiveShape.Cylinder);
        }

        // The boardwalk: planks in two tones across the lane, a post and rope rail down each side.
        var plank = Mat(engine, Plank);
        var plankDark = Mat(engine, PlankDark);
        float width = LaneHalfWidth * 2f;
        // Whole boards only, a fraction is dropped: (98 - 7 + 1 + 8) / 2 = 50. The last one ends
        // at z 92, overlapping the stage's front edge at 91 so that no water shows between them.
        int planks = (int)((ChampionZ - StageRadius + 1f - LaneStartZ) / PlankLength);
        for (int i = 0; i < planks; i++)
        {
            float z = LaneStartZ + (i + 0.5f) * PlankLength;
            Block(engine, "Plank", new Vector3(LaneCenterX, -0.15f, z), new Vector3(width, 0.3f, PlankLength - 0.08f),
                i % 2 == 0 ? plank : plankDark, content);
        }
        // Shows through the 0.08 gaps between the boards; 0.2 narrower than they are, it doesn't
        // stick out at the sides.
        Block(engine, "Deck", new Vector3(LaneCenterX, -0.35f, (LaneStartZ + ChampionZ) / 2f),
            new Vector3(width - 0.2f, 0.3f, ChampionZ - LaneStartZ), Mat(engine, Post), content);

        var post = Mat(engine, Post);
        var rope = Mat(engine, Rope);
        float railLength = ChampionZ - StageRadius - LaneStartZ;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = LaneCenterX + side * (LaneHalfWidth - 0.2f);
            // Posts stand at z -7, -1 and so on up to 89, 17 a side; the next would be at 95,
            // beyond the rope's end at 91.
            for (float z = LaneStartZ + 1f; z < ChampionZ - StageRadius; z += 6f)
                Block(engine, "Post", new Vector3(x, 0.45f, z), new Vector3(0.28f, 1.2f, 0.28f), post, content, PrimitiveShape.Cylinder);
            Block(engine, "Rope", new Vector3(x, 0.9f, LaneStartZ + railLength / 2f), new Vector3(0.09f, 0.09f, railLength), rope, content);
        }

        BuildFinishArch(engine, content);
        BuildStage(engine, content);
        BuildIslands(engine, content, rng);
    }

    private static void BuildFinishArch(Engine engine, GameObject content)
    {
        var gold = Mat(engine, ArchGold);
        var white = Mat(engine, BannerWhite);
        var red = Mat(engine, StoneRing);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = LaneCenterX + side * (LaneHalfWidth + 0.1f);
            Block(engine, "ArchPost", new Vector3(x, 2.2f, FinishZ), new Vector3(0.55f, 4.4f, 0.55f), gold, content, PrimitiveShape.Cylinder);
            Block(engine, "ArchCap", new Vector3(x, 4.55f, FinishZ), new Vector3(0.8f, 0.8f, 0.8f), red, content, PrimitiveShape.Sphere);
        }
        Block(engine, "ArchBeam", new Vector3(LaneCenterX, 4.2f, FinishZ), new Vector3(LaneHalfWidth * 2f + 0.6f, 0.35f, 0.35f), gold, content);
        // A chequered banner under the beam.
        int squares = 12;
        float w = LaneHalfWidth * 2f / squares;
        // Twelve columns of 9.2 / 12 = 0.77 span the lane. The upper row's top edge, at about
        // 4.18, lies inside the beam, whose underside is at about 4.03, so no gap shows. Adding
        // row to i shifts the second row's colours by one square.
        for (int i = 0; i < squares; i++)
            for (int row = 0; row < 2; row++)
                Block(engine, "Banner", new Vector3(LaneCenterX - LaneHalfWidth + (i + 0.5f) * w, 3.8f - row * w, FinishZ),
                    new Vector3(w, w, 0.06f), (i + row) % 2 == 0 ? red : white, content);
        Block(engine, "FinishLine", new Vector3(LaneCenterX, 0.01f, FinishZ), new Vector3(LaneHalfWidth * 2f, 0.02f, 0.5f), white, content);

        var finish = engine.CreateObject("Finish", content);
        // The fighter's OnTriggerEnter compares this tag and sets winlevel, which ends running and
        // steering and starts the approach to the champion.
        finish.Tag = endplayerctr.FinishTag;
        finish.Transform.Position = new Vector3(LaneCenterX, 1.5f, FinishZ + 0.5f);
        var box = finish.AddComponent<BoxCollider>();
        // Wider than the fighter's x range of -4.5 to 3, so it can't be passed at the side. It is
        // 1 deep, against 0.16 moved in a 0.02 s step at 8 units a second, so a step doesn't jump
        // over it.
        box.Size = new Vector3(LaneHalfWidth * 2f, 3f, 1f);
        box.IsTrigger = true;
    }

    private static void BuildStage(Engine engine, GameObject content)
    {
        var stone = Mat(engine, Stone);
        var ring = Mat(engine, StoneRing);
        Block(engine, "Stage", new Vector3(LaneCenterX, -0.3f, ChampionZ), new Vector3(StageRadius * 2f, 0.6f, StageRadius * 2f),
            stone, content, PrimitiveShape.Cylinder);
        // A full disc; the smaller stone disc laid 0.007 higher covers its middle and leaves a
        // band from radius 4.55 to 5.25.
        Block(engine, "StageRing", new Vector3(LaneCenterX, 0.005f, ChampionZ), new Vector3(StageRadius * 1.5f, 0.02f, StageRadius * 1.5f),
            ring, content, PrimitiveShape.Cylinder);
        Block(engine, "StageCentre", new Vector3(LaneCenterX, 0.012f, ChampionZ), new Vector3(StageRadius * 1.3f, 0.02f, StageRadius * 1.3f),
            stone, content, PrimitiveShape.Cylinder);
        // Torches round the back of the stage.
        var post = Mat(engine, Post);
        var flame = new Material(Palette.FinalDuel.Flame) { Unlit = true, Name = "flame" };
        for (int k = 0; k < 5; k++)
        {
            // Angles run from 27 to 153 degrees in steps of 31.5. Their sines are positive, so the
            // torches stand behind the champion's spot and the front stays open for the fighter.
            float a = MathF.PI * (0.15f + 0.175f * k);
            var p = new Vector3(LaneCenterX + MathF.Cos(a) * (StageRadius - 0.6f), 0f, ChampionZ + MathF.Sin(a) * (StageRadius - 0.6f));
            Block(engine, "Torch", p + new Vector3(0, 1.1f, 0), new Vector3(0.22f, 2.2f, 0.22f), post, content, PrimitiveShape.Cylinder);
            Block(engine, "Flame", p + new Vector3(0, 2.45f, 0), new Vector3(0.42f, 0.6f, 0.42f), flame, content, PrimitiveShape.Sphere);
        }
    }

    private static void BuildIslands(Engine engine, GameObject content, Random rng)
    {
        var sand = Mat(engine, Island);
        var leaves = Mat(engine, Palm);
        var trunk = Mat(engine, PalmTrunk);
        Vector3[] spots = { new(-16, 0, 20), new(15, 0, 42), new(-19, 0, 70), new(17, 0, 92), new(-14, 0, 112), new(20, 0, 8) };
        foreach (var s in spots)
        {
            // A spot's x counts from the lane's centre, its z from the world's origin. The height
            // is that of the water's surface, so the upper half of the flattened sphere shows.
            var c = new Vector3(LaneCenterX + s.X, -1.1f, s.Z);
            float r = 4f + (float)rng.NextDouble() * 3f;
            Block(engine, "Island", c, new Vector3(r * 2f, 0.9f, r * 1.6f), sand, content, PrimitiveShape.Sphere);
            Block(engine, "PalmTrunk", c + new Vector3(0, 2.2f, 0), new Vector3(0.4f, 4.4f, 0.4f), trunk, content, PrimitiveShape.Cylinder);
            Block(engine, "PalmTop", c + new Vector3(0, 4.6f, 0), new Vector3(3.2f, 0.9f, 3.2f), leaves, content, PrimitiveShape.Sphere);
        }
    }

    // ---------------------------------------------------------------- food

    private static readonly (Color Body, Color Top)[] Foods = Palette.FinalDuel.Foods;

    /// <summary>
    /// Sets the items in a row from z 10 to 10 + 21 × 3.4 = 81.4. A new count or spacing must keep
    /// the last one before the finish at 88, where steering stops.
    /// </summary>
    private static void BuildFood(Engine engine, GameObject content)
    {
        var glow = new Material(Palette.FinalDuel.FoodGlow) { Unlit = true, Name = "glow" };
        for (int i = 0; i < FoodCount; i++)
        {
            var (bodyColor, topColor) = Foods[i % Foods.Length];
            var food = engine.CreateObject("Food", content);
            food.Tag = endplayerctr.FoodTag;
            food.Transform.Position = new Vector3(LaneCenterX, FoodHeight, FirstFoodZ + i * FoodSpacing);
            food.AddComponent<instantfood>();
            food.AddComponent<FoodSpin>();
            // The collider is no trigger, so eating reaches the fighter as a collision. Without
            // gravity the item keeps its height, and frozen rotation leaves the turning to
            // FoodSpin.
            var rb = food.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.FreezeRotation = true;
            food.AddComponent<SphereCollider>().Radius = FoodRadius;
            var t = food.Transform;
            Part(engine, "Fruit", t, PrimitiveShape.Sphere, Mat(engine, bodyColor), Vector3.Zero, new Vector3(0.7f, 0.66f, 0.7f));
            Part(engine, "Leaf", t, PrimitiveShape.Sphere, Mat(engine, topColor), new Vector3(0.1f, 0.36f, 0), new Vector3(0.26f, 0.08f, 0.14f));
            // Cancels the item's height and adds 0.02, so the disc lies just above the boards,
            // whose top is at 0.
            Part(engine, "Glow", t, PrimitiveShape.Cylinder, glow, new Vector3(0, -FoodHeight + 0.02f, 0), new Vector3(0.9f, 0.02f, 0.9f));
        }
    }
}
