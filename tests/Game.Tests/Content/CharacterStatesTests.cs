/*
 * Plays the game's animation states on a headless engine and checks the poses, timing and hold or
 * restart rules they give. Scene builds the engine and host, and Character puts one rig in it and
 * hands back its animator. Tests then step the host and compare poses through Snapshot, which
 * reads the bones, and Difference, which reduces two readings to one number. Prop states are
 * tested on plain objects that have an animator but no rig.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Hosting;
using Trelk.Content;

namespace Trelk.Tests.Content;

/// <summary>The game's character and prop states on the engine's rig and animator.</summary>
public class CharacterStatesTests
{
    /// <summary>
    /// The states are added before the scene loads, because the build callback may already play one
    /// of them. RethrowErrors lets an exception inside the engine fail the test. The caller owns
    /// the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Scene(Action<Engine> build, float frameTime = HeadlessHost.DefaultFrameTime)
    {
        var engine = new Engine(new EngineOptions { Seed = 1, LogToConsole = false, RethrowErrors = true });
        CharacterStates.AddTo(engine.Animations);
        var host = new HeadlessHost(engine, frameTime);
        engine.Scenes.Register(0, "fixture", build);
        engine.LoadSceneNow(0);
        return host;
    }

    private static readonly string[] CharacterStateNames =
    {
        "run", "idle", "idle1", "idle2", "idle3", "idle4", "idle5", "die1", "die2", "die3", "die4", "win",
        "kick1", "kick2", "kick3", "fall", "happy", "pistol", "jump", "idle_glass",
    };

    private static readonly string[] PropStates = { "knife_down", "needle_idle", "needle_zigzag_simple", "needle_zigzag_timeout" };

    /// <summary>
    /// Loading the scene runs the callback at once, so the animator is set by the time it is
    /// returned. With no state given, the rig is left in its default, which is idle.
    /// </summary>
    private static (HeadlessHost Host, Animator Anim) Character(string? state = null)
    {
        Animator? anim = null;
        var host = Scene(e =>
        {
            anim = CharacterRig.Build(e, "runner", CharacterLook.Default).GetComponent<Animator>();
            if (state is not null) anim!.Play(state);
        });
        return (host, anim!);
    }

    /// <summary>
    /// Bones are stored at their enum value, so the values of Bone must run from 0 without gaps.
    /// The hips' position is returned apart, since rotations alone would not show the body rising
    /// or sinking.
    /// </summary>
    private static Quaternion[] Snapshot(Animator anim, out Vector3 hips)
    {
        var rig = anim.GetComponent<CharacterRig>()!;
        var q = new Quaternion[Enum.GetValues<Bone>().Length];
        foreach (var b in Enum.GetValues<Bone>()) q[(int)b] = rig.GetBone(b).LocalRotation;
        hips = rig.GetBone(Bone.Hips).LocalPosition;
        return q;
    }

    /// <summary>
    /// Gives the largest change of any one bone: 0 for the same rotation, about 0.29 for a quarter
    /// turn (1 - cos 45°). The absolute value is needed because q and -q are the same rotation.
    /// Both arrays must come from Snapshot, so that equal indexes mean equal bones.
    /// </summary>
    private static float Difference(Quaternion[] a, Quaternion[] b)
    {
        float worst = 0;
        for (int i = 0; i < a.Length; i++) worst = MathF.Max(worst, 1f - MathF.Abs(Quaternion.Dot(a[i], b[i])));
        return worst;
    }

    [Fact]
    public void Rig_stands_on_the_ground_about_one_point_eight_tall_with_its_parts_on_bones()
    {
        var (host, anim) = Character();
        using var fixture = host;
        host.Step();
        var root = anim.GameObject;
        Assert.Equal(1, root.Transform.ChildCount);
        Assert.Equal("hips", root.GetChild(0).Name);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        Assert.InRange(renderers.Count, 12, 20);
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var r in renderers)
        {
            var m = r.Transform.LocalToWorld;
            // The length of each matrix row is the part's scale along that axis, and half of it is
            // the half-size of a unit mesh. Adding half.Y to the centre fits parts that stand
            // upright, as they nearly do in idle.
            var half = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(),
                new Vector3(m.M31, m.M32, m.M33).Length()) / 2;
            top = MathF.Max(top, m.Translation.Y + half.Y);
            bottom = MathF.Min(bottom, m.Translation.Y - half.Y);
        }
        Assert.InRange(top, 1.7f, 1.9f);
        Assert.InRange(bottom, -0.02f, 0.02f);
        Assert.Equal("idle", anim.CurrentState);
    }

    [Fact]
    public void Same_look_shares_materials()
    {
        GameObject? a = null, b = null;
        using var host = Scene(e =>
        {
            a = CharacterRig.Build(e, "a", CharacterLook.Default);
            // The empty with expression copies the look, so materials have to be shared by the
            // look's values and not by its instance.
            b = CharacterRig.Build(e, "b", CharacterLook.Default with { });
        });
        var ra = new List<MeshRenderer>();
        var rb = new List<MeshRenderer>();
        a!.GetComponentsInChildren(ra);
        b!.GetComponentsInChildren(rb);
        for (int i = 0; i < ra.Count; i++) Assert.Same(ra[i].Material, rb[i].Material);
    }

    [Fact]
    public void Every_state_is_known_and_moves_the_rig()
    {
        var (host, anim) = Character();
        using var fixture = host;
        host.Step();
        // The reference is the idle pose after one frame; each state below must move at least one
        // bone away from it.
        var rest = Snapshot(anim, out _);
        foreach (var s in CharacterStateNames)
        {
            Assert.True(anim.HasState(s), s);
            // Starting half way through and running 12 frames gives slow states, such as the
            // idles, time to differ from the reference.
            anim.Play(s, 0, 0.5f);
            host.Step(12);
            Assert.True(Difference(rest, Snapshot(anim, out _)) > 1e-3f, $"{s} does not move");
        }
        foreach (var s in PropStates) Assert.False(anim.HasState(s));
    }

    [Fact]
    public void Speed_zero_freezes_the_pose_mid_motion()
    {
        var (host, anim) = Character("run");
        using var fixture = host;
        host.Step(13);
        anim.Speed = 0f;
        // One frame runs at speed zero before the reading, so the pose compared later was itself
        // made while frozen.
        host.Step();
        var frozen = Snapshot(anim, out var hips);
        float t = anim.NormalizedTime;
        host.Step(30);
        Assert.Equal(0f, Difference(frozen, Snapshot(anim, out var hipsAfter)));
        Assert.Equal(hips, hipsAfter);
        Assert.Equal(t, anim.NormalizedTime);
        anim.Speed = 1f;
        host.Step(5);
        Assert.True(Difference(frozen, Snapshot(anim, out _)) > 1e-4f);
    }

    [Fact]
    public void Playing_the_state_already_playing_does_not_restart_it()
    {
        var (host, anim) = Character("run");
        using var fixture = host;
        host.Step(20);
        float t = anim.NormalizedTime;
        anim.Play("run");
        host.Step();
        // A restart would put the time back to about one frame's worth, well below what 20 frames
        // had reached.
        Assert.True(anim.NormalizedTime > t);
        anim.Play("die1");
        host.Step(200);
        float held = anim.NormalizedTime;
        anim.Play("die1"); // deaths hold: asking again each frame changes nothing
        host.Step();
        Assert.True(anim.NormalizedTime >= held);
        Assert.Equal("die1", anim.CurrentState);
    }

    [Fact]
    public void Play_with_normalised_time_starts_mid_cycle()
    {
        // A frame time that divides the run cycle: 20 frames are exactly half of it.
        const float cycle = 0.66f;
        Animator? early = null;
        // One frame is 0.66 / 40 = 0.0165 s, so 20 frames take 0.33 s and bring the early rig to
        // 0.5, where the late one is told to begin.
        using var host = Scene(e => early = CharacterRig.Build(e, "early", CharacterLook.Default).GetComponent<Animator>(), cycle / 40f);
        early!.Play("run");
        host.Step(20);
        var late = CharacterRig.Build(host.Engine, "late", CharacterLook.Default).GetComponent<Animator>()!;
        late.Play("run", 0, 0.5f);
        Assert.Equal(0.5f, late.NormalizedTime, 4);
        // Both rigs advance together by 3/40 of a cycle, to about 0.575, and must then agree in
        // time and in pose.
        host.Step(3);
        Assert.Equal(early.NormalizedTime, late.NormalizedTime, 4);
        Assert.True(Difference(Snapshot(early, out var h1), Snapshot(late, out var h2)) < 1e-5f);
        Assert.True(Vector3.Distance(h1, h2) < 1e-5f);
    }

    [Theory]
    [InlineData("die1")]
    [InlineData("die2")]
    [InlineData("die3")]
    [InlineData("die4")]
    public void Deaths_end_lying_on_the_ground_and_hold(string state)
    {
        var (host, anim) = Character("run");
        using var fixture = host;
        host.Step(10);
        anim.Play(state);
        // Three seconds must be enough for every death to finish, including the change from the
        // run it interrupts.
        host.RunSeconds(3f);
        Assert.True(anim.IsFinished);
        var end = Snapshot(anim, out var hips);
        var rig = anim.GetComponent<CharacterRig>()!;
        // The ranges are heights above the ground at 0: hips and head both have to be low, so a
        // body left kneeling or sitting fails.
        Assert.InRange(rig.GetBone(Bone.Hips).Position.Y, 0.05f, 0.35f);
        Assert.InRange(rig.GetBone(Bone.Head).Position.Y, -0.1f, 0.45f);
        var parts = new List<MeshRenderer>();
        anim.GameObject.GetComponentsInChildren(parts);
        foreach (var p in parts) Assert.True(p.Transform.Position.Y > -0.08f, $"{p.Name} sinks into the ground");
        host.RunSeconds(2f);
        // Asking again for a finished death must leave the pose untouched, unlike a finished kick,
        // which starts over.
        anim.Play(state);
        host.Step();
        Assert.Equal(0f, Difference(end, Snapshot(anim, out var hipsLater)));
        Assert.Equal(hips, hipsLater);
    }

    [Fact]
    public void A_prop_state_on_a_rig_is_not_played()
    {
        var (host, anim) = Character("run");
        using var fixture = host;
        host.Step(5);
        float t = anim.NormalizedTime;
        // A state known to the engine but meant for props is ignored on a rig, and the run goes
        // on. A name that is not known at all throws.
        anim.Play("knife_down");
        host.Step();
        Assert.Equal("run", anim.CurrentState);
        Assert.True(anim.NormalizedTime > t);
        Assert.Throws<InvalidOperationException>(() => anim.Play("moonwalk"));
    }

    [Fact]
    public void Kick_series_at_speed_two_plays_a_new_kick_every_0_6_s()
    {
        var (host, anim) = Character("idle1");
        using var fixture = host;
        host.Step();
        anim.Play("kick2");
        anim.Speed = 2f;
        host.RunSeconds(0.15f);
        anim.Play("kick2"); // mid-kick: goes on
        // At speed 2 a kick lasts 0.3 s, so 0.15 s is its middle. Had the second Play restarted
        // it, the time would be 0; the margin allows for whole frames.
        Assert.InRange(anim.NormalizedTime, 0.45f, 0.55f);
        // This makes 0.6 s since the first kick. The kick ended at 0.3 s and waits, finished,
        // until it is asked for again, so the caller's timer sets the rhythm.
        host.RunSeconds(0.45f);
        Assert.True(anim.IsFinished);
        anim.Play("kick2"); // finished: kicks again
        Assert.Equal(0f, anim.NormalizedTime);
        host.RunSeconds(0.3f);
        Assert.True(anim.IsFinished);
    }

    [Fact]
    public void Prop_states_move_the_object_itself()
    {
        Animator? knife = null, needle = null;
        GameObject? needleObj = null;
        using var host = Scene(e =>
        {
            var k = e.CreateObject("knife");
            k.Transform.Position = new Vector3(0, 2, 0);
            knife = k.AddComponent<Animator>();
            needleObj = e.CreateObject("needle");
            needleObj.Transform.Position = new Vector3(1, 0, 0);
            needle = needleObj.AddComponent<Animator>();
            needle.InitialState = "needle_idle";
        });
        Assert.False(knife!.HasState("run"));
        knife.Play("knife_down");
        host.RunSeconds(1f);
        float y = knife.Transform.Position.Y;
        Assert.True(y < 1.5f);
        // The height must not change in the second second, which shows that the fall ends within
        // the first and the knife then holds its place.
        host.RunSeconds(1f);
        Assert.Equal(y, knife.Transform.Position.Y);

        Assert.Equal("needle_idle", needle!.CurrentState);
        needle.Play("needle_zigzag_timeout");
        float maxTilt = 0;
        for (int i = 0; i < 30; i++)
        {
            needleObj!.Transform.Position += new Vector3(0, 0, 0.01f); // a path moving it meanwhile
            host.Step();
            // One minus the upward part is 0 when upright and grows with the tilt; 1e-3 is about
            // 2.6 degrees. The largest value is kept because a zigzag can pass through upright in
            // any single frame.
            maxTilt = MathF.Max(maxTilt, 1f - Vector3.Dot(needleObj.Transform.Up, Vector3.UnitY));
        }
        Assert.True(maxTilt > 1e-3f);
        // Thirty moves of 0.01 add up to 0.3, so an animator that wrote the position back would
        // show here.
        Assert.Equal(0.3f, needleObj!.Transform.Position.Z, 3); // the animator only turns it
    }

    [Fact]
    public void Animating_a_crowd_does_not_allocate_per_frame()
    {
        var anims = new List<Animator>();
        using var host = Scene(e =>
        {
            for (int i = 0; i < 20; i++)
                anims.Add(CharacterRig.Build(e, "c" + i, CharacterLook.Default).GetComponent<Animator>()!);
        });
        // There are as many names as rigs, twenty, so each rig plays a different state and all of
        // them are measured.
        for (int i = 0; i < anims.Count; i++) anims[i].Play(CharacterStateNames[i % CharacterStateNames.Length]);
        host.Step(30); // past the blends
        // Two new states start just before the measurement, so that their blends fall inside it
        // while the Play calls stay outside.
        anims[0].Play("kick1");
        anims[1].Play("run", 0, 0.3f);
        // The counter covers this thread alone, so the host must animate on the calling thread for
        // the figure to mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
