using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using static Trelk.Levels.TugOfWar.TugOfWarScene;

namespace Trelk.Levels.TugOfWar;

/// <summary>The rope assembly: the rope and both teams on it, front members first in each list.</summary>
internal static class TugOfWarTeams
{
    public const float RopeOverhang = 0.8f;
    public const float SideOffset = 0.3f;
    /// <summary>The player's own member, counted from the gap: in the middle of the team, where the camera sees it.</summary>
    public const int PlayerIndex = 3;

    private static readonly Color RopeColor = new(204, 168, 108);
    private static readonly Color[] Skins = { new(240, 200, 164), new(214, 168, 128), new(176, 124, 88), new(122, 84, 58) };
    private static readonly Color[] Hairs = { new(36, 28, 22), new(70, 46, 28), new(22, 20, 20), new(150, 104, 50), new(196, 156, 96) };
    private static readonly (Color Shirt, Color Trousers) PlayerTeam = (new(64, 122, 230), new(36, 62, 128));
    private static readonly (Color Shirt, Color Trousers) EnemyTeam = (new(234, 108, 50), new(118, 58, 36));
    private static readonly Color PlayerShirt = new(250, 214, 70);

    public static Level_3_Conroller Build(Engine engine, GameObject content)
    {
        var assembly = engine.CreateObject("RopeAssembly", content);
        var ctr = assembly.AddComponent<Level_3_Conroller>();

        float reach = GapHalfWidth + FrontGap + (TeamSize - 1) * Spacing + RopeOverhang;
        var rope = Primitives.Create(engine, "Rope", assembly.Transform, PrimitiveShape.Cylinder,
            CharacterRig.MaterialFor(engine, RopeColor), new Vector3(0, RopeHeight, 0), new Vector3(0.09f, reach * 2f, 0.09f));
        rope.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        ctr.rope = rope.GameObject;

        var rng = new Random(5);
        for (int team = 0; team < 2; team++)
        {
            bool player = team == 0;
            float side = player ? -1f : 1f;
            var list = player ? ctr.players : ctr.enemies;
            for (int i = 0; i < TeamSize; i++)
            {
                bool you = player && i == PlayerIndex;
                var colours = player ? PlayerTeam : EnemyTeam;
                var look = new CharacterLook
                {
                    Shirt = you ? PlayerShirt : colours.Shirt,
                    Trousers = colours.Trousers,
                    Skin = Skins[rng.Next(Skins.Length)],
                    Hair = Hairs[rng.Next(Hairs.Length)],
                    Female = rng.Next(3) == 0,
                };
                var o = CharacterRig.Build(engine, (player ? "Player " : "Enemy ") + (i + 1), look, assembly.Transform);
                o.Tag = player ? Level_3_DeadZone.PlayerTag : Level_3_DeadZone.EnemyTag;
                float z = side * (GapHalfWidth + FrontGap + i * Spacing);
                float x = (i % 2 == 0 ? -SideOffset : SideOffset) * side;
                o.Transform.LocalPosition = new Vector3(x, 0, z);
                o.Transform.LocalEulerAngles = new Vector3(0, player ? 0f : 180f, 0);
                TempBody(o);
                o.AddComponent<Level_3_Character>();
                list.Add(o);
            }
        }
        return ctr;
    }

    // Stand-in until the shared character builder: a kinematic body that physics takes over when it falls.
    private static void TempBody(GameObject o)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = MemberMass;
        rb.Drag = 0.2f;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 1.7f, 0.6f);
        box.Center = new Vector3(0, 0.95f, 0);
    }
}
