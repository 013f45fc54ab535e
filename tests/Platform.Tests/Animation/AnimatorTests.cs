/*
 * Plays animation states on rigs and props in a headless engine and checks what the Animator
 * reports and how the transforms are posed. Each test builds its objects in a scene callback,
 * which hands the Animator out through a captured local, and then advances time through the host.
 * An engine starts with no states, so tests that play one call TestStates.AddTo on it before Play.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Hosting;

namespace Platform.Tests.Animation;

public class AnimatorTests
{
    [Fact]
    public void The_engine_brings_no_states_and_a_rig_without_a_rest_state_builds_still()
    {
        Animator? anim = null;
        using var host = TestEngine.WithScene(e => anim = CharacterRig.Build(e, "runner", CharacterLook.Default).GetComponent<Animator>());
        // TestStates.AddTo is left out here, so the registry has to be empty and the rig has no
        // state to start in.
        Assert.Equal(0, host.Engine.Animations.Count);
        host.Step(3);
        Assert.Equal("", anim!.CurrentState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Playing_an_unknown_state_is_logged_once_and_thrown_where_errors_are(bool rethrow)
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false, RethrowErrors = rethrow });
        TestStates.AddTo(engine);
        using var host = new HeadlessHost(engine);
        Animator? anim = null;
        engine.Scenes.Register(0, "fixture", e => anim = CharacterRig.Build(e, "runner", CharacterLook.Default).GetComponent<Animator>());
        engine.LoadSceneNow(0);
        // A known state runs first, so the end of the test can show that the failed plays left it
        // current.
        anim!.Play(TestStates.Swing);
        host.Step(5);
        for (int i = 0; i < 3; i++)
        {
            if (rethrow)
            {
                var e = Assert.Throws<InvalidOperationException>(() => anim.Play("moonwalk"));
                Assert.Equal("Unknown animation state \"moonwalk\" played on 'runner'", e.Message);
            }
            else
            {
                anim.Play("moonwalk");
                anim.Play("moonwalk", 0, 0.5f);
            }
        }
        // Three throwing calls, or six logging ones, must leave a single line, so a state asked
        // for every frame cannot flood the log.
        Assert.Single(engine.Log.Lines, l => l == "Unknown animation state \"moonwalk\" played on 'runner'");
        Assert.Equal(TestStates.Swing, anim.CurrentState);
        Assert.False(anim.HasState("moonwalk"));
        Assert.Equal(0f, anim.GetLength("moonwalk"));
    }

    [Fact]
    public void Prop_states_fit_props_only_and_a_finished_one_shot_plays_again()
    {
        Animator? rig = null, prop = null;
        using var host = TestEngine.WithScene(e =>
        {
            TestStates.AddTo(e);
            rig = CharacterRig.Build(e, "runner", CharacterLook.Default).GetComponent<Animator>();
            var knife = e.CreateObject("knife");
            knife.Transform.Position = new System.Numerics.Vector3(0, 2, 0);
            prop = knife.AddComponent<Animator>();
        });
        Assert.False(rig!.HasState(TestStates.Drop));
        Assert.False(prop!.HasState(TestStates.Swing));
        rig.Play(TestStates.Drop);
        prop.Play(TestStates.Drop);
        // Drop lasts 0.2 s and holds its end, so 0.5 s is well past it: the knife has fallen from
        // height 2 to below 1.5, while the rig ignored the same call.
        host.RunSeconds(0.5f);
        Assert.Equal("", rig.CurrentState);
        Assert.True(prop.Transform.Position.Y < 1.5f);

        rig.Play(TestStates.Kick);
        host.RunSeconds(0.5f);
        // Kick's last key is at 0.3 s, so after 0.5 s the one-shot is over and the next Play has
        // to begin again at zero.
        Assert.True(rig.IsFinished);
        rig.Play(TestStates.Kick);
        Assert.Equal(0f, rig.NormalizedTime);
    }

    [Fact]
    public void A_character_built_in_a_state_wears_its_pose_before_any_frame_runs()
    {
        Animator? anim = null;
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        TestStates.AddTo(engine);
        using var host = new HeadlessHost(engine);
        // A quarter of the swing: the right arm is 40 degrees forward.
        engine.Scenes.Register(0, "fixture", e =>
        {
            anim = CharacterRig.Build(e, "runner", CharacterLook.Default).GetComponent<Animator>()!;
            anim.Play(TestStates.Swing, 0, 0.25f);
        });
        engine.LoadSceneNow(0);
        var arm = anim!.GetComponent<CharacterRig>()!.GetBone(Bone.UpperArmR);
        // The dot product of a rotation with identity is the cosine of half its angle: 40 degrees
        // gives cos 20 = 0.94, under the limit, while an unposed arm would give 1.
        Assert.True(Quaternion.Dot(arm.LocalRotation, Quaternion.Identity) < 0.99f, "the arm is still in the bare rig's place");
        var posed = arm.LocalRotation;
        // With the engine paused, the steps must leave the pose exactly as Play set it during
        // scene loading.
        engine.SetPaused(true, "test");
        host.Step(3);
        Assert.Equal(posed, arm.LocalRotation);
    }
}
