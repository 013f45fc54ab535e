/*
 * Assembles the arena from boxes around a gap centred on z = 0: the player's side is negative z,
 * the enemy's positive, and the ground surface is y = 0. Build makes one Field parent, lets a
 * helper add each group of blocks to it, and hands back the two things the scene passes on to the
 * match controller: the knife's Animator and the hidden lose glow. The trigger and the solid
 * bodies are bare objects with a BoxCollider, apart from the drawn blocks, so both must keep
 * taking their sizes from the same constants.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Trelk.Shell;
using Trelk.Shell.Kit;
using static Trelk.Levels.TugOfWar.TugOfWarScene;
using static Trelk.Shell.Kit.CharacterKit;
using static Trelk.Shell.LevelSceneKit;

namespace Trelk.Levels.TugOfWar;

/// <summary>The ground of the tug of war: two floors split by a deep trench, the dead zone, the knife on its gantry.</summary>
internal static class TugOfWarField
{
    public const float FloorHalfWidth = 16f;
    /// <summary>
    /// Long enough for a full shift of the rope: the last member stands at 2.5 + 1.8 + 8 = 12.3
    /// from the middle, 17.3 after TravelLimit's 5 units, and the floor ends at 26.5.
    /// </summary>
    public const float FloorLength = 24f;
    public const float PitDepth = 10f;
    /// <summary>
    /// Height of the knife's root; the cutting edge hangs 0.36 lower, at 1.49, which clears the
    /// rope's axis at 1.08.
    /// </summary>
    public const float KnifeRestY = 1.85f;
    public const float GantryHeight = 4.6f;
    public const float GantryHalfSpan = 3.4f;

    public static readonly Color Sky = Palette.TugOfWar.Sky;
    private static readonly Color Floor = Palette.TugOfWar.Floor;
    private static readonly Color FloorEdge = Palette.TugOfWar.FloorEdge;
    private static readonly Color Lane = Palette.FloorPaint;
    public static readonly Color PlayerMat = Palette.TugOfWar.PlayerMat;
    public static readonly Color EnemyMat = Palette.TugOfWar.EnemyMat;
    private static readonly Color TrenchWall = Palette.TugOfWar.TrenchWall;
    private static readonly Color PitFloor = Palette.TugOfWar.PitFloor;
    private static readonly Color Hazard = Palette.TugOfWar.Hazard;
    private static readonly Color HazardDark = Palette.TugOfWar.HazardDark;
    private static readonly Color DeadGlow = Palette.TugOfWar.DeadGlow;
    private static readonly Color LoseGlow = Palette.TugOfWar.LoseGlow;
    private static readonly Color Steel = Palette.TugOfWar.Steel;
    private static readonly Color SteelLight = Palette.TugOfWar.SteelLight;
    private static readonly Color Wood = Palette.TugOfWar.Wood;
    private static readonly Color Wall = Palette.TugOfWar.Wall;
    private static readonly Color WallTrim = Palette.TugOfWar.WallTrim;

    public static void Build(Engine engine, GameObject content, out Animator knife, out GameObject looseobj)
    {
        var ground = engine.CreateObject("Field", content);
        Floors(engine, ground);
        Trench(engine, ground);
        Walls(engine, ground);
        knife = Knife(engine, ground);

        var zone = engine.CreateObject("DeadZone", content);
        zone.Transform.Position = new Vector3(0f, 0.9f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Spans z = -1.8 to 1.8 and y = -0.7 to 2.5. A front member starts at 4.3, so its centre
        // enters after 2.5 units of rope travel and the next ones at 3.5 and 4.5; a fourth would
        // need 5.5, beyond TravelLimit. Changing the inset, FrontGap or Spacing shifts that count.
        trigger.Size = new Vector3(FloorHalfWidth * 2f, 3.2f, 2f * (GapHalfWidth - DeadZoneInset));
        // The teams and their controller are built after the field, so the zone is not given a
        // controller here but looks it up in its own Start.
        zone.AddComponent<Level_3_DeadZone>();

        // Fills the trench from y = -9.8 to -0.2, slightly smaller than the gap so its faces do
        // not coincide with the floors'. It starts inactive and is returned for the controller to
        // hold.
        looseobj = Block(engine, "LoseGlow", new Vector3(0, -PitDepth / 2f, 0),
            new Vector3(FloorHalfWidth * 2f - 0.2f, PitDepth - 0.4f, GapHalfWidth * 2f - 0.1f), new Material(LoseGlow), ground).GameObject;
        looseobj.SetActive(false);
    }

    private static void Floors(Engine engine, GameObject parent)
    {
        // Side -1 is the player's half and +1 the enemy's, the same signs the team builder uses to
        // place members.
        for (int side = -1; side <= 1; side += 2)
        {
            float zMid = side * (GapHalfWidth + FloorLength / 2f);
            Block(engine, "Floor", new Vector3(0, -PitDepth / 2f, zMid), new Vector3(FloorHalfWidth * 2f, PitDepth, FloorLength),
                Mat(engine, Floor), parent);
            // The team's mat under the rope, and the white lane it runs along.
            Block(engine, "TeamMat", new Vector3(0, 0.01f, side * (GapHalfWidth + 1f + 8f)), new Vector3(3.6f, 0.02f, 16f),
                Mat(engine, side < 0 ? PlayerMat : EnemyMat), parent);
            // Its top is at 0.025 against the mat's 0.02; at equal heights the two surfaces would
            // flicker.
            Block(engine, "Lane", new Vector3(0, 0.015f, side * (GapHalfWidth + 9f)), new Vector3(0.16f, 0.02f, 16f),
                Mat(engine, Lane), parent);
            // Yellow and dark hazard blocks along the edge of the drop.
            float edge = side * (GapHalfWidth + 0.2f);
            for (int k = 0; k < 16; k++)
            {
                // Each step lays a yellow and a dark block, one unit wide each, so pairs repeat
                // every 2 units: k = 0 gives x = -15 and -14, k = 15 gives 15 and 16.
                float x = -FloorHalfWidth + 1f + k * 2f;
                Block(engine, "Hazard", new Vector3(x, 0.02f, edge), new Vector3(1f, 0.04f, 0.4f), Mat(engine, Hazard), parent);
                Block(engine, "Hazard", new Vector3(x + 1f, 0.02f, edge), new Vector3(1f, 0.04f, 0.4f), Mat(engine, HazardDark), parent);
            }
            // Stands 0.01 out of the floor's face into the gap, enough to be drawn in front of it.
            Block(engine, "Lip", new Vector3(0, -0.3f, side * (GapHalfWidth + 0.05f)), new Vector3(FloorHalfWidth * 2f, 0.6f, 0.12f),
                Mat(engine, FloorEdge), parent);
        }
    }

    private static void Trench(Engine engine, GameObject parent)
    {
        Block(engine, "PitFloor", new Vector3(0, -PitDepth - 0.25f, 0), new Vector3(FloorHalfWidth * 2f, 0.5f, GapHalfWidth * 2f + 0.2f),
            Mat(engine, PitFloor), parent);
        // A solid pit floor under the glow: what falls lands there and stays.
        var pit = parent.Engine.CreateObject("PitFloorBody", parent);
        // Same box as the drawn pit floor, with its top at y = -10, level with the bottom of the
        // floor bodies, so no opening is left at the corners.
        pit.Transform.Position = new Vector3(0, -PitDepth - 0.25f, 0);
        pit.AddComponent<BoxCollider>().Size = new Vector3(FloorHalfWidth * 2f, 0.5f, GapHalfWidth * 2f + 0.2f);
        for (int side = -1; side <= 1; side += 2)
        {
            // Covers the floor's face from y = -10 up to -1.2, set a little into the gap so that
            // it hides the face instead of sharing its plane.
            Block(engine, "TrenchWall", new Vector3(0, -PitDepth / 2f - 0.6f, side * (GapHalfWidth - 0.02f)),
                new Vector3(FloorHalfWidth * 2f, PitDepth - 1.2f, 0.05f), Mat(engine, TrenchWall), parent);
            // The floors' solid faces, so a falling member slides down them rather than through.
            var face = parent.Engine.CreateObject("FloorBody", parent);
            // Repeats the position and size of the drawn floor in Floors; move one without the
            // other and members would land beside what is seen.
            face.Transform.Position = new Vector3(0, -PitDepth / 2f, side * (GapHalfWidth + FloorLength / 2f));
            face.AddComponent<BoxCollider>().Size = new Vector3(FloorHalfWidth * 2f, PitDepth, FloorLength);
        }
        // The dead zone glows red over the gap.
        Block(engine, "DeadZoneGlow", new Vector3(0, -0.35f, 0), new Vector3(FloorHalfWidth * 2f, 0.5f, GapHalfWidth * 2f - 0.1f),
            new Material(DeadGlow) { Unlit = true, Name = "dead zone" }, parent);
        // A second, thinner layer further down. Both layers are only drawn: catching members is
        // the work of the trigger made in Build.
        Block(engine, "DeadZoneDeep", new Vector3(0, -3.5f, 0), new Vector3(FloorHalfWidth * 2f, 0.3f, GapHalfWidth * 2f - 0.1f),
            new Material(DeadGlow) { Unlit = true, Name = "dead zone deep" }, parent);
    }

    private static void Walls(Engine engine, GameObject parent)
    {
        var wall = new Material(Wall) { Unlit = true, Name = "wall" };
        var trim = new Material(WallTrim) { Unlit = true, Name = "wall trim" };
        // The outer end of the enemy's floor, 26.5. Only this end gets a back wall; the camera
        // looks in from z = -30, so the player's end stays open.
        float far = GapHalfWidth + FloorLength;
        Block(engine, "BackWall", new Vector3(0, 4f, far - 0.5f), new Vector3(FloorHalfWidth * 2f, 8f, 1f), wall, parent);
        Block(engine, "BackTrim", new Vector3(0, 0.4f, far - 1.05f), new Vector3(FloorHalfWidth * 2f, 0.8f, 0.1f), trim, parent);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (FloorHalfWidth - 0.5f);
            Block(engine, "SideWall", new Vector3(x, 4f, 0), new Vector3(1f, 8f, far * 2f), wall, parent);
            // Subtracting side * 0.55 moves the trim inwards on both sides: half the wall's
            // thickness plus half the trim's, so it sits flush on the inner face.
            Block(engine, "SideTrim", new Vector3(x - side * 0.55f, 0.4f, 0), new Vector3(0.1f, 0.8f, far * 2f), trim, parent);
        }
        // Team pennants high on the back wall and the side walls.
        for (int k = 0; k < 7; k++)
        {
            // Seven pennants from x = -9 to 9, all on the back wall; the 45 degree turn makes each
            // square a diamond.
            float x = -9f + k * 3f;
            Block(engine, "Pennant", new Vector3(x, 4.6f, far - 1.05f), new Vector3(1.4f, 1.4f, 0.05f),
                Mat(engine, k % 2 == 0 ? EnemyMat : PlayerMat), parent).Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        }
    }

    private static Animator Knife(Engine engine, GameObject parent)
    {
        var steel = Mat(engine, Steel);
        // Each post runs from the pit floor at y = -10 up to the beam at 4.6, hence the centre
        // halfway between.
        for (int side = -1; side <= 1; side += 2)
            Block(engine, "GantryPost", new Vector3(side * GantryHalfSpan, (GantryHeight - PitDepth) / 2f, 0),
                new Vector3(0.32f, GantryHeight + PitDepth, 0.32f), steel, parent);
        Block(engine, "GantryBeam", new Vector3(0, GantryHeight, 0), new Vector3(GantryHalfSpan * 2f + 0.5f, 0.34f, 0.4f), steel, parent);

        var knife = engine.CreateObject("Knife", parent);
        // The parts below are children placed relative to this root, so animating the root moves
        // blade, handle and cable together.
        knife.Transform.Position = new Vector3(0, KnifeRestY, 0);
        var t = knife.Transform;
        // Blade across the rope, edge down; handle and cable above.
        Primitives.Create(engine, "Blade", t, PrimitiveShape.Cube, Mat(engine, SteelLight), Vector3.Zero, new Vector3(0.95f, 0.7f, 0.05f));
        Primitives.Create(engine, "Edge", t, PrimitiveShape.Cube, Mat(engine, Palette.TugOfWar.BladeEdge), new Vector3(0, -0.33f, 0),
            new Vector3(0.95f, 0.06f, 0.07f));
        Primitives.Create(engine, "Handle", t, PrimitiveShape.Cube, Mat(engine, Wood), new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.3f, 0.14f));
        // The cable starts at the handle's top, 0.65 above the root, and ends one unit above the
        // beam: 5.6 - 2.5 = 3.1 long. The knife can therefore drop by up to 1 before the cable's
        // end sinks below the beam's centre.
        float cable = GantryHeight + 1f - (KnifeRestY + 0.65f);
        Primitives.Create(engine, "Cable", t, PrimitiveShape.Cylinder, Mat(engine, HazardDark), new Vector3(0, 0.65f + cable / 2f, 0),
            new Vector3(0.06f, cable, 0.06f));
        return knife.AddComponent<Animator>();
    }
}
