/*
 * Builds the yard's scenery with the sand's surface at y = 0 and the throw running along +z. Build
 * calls the yard, the hole, the throwing spot and the people in turn, and they agree through
 * shared constants: the slabs leave a gap where HoleX, HoleZ and HoleGap say, and the hole's
 * paint, floor and trigger are placed from the same values. Colliders are added here to the ground
 * slabs, the hole's floor and the trigger. The people react, through ThrowerMood, to the marble
 * supply that Build makes after them.
 */
using System.Numerics;
using Platform;
using Platform.Physics;
using Trelk.Content;
using Trelk.Shell;
using Trelk.Shell.Kit;
using static Trelk.Shell.Kit.CharacterKit;
using static Trelk.Shell.LevelSceneKit;

namespace Trelk.Levels.Marbles;

/// <summary>The yard: sand with the hole cut into it, the walls of the courtyard, the throwing spot.</summary>
public static partial class MarblesScene
{
    private static readonly Color Sky = Palette.ClearSky;
    private static readonly Color Sand = Palette.Marbles.Sand;
    private static readonly Color SandDark = Palette.Marbles.SandDark;
    private static readonly Color SandLight = Palette.Marbles.SandLight;
    private static readonly Color Chalk = Palette.Marbles.Chalk;
    private static readonly Color PitDark = Palette.Marbles.PitDark;
    private static readonly Color HoleRim = Palette.Marbles.HoleRim;
    private static readonly Color WallColor = Palette.Marbles.Wall;
    private static readonly Color WallCap = Palette.Marbles.WallCap;
    private static readonly Color WindowColor = Palette.Marbles.Window;
    private static readonly Color WindowFrame = Palette.Marbles.WindowFrame;
    private static readonly Color Wood = Palette.Marbles.Wood;
    private static readonly Color WoodDark = Palette.Marbles.WoodDark;
    private static readonly Color Leaves = Palette.Marbles.Leaves;
    private static readonly Color LeavesDark = Palette.Marbles.LeavesDark;
    private static readonly Color Pot = Palette.Marbles.Pot;
    /// <summary>
    /// This colour and the band's also paint the HUD's row of icons, so the marbles left look like
    /// the ball on the post.
    /// </summary>
    private static readonly Color MarbleGlass = Palette.Marbles.MarbleGlass;
    private static readonly Color MarbleBand = Palette.Marbles.MarbleBand;

    /// <summary>
    /// Tied to the hole's depth because the slabs' inner faces are its walls: thinner slabs would
    /// leave a gap above the hole's floor.
    /// </summary>
    public const float GroundThickness = HoleDepth;

    private static void BuildYard(Engine engine, GameObject content)
    {
        var sand = Mat(engine, Sand);
        float h = GroundThickness;
        // The opening's edges: with HoleX 0.2, HoleZ 9 and HoleGap 0.5 it runs from -0.05 to 0.45
        // in x and from 8.75 to 9.25 in z.
        float gx0 = HoleX - HoleGap / 2, gx1 = HoleX + HoleGap / 2;
        float gz0 = HoleZ - HoleGap / 2, gz1 = HoleZ + HoleGap / 2;
        float w = YardHalfWidth;
        // The ground round the opening, in four slabs; their inner faces are the walls of the hole.
        Ground(engine, content, sand, -w, w, YardNear, gz0, h);
        // The near and far slabs take the yard's full width, so the two that follow fill only the
        // strip beside the opening, from gz0 to gz1. The four share edges without overlapping.
        Ground(engine, content, sand, -w, w, gz1, YardFar, h);
        Ground(engine, content, sand, -w, gx0, gz0, gz1, h);
        Ground(engine, content, sand, gx1, w, gz0, gz1, h);

        // Trodden patches, laid out the same every time.
        var patch = Mat(engine, SandDark);
        var light = Mat(engine, SandLight);
        // The fixed seed repeats the layout on a given runtime, but each draw depends on those
        // before it: adding, removing or reordering a NextDouble call moves the later patches.
        var rng = new Random(5);
        for (int i = 0; i < 14; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * (w - 1f);
            // Centres stay 1 unit inside the yard's edges: x within 5 of the middle, z from -5 to
            // 21.
            float z = YardNear + 1f + (float)rng.NextDouble() * (YardFar - YardNear - 2f);
            // Keeps patch centres away from the hole's ring. A skipped patch uses two draws
            // instead of four and is not replaced, so 14 is an upper limit.
            if (MathF.Abs(x - HoleX) < 1.4f && MathF.Abs(z - HoleZ) < 1.4f) continue;
            float s = 1.2f + (float)rng.NextDouble() * 2.4f;
            Block(engine, "Patch", new Vector3(x, 0.003f, z), new Vector3(s, 0.006f, s * (0.5f + (float)rng.NextDouble() * 0.5f)),
                i % 3 == 0 ? light : patch, content, PrimitiveShape.Cylinder);
        }

        // The throwing line just ahead of the spot.
        Block(engine, "ThrowLine", new Vector3(0, 0.006f, SpawnPoint.Z + 0.5f), new Vector3(3.2f, 0.01f, 0.08f),
            Mat(engine, Chalk), content);

        BuildWalls(engine, content);
        BuildPlants(engine, content);
    }

