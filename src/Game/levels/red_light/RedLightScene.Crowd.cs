using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Effects;
using Platform.Physics;
using Trelk.Content;
using static Trelk.Shell.Kit.CharacterKit;

namespace Trelk.Levels.RedLight;

/// <summary>The player's runner and the crowd of rivals behind the start line.</summary>
public static partial class RedLightScene
{
    private static PlayerController BuildRunner(Engine engine, GameObject content)
    {
        // The "YOU" label over the head lets the player find the runner in the crowd.
        var o = Player(engine, content, RunnerStart, RunnerDrag);
        var rb = o.GetComponent<Rigidbody>()!;
        o.AddComponent<Outline>();
        var pc = o.AddComponent<PlayerController>();
        pc.thisRigidbody = rb;
        pc.moveSpeed = MoveSpeed;
        pc.RotSpeed = 10f;
        pc.maxX = MaxX;
        pc.maxZ = MaxZ;
        pc.looseObj = Trelk.Shell.Kit.EffectsKit.LoseMark(o);
        return pc;
    }

    private static void BuildCrowd(Engine engine, GameObject content)
    {
        var rng = new Random(11);
        var looks = new Dictionary<(int, int, int, int, bool), CharacterLook>();
        int n = 0;
        for (int row = 0; row < RivalRows; row++)
        {
            for (int col = 0; col < RivalColumns; col++)
            {
                // Columns either side of a lane down the middle, where the player's runner starts.
                int half = col < RivalColumns / 2 ? col - RivalColumns / 2 : col - RivalColumns / 2 + 1;
                float x = MathF.Sign(half) * (1.5f + (MathF.Abs(half) - 1) * 2.45f) + (float)(rng.NextDouble() - 0.5) * 0.5f;
                float z = StartLineZ - 1f - row * 1.6f + (float)(rng.NextDouble() - 0.5) * 0.5f;
                // Shirts dealt on a diagonal: every colour as often, no two neighbours alike.
                int shirt = (col + 2 * row) % Palette.CrowdShirts.Length;
                int trousers = rng.Next(Palette.CrowdTrousers.Length);
                bool female = rng.Next(3) == 0;
                int skin = rng.Next(Palette.Skins.Length), hair = rng.Next(Palette.Hairs.Length);
                var key = (shirt, trousers, skin, hair, female);
                if (!looks.TryGetValue(key, out var look))
                {
                    look = Palette.CrowdLook(shirt, trousers, skin, hair, female);
                    looks[key] = look;
                }
                var o = Character(engine, "Rival " + (++n), look, content, new Vector3(x, 0, z), RivalDrag);
                o.AddComponent<Outline>();
                o.AddComponent<aiplayer>().femal = female;
            }
        }
    }
}
