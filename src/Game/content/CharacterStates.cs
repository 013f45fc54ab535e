/*
 * Builds the animation states of the characters and props and adds them to a list by name. A state
 * is backed either by a function that computes the pose from the time t, used for loops and simple
 * prop motion, or by a key track whose keys edit a pose at set times, used for deaths, kicks and
 * other staged moves. Both write into a Pose: rotations in degrees per bone, plus one offset for
 * the body. The limb helpers assign whole bones while Crouch and some single lines add to what is
 * there, so a base pose has to come first and its adjustments after it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Animation;
using Platform.Tweening;
using static Platform.Animation.Bone;

namespace Trelk.Content;

/// <summary>The named poses of the game's characters and props ("run", "kick1", "knife_down", …).</summary>
public static class CharacterStates
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>Adds every state of the game's characters and props to the engine's list.</summary>
    public static void AddTo(AnimationStates states)
    {
        // The length given here is repeated as a literal inside the pose function (Run divides by
        // 0.66 as well). Change both together, or the loop restarts in mid-cycle and the figure
        // jumps.
        states.Add(new AnimationState("run", 0.66f, WrapMode.Loop, Run));
        states.Add(new AnimationState("idle", 3.2f, WrapMode.Loop, Idle) { Desync = true });
        states.Add(new AnimationState("idle1", 3.6f, WrapMode.Loop, Breathe) { Desync = true });
        // Key tracks carry their own times, so no length is passed. The builder runs here, once
        // per call of AddTo, and not per frame.
        states.Add("idle2", WrapMode.Loop, LookAround(), desync: true);
        states.Add(new AnimationState("idle3", 3.0f, WrapMode.Loop, ArmsCrossed) { Desync = true });
        states.Add(new AnimationState("idle4", 4.0f, WrapMode.Loop, WeightShift) { Desync = true });
        states.Add("idle5", WrapMode.Loop, Stretch(), desync: true);
        states.Add("die1", WrapMode.Hold, DieBackward(), topple: true);
        states.Add("die2", WrapMode.Hold, DieForward(), topple: true);
        states.Add("die3", WrapMode.Hold, DieSpin(), topple: true);
        states.Add("die4", WrapMode.Hold, DieKnees(), topple: true);
        states.Add(new AnimationState("win", 0.9f, WrapMode.Loop, Win) { Desync = true });
        states.Add("kick1", WrapMode.Once, FrontKick());
        states.Add("kick2", WrapMode.Once, Roundhouse());
        states.Add("kick3", WrapMode.Once, HighKick());
        states.Add(new AnimationState("fall", 0.8f, WrapMode.Loop, Fall) { Desync = true });
        states.Add(new AnimationState("happy", 0.8f, WrapMode.Loop, Happy) { Desync = true });
        states.Add(new AnimationState("pistol", 2.4f, WrapMode.Loop, Pistol));
        states.Add("jump", WrapMode.Hold, JumpTrack());
        states.Add(new AnimationState("idle_glass", 2.4f, WrapMode.Loop, Balance) { Desync = true });

        states.Add(new AnimationState("knife_down", 0.18f, WrapMode.Hold, KnifeDown) { ForProps = true, MovesProp = true });
        // The empty function writes nothing, so the needle keeps the pose it is handed.
        states.Add(new AnimationState("needle_idle", 1f, WrapMode.Loop, static (_, _) => { }) { ForProps = true });
        // The period goes in twice, as the state's length and as Jitter's cycle; the two must stay
        // equal. The timeout version is both faster and wider: 13 degrees in 0.14 s against 5 in
        // 0.24 s.
        states.Add(new AnimationState("needle_zigzag_simple", 0.24f, WrapMode.Loop, (t, p) => Jitter(t, p, 0.24f, 5f)) { ForProps = true });
        states.Add(new AnimationState("needle_zigzag_timeout", 0.14f, WrapMode.Loop, (t, p) => Jitter(t, p, 0.14f, 13f)) { ForProps = true });
    }

    // ------------------------------------------------------------ limb helpers
    // Arms: x < 0 swings forward, z > 0 lifts out to the side, y > 0 turns the forearm towards the chest,
    // elbow < 0 bends. Legs: x < 0 lifts the thigh forward, z > 0 spreads it out, knee > 0 bends.

    private static void ArmR(Pose p, float x, float z, float elbow, float y = 0)
    {
        // The right arm negates y and the left arm negates z, so the same arguments give mirrored
        // arms. Both bones are assigned outright, which discards any earlier adjustment to them.
        p[UpperArmR] = new Vector3(x, -y, z);
        p[LowerArmR] = new Vector3(elbow, 0, 0);
    }

    private static void ArmL(Pose p, float x, float z, float elbow, float y = 0)
    {
        p[UpperArmL] = new Vector3(x, y, -z);
        p[LowerArmL] = new Vector3(elbow, 0, 0);
    }

    private static void Arms(Pose p, float x, float z, float elbow, float y = 0)
    {
        ArmR(p, x, z, elbow, y);
        ArmL(p, x, z, elbow, y);
    }

    private static void LegR(Pose p, float x, float z, float knee)
    {
        // Mirrored like the arms: the right leg takes z as given and the left leg negates it, so a
        // positive z spreads either leg outwards.
        p[UpperLegR] = new Vector3(x, 0, z);
        p[LowerLegR] = new Vector3(knee, 0, 0);
    }

    private static void LegL(Pose p, float x, float z, float knee)
    {
        p[UpperLegL] = new Vector3(x, 0, -z);
        p[LowerLegL] = new Vector3(knee, 0, 0);
    }

    /// <summary>
    /// Writes just the eight limb bones. Hips, Spine, Head and Offset keep their values, so a
    /// caller that needs them neutral has to set them itself.
    /// </summary>
    private static void Stand(Pose p)
    {
        Arms(p, 2, 7, -10);
        LegR(p, 0, 2, 0);
        LegL(p, 0, 2, 0);
    }

    /// <summary>Knees bent by <paramref name="knee"/> with the feet kept under the body.</summary>
    private static void Crouch(Pose p, float knee, float spreadZ = 3)
    {
        // The thigh goes forward by half the knee angle and the shin folds back by all of it,
        // which leaves the shin tilted by the other half. With knee 22 that is -11 and then +11,
        // so the foot ends below the hip.
        LegR(p, -knee * 0.5f, spreadZ, knee);
        LegL(p, -knee * 0.5f, spreadZ, knee);
        // Thigh and shin are about the same length: the hips drop by 2 l (1 - cos(knee/2)).
        float drop = 0.84f * (1f - MathF.Cos(knee * 0.5f * MathF.PI / 180f));
        // These three lines add to the pose instead of assigning, so set Offset, Hips and Spine
        // before the call; assigning them afterwards would lose the drop or the lean. With knee 70
        // the hips sink by 0.84 * (1 - cos 35°), about 0.15, and lean by 14 degrees, the spine by
        // 7.
        p.Offset.Y -= drop;
        p[Hips].X += knee * 0.2f;
        p[Spine].X += knee * 0.1f;
    }

    /// <summary>
    /// The first and last key of the three kicks. Limbs, Spine, Head and Offset are assigned, so
    /// their values here do not depend on what an earlier key wrote.
    /// </summary>
    private static void Guard(Pose p)
    {
        Stand(p);
        ArmR(p, -40, 18, -115, 25);
        ArmL(p, -50, 18, -120, 25);
        LegR(p, -10, 6, 14);
        LegL(p, -4, 6, 10);
        p.Offset = new Vector3(0, -0.02f, 0);
        p[Spine] = new Vector3(6, 0, 0);
        p[Head] = new Vector3(-4, 0, 0);
    }

    /// <summary>
    /// Sine between -1 and 1. The phase is a fraction of a cycle, not an angle: 0.25 starts the
    /// wave at its peak.
    /// </summary>
    private static float Wave(float t, float period, float phase = 0f) => MathF.Sin((t / period + phase) * Tau);

    // ------------------------------------------------------------ loops
    // Pose functions run per frame per character, so they are compiled optimised from the first frame.

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Run(float t, Pose p)
    {
        // Phase in radians; s drives the stride, and c, a quarter cycle away, drives what peaks as
        // the legs pass each other.
        float ph = t / 0.66f * Tau;
        float s = MathF.Sin(ph);
        float c = MathF.Cos(ph);
        p[Hips] = new Vector3(9, 10 * s, 0);
        p[Spine] = new Vector3(6, -16 * s, 0);
        p[Head] = new Vector3(-10, 6 * s, 0);
        // The absolute value gives two bounces per cycle, one per step: lowest at -0.04 with the
        // legs fully apart, highest at 0.005 as they pass.
        p.Offset = new Vector3(0, 0.045f * MathF.Abs(c) - 0.04f, 0);
        // Legs: thigh swings with the sine; the knee folds while the leg swings through from behind.
        LegR(p, -40 * s - 6, 3, 18 + 70 * MathF.Max(0f, MathF.Sin(ph + 2.2f)));
        // Half a cycle behind the right knee. The two sines are then opposite in sign and the Max
        // cuts off the negative one, so one knee folds, up to 88 degrees, while the other stays at
        // 18.
        LegL(p, 40 * s - 6, 3, 18 + 70 * MathF.Max(0f, MathF.Sin(ph + 2.2f + MathF.PI)));
        // Each arm swings against the leg on its own side: at s = 1 the right thigh is at -46,
        // forward, and the right arm at 34, back.
        ArmR(p, 42 * s - 8, 12, -80 - 12 * c, 10);
        ArmL(p, -42 * s - 8, 12, -80 + 12 * c, 10);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Breathe(float t, Pose p)
    {
        // One breath per 3.6 s. Stand supplies the legs; its arms are replaced below by ones that
        // rise and fall with b.
        float b = Wave(t, 3.6f);
        Stand(p);
        p[Spine] = new Vector3(-1.5f * b, 0, 0);
        p[Head] = new Vector3(1.5f * b - 2, 0, 0);
        Arms(p, 2 + 1.5f * b, 7 + 2.5f * b, -10 - 3 * b);
        p.Offset = new Vector3(0, 0.006f * b, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Idle(float t, Pose p)
    {
        // Time is stretched so that one whole breath fits this state's 3.2 s: t = 3.2 reaches
        // Breathe as 3.6. It must run first, because it assigns Spine and Head whole and would
        // wipe the sway and head turn set below.
        Breathe(t * 3.6f / 3.2f, p);
        float sway = Wave(t, 3.2f, 0.25f);
        p[Hips].Z = 1.5f * sway;
        // The spine rolls back by as much as the hips roll, so the chest stays level while the
        // pelvis sways.
        p[Spine].Z = -1.5f * sway;
        p[Head].Y = 12 * Wave(t, 6.4f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ArmsCrossed(float t, Pose p)
    {
        float b = Wave(t, 3f);
        Stand(p);
        // The large last argument turns the forearms in across the chest; the slightly different
        // angles keep the arms from being exact mirror images.
        ArmR(p, -38, 14, -112, 62);
        ArmL(p, -44, 10, -108, 70);
        LegR(p, 0, 7, 0);
        LegL(p, 0, 7, 0);
        p[Spine] = new Vector3(-3 - 1.5f * b, 0, 0);
        p[Head] = new Vector3(-4 + 1.5f * b, 8 * Wave(t, 6f), 4);
        p.Offset = new Vector3(0, 0.005f * b, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WeightShift(float t, Pose p)
    {
        // Weight on one leg, then the other; the free knee bends and the hips drop on its side.
        float w = MathF.Sin(t / 4f * Tau);
        // The square root flattens the sine, so the figure rests on each leg and crosses over
        // quickly: w = 0.25 already gives 0.5. The root is taken of the absolute value and the
        // sign put back, as Pow of a negative number with 0.5 is NaN.
        float shape = MathF.Sign(w) * MathF.Pow(MathF.Abs(w), 0.5f);
        Stand(p);
        p[Hips] = new Vector3(0, 0, 5 * shape);
        p[Spine] = new Vector3(-1, 0, -7 * shape);
        p[Head] = new Vector3(0, 6 * shape, 3 * shape);
        p.Offset = new Vector3(-0.045f * shape, -0.012f * MathF.Abs(shape), 0);
        // The Max terms let one knee bend at a time. The 5 * shape in the spread undoes the roll
        // of the hips: with the left leg's mirrored z, both legs turn by -5 * shape, so they stay
        // upright under the tilted pelvis.
        LegR(p, -4 * MathF.Max(0, shape), 2 - 5 * shape, 14 * MathF.Max(0, shape));
        LegL(p, -4 * MathF.Max(0, -shape), 2 + 5 * shape, 14 * MathF.Max(0, -shape));
        Arms(p, 2, 8, -12);
        // Added straight to the bones, past the mirroring in Arms, so both arms tilt to the same
        // side. It has to follow Arms, which would overwrite it.
        p[UpperArmR].Z += 3 * shape;
        p[UpperArmL].Z += 3 * shape;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Win(float t, Pose p)
    {
        float ph = t / 0.9f * Tau;
        float s = MathF.Sin(ph);
        // The absolute value makes two hops per 0.9 s cycle, while the arms, driven by the signed
        // s, pump in turn.
        float hop = MathF.Abs(MathF.Sin(ph));
        Stand(p);
        ArmR(p, -15 + 8 * s, 150 + 12 * s, -25 - 25 * MathF.Max(0, s));
        ArmL(p, -15 - 8 * s, 150 - 12 * s, -25 - 25 * MathF.Max(0, -s));
        p[Head] = new Vector3(-18, 0, 0);
        p[Spine] = new Vector3(-8, 0, 0);
        p.Offset = new Vector3(0, 0.09f * hop - 0.03f, 0);
        // Knees are bent by 26 degrees at the bottom of the hop and straight at the top. The thigh
        // takes half the angle, as in Crouch, to keep the feet below the hips.
        float k = 26 * (1 - hop);
        LegR(p, -k * 0.5f, 4, k);
        LegL(p, -k * 0.5f, 4, k);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Happy(float t, Pose p)
    {
        float ph = t / 0.8f * Tau;
        // The cycle splits into a flight half and a landing half; one of the two values is zero at
        // any time. The body rises to 0.22 at a quarter of the cycle and sinks to -0.1 at three
        // quarters, with knees at 20 and 55 degrees.
        float up = MathF.Max(0f, MathF.Sin(ph));
        float land = MathF.Max(0f, -MathF.Sin(ph));
        Stand(p);
        // Two claps above the head per hop.
        float clap = 0.5f + 0.5f * MathF.Cos(ph * 2f);
        // clap is 1 at the start and middle of the cycle, as the body passes standing height;
        // there the arms reach 198 degrees and the elbows are almost straight.
        ArmR(p, -20, 140 + 58 * clap, -10 - 25 * (1 - clap));
        ArmL(p, -20, 140 + 58 * clap, -10 - 25 * (1 - clap));
        p[Head] = new Vector3(-12, 0, 0);
        p.Offset = new Vector3(0, 0.22f * up - 0.1f * land, 0);
        float knee = 55 * land + 20 * up;
        LegR(p, -knee * 0.55f, 4, knee);
        LegL(p, -knee * 0.55f, 4, knee);
        p[Hips].X = 10 * land;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fall(float t, Pose p)
    {
        float ph = t / 0.8f * Tau;
        float s = MathF.Sin(ph), c = MathF.Cos(ph);
        p[Hips] = new Vector3(-18, 0, 4 * s);
        p[Spine] = new Vector3(-10, 8 * s, 0);
        p[Head] = new Vector3(-20 + 6 * c, 0, 0);
        // Swing follows the sine and lift the cosine, so each arm circles instead of waving along
        // a line. The left arm has both signs flipped and runs half a turn behind.
        ArmR(p, -30 + 55 * s, 120 + 30 * c, -30);
        ArmL(p, -30 - 55 * s, 120 - 30 * c, -30);
        LegR(p, -35 - 30 * s, 8, 50 + 30 * c);
        LegL(p, -35 + 30 * s, 8, 50 - 30 * c);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pistol(float t, Pose p)
    {
        float b = Wave(t, 2.4f);
        Stand(p);
        // The body turns side-on by 12 + 10 degrees. The head turns back by 20, and the gun arm's
        // last argument of 22 becomes -22 in ArmR, so both face ahead again; change these numbers
        // together.
        p[Hips] = new Vector3(0, 12, 0);
        p[Spine] = new Vector3(-1 - b, 10, 0);
        p[Head] = new Vector3(2, -20, 0);
        ArmR(p, -88 + 1.5f * b, 2, -4, 22);
        ArmL(p, -70, 12, -42, 55);
        LegR(p, -6, 8, 4);
        LegL(p, 6, 6, 2);
        p.Offset = new Vector3(0, 0.004f * b, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Balance(float t, Pose p)
    {
        float a = Wave(t, 2.4f);
        // Two quick sines of unrelated periods make an uneven tremble. The weights add up to 1, so
        // j stays within -1 and 1.
        float j = Wave(t, 0.55f) * 0.6f + Wave(t, 0.37f, 0.3f) * 0.4f;
        Stand(p);
        p[Hips] = new Vector3(6, 0, 4 * a);
        p[Spine] = new Vector3(8, 0, -7 * a + 2 * j);
        p[Head] = new Vector3(22, 10 * Wave(t, 1.2f), 3 * j);
        // With the left arm's mirrored z, both arms tilt by -14 * a like one balancing pole,
        // against the roll of the hips.
        ArmR(p, -10 + 5 * j, 72 - 14 * a + 6 * j, -20);
        ArmL(p, -10 - 5 * j, 72 + 14 * a - 6 * j, -20);
        // Comes after Hips and Spine are assigned because it adds to them: their forward leans of
        // 6 and 8 become 10.4 and 10.2.
        Crouch(p, 22, 6);
        p.Offset.X = -0.02f * a;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Jitter(float t, Pose p, float period, float degrees)
    {
        float ph = t / period * Tau;
        // The forward tilt runs at twice the rate of the sideways one and at 0.6 of its size, so
        // the tip traces a figure of eight. With degrees = 5 that is 3 by 5 degrees.
        p.Rot[0] = new Vector3(degrees * MathF.Sin(ph * 2f) * 0.6f, 0, degrees * MathF.Sin(ph));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void KnifeDown(float t, Pose p)
    {
        // Quadratic ease-in, so the knife speeds up as it drops: halfway through the 0.18 s it has
        // gone 0.2 of the full 0.8. The divisor has to match the state's length.
        float u = Easing.Evaluate(Ease.InQuad, t / 0.18f);
        p.Offset = new Vector3(0, -0.8f * u, 0);
    }

    // ------------------------------------------------------------ key tracks

    private static KeyTrack LookAround() => new KeyTrack()
        .Key(0f, p => { Stand(p); p[Spine] = new(-1, 0, 0); })
        .Key(0.9f, p => { p[Head] = new(-2, 55, 0); p[Spine] = new(-1, 14, 0); p[Hips] = new(0, 4, 0); })
        .Key(2.0f, p => { p[Head] = new(-5, 50, 3); })
        .Key(3.1f, p => { p[Head] = new(-2, -55, 0); p[Spine] = new(-1, -14, 0); p[Hips] = new(0, -4, 0); })
        .Key(4.2f, p => { p[Head] = new(4, -48, -3); })
        .Key(5.2f, p => { p[Head] = default; p[Spine] = new(-1, 0, 0); p[Hips] = default; });

    /// <summary>
    /// Stand does not touch Spine, Head or Offset, so the last key clears them by hand; Hips is
    /// already back to zero at 4.4 s. Without that the loop would jump when it starts over.
    /// </summary>
    private static KeyTrack Stretch() => new KeyTrack()
        .Key(0f, Stand)
        .Key(1.1f, p => { Arms(p, -10, 168, -8); p[Spine] = new(-10, 0, 0); p[Head] = new(-15, 0, 0); p.Offset.Y = 0.02f; })
        .Key(2.0f, p => { ArmR(p, -14, 172, -4); ArmL(p, -6, 164, -12); p[Spine] = new(-12, 0, 0); })
        .Key(2.8f, p => { p[Spine] = new(-4, 0, 20); p[Hips] = new(0, 0, -4); })
        .Key(3.6f, p => { p[Spine] = new(-4, 0, -20); p[Hips] = new(0, 0, 4); })
        .Key(4.4f, p => { p[Spine] = new(-8, 0, 0); p[Hips] = default; })
        .Key(5.4f, p => { Stand(p); p[Spine] = default; p[Head] = default; p.Offset = default; });

    // Shot in the chest: thrown back, knees give, flat on the back.
    private static KeyTrack DieBackward() => new KeyTrack()
        .Key(0f, Stand)
        .Key(0.12f, p => { p[Spine] = new(-22, 0, 0); p[Head] = new(-30, 0, 0); ArmR(p, -35, 45, -30); ArmL(p, -25, 50, -20); p[Hips] = new(-6, 0, 0); }, Ease.OutQuad)
        .Key(0.45f, p => { p[Hips] = new(-14, 0, 0); LegR(p, -30, 6, 55); LegL(p, -22, 6, 45); p.Offset = new(0, -0.18f, 0.05f); p[Spine] = new(-12, 0, 0); p[Head] = new(-10, 0, 0); })
        .Key(0.95f, p => { p[Hips] = new(-84, 0, 0); LegR(p, -20, 8, 30); LegL(p, -10, 8, 15); p.Offset = new(0, 0.02f, 0.1f); ArmR(p, -60, 70, -30); ArmL(p, -50, 75, -25); }, Ease.InQuad)
        .Key(1.1f, p => { p[Hips] = new(-88, 0, 0); p.Offset = new(0, 0.16f, 0.1f); p[Head] = new(-15, 0, 0); }, Ease.OutQuad)
        .Key(1.3f, p => { p[Hips] = new(-90, 0, 0); p.Offset = new(0, 0.12f, 0.1f); LegR(p, -12, 10, 22); LegL(p, -4, 12, 6); ArmR(p, -10, 80, -20); ArmL(p, -5, 95, -10); p[Head] = new(-5, 35, 0); p[Spine] = new(-4, 0, 0); });

    // Doubles over, drops to the knees and falls on the face.
    private static KeyTrack DieForward() => new KeyTrack()
        .Key(0f, Stand)
        .Key(0.15f, p => { p[Spine] = new(32, 0, 0); p[Head] = new(20, 0, 0); Arms(p, -35, 8, -75, 40); }, Ease.OutQuad)
        .Key(0.55f, p => { LegR(p, 0, 5, 90); LegL(p, 0, 5, 90); p.Offset = new(0, -0.43f, 0); p[Hips] = new(10, 0, 0); })
        .Key(0.95f, p => { p[Hips] = new(70, 0, 0); p.Offset = new(0, 0.0f, -0.4f); LegR(p, 20, 5, 40); LegL(p, 15, 5, 50); ArmR(p, -70, 25, -40); ArmL(p, -60, 25, -30); p[Spine] = new(10, 0, 0); }, Ease.InQuad)
        .Key(1.15f, p => { p[Hips] = new(90, 0, 0); p.Offset = new(0, 0.12f, -0.45f); p[Spine] = new(0, 0, 0); p[Head] = new(-10, 70, 0); LegR(p, 4, 6, 25); LegL(p, 0, 4, 10); ArmR(p, -160, 20, -25); ArmL(p, 10, 14, -20); });

    // Hit from the side: spins half round and drops on its side.
    private static KeyTrack DieSpin() => new KeyTrack()
        .Key(0f, Stand)
        .Key(0.2f, p => { p[Hips] = new(0, -70, 0); p[Spine] = new(-8, -25, 10); p[Head] = new(-10, -20, 15); ArmR(p, -10, 95, -20); ArmL(p, 20, 30, -40); }, Ease.OutQuad)
        .Key(0.5f, p => { p[Hips] = new(0, -120, 25); LegR(p, -25, 4, 45); LegL(p, -10, 10, 25); p.Offset = new(0, -0.1f, 0); })
        .Key(0.9f, p => { p[Hips] = new(0, -135, 86); p.Offset = new(0, 0.05f, 0); ArmR(p, -40, 150, -40); ArmL(p, -30, 10, -60); }, Ease.InQuad)
        .Key(1.1f, p => { p[Hips] = new(0, -135, 88); p.Offset = new(0, 0.2f, 0); }, Ease.OutQuad)
        .Key(1.3f, p => { p[Hips] = new(0, -135, 90); p.Offset = new(0, 0.21f, 0); LegR(p, -40, 0, 60); LegL(p, -10, 4, 20); p[Spine] = new(10, 0, 0); p[Head] = new(0, 0, 10); ArmL(p, -85, 5, -50); ArmR(p, -35, 25, -30); });

    // Staggers, sinks to the knees, sways, then topples forward to the side.
    private static KeyTrack DieKnees() => new KeyTrack()
        .Key(0f, Stand)
        .Key(0.2f, p => { p[Spine] = new(-15, 10, 0); p[Head] = new(-25, 0, 0); ArmR(p, -70, 10, -90, 40); ArmL(p, 5, 10, -10); }, Ease.OutQuad)
        .Key(0.7f, p => { LegR(p, 0, 8, 90); LegL(p, 0, 8, 90); p.Offset = new(0, -0.43f, 0); p[Spine] = new(10, 0, 0); p[Head] = new(15, 0, 0); ArmR(p, -30, 10, -50); ArmL(p, 0, 10, -10); })
        .Key(1.1f, p => { p[Spine] = new(22, 0, 0); p[Head] = new(30, 0, 0); p[Hips] = new(6, 0, 4); })
        .Key(1.5f, p => { p[Hips] = new(70, 20, -40); p.Offset = new(-0.05f, -0.05f, -0.35f); ArmR(p, -100, 40, -30); ArmL(p, -60, 40, -30); LegR(p, 25, 10, 60); LegL(p, 10, 10, 40); }, Ease.InQuad)
        .Key(1.7f, p => { p[Hips] = new(88, 25, -50); p.Offset = new(-0.05f, 0.16f, -0.4f); p[Spine] = new(0, 0, 0); p[Head] = new(0, 60, 0); LegR(p, 10, 8, 18); LegL(p, 0, 6, 8); ArmR(p, -165, 35, -20); ArmL(p, 0, 25, -15); });

    /// <summary>
    /// The thigh is already up at 0.15 s and hardly moves until 0.27 s; the strike is the knee
    /// opening from 105 to 4 degrees. The next key holds the leg out briefly, then the knee folds
    /// again before the foot comes down.
    /// </summary>
    private static KeyTrack FrontKick() => new KeyTrack()
        .Key(0f, Guard)
        .Key(0.15f, p => { LegR(p, -85, 6, 105); p[Spine] = new(-6, 0, 0); p[Hips] = new(-6, 0, 0); p.Offset = new(0, 0.01f, 0); })
        .Key(0.27f, p => { LegR(p, -88, 4, 4); p[Hips] = new(-14, 0, 0); p[Spine] = new(-10, 0, 0); ArmR(p, 10, 20, -70, 10); }, Ease.OutQuad)
        .Key(0.37f, p => { LegR(p, -84, 4, 10); })
        .Key(0.48f, p => { LegR(p, -70, 6, 95); p[Hips] = new(-4, 0, 0); })
        .Key(0.6f, Guard);

    /// <summary>
    /// The hips turn away to -80 while the head turns the other way to 70, which keeps the face
    /// towards the opponent. The leg rises sideways through its spread, 40 to 88 degrees, as the
    /// knee opens.
    /// </summary>
    private static KeyTrack Roundhouse() => new KeyTrack()
        .Key(0f, Guard)
        .Key(0.16f, p => { p[Hips] = new(0, -45, 10); p[Head] = new(-4, 40, 0); LegR(p, -55, 40, 110); LegL(p, -4, 6, 18); p[Spine] = new(0, 5, 0); })
        .Key(0.3f, p => { p[Hips] = new(0, -80, 28); p[Spine] = new(0, 10, -8); p[Head] = new(0, 70, -10); LegR(p, -12, 88, 6); ArmR(p, 20, 40, -60); ArmL(p, -60, 30, -100, 30); }, Ease.OutQuad)
        .Key(0.4f, p => { LegR(p, -20, 85, 12); })
        .Key(0.5f, p => { p[Hips] = new(0, -30, 8); p[Head] = new(-4, 25, 0); LegR(p, -50, 30, 100); })
        .Key(0.6f, Guard);

    /// <summary>
    /// A kick with the left leg: it is drawn back to 25 degrees, then thrown up to -115 while the
    /// hips tip back by 18 and both arms swing behind for balance.
    /// </summary>
    private static KeyTrack HighKick() => new KeyTrack()
        .Key(0f, Guard)
        .Key(0.14f, p => { LegL(p, 25, 6, 40); p[Spine] = new(12, 0, 0); p[Hips] = new(6, 10, 0); })
        .Key(0.28f, p => { LegL(p, -115, 8, 2); LegR(p, 4, 6, 14); p[Hips] = new(-18, 12, 0); p[Spine] = new(-8, -5, 0); ArmR(p, 35, 30, -40); ArmL(p, 30, 35, -30); p[Head] = new(4, -8, 0); }, Ease.OutQuad)
        .Key(0.38f, p => { LegL(p, -108, 8, 6); })
        .Key(0.5f, p => { LegL(p, -40, 6, 60); p[Hips] = new(-4, 4, 0); })
        .Key(0.6f, Guard);

    /// <summary>
    /// Crouch leans Hips and Spine and lowers Offset, so the take-off key assigns all three to
    /// cancel it. The last key is the tucked flight pose; the state is registered with Hold and has
    /// no landing key.
    /// </summary>
    private static KeyTrack JumpTrack() => new KeyTrack()
        .Key(0f, Stand)
        .Key(0.12f, p => { Crouch(p, 70); Arms(p, 45, 10, -20); p[Head] = new(-10, 0, 0); }, Ease.OutQuad)
        .Key(0.24f, p => { LegR(p, 6, 2, 8); LegL(p, 4, 2, 10); p.Offset = new(0, 0.04f, 0); p[Hips] = new(-4, 0, 0); p[Spine] = new(-6, 0, 0); Arms(p, -150, 30, -15); }, Ease.OutQuad)
        .Key(0.42f, p => { LegR(p, -60, 4, 85); LegL(p, -50, 4, 95); p.Offset = new(0, 0.0f, 0); p[Hips] = new(6, 0, 0); Arms(p, -70, 45, -30); p[Head] = new(6, 0, 0); });
}
