/*
 * Creates the brawl's fighters and gives each what its behaviour looks up later: the shared tag, a
 * gauge at the brawl path, a body and, for rivals, an agent. The scene builds the player first,
 * then places the rivals round the same start point. Both kinds get their gauge from one helper,
 * because lvl2playerctr and lvl2playerAi each find it by that path in Start and run the fight from
 * there.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Navigation;
using Platform.Physics;
using Platform.UI;
using Trelk.Content;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Levels.Brawl;

/// <summary>The fighters: the player's, in the middle, an inner ring of rivals round it and pairs further out.</summary>
internal static class BrawlCrowd
{
    public static readonly string[] RivalNames =
    {
        "Arlo", "Bea", "Cyrus", "Dana", "Emil", "Fern", "Gus", "Hana", "Ivo", "Juno", "Kai", "Lena", "Milo", "Nora",
        "Otto", "Pia",
    };

    private static readonly Color PlayerGauge = Palette.Brawl.PlayerGauge;
    private static readonly Color RivalGauge = Palette.Brawl.RivalGauge;
    // The brawlers come in their own gym colours.
    private static readonly (Color Shirt, Color Trousers)[] Kits = Palette.Brawl.Kits;

    /// <summary>
    /// The joystick is still null on return: the scene sets it once the HUD exists, and the HUD's
    /// kick button needs this player first.
    /// </summary>
    public static lvl2playerctr BuildPlayer(Engine engine, GameObject content)
    {
        var o = CharacterKit.Character(engine, "Player", Palette.PlayerLook, content, BrawlScene.PlayerStart);
        o.Tag = CharacterKit.PlayerTag;
        // Starts at 0.6, so at an average 0.015 a kick the player lasts about 40 kicks.
        HealthGauge.Set(Gauge(o, PlayerGauge, BrawlScene.PlayerGaugeHeight), BrawlScene.PlayerHealth);
        CharacterKit.YouLabel(o);
        var rb = CharacterKit.Body(o, BrawlScene.PlayerDrag, roundRadius: BrawlScene.FighterHalfWidth);

        var pc = o.AddComponent<lvl2playerctr>();
        pc.thisRigidbody = rb;
        pc.moveSpeed = BrawlScene.MoveSpeed;
        pc.RotSpeed = 10f;
        // The fighter's centre stops half its width short of the wall: 7 - 0.3 = 6.7 across, 9.7
        // in depth. FixedUpdate clamps to these, and the bot measures its wall distance from them.
        pc.maxX = BrawlScene.ArenaHalfWidth - BrawlScene.FighterHalfWidth;
        pc.maxZ = BrawlScene.ArenaHalfDepth - BrawlScene.FighterHalfWidth;

        pc.looseobj = EffectsKit.LoseMark(o);
        return pc;
    }

    public static void BuildRivals(Engine engine, GameObject content, int count)
    {
        // The fixed seed gives the same crowd each time; an added or reordered draw changes every
        // later rival.
        var rng = new Random(5);
        int inner = Math.Min(count, BrawlScene.InnerRingCount);
        // Rounds up so an odd rival out still gets a slot: 12 rivals less 3 inner leave 9, hence 5
        // slots, the last holding one.
        int pairs = (count - inner + 1) / 2;
        for (int i = 0; i < count; i++)
        {
            // A few rivals on one side that come for the player at once (so there is always a way
            // out), and pairs further out that square up to each other.
            Vector3 pos;
            if (i < inner)
            {
                // Centred on straight ahead (+Z): three rivals stand at about -1.2, 0 and 1.2
                // radians, each shifted by up to 0.1.
                float angle = (i - (inner - 1) / 2f) * BrawlScene.InnerArcStep + (float)(rng.NextDouble() - 0.5) * 0.2f;
                float radius = BrawlScene.RingInner + (float)(rng.NextDouble() - 0.5) * 0.3f;
                pos = BrawlScene.PlayerStart + new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * radius;
            }
            else
            {
                int pair = (i - inner) / 2, side = (i - inner) % 2 == 0 ? -1 : 1;
                float angle = (pair + (float)rng.NextDouble() * 0.3f) / pairs * MathF.Tau;
                var centre = BrawlScene.PlayerStart + new Vector3(MathF.Sin(angle) * BrawlScene.PairRingX, 0,
                    MathF.Cos(angle) * BrawlScene.PairRingZ);
                // The sideways direction at this angle; partners step half the gap along it, one
                // each way.
                var across = new Vector3(MathF.Cos(angle), 0, -MathF.Sin(angle));
                pos = centre + across * (side * BrawlScene.PairGap / 2);
            }
            pos.X = Math.Clamp(pos.X, -BrawlScene.ArenaHalfWidth + 1, BrawlScene.ArenaHalfWidth - 1);
            pos.Z = Math.Clamp(pos.Z, -BrawlScene.ArenaHalfDepth + 1, BrawlScene.ArenaHalfDepth - 1);

            var kit = Kits[i % Kits.Length];
            var look = new CharacterLook
            {
                Shirt = kit.Shirt, Trousers = kit.Trousers, Skin = Palette.Skins[rng.Next(Palette.Skins.Length)],
                Hair = Palette.Hairs[rng.Next(Palette.Hairs.Length)], Female = i % 3 == 1,
            };
            // Names must differ: a rival skips any fighter with its own name when it picks a
            // target. Past the list they run on from "Rival 17".
            string name = i < RivalNames.Length ? RivalNames[i] : "Rival " + (i + 1);
            var o = CharacterKit.Character(engine, name, look, content, pos);
            // The player's tag on rivals too: their target search and the player's touch test both
            // go by it.
            o.Tag = CharacterKit.PlayerTag;
            o.Transform.LookAt(BrawlScene.PlayerStart);
            Gauge(o, RivalGauge, BrawlScene.RivalGaugeHeight);
            var label = CharacterKit.NameLabel(o, name).Transform.Parent!;
            label.LocalPosition = new Vector3(0, BrawlScene.RivalNameHeight, 0);
            label.LocalScale = new Vector3(BrawlScene.GaugeScale, BrawlScene.GaugeScale, BrawlScene.GaugeScale);
            // Kinematic, so contacts don't push the rival about and its agent does the moving.
            CharacterKit.Body(o, 0f, roundRadius: BrawlScene.FighterHalfWidth).IsKinematic = true;
            var agent = o.AddComponent<NavAgent>();
            agent.Speed = BrawlScene.RivalSpeed + (float)(rng.NextDouble() - 0.5) * BrawlScene.RivalSpeedSpread;
            // Keep this below the rival's KickStartDistance (0.58 against 1), or it would halt
            // before it is near enough to start kicking.
            agent.StoppingDistance = BrawlScene.RivalStoppingDistance;
            agent.Radius = BrawlScene.RivalSpacing;
            agent.AngularSpeed = 540f;
            var ai = o.AddComponent<lvl2playerAi>();
            ai.speed = agent.Speed;
        }
    }

    // A gauge at the brawlers' child path, smaller than the duel's: the crowd's bars must not pile up.
    private static UiImage Gauge(GameObject fighter, Color color, float height)
    {
        var gauge = HealthGauge.Add(fighter, HealthGauge.BrawlPath, color);
        var canvas = gauge.Transform.Parent!;
        canvas.LocalPosition = new Vector3(0, height, 0);
        canvas.LocalScale = new Vector3(BrawlScene.GaugeScale, BrawlScene.GaugeScale, BrawlScene.GaugeScale);
        return gauge;
    }
}