    /// <summary>
    /// Lays one slab between the given edges, sunk by half its thickness so that its top is at y =
    /// 0; with h = 0.6 its centre is at -0.3. Expects x0 &lt; x1 and z0 &lt; z1, as the differences
    /// become its size.
    /// </summary>
    private static void Ground(Engine engine, GameObject content, Material sand, float x0, float x1, float z0, float z1, float h)
    {
        var slab = Block(engine, "Ground", new Vector3((x0 + x1) / 2, -h / 2, (z0 + z1) / 2), new Vector3(x1 - x0, h, z1 - z0),
            sand, content);
        slab.GameObject.Tag = lvl5marblectr.GroundTag;
        slab.GameObject.AddComponent<BoxCollider>();
    }

    private static void BuildHole(Engine engine, GameObject content)
    {
        var hole = engine.CreateObject("Hole", content);
        hole.Transform.Position = new Vector3(HoleX, 0, HoleZ);
        // A chalk ring and a dark mouth drawn over the square opening.
        Part(engine, "Ring", hole.Transform, PrimitiveShape.Cylinder, Mat(engine, Chalk), new Vector3(0, 0.004f, 0),
            new Vector3(HoleRadius * 2 + 0.5f, 0.008f, HoleRadius * 2 + 0.5f));
        // Sand laid over the chalk disc leaves a thin ring of it: diameters 1.22 and 1.10 show
        // 0.06 of chalk all round. Each of the four discs sits 0.002 higher than the one before,
        // so the smaller ones stay visible on top.
        Part(engine, "RingSand", hole.Transform, PrimitiveShape.Cylinder, Mat(engine, Sand), new Vector3(0, 0.006f, 0),
            new Vector3(HoleRadius * 2 + 0.38f, 0.008f, HoleRadius * 2 + 0.38f));
        Part(engine, "Rim", hole.Transform, PrimitiveShape.Cylinder, Mat(engine, HoleRim), new Vector3(0, 0.008f, 0),
            new Vector3(HoleRadius * 2 + 0.08f, 0.008f, HoleRadius * 2 + 0.08f));
        var mouth = new Material(PitDark) { Unlit = true, Name = "hole" };
        // At radius 0.36 the mouth just covers the square opening, whose corners are about 0.354
        // from its centre. A larger HoleGap needs a larger HoleRadius to keep the corners hidden.
        Part(engine, "Mouth", hole.Transform, PrimitiveShape.Cylinder, mouth, new Vector3(0, 0.01f, 0),
            new Vector3(HoleRadius * 2, 0.008f, HoleRadius * 2));

        // The bottom of the hole: solid, but not the ground a marble lands on.
        var bottom = Block(engine, "HoleBottom", new Vector3(HoleX, -HoleDepth - 0.1f, HoleZ), new Vector3(HoleGap + 0.4f, 0.2f, HoleGap + 0.4f),
            mouth, content);
        // The floor's top is at -0.6, level with the slabs' undersides, and it reaches 0.2 beyond
        // the opening on each side, so no gap is left at the foot of the walls.
        bottom.GameObject.AddComponent<BoxCollider>();

        var trigger = engine.CreateObject("HoleTrigger", content);
        trigger.Tag = lvl5marblectr.FinishTag;
        // TriggerTop is negative, so adding it shortens the box: 0.6 - 0.04 = 0.56. Centred at
        // -0.32, the box spans -0.04 down to the floor at -0.6, clear of a marble rolling on the
        // surface.
        float height = HoleDepth + TriggerTop;
        trigger.Transform.Position = new Vector3(HoleX, TriggerTop - height / 2, HoleZ);
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(HoleGap, height, HoleGap);
        // As a trigger the box reports a marble without stopping it, and the floor below does the
        // stopping.
        box.IsTrigger = true;
    }

