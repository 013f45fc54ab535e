using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Platform.UI;
using Trelk.Content;
using Trelk.Shell.Kit;
using static Trelk.Shell.Kit.CharacterKit;

namespace Trelk.Levels.FinalDuel;

public static partial class FinalDuelScene
{
    private static readonly Color ChampionShirt = Palette.FinalDuel.ChampionShirt;
    private static readonly Color ChampionTrousers = Palette.FinalDuel.ChampionTrousers;
    private static readonly Color ChampionBelt = Palette.FinalDuel.ChampionBelt;
    private static readonly Color Headband = Palette.FinalDuel.Headband;
    private static readonly Color PowerColour = Palette.FinalDuel.PowerGauge;
    private static readonly Color HealthColour = Palette.FinalDuel.HealthGauge;
    public const string PowerLabelName = "PowerLabel";

    private static GameObject BuildPlayer(Engine engine, GameObject content)
    {
        var o = CharacterKit.Player(engine, content, PlayerStart, bodyDrag: 0f, youLabel: false);
        Kinematic(o);
        var pc = o.AddComponent<endplayerctr>();
        pc.speed = SteerSpeed;
        pc.keySteerSpeed = KeySteerSpeed;
        pc.speedForward = RunSpeed;

        // Child 1: the red ring shown under a beaten fighter.
        pc.looseobj = EffectsKit.LoseMark(o);

        // Child 2: the power bar over the fighter's head. Food fills it, and it is the fighter's health in the fight.
        pc.powerbar = HealthGauge.Add(o, HealthGauge.DuelPlayerPath, PowerColour);
        HealthGauge.Set(pc.powerbar, StartPower);
        // The rule where it acts: the bar the food fills is the one the champion's kicks empty.
        UiKit.Label(o.Transform.GetChild(2).GameObject, PowerLabelName, "POWER = HEALTH", UiAnchor.Center, new Vector2(0, 46),
            new Vector2(320, 44), 30, PowerColour);
        CharacterKit.YouLabel(o);
        Overheads(o, labelHeight: null);
        return o;
    }

    private static GameObject BuildChampion(Engine engine, GameObject content)
    {
        var look = new CharacterLook
        {
            Shirt = ChampionShirt, Trousers = ChampionTrousers, Badge = ChampionBelt,
            Skin = Palette.Skins[2], Hair = Palette.Hairs[2], Shoes = ChampionTrousers,
        };
        var o = CharacterKit.Character(engine, "Champion", look, content, ChampionSpot, bodyDrag: 0f);
        Kinematic(o);
        o.Transform.EulerAngles = new Vector3(0, 180, 0);
        o.Transform.LocalScale = new Vector3(ChampionScale, ChampionScale, ChampionScale);
        o.GetComponent<Animator>()!.Play("idle3");
        var head = o.GetComponent<CharacterRig>()!.GetBone(Bone.Head);
        Part(engine, "Headband", head, PrimitiveShape.Cylinder, Mat(engine, Headband), new Vector3(0, 0.228f, -0.005f),
            new Vector3(0.268f, 0.05f, 0.278f));
        o.AddComponent<enemfight>();
        HealthGauge.Set(HealthGauge.Add(o, HealthGauge.DuelBossPath, HealthColour), ChampionHealth);
        CharacterKit.NameLabel(o, "CHAMPION", HealthColour);
        // The champion's name goes over his gauge, clear of the player's gauge in the fight view.
        Overheads(o, labelHeight: ChampionNameHeight);
        return o;
    }

    // Gauges and labels a little smaller than in a crowd: the fight view is close up.
    private static void Overheads(GameObject fighter, float? labelHeight)
    {
        var t = fighter.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.GetComponent<Canvas>() is not { Mode: CanvasMode.WorldSpace } canvas) continue;
            canvas.WorldUnitSize = OverheadUnitSize;
            if (labelHeight is { } h && child.Name == CharacterKit.NameLabelName) child.LocalPosition = new Vector3(0, h, 0);
        }
    }

    // The fighters move by having their positions written: kinematic bodies, which the food and the
    // finish still feel, and which never shove each other apart (their boxes, half widths 0.3 and
    // 0.39, would touch only well inside the stop distance anyway).
    private static void Kinematic(GameObject fighter) => fighter.GetComponent<Rigidbody>()!.IsKinematic = true;
}
