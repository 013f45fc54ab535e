using System.Numerics;
using Platform;
using Platform.Physics;
using static Trelk.Shell.Kit.CharacterKit;

namespace Trelk.Levels.RedLight;

/// <summary>The field: sand, the start and finish lines with the finish body, the painted walls.</summary>
public static partial class RedLightScene
{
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
            Block(engine, "Patch", new Vector3(x, 0.004f, z), new Vector3(s, 0.01f, s * (0.5f + (float)rng.NextDouble() * 0.6f)),
                patch, content, PrimitiveShape.Cylinder);
        }

        Block(engine, "StartLine", new Vector3(0, 0.012f, StartLineZ), new Vector3(FieldHalfWidth * 2, 0.02f, 0.35f),
            Mat(engine, LineWhite), content);
        // The finish: a painted band, chequered posts, and the body the runners touch.
        Block(engine, "FinishLine", new Vector3(0, 0.012f, FinishLineZ - 0.3f), new Vector3(FieldHalfWidth * 2, 0.02f, 0.6f),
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

        // Painted walls with clouds, down both sides and across both ends.
        // Flat paint: the mural reads the same on both sides whatever the sun does.
        var wall = new Material(WallBlue) { Unlit = true, Name = "wall" };
        var trim = new Material(WallTrim) { Unlit = true, Name = "wall trim" };
        var cloud = new Material(Cloud) { Unlit = true, Name = "cloud" };
        const float height = 9f;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (FieldHalfWidth + 0.5f);
            Block(engine, "Wall", new Vector3(x, height / 2, 5), new Vector3(1, height, 110), wall, content);
            Block(engine, "WallTrim", new Vector3(x - side * 0.05f, 0.4f, 5), new Vector3(1.05f, 0.8f, 110), trim, content);
            for (int c = 0; c < 7; c++)
            {
                float z = -38 + c * 14 + (side > 0 ? 6 : 0);
                float y = 5.2f + (c % 3) * 0.9f;
                for (int puff = 0; puff < 3; puff++)
                    Block(engine, "Cloud", new Vector3(x - side * 0.5f, y + (puff == 1 ? 0.6f : 0), z + (puff - 1) * 2.2f),
                        new Vector3(0.1f, 2.2f + (puff == 1 ? 0.8f : 0), 3.6f), cloud, content, PrimitiveShape.Sphere);
            }
        }
        Block(engine, "BackWall", new Vector3(0, height / 2, 60), new Vector3(FieldHalfWidth * 2 + 2, height, 1), wall, content);
        Block(engine, "FrontWall", new Vector3(0, height / 2, -50), new Vector3(FieldHalfWidth * 2 + 2, height, 1), wall, content);
    }
}