    private static void BuildThrowingSpot(Engine engine, GameObject content)
    {
        // A short post with a cup: the marble waits on it.
        var spot = engine.CreateObject("ThrowingSpot", content);
        spot.Transform.Position = new Vector3(SpawnPoint.X, 0, SpawnPoint.Z);
        // Height of the waiting marble's underside, 0.55 - 0.15 = 0.4, so the post follows
        // SpawnPoint and MarbleRadius. The marble is created kinematic and needs no collider here
        // to hold it up.
        float top = SpawnPoint.Y - MarbleRadius;
        Part(engine, "Foot", spot.Transform, PrimitiveShape.Cylinder, Mat(engine, WoodDark), new Vector3(0, 0.03f, 0),
            new Vector3(0.5f, 0.06f, 0.5f));
        Part(engine, "Post", spot.Transform, PrimitiveShape.Cylinder, Mat(engine, Wood), new Vector3(0, top / 2, 0),
            new Vector3(0.12f, top, 0.12f));
        Part(engine, "Cup", spot.Transform, PrimitiveShape.Cylinder, Mat(engine, WoodDark), new Vector3(0, top - 0.02f, 0),
            new Vector3(0.26f, 0.05f, 0.26f));
    }

    private static void BuildWalls(Engine engine, GameObject content)
    {
        // Flat paint, so the courtyard reads the same whatever the sun does.
        var wall = new Material(WallColor) { Unlit = true, Name = "yard wall" };
        // Unlit paint takes no shading from the sun, so a darker tone on the right-hand wall sets
        // the two sides apart.
        var shade = new Material(UiTheme.Shade(WallColor, 0.86f)) { Unlit = true, Name = "yard wall shade" };
        var cap = Mat(engine, WallCap);
        var window = new Material(WindowColor) { Unlit = true, Name = "window" };
        var frame = new Material(WindowFrame) { Unlit = true, Name = "window frame" };
        const float height = 7f;
        float length = YardFar - YardNear;
        float midZ = (YardFar + YardNear) / 2;
        for (int side = -1; side <= 1; side += 2)
        {
            // Half the wall's 0.8 thickness is added to the yard's half width, which puts the
            // inner face exactly on the yard's edge at 6.
            float x = side * (YardHalfWidth + 0.4f);
            Block(engine, "Wall", new Vector3(x, height / 2, midZ), new Vector3(0.8f, height, length), side < 0 ? wall : shade, content);
            Block(engine, "WallCap", new Vector3(x, height + 0.1f, midZ), new Vector3(1f, 0.2f, length), cap, content);
            // Subtracting side times an offset moves a piece inwards from either wall. The wall's
            // face is 0.4 from its centre, so 0.42 leaves the skirting standing out from it.
            Block(engine, "Skirting", new Vector3(x - side * 0.42f, 0.2f, midZ), new Vector3(0.06f, 0.4f, length), cap, content);
            for (int k = 0; k < 5; k++)
            {
                // Five windows, at z = -3, 2, 7, 12 and 17. The spacing is fixed, so a change to
                // the yard's length calls for a new count or step.
                float z = YardNear + 3f + k * 5f;
                Block(engine, "WindowFrame", new Vector3(x - side * 0.41f, 4.4f, z), new Vector3(0.02f, 1.9f, 1.5f), frame, content);
                // The pane's centre is 0.02 further into the yard than the frame's, so it lies in
                // front of the larger frame and leaves a border of it showing.
                Block(engine, "Window", new Vector3(x - side * 0.43f, 4.4f, z), new Vector3(0.02f, 1.6f, 1.2f), window, content);
            }
        }
        // The extra 1.6 carries this wall across the thickness of both side walls, to 6.8 on each
        // side, and closes the corners.
        Block(engine, "FarWall", new Vector3(0, height / 2, YardFar + 0.4f), new Vector3(YardHalfWidth * 2 + 1.6f, height, 0.8f), wall, content);
        Block(engine, "FarWallCap", new Vector3(0, height + 0.1f, YardFar + 0.4f), new Vector3(YardHalfWidth * 2 + 1.8f, 0.2f, 1f), cap, content);
        for (int k = -2; k <= 2; k++)
        {
            // The frames' lower edge is at 4.4 - 0.95 = 3.45, which leaves the middle one clear of
            // the gate, 2.4 high.
            Block(engine, "WindowFrame", new Vector3(k * 2.4f, 4.4f, YardFar - 0.01f), new Vector3(1.5f, 1.9f, 0.02f), frame, content);
            Block(engine, "Window", new Vector3(k * 2.4f, 4.4f, YardFar - 0.03f), new Vector3(1.2f, 1.6f, 0.02f), window, content);
        }
        // An arched gate in the far wall.
        Block(engine, "Gate", new Vector3(0, 1.2f, YardFar - 0.02f), new Vector3(1.8f, 2.4f, 0.04f), Mat(engine, WoodDark), content);
        // The camera starts at z = -3.6 looking up the yard, with this wall's face behind it at
        // -6. A CameraOffset reaching further back than that would put the wall in its view.
        Block(engine, "NearWall", new Vector3(0, height / 2, YardNear - 0.4f), new Vector3(YardHalfWidth * 2 + 1.6f, height, 0.8f), wall, content);
    }

