using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Navigation;
using Platform.Physics;
using Platform.UI;
using Trelk.Shell;

namespace Trelk.Levels.Brawl;

/// <summary>The fighters: the player's, in the middle, and the rivals in a loose ring round it.</summary>
internal static class BrawlCrowd
{
    public static readonly string[] RivalNames =
    {
        "Arlo", "Bea", "Cyrus", "Dana", "Emil", "Fern", "Gus", "Hana", "Ivo", "Juno", "Kai", "Lena", "Milo", "Nora",
        "Otto", "Pia",
    };

    private static readonly Color PlayerShirt = new(44, 104, 236);
    private static readonly Color PlayerTrousers = new(30, 50, 120);
    private static readonly Color PlayerGauge = new(70, 214, 120);
    private static readonly Color RivalGauge = new(236, 64, 72);
    private static readonly (Color Shirt, Color Trousers)[] Kits =
    {
        (new(232, 168, 40), new(70, 60, 52)),
        (new(150, 70, 180), new(52, 44, 70)),
        (new(236, 112, 60), new(64, 64, 72)),
        (new(120, 124, 136), new(44, 44, 52)),
        (new(200, 48, 60), new(60, 40, 44)),
        (new(70, 170, 110), new(40, 60, 52)),
    };
    private static readonly Color[] Skins = { new(240, 200, 164), new(214, 168, 128), new(176, 124, 88), new(122, 84, 58) };
    private static readonly Color[] Hairs = { new(36, 28, 22), new(70, 46, 28), new(22, 20, 20), new(150, 104, 50), new(200, 170, 110) };

    public static lvl2playerctr BuildPlayer(Engine engine, GameObject content)
    {
        var look = new CharacterLook
        {
            Shirt = PlayerShirt, Trousers = PlayerTrousers, Badge = new Color(255, 214, 70), Skin = Skins[0], Hair = Hairs[1],
        };
        var o = Fighter(engine, "Player", look, content, BrawlScene.PlayerStart, PlayerGauge);
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        rb.Drag = BrawlScene.PlayerDrag;
        AddBody(o);

        var pc = o.AddComponent<lvl2playerctr>();
        pc.thisRigidbody = rb;
        pc.moveSpeed = BrawlScene.MoveSpeed;
        pc.RotSpeed = 10f;
        pc.maxX = BrawlScene.ArenaHalfWidth - BrawlScene.FighterHalfWidth;
        pc.maxZ = BrawlScene.ArenaHalfDepth - BrawlScene.FighterHalfWidth;

        var label = UiKit.WorldCanvas(o, "YouMarker", new Vector3(0, 2.75f, 0), new Vector2(160, 90));
        UiKit.Label(label.GameObject, "You", "YOU", UiAnchor.Center, Vector2.Zero, new Vector2(160, 90), 64, new Color(255, 214, 70));

        var ring = LevelSceneKit.Block(engine, "LoseMark", Vector3.Zero, new Vector3(1.8f, 0.02f, 1.8f),
            new Material(new Color(230, 40, 50, 150)), o, PrimitiveShape.Cylinder);
        ring.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        ring.GameObject.SetActive(false);
        pc.looseobj = ring.GameObject;
        return pc;
    }

    public static void BuildRivals(Engine engine, GameObject content, int count)
    {
        var rng = new Random(5);
        int inner = Math.Min(count, BrawlScene.InnerRingCount);
        int pairs = (count - inner + 1) / 2;
        for (int i = 0; i < count; i++)
        {
            // An inner ring that closes in on the player at once, and pairs further out that square
            // up to each other.
            Vector3 pos;
            if (i < inner)
            {
                float angle = (i + 0.5f) / inner * MathF.Tau + (float)(rng.NextDouble() - 0.5) * 0.2f;
                float radius = BrawlScene.RingInner + (float)(rng.NextDouble() - 0.5) * 0.3f;
                pos = BrawlScene.PlayerStart + new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * radius;
            }
            else
            {
                int pair = (i - inner) / 2, side = (i - inner) % 2 == 0 ? -1 : 1;
                float angle = (pair + (float)rng.NextDouble() * 0.3f) / pairs * MathF.Tau;
                var centre = BrawlScene.PlayerStart + new Vector3(MathF.Sin(angle) * BrawlScene.PairRingX, 0,
                    MathF.Cos(angle) * BrawlScene.PairRingZ);
                var across = new Vector3(MathF.Cos(angle), 0, -MathF.Sin(angle));
                pos = centre + across * (side * BrawlScene.PairGap / 2);
            }
            pos.X = Math.Clamp(pos.X, -BrawlScene.ArenaHalfWidth + 1, BrawlScene.ArenaHalfWidth - 1);
            pos.Z = Math.Clamp(pos.Z, -BrawlScene.ArenaHalfDepth + 1, BrawlScene.ArenaHalfDepth - 1);
            var kit = Kits[i % Kits.Length];
            var look = new CharacterLook
            {
                Shirt = kit.Shirt, Trousers = kit.Trousers, Skin = Skins[rng.Next(Skins.Length)], Hair = Hairs[rng.Next(Hairs.Length)],
                Female = i % 3 == 1,
            };
            string name = i < RivalNames.Length ? RivalNames[i] : "Rival " + (i + 1);
            var o = Fighter(engine, name, look, content, pos, RivalGauge);
            o.Transform.LookAt(BrawlScene.PlayerStart);
            var rb = o.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            rb.FreezeRotation = true;
            AddBody(o);
            var agent = o.AddComponent<NavAgent>();
            agent.Speed = BrawlScene.RivalSpeed + (float)(rng.NextDouble() - 0.5) * BrawlScene.RivalSpeedSpread;
            agent.StoppingDistance = BrawlScene.RivalStoppingDistance;
            agent.Radius = BrawlScene.RivalSpacing;
            agent.AngularSpeed = 540f;
            var ai = o.AddComponent<lvl2playerAi>();
            ai.speed = agent.Speed;
        }
    }

    private static GameObject Fighter(Engine engine, string name, CharacterLook look, GameObject content, Vector3 position, Color gauge)
    {
        var o = CharacterRig.Build(engine, name, look, content.Transform);
        o.Tag = lvl2playerAi.FighterTag;
        o.Transform.Position = position;
        TempGauge.Add(o, gauge);
        return o;
    }

    // Round bodies: a fighter that turns does not swing corners into its neighbours.
    private static void AddBody(GameObject o)
    {
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = BrawlScene.FighterHalfWidth;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
    }
}
