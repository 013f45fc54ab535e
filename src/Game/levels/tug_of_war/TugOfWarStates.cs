using System.Numerics;
using System.Runtime.CompilerServices;
using Platform;
using Platform.Animation;
using static Platform.Animation.Bone;

namespace Trelk.Levels.TugOfWar;

/// <summary>The pose of a team member on the rope: leaning back, heels dug in, heaving in a slow rhythm.</summary>
internal static class TugOfWarStates
{
    public const string Pull = "pull";
    public const float PullCycle = 1.1f;

    public static void AddTo(Engine engine)
    {
        if (!engine.Animations.Contains(Pull))
            engine.Animations.Add(new AnimationState(Pull, PullCycle, WrapMode.Loop, PullPose) { Desync = true });
    }

    // Runs per frame for every member, so it is compiled optimised from the first frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PullPose(float t, Pose p)
    {
        float heave = MathF.Sin(t / PullCycle * MathF.PI * 2f);
        // Lean back from the hips, head up, both hands forward on the rope at waist height.
        p[Hips] = new Vector3(-14 - 4 * heave, 0, 0);
        p[Spine] = new Vector3(-8 - 3 * heave, 0, 0);
        p[Head] = new Vector3(10, 0, 0);
        float reach = -40 + 6 * heave;
        p[UpperArmR] = new Vector3(reach, 0, -6);
        p[LowerArmR] = new Vector3(-12, 0, 0);
        p[UpperArmL] = new Vector3(reach + 4, 0, 6);
        p[LowerArmL] = new Vector3(-16, 0, 0);
        // Front foot braced ahead, back leg bent under the weight.
        p[UpperLegR] = new Vector3(-34 - 3 * heave, 0, 4);
        p[LowerLegR] = new Vector3(16, 0, 0);
        p[UpperLegL] = new Vector3(8, 0, -4);
        p[LowerLegL] = new Vector3(30 + 4 * heave, 0, 0);
        p.Offset = new Vector3(0, -0.08f + 0.015f * heave, -0.1f);
    }
}
