/*
 * Registers three small animation states in an engine, a looping swing, a one-shot kick and a drop
 * for props only, which tests then play through the name constants.
 */
using System.Numerics;
using Platform.Animation;

namespace Platform.Tests.Animation;

/// <summary>A few states of the tests' own: the engine brings none.</summary>
internal static class TestStates
{
    public const string Swing = "swing";
    public const string Kick = "kick";
    public const string Drop = "drop";

    public static void AddTo(Engine engine)
    {
        var states = engine.Animations;
        states.Add(new AnimationState(Swing, 1f, WrapMode.Loop, static (t, p) =>
        {
            // At t = 0, 0.25, 0.5 and 0.75 s is 0, 1, 0 and -1, so the loop closes without a jump.
            float s = MathF.Sin(t * MathF.Tau);
            p[Bone.UpperArmR] = new Vector3(40 * s, 0, 0);
            p[Bone.UpperLegL] = new Vector3(-30 * s, 0, 0);
            p.Offset = new Vector3(0, 0.03f * s, 0);
        }));
        states.Add(Kick, WrapMode.Once, new KeyTrack()
            .Key(0f, static _ => { })
            .Key(0.3f, static p => p[Bone.UpperLegR] = new Vector3(-80, 0, 0)));
        states.Add(new AnimationState(Drop, 0.2f, WrapMode.Hold, static (t, p) => p.Offset = new Vector3(0, -5 * t, 0))
        { ForProps = true, MovesProp = true });
    }
}
