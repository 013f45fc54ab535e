/*
 * Builds the fixed scenery of the level and the objects that play happens on. Build fills the room
 * around a table at the origin; BuildBox makes one lidded box with its colliders, its targets for
 * lid and camera, and its candies from HoneycombCandy.Build, and returns the control that ties
 * them together. BuildFigure and Viewpoint place the characters and camera spots. Sizes and
 * distances shared with the rest of the level come from HoneycombScene. The methods keep no state,
 * and Part is also used by HoneycombCandy to place its primitives.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Trelk.Shell;
using Trelk.Shell.Kit;
using static Trelk.Levels.Honeycomb.HoneycombScene;

namespace Trelk.Levels.Honeycomb;

/// <summary>The room of the honeycomb level: floor and walls, the table under its lamp, the lidded boxes and the two figures.</summary>
public static class HoneycombRoom
{
    private static readonly Color Floor = Palette.Honeycomb.Floor;
    private static readonly Color FloorDark = Palette.Honeycomb.FloorDark;
    private static readonly Color Wall = Palette.Honeycomb.Wall;
    private static readonly Color WallLow = Palette.Honeycomb.WallLow;
    private static readonly Color Trim = Palette.Honeycomb.Trim;
    private static readonly Color Wood = Palette.Honeycomb.Wood;
    private static readonly Color WoodDark = Palette.Honeycomb.WoodDark;
    private static readonly Color Cloth = Palette.Honeycomb.Cloth;
    private static readonly Color Cord = Palette.Honeycomb.LampCord;
    private static readonly Color Shade = Palette.Honeycomb.LampShade;
    private static readonly Color Bulb = Palette.Honeycomb.Bulb;
    private static readonly Color Ribbon = Palette.Honeycomb.Ribbon;

    /// <summary>
    /// Body and dark shade per box; BuildBox wraps the index round, so more boxes than colours
    /// repeat them.
    /// </summary>
    private static readonly (Color Body, Color Dark)[] BoxColours = Palette.Honeycomb.Boxes;

    public static void Build(Engine engine, GameObject content)
    {
        var t = content.Transform;
        // Centred at -0.05 and 0.1 thick, so the walking surface is at height 0.
        Block(engine, "Floor", t, Floor, new(0, -0.05f, 2), new(22, 0.1f, 24));
        for (int i = -5; i <= 5; i++)
            Block(engine, "Plank", t, FloorDark, new(i * 2f, 0.002f, 2), new(0.08f, 0.01f, 24));
        Block(engine, "BackWall", t, Wall, new(0, 5, 10), new(22, 10, 0.3f));
        // The wall's front face is at z = 9.85, and this panel fills 9.75 to 9.85 against it. The
        // trim reaches 0.06 further out, so it reads as a ledge. The side walls below use the same
        // offsets.
        Block(engine, "BackWainscot", t, WallLow, new(0, 1.2f, 9.8f), new(22, 2.4f, 0.1f));
        Block(engine, "BackTrim", t, Trim, new(0, 2.45f, 9.74f), new(22, 0.12f, 0.1f));
        for (int side = -1; side <= 1; side += 2)
        {
            Block(engine, "SideWall", t, Wall, new(side * 9.5f, 5, 2), new(0.3f, 10, 24));
            Block(engine, "SideWainscot", t, WallLow, new(side * 9.3f, 1.2f, 2), new(0.1f, 2.4f, 24));
            Block(engine, "SideTrim", t, Trim, new(side * 9.24f, 2.45f, 2), new(0.1f, 0.12f, 24));
        }

        // The table with a cloth, and the lamp over it.
        float half = TableHalfSize;
        // The wood ends 0.02 below TableTop and the cloth fills that gap, so TableTop is the
        // height of the cloth's upper face.
        Block(engine, "TableTop", t, Wood, new(0, TableTop - 0.1f, 0), new(half * 2, 0.16f, half * 2));
        Block(engine, "TableCloth", t, Cloth, new(0, TableTop - 0.01f, 0), new(half * 2 - 0.6f, 0.02f, half * 2 - 0.6f));
        // Legs stand on the floor and reach TableTop - 0.16, which is 0.02 into the underside of
        // the top, so no gap shows.
        for (int x = -1; x <= 1; x += 2)
            for (int z = -1; z <= 1; z += 2)
                Block(engine, "TableLeg", t, WoodDark, new(x * (half - 0.3f), (TableTop - 0.16f) / 2, z * (half - 0.3f)),
                    new(0.3f, TableTop - 0.16f, 0.3f));
        Block(engine, "LampCord", t, Cord, new(0, 9f, 0.4f), new(0.04f, 2.4f, 0.04f), PrimitiveShape.Cylinder);
        Block(engine, "LampShade", t, Shade, new(0, 7.7f, 0.4f), new(1.6f, 0.5f, 1.6f), PrimitiveShape.Cylinder);
        var bulb = Block(engine, "LampBulb", t, Bulb, new(0, 7.4f, 0.4f), new(0.5f, 0.4f, 0.5f), PrimitiveShape.Sphere);
        // Gives the bulb a material of its own in place of the lit one from Block, so it keeps its
        // full colour whatever the light.
        bulb.Material = new Material(Bulb) { Unlit = true, Name = "bulb" };
    }

    /// <summary>A lidded box at a spot on the table, with its candies inside (all hidden) and a collider on its layer.</summary>
    public static Level_5_boxControl BuildBox(Engine engine, Transform parent, int index, Vector3 position, CandyShapes.Shape[] shapes)
    {
        // With index 0 or above, the remainder stays within the colour table.
        var (body, dark) = BoxColours[index % BoxColours.Length];
        var o = engine.CreateObject("Box " + (index + 1), parent);
        // A world position, set after parenting; the parts below are then placed in the box's own
        // space.
        o.Transform.Position = position;
        o.Layer = BoxLayer;
        var t = o.Transform;
        float s = BoxSize, wall = 0.07f;
        Part(engine, "Bottom", t, PrimitiveShape.Cube, dark, new(0, 0.025f, 0), new(s, 0.05f, s));
        for (int side = -1; side <= 1; side += 2)
        {
            Part(engine, "Wall", t, PrimitiveShape.Cube, body, new(side * (s - wall) / 2, BoxWallHeight / 2, 0), new(wall, BoxWallHeight, s));
            // These two walls are shortened by both side walls' thickness, so they fit between
            // them and don't overlap at the corners.
            Part(engine, "Wall", t, PrimitiveShape.Cube, body, new(0, BoxWallHeight / 2, side * (s - wall) / 2), new(s - 2 * wall, BoxWallHeight, wall));
        }
        // One collider fills the whole box, hollow included, so a tap on the candy's space hits
        // the box as well.
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(s, BoxWallHeight, s);
        box.Center = new Vector3(0, BoxWallHeight / 2, 0);

        // The lid is its own object with its own collider: a tap on it chooses the box too.
        var lid = engine.CreateObject("Lid", t);
        lid.Layer = BoxLayer;
        // The top is 0.09 thick, so half of it, 0.045, rests the lid's underside exactly on the
        // walls. The same 0.045 appears in the lid's target below.
        lid.Transform.LocalPosition = new Vector3(0, BoxWallHeight + 0.045f, 0);
        var l = lid.Transform;
        Part(engine, "LidTop", l, PrimitiveShape.Cube, body, Vector3.Zero, new(s + 0.08f, 0.09f, s + 0.08f));
        // Slightly wider than the box and hung 0.06 lower, so the rim laps over the top edge of
        // the walls.
        Part(engine, "LidRim", l, PrimitiveShape.Cube, dark, new(0, -0.06f, 0), new(s + 0.1f, 0.04f, s + 0.1f));
        Part(engine, "RibbonX", l, PrimitiveShape.Cube, Ribbon, new(0, 0.05f, 0), new(s + 0.1f, 0.02f, 0.2f));
        Part(engine, "RibbonZ", l, PrimitiveShape.Cube, Ribbon, new(0, 0.05f, 0), new(0.2f, 0.02f, s + 0.1f));
        Part(engine, "Bow", l, PrimitiveShape.Sphere, Ribbon, new(-0.14f, 0.1f, 0), new(0.26f, 0.1f, 0.16f));
        Part(engine, "Bow", l, PrimitiveShape.Sphere, Ribbon, new(0.14f, 0.1f, 0), new(0.26f, 0.1f, 0.16f));
        Part(engine, "Number", l, PrimitiveShape.Cylinder, dark, new(s * 0.3f, 0.05f, -s * 0.3f), new(0.34f, 0.02f, 0.34f));
        // Draws index + 1 dots centred on the number plate: index 2 gives offsets of -0.08, 0 and
        // 0.08.
        for (int dot = 0; dot <= index; dot++)
            Part(engine, "Dot", l, PrimitiveShape.Sphere, Ribbon, new(s * 0.3f + (dot - index * 0.5f) * 0.08f, 0.07f, -s * 0.3f),
                new(0.06f, 0.03f, 0.06f));
        var lidCollider = lid.AddComponent<BoxCollider>();
        lidCollider.Size = new Vector3(s + 0.08f, 0.12f, s + 0.08f);

        var control = o.AddComponent<Level_5_boxControl>();
        // HoneycombBot aims its tap at this lid, and at the box itself only when the cover is
        // null.
        control.box_cover = l;
        // Parented beside the box and not under it, so the target stays put if the box moves. A
        // box right of the middle sends its lid left; one at x = 0 or less sends it right.
        var coverTarget = engine.CreateObject("LidTarget", parent);
        // The lid slides over to where the neighbour box stood (the neighbours are hidden by then).
        coverTarget.Transform.Position = position + new Vector3(position.X > 0 ? -BoxSpacing : BoxSpacing, LidRestHeight - BoxWallHeight - 0.045f, 0);
        control.cover_pos_to_move = coverTarget.Transform;
        var camTarget = engine.CreateObject("BoxView", parent);
        // Steps back from a point 0.1 above the box's base, against the view direction. Only a
        // position is set; the target carries no rotation of its own.
        camTarget.Transform.Position = position + new Vector3(0, 0.1f, 0) - ViewForward * BoxViewDistance;
        control.cam_pos = camTarget.Transform;
        control.ease = BoxEase;

        // Keeps the order of shapes, so a candy's index matches its shape's. The candies share one
        // spot on the box's bottom, whose top is at 0.05, and Build returns them inactive.
        var candies = new Level_5_Control_Dalgona?[shapes.Length];
        for (int i = 0; i < shapes.Length; i++)
            candies[i] = HoneycombCandy.Build(engine, shapes[i], t, new Vector3(0, 0.05f, 0), index * 17 + i);
        // The seed index * 17 + i differs for all candies as long as a box holds at most 17
        // shapes: box 2, shape 3 gets 37.
        control.list_control_dalgona = candies;
        return control;
    }

    /// <summary>A figure standing on the floor, its animator playing an idle.</summary>
    public static Animator BuildFigure(Engine engine, GameObject parent, string name, string tag, CharacterLook look,
        Vector3 position, float yaw)
    {
        var o = CharacterKit.Character(engine, name, look, parent, position);
        o.Tag = tag;
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        o.Transform.LocalScale = new Vector3(FigureScale, FigureScale, FigureScale);
        // Relies on CharacterKit.Character having put an Animator on the figure.
        var animator = o.GetComponent<Animator>()!;
        animator.Play("idle1");
        return animator;
    }

    /// <summary>A viewpoint at a spot, looking at a point.</summary>
    public static Transform Viewpoint(Engine engine, Transform parent, string name, Vector3 from, Vector3 at)
    {
        var o = engine.CreateObject(name, parent);
        o.Transform.Position = from;
        // The position must be set first, because the turn is worked out from where the object
        // stands.
        o.Transform.LookAt(at);
        return o.Transform;
    }

    /// <summary>
    /// For the room's fixed pieces: goes through LevelSceneKit.Block and takes the parent's game
    /// object, while Part below goes through CharacterKit.
    /// </summary>
    private static MeshRenderer Block(Engine engine, string name, Transform parent, Color color, Vector3 center, Vector3 size,
        PrimitiveShape shape = PrimitiveShape.Cube) =>
        LevelSceneKit.Block(engine, name, center, size, CharacterKit.Mat(engine, color), parent.GameObject, shape);

    /// <summary>A mesh of a colour under a parent, placed and sized in the parent's space.</summary>
    internal static MeshRenderer Part(Engine engine, string name, Transform parent, PrimitiveShape shape, Color color,
        Vector3 position, Vector3 size) =>
        CharacterKit.Part(engine, name, parent, shape, CharacterKit.Mat(engine, color), position, size);
}
