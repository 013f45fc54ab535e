using System.Numerics;
using Platform;
using Trelk.Levels.TugOfWar;
using Trelk.Shell;

namespace Trelk.Tests.TugOfWar;

/// <summary>The real game opened at the tug of war, with shortcuts to the gauge and the rope.</summary>
internal static class TugOfWarFixture
{
    public static LevelFixture Open(int seed = 1) => LevelFixture.Open(TugOfWarScene.BuildIndex, seed);

    /// <summary>Opens the level and starts the match with the START button.</summary>
    public static LevelFixture Running(int seed = 1)
    {
        var level = Open(seed);
        level.Press(HudBuilder.StartButton);
        Assert.True(Rope(level).game_run);
        return level;
    }

    /// <summary>Running, with the gauge switched off so a test decides <c>can_pull</c> itself.</summary>
    public static LevelFixture RunningByHand(bool canPull)
    {
        var level = Running();
        Arrow(level).Enabled = false;
        Rope(level).can_pull = canPull;
        return level;
    }

    public static Level_3_Arrow Arrow(LevelFixture level) => level.Find<Level_3_Arrow>();
    public static Level_3_Conroller Rope(LevelFixture level) => level.Find<Level_3_Conroller>();
    public static float ArrowX(LevelFixture level) => Arrow(level).Transform.LocalPosition.X;

    public static void SetX(Transform t, float x)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>A point of the play area, clear of every UI element that takes the pointer.</summary>
    public static Vector2 PlayArea(LevelFixture level) =>
        new(level.Engine.Screen.Width * TugOfWarBot.TapPoint.X, level.Engine.Screen.Height * TugOfWarBot.TapPoint.Y);

    /// <summary>Puts a team member into the dead zone; it is caught in the next physics step.</summary>
    public static void PushIntoGap(GameObject member)
    {
        var p = member.Transform.Position;
        member.Transform.Position = new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>Pushes the team's front member into the gap and steps until the dead zone has dealt with it.</summary>
    public static GameObject Fall(LevelFixture level, bool player)
    {
        var ctr = Rope(level);
        var list = player ? ctr.players : ctr.enemies;
        var member = list[0];
        PushIntoGap(member);
        Assert.True(level.RunUntil(() => !list.Contains(member), 0.2f), "the member did not fall");
        return member;
    }

    public static int Plays(LevelFixture level, string clip) => level.Engine.Audio.Plays.Count(p => p.ClipName == clip);
}
