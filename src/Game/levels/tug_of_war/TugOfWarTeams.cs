using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Trelk.Content;
using Trelk.Shell.Kit;
using static Trelk.Levels.TugOfWar.TugOfWarScene;

namespace Trelk.Levels.TugOfWar;

/// <summary>The rope assembly: the rope and both teams on it, front members first in each list.</summary>
internal static class TugOfWarTeams
{
    public const float RopeOverhang = 0.8f;
    public const float SideOffset = 0.3f;
    /// <summary>The player's own member, counted from the gap: in the middle of the team, where the camera sees it.</summary>
    public const int PlayerIndex = 3;
    public const float MemberDrag = 0.2f;
    public const float TurnToRope = 22f;

    private static readonly Color RopeColor = Palette.TugOfWar.Rope;
    /// <summary>The enemy team wears the orange of the rival teams.</summary>
    public const int EnemyTeam = 1;

    public static Level_3_Conroller Build(Engine engine, GameObject content)
    {
        TugOfWarStates.AddTo(engine);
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
                int skin = rng.Next(Palette.Skins.Length), hair = rng.Next(Palette.Hairs.Length);
                bool female = rng.Next(3) == 0;
                var look = you ? Palette.PlayerLook
                    : player ? Palette.PlayerLook with { Badge = null, Skin = Palette.Skins[skin], Hair = Palette.Hairs[hair], Female = female }
                    : Palette.RivalLook(EnemyTeam, skin, hair, 0, female) with { Badge = null };
                float z = side * (GapHalfWidth + FrontGap + i * Spacing);
                float x = (i % 2 == 0 ? -SideOffset : SideOffset) * side;
                var o = CharacterKit.Character(engine, (player ? "Player " : "Enemy ") + (i + 1), look, assembly,
                    new Vector3(x, 0, z), MemberDrag);
                o.Tag = player ? Level_3_DeadZone.PlayerTag : Level_3_DeadZone.EnemyTag;
                // Turned a little towards the rope, which runs between the two files.
                float turn = i % 2 == 0 ? -TurnToRope : TurnToRope;
                o.Transform.LocalEulerAngles = new Vector3(0, (player ? 0f : 180f) + turn, 0);
                o.GetComponent<Animator>()!.Play(TugOfWarStates.Pull);
                // Held by the rope (kinematic) until it falls; then gravity and tumbling take over.
                var rb = o.GetComponent<Rigidbody>()!;
                rb.IsKinematic = true;
                rb.UseGravity = true;
                rb.FreezeRotation = false;
                rb.Mass = MemberMass;
                if (you) CharacterKit.YouLabel(o);
                o.AddComponent<Level_3_Character>();
                list.Add(o);
            }
        }
        return ctr;
    }

}
