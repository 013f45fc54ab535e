using System.Numerics;
using Platform;
using Platform.Physics;
using static Trelk.Shell.Kit.CharacterKit;
using static Trelk.Shell.LevelSceneKit;

namespace Trelk.Levels.RedLight;

/// <summary>The field: sand, the start and finish lines with the finish body, the painted boards.</summary>
public static partial class RedLightScene
{
    private const float PatchHeight = 0.012f;

    private static void BuildField(Engine engine, GameObject content)
    {
        var sand = Mat(engine, Sand);
        Block(engine, "Floor", new Vector3(0, -0.1f, 5), new Vector3(FieldHalfWidth * 2 + 2, 0.2f, 110), sand, content);

        // Darker patches of trodden sand, laid out the same every time.
        var patch = Mat(engine, SandDark);
        var rng = new Random(7);
        for (int i = 0; i < 16; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * (FieldHalfWidth - 2);
            float z = -42 + (float)rng.NextDouble() * 92;
            float s = 2f + (float)rng.NextDouble() * 4f;
            // Thin and well clear of the floor (and below the painted lines), so depth never fights.
            Block(engine, "Patch", new Vector3(x, PatchHeight, z), new Vector3(s, 0.002f, s * (0.5f + (float)rng.NextDouble() * 0.6f)),
                patch, content, PrimitiveShape.Sphere);
        }

        Block(engine, "StartLine", new Vector3(0, 0.02f, StartLineZ), new Vector3(FieldHalfWidth * 2, 0.02f, 0.35f),
            Mat(engine, LineWhite), content);
        // The finish: a painted band, chequered posts, and the body the runners touch.
        Block(engine, "FinishLine", new Vector3(0, 0.02f, FinishLineZ - 0.3f), new Vector3(FieldHalfWidth * 2, 0.02f, 0.6f),
            Mat(engine, FinishRed), content);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (FieldHalfWidth - 0.6f);
            for (int k = 0; k < 6; k++)
                Block(engine, "FinishPost", new Vector3(x, 0.3f + k * 0.6f, FinishLineZ - 0.3f), new Vector3(0.5f, 0.6f, 0.5f),
                    Mat(engine, k % 2 == 0 ? FinishRed : LineWhite), content);
        }
        var finish = engine.CreateObject("Finish", content);
        finish.Tag = PlayerController.FinishTag;
        finish.Transform.Position = new Vector3(0, 1.5f, FinishLineZ + 0.5f);
        finish.AddComponent<BoxCollider>().Size = new Vector3(FieldHalfWidth * 2, 3f, 1f);

        // Fairground boards down both sides, in soft tints of the palette, with a cream rail.
        // Flat paint: the boards read the same whatever the sun does.
        var trim = new Material(WallTrim) { Unlit = true, Name = "wall trim" };
        var boards = new Material[Palette.CrowdShirts.Length];
        for (int i = 0; i < boards.Length; i++)
            boards[i] = new Material(Color.Lerp(Palette.CrowdShirts[i], Palette.Cream, 0.45f)) { Unlit = true, Name = "board " + i };
        var wall = new Material(Color.Lerp(Palette.Sky, Palette.Cream, 0.35f)) { Unlit = true, Name = "wall" };
        const float height = 9f;
        const float boardLength = 10f;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (FieldHalfWidth + 0.5f);
            for (int b = 0; b < 11; b++)
            {
                float z = -50 + boardLength / 2 + b * boardLength;
                Block(engine, "Wall", new Vector3(x, height / 2, z), new Vector3(1, height, boardLength), boards[(b + (side > 0 ? 2 : 0)) % boards.Length], content);
            }
            Block(engine, "WallTrim", new Vector3(x - side * 0.05f, 0.4f, 5), new Vector3(1.05f, 0.8f, 110), trim, content);
            Block(engine, "WallRail", new Vector3(x - side * 0.05f, height - 0.3f, 5), new Vector3(1.05f, 0.6f, 110), trim, content);
        }
        Block(engine, "BackWall", new Vector3(0, height / 2, 60), new Vector3(FieldHalfWidth * 2 + 2, height, 1), wall, content);
        Block(engine, "FrontWall", new Vector3(0, height / 2, -50), new Vector3(FieldHalfWidth * 2 + 2, height, 1), wall, content);
    }
}