    private static void BuildPlants(Engine engine, GameObject content)
    {
        var pot = Mat(engine, Pot);
        var leaves = Mat(engine, Leaves);
        var leavesDark = Mat(engine, LeavesDark);
        // Each spot is the foot of a pot. The bushes are 1.1 wide, so at 5.1 from the middle they
        // end at 5.65, short of the side walls at 6.
        Vector3[] spots =
        {
            new(-5.1f, 0, 4f), new(5.1f, 0, 7f), new(-5.1f, 0, 13f), new(5.1f, 0, 17f), new(-3.2f, 0, YardFar - 0.9f),
            new(3.2f, 0, YardFar - 0.9f),
        };
        for (int i = 0; i < spots.Length; i++)
        {
            var plant = engine.CreateObject("Plant", content);
            plant.Transform.Position = spots[i];
            Part(engine, "Pot", plant.Transform, PrimitiveShape.Cylinder, pot, new Vector3(0, 0.35f, 0), new Vector3(0.8f, 0.7f, 0.8f));
            // The bush's underside, at 0.55, sinks into the pot, whose top is at 0.7, so no gap
            // shows. Left and right spots alternate in the list, which gives the left side the
            // lighter leaves.
            Part(engine, "Bush", plant.Transform, PrimitiveShape.Sphere, i % 2 == 0 ? leaves : leavesDark, new Vector3(0, 1.05f, 0),
                new Vector3(1.1f, 1f, 1.1f));
        }
    }




    // ---------------------------------------------------------------- people

    private static void BuildPeople(Engine engine, GameObject content)
    {
        // The player stands by the post; a few players wait their turn along the walls.
        var player = CharacterKit.Character(engine, "Player", Palette.PlayerLook, content, PlayerSpot);
        player.Tag = CharacterKit.PlayerTag;
        player.Transform.EulerAngles = new Vector3(0, 10, 0);
        // The mood looks up the marble supply itself in Start, since Build has not made it yet at
        // this point. The player keeps the default win and fall animations.
        player.AddComponent<ThrowerMood>();

        for (int k = 0; k < WatcherSpots.Length; k++)
        {
            // The look is worked out from the index alone, so a watcher looks the same on each
            // build; k = 1 and k = 4 are the female ones.
            var look = Palette.RivalLook(k % 2 == 0 ? -1 : k, k + 1, k * 3 + 1, k, female: k % 3 == 1);
            var o = CharacterKit.Character(engine, "Watcher " + (k + 1), look, content, WatcherSpots[k].Position);
            o.Transform.EulerAngles = new Vector3(0, WatcherSpots[k].Yaw, 0);
            var mood = o.AddComponent<ThrowerMood>();
            // ThrowerMood plays this state from Start on. The remainder lets the list of idles be
            // shorter than the list of spots; with five of each, no two watchers share one.
            mood.idle = WatcherIdles[k % WatcherIdles.Length];
            mood.cheer = "happy";
            // Watchers stay on their feet at a loss, where the player falls.
            mood.sad = "idle";
        }
    }

    /// <summary>
    /// Beside the post and level with the throwing line at z = 0.5, out of the way of a marble
    /// leaving from x = 0.
    /// </summary>
    public static readonly Vector3 PlayerSpot = new(-0.95f, 0f, 0.5f);
    /// <summary>
    /// Yaw is in degrees, positive on the left and negative on the right, so both rows turn in
    /// towards the middle. One watcher is built for each entry.
    /// </summary>
    private static readonly (Vector3 Position, float Yaw)[] WatcherSpots =
    {
        (new(-4.6f, 0f, 2.5f), 110f), (new(-4.4f, 0f, 6.5f), 100f), (new(4.5f, 0f, 4f), -105f), (new(4.6f, 0f, 11f), -120f),
        (new(-4.3f, 0f, 11.5f), 125f),
    };
    private static readonly string[] WatcherIdles = { "idle1", "idle2", "idle3", "idle4", "idle5" };
}
