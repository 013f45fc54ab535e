using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Platform.UI;

namespace Trelk.Levels.FinalDuel;

public static partial class FinalDuelScene
{
    private static readonly Color PlayerShirt = new(44, 104, 236);
    private static readonly Color PlayerTrousers = new(34, 82, 200);
    private static readonly Color ChampionShirt = new(40, 40, 52);
    private static readonly Color ChampionTrousers = new(28, 28, 36);
    private static readonly Color ChampionBelt = new(255, 198, 64);
    private static readonly Color Headband = new(230, 57, 70);
    private static readonly Color PowerColour = new(255, 200, 61);
    private static readonly Color HealthColour = new(230, 57, 70);

    private static GameObject BuildPlayer(Engine engine, GameObject content)
    {
        var look = new CharacterLook
        {
            Shirt = PlayerShirt, Trousers = PlayerTrousers, Badge = new Color(255, 214, 70),
            Skin = new Color(240, 200, 164), Hair = new Color(70, 46, 28),
        };
        var o = CharacterRig.Build(engine, "Player", look, content.Transform);
        o.Tag = "Player";
        o.Transform.Position = PlayerStart;
        Body(o, kinematic: true);
        var pc = o.AddComponent<endplayerctr>();
        pc.speed = SteerSpeed;
        pc.speedForward = RunSpeed;

        // The power bar over the fighter's head: food fills it, and it is the fighter's health in the fight.
        pc.powerbar = TempGauge.Add(o, endplayerctr.GaugeSlot, 2.25f, StartPower, PowerColour);
        var label = UiKit.WorldCanvas(o, "YouMarker", new Vector3(0, 2.62f, 0), new Vector2(160, 70), 0.007f);
        UiKit.Label(label.GameObject, "You", "YOU", UiAnchor.Center, Vector2.Zero, new Vector2(160, 70), 54, new Color(255, 214, 70));

        var ring = Block(engine, "LoseMark", Vector3.Zero, new Vector3(1.8f, 0.02f, 1.8f),
            new Material(new Color(230, 40, 50, 150)), o, PrimitiveShape.Cylinder);
        ring.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        ring.GameObject.SetActive(false);
        pc.looseobj = ring.GameObject;
        return o;
    }

    private static GameObject BuildChampion(Engine engine, GameObject content)
    {
        var look = new CharacterLook
        {
            Shirt = ChampionShirt, Trousers = ChampionTrousers, Badge = ChampionBelt,
            Skin = new Color(176, 124, 88), Hair = new Color(22, 20, 20), Shoes = new Color(28, 28, 36),
        };
        var o = CharacterRig.Build(engine, "Champion", look, content.Transform);
        o.Transform.Position = ChampionSpot;
        o.Transform.EulerAngles = new Vector3(0, 180, 0);
        o.Transform.LocalScale = new Vector3(ChampionScale, ChampionScale, ChampionScale);
        o.GetComponent<Animator>()!.Play("idle3");
        var head = o.GetComponent<CharacterRig>()!.GetBone(Bone.Head);
        Part(engine, "Headband", head, PrimitiveShape.Cylinder, Mat(engine, Headband), new Vector3(0, 0.228f, -0.005f), new Vector3(0.268f, 0.05f, 0.278f));
        Body(o, kinematic: true);
        o.AddComponent<enemfight>();
        TempGauge.Add(o, enemfight.GaugeSlot, 2.3f, ChampionHealth, HealthColour);
        var name = UiKit.WorldCanvas(o, "NameLabel", new Vector3(0, 2.58f, 0), new Vector2(300, 60), 0.007f);
        UiKit.Label(name.GameObject, "Name", "CHAMPION", UiAnchor.Center, Vector2.Zero, new Vector2(300, 60), 44, HealthColour);
        return o;
    }

    private static Rigidbody Body(GameObject o, bool kinematic)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        rb.IsKinematic = kinematic;
        var box = o.AddComponent<BoxCollider>();
        box.Size = FighterBox;
        box.Center = new Vector3(0, FighterBox.Y / 2f, 0);
        return rb;
    }
}
