/*
 * Checks the doll's cycle of song, turn, watch and turn back, and that it stands still before the
 * start and stops once the run is over. Cycles are found by counting plays of the "enem" clip in
 * the audio log, and times are measured in game time from there.
 */
using Platform.UI;
using Trelk.Levels.RedLight;
using static Trelk.Tests.RedLight.RedLightFixture;

namespace Trelk.Tests.RedLight;

public class DollTests
{
    // Cycle, i during it, song pitch, song length (s), turning speed (degrees per second).
    public static TheoryData<int, int, float, float, float> Cycles => new()
    {
        { 1, 1, 1.0f, 4.7f, 75f },
        { 2, 2, 1.2f, 4.7f / 1.2f, 150f },
        { 3, 3, 1.4f, 4.7f / 1.4f, 225f },
        { 4, 4, 1.6f, 4.7f / 1.6f, 300f },
        { 5, 5, 1.8f, 4.7f / 1.8f, 375f },
        { 6, 5, 2.0f, 2.35f, 375f },
        { 7, 5, 2.0f, 2.35f, 375f },
    };

    /// <summary>
    /// The rows follow a rule: pitch rises by 0.2 a cycle up to 2.0, the song lasts 4.7 s divided
    /// by the pitch, and the speed is 75 × i. i stops at 5, one cycle before the pitch stops, so
    /// cycle 6 has pitch 2.0 and 2.35 s but still turns at 375.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cycles))]
    public void Every_cycle_sings_higher_and_shorter_and_turns_faster(int cycle, int i, float pitch, float song, float speed)
    {
        using var game = Running();
        // Keeps the countdown from ending the run before the seventh cycle.
        Hud.t = 1000f;
        var doll = Doll(game);
        var red = Hud.red!.GetComponent<UiImage>()!;
        int Songs() => game.Engine.Audio.Plays.Count(p => p.ClipName == "enem");
        Assert.True(game.Host.RunUntil(() => Songs() == cycle, 80f), $"cycle {cycle} did not come");
        float songStart = (float)game.Engine.Audio.Plays.Last(p => p.ClipName == "enem").GameTime;
        Assert.Equal(pitch, game.Engine.Audio.Plays.Last(p => p.ClipName == "enem").Pitch, 0.001f);
        Assert.Equal(i, doll.i);
        Assert.Equal(song, doll.SongLength, 0.001f);
        // Green is lit when the doll has turned back, so the first song plays without it.
        Assert.Equal(cycle > 1, Hud.green!.ActiveSelf);

        UntilWatch(game, true);
        float watchStart = game.Engine.Time.Now;
        Assert.InRange(watchStart - songStart, song - 0.02f, song + 0.04f);
        Assert.InRange(red.FillAmount, 0.97f, 1.02f);
        // The red light comes on at the song's end, while the doll is still turning.
        Assert.True(doll.Transform.EulerAngles.Y > 181f || doll.Transform.EulerAngles.Y == 0f);
        // The yaw falls from 360, and 0 stands for 360 before the turn shows. At 75 degrees per
        // second a frame of 1/60 s takes 1.25, from 0 to 358.75, which must count as 1.25 turned.
        float yaw0 = doll.Transform.EulerAngles.Y;
        game.Step();
        float turned = (yaw0 == 0f ? 360f : yaw0) - doll.Transform.EulerAngles.Y;
        Assert.Equal(speed, turned / game.Host.FrameTime, 0.5f);

        // Watching for 4.5 s after the song, then turning back until the yaw reaches 349.
        Assert.True(game.Host.RunUntil(() => doll.startturn, 6f));
        Assert.InRange(game.Engine.Time.Now - watchStart, 4.49f, 4.54f);
        Assert.True(doll.Transform.EulerAngles.Y <= 181f);
        Assert.True(doll.animcor);
        UntilWatch(game, false);
        Assert.True(doll.Transform.EulerAngles.Y >= 349f);
        Assert.Equal(0f, red.FillAmount);
        Assert.True(Hud.green.ActiveSelf);
    }

    [Fact]
    public void The_doll_freezes_mid_turn_once_the_run_is_over()
    {
        using var game = Running();
        var doll = Doll(game);
        UntilWatch(game, true);
        // Half a second at 75 degrees per second is about 37 degrees, well inside the half turn.
        game.RunSeconds(0.5f);
        Runner(game).GmRun = false;
        float yaw = doll.Transform.EulerAngles.Y;
        // Longer than the 4.5 s watch, so a turn back would show.
        game.RunSeconds(6f);
        Assert.Equal(yaw, doll.Transform.EulerAngles.Y);
        Assert.True(doll.animcor);
        Assert.False(doll.startturn && doll.Transform.EulerAngles.Y >= 349f);
    }

    [Fact]
    public void Nothing_moves_before_the_start()
    {
        using var game = Open();
        var doll = Doll(game);
        // Ten seconds would cover the first song and the watch after it, had the cycle begun.
        game.RunSeconds(10f);
        Assert.Equal(0f, doll.Transform.EulerAngles.Y);
        Assert.Equal(RedLightScene.FirstSong, doll.mytimer);
        Assert.DoesNotContain(game.Engine.Audio.Plays, p => p.ClipName == "enem");
        Assert.All(game.Engine.FindObjectsOfType<aiplayer>(), r => Assert.True(r.Transform.Position.Z < RedLightScene.StartLineZ));
    }
}
