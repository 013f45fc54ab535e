/*
 * Builds the static world of the glass bridge out of boxes, cylinders and spheres placed by the
 * shared layout constants. Build calls PaneLooks first, because the first of its materials goes
 * into BuildBridge as the look of a pane at rest; platforms, hall, finish pad and crowd follow.
 * BuildBridge returns the pane array and BuildFinish the pad, and Build hands both to the
 * controller, as it does the looks. Positions derive from RowZ, PlatformTop and
 * FinishPlatformBack, so a change to those constants moves bridge, platforms and gate together.
 * The random sizes and offsets come from fixed seeds, which keeps the scenery the same on every
 * build.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Trelk.Content;
using Trelk.Shell;
using Trelk.Shell.Kit;
using static Trelk.Shell.Kit.CharacterKit;
using static Trelk.Shell.LevelSceneKit;

namespace Trelk.Levels.GlassBridge;

/// <summary>What the bridge stands in: the panes and their frame, the two platforms, the hall below.</summary>
public static partial class GlassBridgeScene
{
    /// <summary>
    /// These colours are read from the palette once, when the class initialises. Sky is the
    /// camera's background in Build; the others colour the materials made below.
    /// </summary>
    private static readonly Color Sky = Palette.GlassBridge.Sky;
    private static readonly Color PaneRest = Palette.GlassBridge.PaneRest;
    private static readonly Color PaneOffered = Palette.GlassBridge.PaneOffered;
    private static readonly Color PaneLit = Palette.GlassBridge.PaneLit;
    private static readonly Color ShardGlass = Palette.GlassBridge.ShardGlass;
    private static readonly Color Steel = Palette.GlassBridge.Steel;
    private static readonly Color SteelLight = Palette.GlassBridge.SteelLight;
    private static readonly Color Deck = Palette.GlassBridge.Deck;
    private static readonly Color DeckEdge = Palette.GlassBridge.DeckEdge;
    private static readonly Color Lamp = Palette.GlassBridge.Lamp;
    private static readonly Color PitFloor = Palette.GlassBridge.PitFloor;
    private static readonly Color PitStripe = Palette.GlassBridge.PitStripe;
    private static readonly Color Tower = Palette.GlassBridge.Tower;
    private static readonly Color TowerLight = Palette.GlassBridge.TowerLight;
    private static readonly Color GateCoral = Palette.GlassBridge.GateCoral;
    private static readonly Color FinishGlow = Palette.GlassBridge.FinishGlow;

    // The contestants waiting their turn: track suits and two team colours.
    private static readonly CharacterLook[] Waiting =
    {
        Palette.RivalLook(-1, 1, 0, 0, false),
        Palette.RivalLook(1, 2, 2, 2, true),
        Palette.RivalLook(0, 0, 3, 1, false),
    };
    /// <summary>
    /// Runs parallel to Waiting and WaitingIdles: entry i of the three arrays describes one
    /// contestant. The sign of X also decides which way the contestant turns in BuildCrowd.
    /// </summary>
    private static readonly Vector3[] WaitingSpots =
    {
        new(-2.05f, PlatformTop, -2.6f), new(2.05f, PlatformTop, -3.4f), new(-2.0f, PlatformTop, -4.4f),
    };
    /// <summary>
    /// Needs at least as many entries as Waiting, or BuildCrowd runs past the end of the array.
    /// </summary>
    private static readonly string[] WaitingIdles = { "idle1", "idle3", "idle4" };

    /// <summary>Pane at rest, pane of the row on offer, true pane lit during the route display.</summary>
    private static Material[] PaneLooks() =>
    [
        new Material(PaneRest) { Name = "pane rest" },
        new Material(PaneOffered) { Unlit = true, Name = "pane offered" },
        new Material(PaneLit) { Unlit = true, Name = "pane lit" },
    ];

    // ---------------------------------------------------------------- the bridge

    private static Level_4_Glass?[] BuildBridge(Engine engine, GameObject content, Material rest)
    {
        var bridge = engine.CreateObject("Bridge", content);
        // One template for the shards and one for the jump point serve all the panes; the panes
        // get the templates, not finished objects.
        var shattered = ShatteredPane();
        var jumpPoint = new Prefab("JumpPoint", e => e.CreateObject("JumpPoint"));
        // Two slots a row, left pane first: row 3 has its left pane at 6 and its right one at 7.
        // The bot finds partners by the same 2 * row + side rule, and CheckBridge throws if a slot
        // stays null.
        var panes = new Level_4_Glass?[Rows * 2];
        var steel = Mat(engine, Steel);
        for (int row = 0; row < Rows; row++)
        {
            float z = RowZ(row);
            for (int side = 0; side < 2; side++)
            {
                float x = side == 0 ? -PaneX : PaneX;
                var o = engine.CreateObject("Pane " + (row + 1) + (side == 0 ? "L" : "R"), bridge);
                // The controller's pane mask is made from this layer. CheckBridge throws for an
                // object here that has a collider but no Level_4_Glass, so scenery with colliders
                // must use another layer.
                o.Layer = GlassLayer;
                o.Transform.Position = new Vector3(x, DeckY, z);
                // Upside down: the jump point, half a thickness under the centre, then lies on the top face.
                o.Transform.EulerAngles = new Vector3(0f, 0f, 180f);
                o.Transform.LocalScale = new Vector3(PaneWidth, PaneThickness, PaneDepth);
                var r = o.AddComponent<MeshRenderer>();
                r.Shape = PrimitiveShape.Cube;
                // The panes share this one material, which is also entry 0 of the controller's
                // mats. The bot tells looks apart by comparing a pane's material with those
                // entries, so change a look by assigning another entry; recolouring the material
                // would alter every pane that wears it.
                r.Material = rest;
                o.AddComponent<BoxCollider>();
                var pane = o.AddComponent<Level_4_Glass>();
                pane.pref_glass = shattered;
                pane.pref_pos_jump = jumpPoint;
                panes[2 * row + side] = pane;

                // A thin frame round the pane's edges.
                float hw = PaneWidth / 2f + 0.04f, hd = PaneDepth / 2f + 0.04f;
                // The bars are 0.08 thick and centred 0.04 outside the pane, so they touch its
                // edge without covering it. These two run 0.16 longer than the pane to fill the
                // corners. Their top is at 0.02 and the pane's at 0.05, so the glass stands
                // slightly proud.
                Block(engine, "Frame", new Vector3(x, DeckY - 0.02f, z - hd), new Vector3(PaneWidth + 0.16f, 0.08f, 0.08f), steel, bridge);
                Block(engine, "Frame", new Vector3(x, DeckY - 0.02f, z + hd), new Vector3(PaneWidth + 0.16f, 0.08f, 0.08f), steel, bridge);
                Block(engine, "Frame", new Vector3(x - hw, DeckY - 0.02f, z), new Vector3(0.08f, 0.08f, PaneDepth + 0.08f), steel, bridge);
                Block(engine, "Frame", new Vector3(x + hw, DeckY - 0.02f, z), new Vector3(0.08f, 0.08f, PaneDepth + 0.08f), steel, bridge);
            }
        }

        // Girders from platform to platform, lamps along both sides, cross beams under every row.
        float from = StartPlatformFront, to = FinishPlatformBack;
        // 1.0 + 0.75 + 0.16 = 1.91, just outside the pane frames, which end at 1.83. The girders'
        // top at -0.07 stays under the frames' underside at -0.06.
        float girderX = PaneX + PaneWidth / 2f + 0.16f;
        var light = Mat(engine, SteelLight);
        // Three girders: left, centre and right. The centre one, 0.2 wide, runs under the gap
        // between the two panes of a row.
        for (int s = -1; s <= 1; s++)
            Block(engine, "Girder", new Vector3(s * girderX, DeckY - 0.2f, (from + to) / 2f), new Vector3(0.2f, 0.26f, to - from),
                s == 0 ? steel : light, bridge);
        var lamp = new Material(Lamp) { Unlit = true, Name = "lamp" };
        for (int row = 0; row < Rows; row++)
        {
            float z = RowZ(row);
            Block(engine, "CrossBeam", new Vector3(0, DeckY - 0.2f, z - PaneDepth / 2f), new Vector3(girderX * 2f, 0.14f, 0.14f), steel, bridge);
            Block(engine, "CrossBeam", new Vector3(0, DeckY - 0.2f, z + PaneDepth / 2f), new Vector3(girderX * 2f, 0.14f, 0.14f), steel, bridge);
            // A step of 2 visits only -1 and 1, the two sides, and skips the centre.
            for (int s = -1; s <= 1; s += 2)
            {
                Block(engine, "LampPost", new Vector3(s * (girderX + 0.05f), DeckY + 0.3f, z), new Vector3(0.07f, 0.8f, 0.07f), light, bridge,
                    PrimitiveShape.Cylinder);
                Block(engine, "Lamp", new Vector3(s * (girderX + 0.05f), DeckY + 0.75f, z), new Vector3(0.2f, 0.2f, 0.2f), lamp, bridge,
                    PrimitiveShape.Sphere);
            }
        }
        return panes;
    }

    /// <summary>The hidden shattered copy of a pane: a grid of shards that fall away when it is shown.</summary>
    private static Prefab ShatteredPane() => new("ShatteredPane", e =>
    {
        // This body is the template's factory, and the shards are laid out in the root's own
        // space, centred on the pane.
        var root = e.CreateObject("ShatteredPane");
        // The copy hangs under the scaled pane: undo its scale so the shards keep their own sizes.
        root.Transform.LocalScale = new Vector3(1f / PaneWidth, 1f / PaneThickness, 1f / PaneDepth);
        var glass = new Material(ShardGlass) { Name = "shard" };
        const int n = 3;
        var shards = new Rigidbody?[n * n];
        // The seed is set inside the factory, so each run of it gives the same shards. The draws
        // go width, depth, then turn; another order would change the pattern.
        var rng = new Random(5);
        // With n = 3 a cell is 0.5 by 0.5, and the cell centres lie at -0.5, 0 and 0.5.
        float cw = PaneWidth / n, cd = PaneDepth / n;
        for (int i = 0; i < n; i++)
        {
            for (int k = 0; k < n; k++)
            {
                // The copy sits a thickness above the pane (it is upside down): the shards come back down to it.
                var pos = new Vector3(-PaneWidth / 2f + cw * (i + 0.5f), PaneThickness, -PaneDepth / 2f + cd * (k + 0.5f));
                // A shard fills 80 to 90 % of its cell, 0.4 to 0.45 wide, which leaves cracks
                // between neighbours. The turn below is at most 7 degrees either way.
                var shard = Primitives.Create(e, "Shard", root.Transform, PrimitiveShape.Cube, glass, pos,
                    new Vector3(cw * (0.8f + (float)rng.NextDouble() * 0.1f), PaneThickness, cd * (0.8f + (float)rng.NextDouble() * 0.1f)));
                shard.Transform.LocalEulerAngles = new Vector3(0f, (float)(rng.NextDouble() - 0.5) * 14f, 0f);
                var rb = shard.GameObject.AddComponent<Rigidbody>();
                rb.Mass = 0.5f;
                rb.Drag = 0.1f;
                shard.GameObject.AddComponent<BoxCollider>();
                shards[i * n + k] = rb;
            }
        }
        // The breaker gets the bodies in a flat list, i * n + k, with no empty slots. The root is
        // switched off only after that, so the copy is complete before anything can show it.
        var breaker = root.AddComponent<Level_4_GlassBreak>();
        breaker.list_glass_parts = shards;
        breaker.speed = ShardSpeed;
        root.SetActive(false);
        return root;
    });

    // ---------------------------------------------------------------- platforms, finish, hall

    private static void BuildPlatforms(Engine engine, GameObject content)
    {
        var deck = Mat(engine, Deck);
        var edge = Mat(engine, DeckEdge);
        var steel = Mat(engine, Steel);
        const float thick = 0.6f, halfWidth = 2.6f;
        float startBack = -6f;
        // With seven rows the finish platform runs from 18.65 to 25.15. It moves along when rows
        // are added, while the start platform stays between -6 and 1.
        float finishFront = FinishPlatformBack + 6.5f;
        foreach (var (back, front) in new[] { (startBack, StartPlatformFront), (FinishPlatformBack, finishFront) })
        {
            float mid = (back + front) / 2f, len = front - back;
            // Lowered by half its thickness, so the top face lies at PlatformTop, level with the
            // top of the panes.
            Block(engine, "Platform", new Vector3(0, PlatformTop - thick / 2f, mid), new Vector3(halfWidth * 2f, thick, len), deck, content);
            // The strip marks the edge that faces the bridge: the front of the start platform, the
            // back of the finish platform. The exact float comparison works because back is the
            // very value of startBack, passed through the tuple. The strip's underside rests on
            // the deck, which keeps the two faces from coinciding.
            Block(engine, "PlatformEdge", new Vector3(0, PlatformTop + 0.005f, back == startBack ? front - 0.12f : back + 0.12f),
                new Vector3(halfWidth * 2f, 0.01f, 0.24f), edge, content);
            for (int s = -1; s <= 1; s += 2)
            {
                Block(engine, "PlatformSide", new Vector3(s * (halfWidth - 0.1f), PlatformTop + 0.005f, mid), new Vector3(0.2f, 0.01f, len),
                    edge, content);
                for (int k = 0; k < 2; k++)
                {
                    // One pillar stands 1 in from each end: k = 0 gives back + 1, k = 1 gives
                    // front - 1.
                    float z = back + 1f + k * (len - 2f);
                    // From the underside of the platform down to the pit floor: 0.05 - 0.6 + 24 =
                    // 23.45.
                    float h = PlatformTop - thick - PitFloorY;
                    Block(engine, "Pillar", new Vector3(s * (halfWidth - 0.6f), PitFloorY + h / 2f, z), new Vector3(0.7f, h, 0.7f), steel, content,
                        PrimitiveShape.Cylinder);
                }
            }
        }

        // The finish gate at the far end of the finish platform.
        var coral = Mat(engine, GateCoral);
        // Five blocks of 0.6 make posts 3.0 high, and the top beam, 0.4 high and centred at 3.2,
        // rests on them. Its nine blocks step 0.55 from -2.2 to 2.2, so the first and last sit
        // over the posts.
        float gateZ = finishFront - 0.6f;
        for (int s = -1; s <= 1; s += 2)
            for (int k = 0; k < 5; k++)
                Block(engine, "GatePost", new Vector3(s * 2.2f, PlatformTop + 0.3f + k * 0.6f, gateZ), new Vector3(0.4f, 0.6f, 0.4f),
                    k % 2 == 0 ? coral : edge, content);
        for (int k = 0; k < 9; k++)
            Block(engine, "GateTop", new Vector3(-2.2f + k * 0.55f, PlatformTop + 3.2f, gateZ), new Vector3(0.55f, 0.4f, 0.4f),
                k % 2 == 0 ? coral : edge, content);
    }

    /// <summary>The glowing pad on the finish platform: what the player taps once the last row is behind.</summary>
    private static GameObject BuildFinish(Engine engine, GameObject content)
    {
        var finish = engine.CreateObject("FinishTarget", content);
        // The controller's finish mask is made from this layer, and CheckBridge demands that a
        // collider on it has at least one child.
        finish.Layer = FinishLayer;
        finish.Transform.Position = new Vector3(0f, PlatformTop, FinishPadZ);
        var box = finish.AddComponent<BoxCollider>();
        // The box is raised by half its height, so it starts at the platform's top and reaches 1.2
        // up. It is wider than the pad, so a tap beside the glow still hits; the bot aims 0.3
        // above the pad's base, inside the box.
        box.Size = new Vector3(3.2f, 1.2f, 3.2f);
        box.Center = new Vector3(0f, 0.6f, 0f);
        // The landing point must stay the first child.
        engine.CreateObject("LandingPoint", finish);
        var glow = new Material(FinishGlow) { Unlit = true, Name = "finish glow" };
        Primitives.Create(engine, "Pad", finish.Transform, PrimitiveShape.Cylinder, glow, new Vector3(0, 0.02f, 0), new Vector3(2.4f, 0.03f, 2.4f));
        var ring = new Material(Palette.GlassBridge.FinishRing) { Unlit = true, Name = "finish ring" };
        // Wider than the pad and lower, so only its rim shows round the glow.
        Primitives.Create(engine, "Ring", finish.Transform, PrimitiveShape.Cylinder, ring, new Vector3(0, 0.01f, 0), new Vector3(2.8f, 0.02f, 2.8f));
        var marker = Primitives.Create(engine, "Marker", finish.Transform, PrimitiveShape.Cube, glow, new Vector3(0, 1.6f, 0),
            new Vector3(0.45f, 0.45f, 0.45f));
        marker.Transform.LocalEulerAngles = new Vector3(45f, 0f, 45f);
        // Off until the pad is on offer. The bot taps it only when it is active and no pair glows,
        // so a pad that starts active would be taken for the goal too early.
        finish.SetActive(false);
        return finish;
    }

    /// <summary>
    /// Sets the floor's top face at PitFloorY, with the stripes resting on it, then places nine
    /// towers on each side.
    /// </summary>
    private static void BuildHall(Engine engine, GameObject content)
    {
        // Far below: the floor of the hall, solid for whatever falls.
        var floor = Block(engine, "PitFloor", new Vector3(0, PitFloorY - 0.5f, 12f), new Vector3(70f, 1f, 90f), Mat(engine, PitFloor), content);
        floor.GameObject.AddComponent<BoxCollider>();
        var stripe = Mat(engine, PitStripe);
        for (int k = -4; k <= 4; k++)
            Block(engine, "PitStripe", new Vector3(k * 6f, PitFloorY + 0.01f, 12f), new Vector3(0.4f, 0.02f, 90f), stripe, content);

        // Towers rising out of the hall on both sides, to show how high the bridge is.
        var dark = Mat(engine, Tower);
        var pale = Mat(engine, TowerLight);
        var lamp = new Material(Lamp) { Unlit = true, Name = "tower lamp" };
        // The fixed seed gives the same towers every time. Each tower takes four draws in the
        // order x, z, top, width, so an added or moved draw shifts the towers after it as well.
        var rng = new Random(9);
        for (int s = -1; s <= 1; s += 2)
        {
            for (int k = 0; k < 9; k++)
            {
                // The centre lies 8.5 to 14.5 from the middle line and a tower is at most 4.2
                // wide, so its inner face stays beyond 6.4, well clear of the platforms' 2.6.
                float x = s * (8.5f + (float)rng.NextDouble() * 6f);
                float z = -12f + k * 6.5f + (float)rng.NextDouble() * 2f;
                // Tops range from -2 to 7, so some end below the deck at 0 and others rise above
                // it. The height is measured from the pit floor, so each tower stands on it.
                float top = -2f + (float)rng.NextDouble() * 9f;
                float w = 2.2f + (float)rng.NextDouble() * 2f;
                float h = top - PitFloorY;
                Block(engine, "Tower", new Vector3(x, PitFloorY + h / 2f, z), new Vector3(w, h, w), k % 2 == 0 ? dark : pale, content);
                Block(engine, "TowerLamp", new Vector3(x, top + 0.15f, z), new Vector3(w * 0.5f, 0.3f, w * 0.5f), lamp, content);
            }
        }
    }

    private static void BuildCrowd(Engine engine, GameObject content)
    {
        // Contestants waiting their turn at the back of the start platform.
        for (int i = 0; i < Waiting.Length; i++)
        {
            var o = CharacterKit.Character(engine, "Waiting " + (i + 1), Waiting[i], content,
                WaitingSpots[i]);
            // Turned towards the bridge, out of the camera's line to the player.
            o.Transform.EulerAngles = new Vector3(0f, WaitingSpots[i].X < 0 ? 20f : -20f, 0f);
            // The character must come with an Animator; without one this line throws while the
            // level is being built.
            o.GetComponent<Animator>()!.Play(WaitingIdles[i]);
        }
    }
}
