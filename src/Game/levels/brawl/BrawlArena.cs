/*
 * Builds the static brawl arena from coloured blocks, all parented to the given content object,
 * and then adds the navigation grid. Every measure derives from the half-extents and wall height
 * in BrawlScene, so floor, walls, stands and grid move together when those change. The private
 * Block helper turns a palette colour into a material and passes the shape on to LevelSceneKit.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Navigation;
using Trelk.Shell;

namespace Trelk.Levels.Brawl;

/// <summary>The arena: a painted floor inside padded walls, the stands around it and the walkable grid.</summary>
internal static class BrawlArena
{
    private static readonly Color Floor = Palette.Brawl.Floor;
    private static readonly Color FloorInner = Palette.Brawl.FloorInner;
    private static readonly Color Line = Palette.FloorPaint;
    private static readonly Color Pad = Palette.Brawl.Pad;
    private static readonly Color PadTrim = Palette.Brawl.PadTrim;
    private static readonly Color Post = Palette.Brawl.Post;
    private static readonly Color Ground = Palette.Brawl.Ground;
    private static readonly Color Stand = Palette.Brawl.Stand;
    private static readonly Color[] Banners = Palette.Brawl.Banners;

    public static void Build(Engine engine, GameObject content)
    {
        float hx = BrawlScene.ArenaHalfWidth, hz = BrawlScene.ArenaHalfDepth;
        Block(engine, "Ground", new Vector3(0, -0.15f, 0), new Vector3(hx * 2 + 30, 0.2f, hz * 2 + 30), Ground, content);
        Block(engine, "Floor", new Vector3(0, -0.05f, 0), new Vector3(hx * 2 + 1, 0.1f, hz * 2 + 1), Floor, content);
        Block(engine, "Ring", new Vector3(0, 0.004f, 0), new Vector3(hx * 1.5f, 0.01f, hx * 1.5f), FloorInner, content,
            PrimitiveShape.Cylinder);
        Block(engine, "RingLine", new Vector3(0, 0.002f, 0), new Vector3(hx * 1.5f + 0.5f, 0.01f, hx * 1.5f + 0.5f), Line, content,
            PrimitiveShape.Cylinder);
        Block(engine, "CentreLine", new Vector3(0, 0.003f, 0), new Vector3(hx * 2, 0.01f, 0.2f), Line, content);
        for (int side = -1; side <= 1; side += 2)
            Block(engine, "EndLine", new Vector3(0, 0.003f, side * (hz - 1.5f)), new Vector3(hx * 2 - 2, 0.01f, 0.2f), Line, content);

        // Padded walls round the floor, with posts at the corners.
        const float h = BrawlScene.WallHeight, t = 0.6f;
        for (int side = -1; side <= 1; side += 2)
        {
            // The inner face sits at hx + 0.5, exactly the floor's edge. The end walls are 2 * t
            // longer, so they close the corners.
            Block(engine, "WallSide", new Vector3(side * (hx + 0.5f + t / 2), h / 2, 0), new Vector3(t, h, hz * 2 + 1), Pad, content);
            Block(engine, "WallEnd", new Vector3(0, h / 2, side * (hz + 0.5f + t / 2)), new Vector3(hx * 2 + 1 + 2 * t, h, t), Pad, content);
            Block(engine, "TrimSide", new Vector3(side * (hx + 0.5f + t / 2), h + 0.06f, 0), new Vector3(t + 0.1f, 0.12f, hz * 2 + 1), PadTrim, content);
            Block(engine, "TrimEnd", new Vector3(0, h + 0.06f, side * (hz + 0.5f + t / 2)), new Vector3(hx * 2 + 1 + 2 * t, 0.12f, t + 0.1f), PadTrim, content);
            // The 0.8 equals 0.5 + t / 2, the middle of the wall's thickness; change it along with
            // t.
            for (int end = -1; end <= 1; end += 2)
                Block(engine, "Post", new Vector3(side * (hx + 0.8f), h / 2 + 0.4f, end * (hz + 0.8f)), new Vector3(0.9f, h + 0.8f, 0.9f),
                    Post, content, PrimitiveShape.Cylinder);
        }

        // Stands: stepped blocks beyond the walls, with banners.
        for (int side = -1; side <= 1; side += 2)
        {
            for (int step = 0; step < 3; step++)
            {
                // Heights run 0.5, 1.2, 1.9. Each step is 1.3 deep and 1.3 further out, so the
                // blocks meet without gaps, and centring at y / 2 keeps their bases at 0.
                float y = 0.5f + step * 0.7f, off = 2.2f + step * 1.3f;
                Block(engine, "StandSide", new Vector3(side * (hx + off), y / 2, 0), new Vector3(1.3f, y, hz * 2 + 2), Stand, content);
                Block(engine, "StandEnd", new Vector3(0, y / 2, hz + off), new Vector3(hx * 2 + 2, y, 1.3f), Stand, content);
            }
            // Four banners spread evenly from -hz + 3 to hz - 3; the +x side starts one colour
            // later.
            for (int k = 0; k < 4; k++)
                Block(engine, "Banner", new Vector3(side * (hx + 1.25f), h + 0.9f, -hz + 3 + k * (hz * 2 - 6) / 3f),
                    new Vector3(0.08f, 1.4f, 2.2f), Banners[(k + (side > 0 ? 1 : 0)) % Banners.Length], content);
        }

        // The grid stops at hx and hz, half a unit short of the walls' inner faces.
        var surface = engine.CreateObject("NavSurface", content).AddComponent<NavSurface>();
        surface.Grid = new NavGrid(-hx, -hz, hx, hz, BrawlScene.NavCellSize);
    }

    private static void Block(Engine engine, string name, Vector3 center, Vector3 size, Color color, GameObject parent,
        PrimitiveShape shape = PrimitiveShape.Cube) =>
        LevelSceneKit.Block(engine, name, center, size, CharacterRig.MaterialFor(engine, color), parent, shape);
}
