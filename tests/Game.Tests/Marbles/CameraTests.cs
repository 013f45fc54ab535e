/*
 * Follows the marble level's camera around a throw: it holds while a marble waits, rides behind
 * the thrown one and returns once that one is retired. A second test takes the waiting marble away
 * and expects the camera home without a throw. Both read the home position right after boot,
 * before anything has moved it.
 */
using System.Numerics;
using Trelk.Levels.Marbles;
using static Trelk.Tests.Marbles.MarblesFixture;
using static Trelk.Tests.Marbles.MarblesPlay;

namespace Trelk.Tests.Marbles;

public class CameraTests
{
    [Fact]
    public void The_camera_waits_until_a_throw_then_rides_behind_the_marble_and_comes_back_with_the_next()
    {
        using var game = Open();
        var cam = Cam(game).Transform;
        var start = cam.Position;
        Assert.Equal(MarblesScene.SpawnPoint + MarblesScene.CameraOffset, start);

        // A marble waits, nothing has been thrown: the camera holds still even if nudged.
        cam.Position = start + new Vector3(0.5f, 0, 0);
        game.RunSeconds(1f);
        Assert.Equal(start + new Vector3(0.5f, 0, 0), cam.Position);
        cam.Position = start;

        var marble = Waiting(game)!;
        ThrowAt(game, 600f);
        game.RunSeconds(1f);
        Assert.True(cam.Position.Z > start.Z + 4f, $"the camera stayed at {cam.Position}");
        Assert.True((cam.Position - (marble.Transform.Position + MarblesScene.CameraOffset)).Length() < 0.3f);

        var ctr = marble.GetComponent<lvl5marblectr>()!;
        // The way back is timed from retirement, not from the throw, so a long roll can't use up
        // the second given to the camera.
        Assert.True(game.Host.RunUntil(() => ctr.Retired, 4f));
        game.RunSeconds(1f);
        Assert.True((cam.Position - start).Length() < 0.05f, $"the camera is at {cam.Position}, not back at {start}");
    }

    [Fact]
    public void Before_any_throw_with_no_marble_out_the_camera_goes_back_to_its_start()
    {
        using var game = Open();
        var cam = Cam(game).Transform;
        var start = cam.Position;
        // The marble has to go first: while one waits, a nudged camera stays where it was put.
        game.Engine.Destroy(Waiting(game));
        game.Step();
        cam.Position = start + new Vector3(0, 1, 2);
        game.RunSeconds(0.2f);
        Assert.True((cam.Position - start).Length() < 0.01f);
    }
}
